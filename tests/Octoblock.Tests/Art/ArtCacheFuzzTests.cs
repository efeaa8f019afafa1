/*
 * Feeds the art cache front pages whose checksum is right but whose contents are not, and checks
 * that the loader paints them again. Hostile makes the cases in two ways: Rewritten changes a page
 * that has been read and saves it with the cache's own writer, while WithInt and Sealed change
 * header bytes the writer would not produce. The first test puts each case in place of the good
 * page, loads, compares and restores the good page. The second does it once with the real game in
 * a virtual display.
 */
using Octoblock.Artwork;
using Octoblock.Platform;

namespace Octoblock.Tests.Art;

/// <summary>
/// A cache page is trusted for nothing but its checksum's word that the disk kept it: a page that
/// passes its checksum yet holds values no painter writes (indices beyond the font's tables, sizes
/// below zero or beyond the page, pictures over one another, counts beyond the bytes there are) is
/// painted again like a damaged one, and the start goes on.
/// </summary>
public class ArtCacheFuzzTests
{
    /// <summary>
    /// Eight bytes of mark, eight of checksum from offset 8 and four of header length from offset
    /// 16; the header follows, then the pixels.
    /// </summary>
    const int PrefixLength = 20;

    /// <summary>Gives a page file a checksum that matches whatever its header and pixels now hold.</summary>
    static unsafe byte[] Sealed(byte[] header, ReadOnlySpan<byte> pixels)
    {
        // The way the two sums are joined must be the one the cache's reader uses. Otherwise the
        // page would be turned away for its checksum and the checks on its contents would not be
        // reached.
        ulong h, p;
        fixed (byte* a = header) h = ArtAtlas.Checksum(a, header.Length);
        fixed (byte* b = pixels) p = ArtAtlas.Checksum(b, pixels.Length);
        // The pixel sum is rotated and multiplied before the XOR, so that two equal sums do not
        // simply cancel out to zero.
        ulong sum = h ^ (ulong.RotateLeft(p, 17) * 0x9E3779B185EBCA87UL);
        var file = new byte[PrefixLength + header.Length + pixels.Length];
        "OBATLAS1"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(8), sum);
        BitConverter.TryWriteBytes(file.AsSpan(16), header.Length);
        header.CopyTo(file, PrefixLength);
        pixels.CopyTo(file.AsSpan(PrefixLength + header.Length));
        return file;
    }

    static (byte[] header, byte[] pixels) Split(byte[] file)
    {
        // The header length is taken from the file and the rest is pixels: a length of 500 gives
        // header bytes 20 to 519 and pixels from 520 on.
        int n = BitConverter.ToInt32(file, 16);
        return (file[PrefixLength..(PrefixLength + n)], file[(PrefixLength + n)..]);
    }

    /// <summary>The page's header with an int put at a place.</summary>
    static byte[] WithInt(byte[] header, int at, int value)
    {
        // Works on a copy, because the good header is shared by the cases that follow.
        var h = (byte[])header.Clone();
        BitConverter.TryWriteBytes(h.AsSpan(at), value);
        return h;
    }

    /// <summary>Where the font table starts in the front page's header: its count (1), bold, 18 px, one outline of 0.1.</summary>
    static int FontTableAt(byte[] header)
    {
        // Searches for the bytes of a known table, as the entries before it vary in length. The
        // offsets used by the callers follow from these sizes: font count at 0 (4 bytes), weight
        // at 4 (1), size at 5 (4), outline count at 9 (4), the outline at 13 (4), and so the
        // character count at 17. If the front page's font recipe changes, this mark must change
        // with it.
        var mark = new List<byte>();
        mark.AddRange(BitConverter.GetBytes(1)); mark.Add((byte)FontWeight.Bold);
        mark.AddRange(BitConverter.GetBytes(18)); mark.AddRange(BitConverter.GetBytes(1)); mark.AddRange(BitConverter.GetBytes(0.1f));
        int at = header.AsSpan().IndexOf(mark.ToArray());
        Assert.True(at > 0, "the font table was not found in the header");
        return at;
    }

    /// <summary>A front page rewritten with its entries or font table changed, through the cache's own writer: its checksum holds.</summary>
    static byte[] Rewritten(string file, string key, Action<ArtCache.CachedPage> change)
    {
        // Needs a good page at that path, since it is read and checked before the change is made.
        var page = ArtCache.Read(file, key, out var problem) ?? throw new InvalidOperationException(problem);
        try
        {
            change(page);
            // Saved beside the page and deleted again, so this method leaves the real file alone
            // and no extra file is there at the next load.
            var to = file + ".hostile";
            ArtCache.Write(to, key, page.Group, page.Sub, page.SubCount, page.Page, page.Entries, page.Fonts);
            var bytes = File.ReadAllBytes(to);
            File.Delete(to);
            // The page's pixels are released even when the change or the write throws.
            return bytes;
        }
        finally { page.Page.Release(); }
    }

    /// <summary>
    /// Picks the k-th glyph in the order of the page's entries, so the same entry is hit in each
    /// run; it throws if there are too few.
    /// </summary>
    static AtlasEntry Glyph(ArtCache.CachedPage p, int k = 0) => p.Entries.Where(e => e.Kind == EntryKind.Glyph).ElementAt(k);
    static AtlasEntry Sprite(ArtCache.CachedPage p, int k = 0) => p.Entries.Where(e => e.Kind == EntryKind.Sprite).ElementAt(k);

    /// <summary>Hostile front pages, each with a valid checksum, by name.</summary>
    static IEnumerable<(string name, Func<byte[]> make)> Hostile(string file, string key, byte[] good)
    {
        // Each case is a function that runs only when the caller asks for its bytes. Those built
        // by Model read the file again at that moment, so the good page must be back in its place
        // by then.
        var (header, pixels) = Split(good);
        // The key is stored as one length byte and its characters. Six ints follow it: group, page
        // within the group, page count, width, height and entry count. With a key of 16 characters
        // that puts the width at 29 and the entry count at 37.
        int keyLength = 1 + key.Length;
        int widthAt = keyLength + 12, countAt = keyLength + 20;
        int fontAt = FontTableAt(header);
        byte[] Raw(byte[] h) => Sealed(h, pixels);
        byte[] Model(Action<ArtCache.CachedPage> c) => Rewritten(file, key, c);

        yield return ("a glyph of a font beyond the tables", () => Model(p => Glyph(p).Font = 5));
        yield return ("a glyph of font -1", () => Model(p => Glyph(p).Font = -1));
        // The table's length is the first index past its end, which catches a check that is off by
        // one.
        yield return ("a glyph index beyond the table", () => Model(p => Glyph(p).Glyph = p.Fonts[0].Codepoints.Length));
        yield return ("a glyph index of -1", () => Model(p => Glyph(p).Glyph = -1));
        yield return ("a huge glyph index", () => Model(p => Glyph(p).Glyph = int.MaxValue / 2));
        // The front page's font has one outline, so 0 and 1 are valid variants and 2 is the first
        // that is not.
        yield return ("a variant beyond the outlines", () => Model(p => Glyph(p).Variant = 2));
        yield return ("a variant of -1", () => Model(p => Glyph(p).Variant = -1));
        // The index is within the table, so a range check alone lets it through; it must also
        // agree with HasImage.
        yield return ("a picture for a glyph that has none", () => Model(p => Glyph(p).Glyph = Array.IndexOf(p.Fonts[0].HasImage, false)));
        yield return ("one glyph picture twice", () => Model(p => { Glyph(p, 1).Glyph = Glyph(p, 0).Glyph; Glyph(p, 1).Variant = Glyph(p, 0).Variant; }));
        yield return ("a negative width", () => Model(p => Sprite(p).Width = -5));
        yield return ("a negative pad", () => Model(p => Sprite(p).Pad = -8));
        yield return ("a huge pad", () => Model(p => Sprite(p).Pad = int.MaxValue / 4));
        yield return ("a huge width", () => Model(p => Sprite(p).Width = int.MaxValue));
        // In 32 bits 2,147,483,645 + 10 wraps to -2,147,483,641, which would pass a plain test
        // against the page width.
        yield return ("a place that overflows", () => Model(p => { Sprite(p).X = int.MaxValue - 2; Sprite(p).Width = 10; }));
        yield return ("a picture off the page", () => Model(p => Sprite(p).X = p.Page.Width - 2));
        yield return ("two pictures in one place", () => Model(p => { Sprite(p, 1).X = Sprite(p, 0).X; Sprite(p, 1).Y = Sprite(p, 0).Y; }));
        yield return ("two pictures overlapping by a pixel", () => Model(p =>
        {
            // Puts the border of b one pixel inside the border of a. If a is at X 8, 100 wide with
            // pad 8, its border ends at 116; with pad 8, b goes to X 123 and its border starts at
            // 115. The pictures themselves stay apart, so the pads have to be part of the check.
            var a = Sprite(p, 0);
            var b = p.Entries.First(e => e != a && e.Width < a.Width + 20);
            b.X = a.X + a.Width + a.Pad - 1 + b.Pad; b.Y = a.Y;
        }));
        yield return ("a white block too small to draw from", () => Model(p => p.Entries.First(e => e.Kind == EntryKind.White).Width = 2));
        yield return ("an unknown kind of entry", () => Model(p => Glyph(p).Kind = (EntryKind)7));
        yield return ("characters out of order", () => Model(p => (p.Fonts[0].Codepoints[0], p.Fonts[0].Codepoints[1]) = (p.Fonts[0].Codepoints[1], p.Fonts[0].Codepoints[0])));
        // One more than the last code point, 0x10FFFF. It goes in the last place so that the
        // characters stay in order and only the range is wrong.
        yield return ("a character beyond Unicode", () => Model(p => p.Fonts[0].Codepoints[^1] = 0x110000));
        yield return ("a negative advance", () => Model(p => p.Fonts[0].Advances[3] = -40));
        yield return ("a huge advance", () => Model(p => p.Fonts[0].Advances[3] = int.MaxValue));
        yield return ("a glyph placed far away", () => Model(p => p.Fonts[0].Dx[0] = short.MinValue));
        // Only the size in the recipe differs; the arrays are the page's own, so nothing else in
        // the table gives a reason to refuse it.
        yield return ("a font of size 0", () => Model(p => p.Fonts[0] = new ArtCache.FontTable
        {
            Recipe = p.Fonts[0].Recipe with { Size = 0 }, Codepoints = p.Fonts[0].Codepoints, Advances = p.Fonts[0].Advances,
            HasImage = p.Fonts[0].HasImage, Dx = p.Fonts[0].Dx, Dy = p.Fonts[0].Dy,
        }));
        yield return ("a font of no known weight", () => Model(p => p.Fonts[0] = new ArtCache.FontTable
        {
            Recipe = p.Fonts[0].Recipe with { Weight = (FontWeight)9 }, Codepoints = p.Fonts[0].Codepoints, Advances = p.Fonts[0].Advances,
            HasImage = p.Fonts[0].HasImage, Dx = p.Fonts[0].Dx, Dy = p.Fonts[0].Dy,
        }));
        // The file is still named g0, so its header and its name disagree.
        yield return ("a header naming another page", () => Model(p => p.Group = 1));
        // From here on the header bytes are changed directly, because the writer is handed real
        // pages and lists and would store their true sizes and counts.
        yield return ("a huge page", () => Raw(WithInt(header, widthAt, 1 << 20)));
        yield return ("a page of negative height", () => Raw(WithInt(header, widthAt + 4, -64)));
        // Overwrites the page's number within its group, the second int after the key, and leaves
        // the page count as it was.
        yield return ("a page beyond its count", () => Raw(WithInt(header, keyLength + 4, 7)));
        yield return ("more entries than the data", () => Raw(WithInt(header, countAt, int.MaxValue)));
        yield return ("a negative entry count", () => Raw(WithInt(header, countAt, -1)));
        // Claims 268,435,456 fonts, far more than the bytes that follow could hold.
        yield return ("more fonts than the data", () => Raw(WithInt(header, fontAt, 1 << 28)));
        yield return ("more outlines than the data", () => Raw(WithInt(header, fontAt + 9, 1 << 28)));
        yield return ("a negative outline count", () => Raw(WithInt(header, fontAt + 9, -3)));
        yield return ("more characters than the data", () => Raw(WithInt(header, fontAt + 17, 1 << 28)));
        // Sealed stores the shorter length, so the prefix and checksum fit the cut header and it
        // ends in the middle of its data.
        yield return ("a header cut short", () => Raw(header[..(header.Length * 2 / 3)]));

        // Random damage to the header, sealed again: ints set to extremes, bytes changed, the header cut.
        var random = new Random(12);
        int[] extremes = { -1, 0, 1, int.MaxValue, int.MinValue, 1 << 28, 4096, 65536 };
        for (int k = 0; k < 80; k++)
        {
            // A for loop has one variable for all its lambdas, so each needs its own copy to keep
            // its seed whenever it is called.
            int seed = k;
            yield return ($"random damage {k}", () =>
            {
                var r = new Random(seed);
                var h = (byte[])header.Clone();
                for (int e = 1 + r.Next(3); e > 0; e--)
                {
                    // Starts after the key, so the page still claims to be of this build, and
                    // stops early enough for a whole int to fit.
                    int at = r.Next(keyLength, h.Length - 4);
                    switch (r.Next(3))
                    {
                        case 0: BitConverter.TryWriteBytes(h.AsSpan(at), extremes[r.Next(extremes.Length)]); break;
                        case 1: h[at] = (byte)r.Next(256); break;
                        // A cut shortens the header for the rounds that follow, which then choose
                        // their place in what is left.
                        default: h = h[..at]; break;
                    }
                }
                return Raw(h);
            });
        }
    }

    [Fact]
    public void A_page_with_a_valid_checksum_but_hostile_contents_is_painted_again_and_the_start_goes_on()
    {
        using var dir = new TempDir();
        var first = ArtCacheTests.Load(dir.Path);
        var front = ArtCacheTests.PageFiles(dir.Path).Single(f => Path.GetFileName(f).StartsWith("g0-"));
        // The folder that holds the pages is named after the build key, which the writer needs to
        // make a page for this build.
        var key = Path.GetFileName(Path.GetDirectoryName(front)!);
        var good = File.ReadAllBytes(front);
        // Text width depends on the font table, so this shows that the advances came back right
        // and not only the pixels.
        var measured = first.Atlas.Fonts[0].Measure("Octoblock 1234", 18, 0);

        // Failures are gathered and reported together, so one bad case does not hide those after
        // it.
        int rejected = 0;
        var failures = new List<string>();
        foreach (var (name, make) in Hostile(front, key, good))
        {
            // make() runs before the file is opened for writing, so it still reads the good page.
            File.WriteAllBytes(front, make());
            bool named = !name.StartsWith("random", StringComparison.Ordinal);
            try
            {
                var again = ArtCacheTests.Load(dir.Path);
                // Nothing painted means that the altered page was accepted, which only the random
                // cases may do, and then the pages must still equal the first ones.
                if (again.Report.PagesPainted == 0)
                {
                    // Random damage may land where it changes nothing the game uses (a picture's
                    // name in the middle); the page is then as good as before. Named cases never are.
                    Assert.False(named, "the hostile page was used");
                    Assert.Equal(first.Pages, again.Pages);
                }
                else
                {
                    rejected++;
                    Assert.True(again.Report.Rejected.Count > 0, "painted again without a reason");
                    // Only the front page may be painted; the other page has to come from the
                    // cache as before.
                    Assert.True(again.Report.PagesPainted == 1, $"{again.Report.PagesPainted} pages painted");
                    Assert.Equal(first.Pages, again.Pages);
                    Assert.Equal(measured, again.Atlas.Fonts[0].Measure("Octoblock 1234", 18, 0));
                }
                // The repainted page took the hostile one's place.
                if (named) Assert.Equal(good, File.ReadAllBytes(front));
            }
            catch (Exception e)
            {
                // Failed assertions are exceptions too, so they end up here with the name of their
                // case.
                failures.Add($"{name}: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            }
            // Runs after a failure as well, so the next case starts from the good page.
            File.WriteAllBytes(front, good);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // There are 37 named cases and 80 random ones. With all the named ones refused, at least
        // 24 of the random ones must be as well, which shows that the random damage really does
        // harm.
        Assert.True(rejected > 60, $"only {rejected} hostile pages were painted again");
    }

    [SkippableFact]
    public void A_window_start_on_a_hostile_cache_page_paints_it_again_and_plays()
    {
        Skip.If(Window.WindowTests.XvfbRun() == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var cache = dir.File("cache");
        var data = dir.File("data");
        var exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
        (int code, string err) Start()
        {
            // The game is pointed at a cache folder of the test's own, so the page it writes can
            // be found and altered between the two starts.
            var (code, _, err) = Window.WindowTests.UnderXvfb(180, "the window start", "env", $"OCTOBLOCK_CACHE_DIR={cache}",
                "dotnet", exe, "--data-dir", data, "--mute", "--frames", "20");
            return (code, err);
        }

        var (code, err) = Start();
        Assert.True(code == 0, $"exit code {code}: {err}");
        var front = Directory.GetFiles(Path.Combine(cache, "art"), "g0-p0.atlas", SearchOption.AllDirectories).Single();
        var key = Path.GetFileName(Path.GetDirectoryName(front)!);
        // The game's own front page, its first glyph's font index beyond the tables, sealed again.
        File.WriteAllBytes(front, Rewritten(front, key, p => Glyph(p).Font = 7));
        // Removed so that the message looked for below can only come from the second start.
        File.Delete(Path.Combine(data, "debug.log"));

        (code, err) = Start();
        Assert.True(code == 0, $"exit code {code}: {err}");
        var log = File.ReadAllText(Path.Combine(data, "debug.log"));
        // Names the group and the bad value, which proves that the page was refused for its
        // contents and not for its checksum.
        Assert.Contains("art: the cached pages of group 0 do not fit this build (a glyph of font 7)", log);
        // The page painted again took its place.
        var back = ArtCache.Read(front, key, out var problem);
        // Read gives null and a reason for a page it does not accept, so this checks the new
        // file's contents and not just that it exists.
        Assert.True(back != null, problem);
        back.Page.Release();
    }
}
