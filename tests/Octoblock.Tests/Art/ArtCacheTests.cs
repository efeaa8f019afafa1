/*
 * Drives ArtLoader from start to finish on small made-up pictures and judges it by its report, the
 * files on disk and the pixel bytes. Groups gives one group needed at once and one marked as
 * later, which come out as one page each, so painted and cached pages add up to two. Load plays
 * one whole launch: it starts the loader, finishes the groups, takes and copies the pages,
 * settles, then reads the report. A second Load on the same folder plays the next launch, and that
 * folder is what carries over between them. Spoil damages a file between two launches.
 */
using Octoblock.Artwork;
using Octoblock.Platform;
using SkiaSharp;

namespace Octoblock.Tests.Art;

/// <summary>
/// The painted art kept between launches: the first start paints and caches it, the next one
/// loads it and paints nothing, and a cache that is gone, damaged or from other pictures is
/// painted again, never trusted. Each test has its own cache folder.
/// </summary>
public class ArtCacheTests
{
    /// <summary>
    /// The box starts one pixel in from each side, so its outermost columns and rows are empty
    /// except under the white strip. The strip covers the left third of the top two rows: on a
    /// picture 40 wide it ends at 13.3.
    /// </summary>
    static Sprite Box(string name, int w, int h, SKColor colour, bool tileable = false) => new(name, w, h, (c, ww, hh) =>
    {
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRoundRect(new SKRect(1, 1, ww - 1, hh - 1), 4, 4, p);
        using var q = new SKPaint { Color = SKColors.White };
        c.DrawRect(0, 0, ww / 3f, 2, q); // something to tell the corners apart
    }) { Tileable = tileable };

    /// <summary>A small game's worth of art: pictures and a font first, more pictures later.</summary>
    internal static ArtGroup[] Groups(int aWidth = 40) => new[]
    {
        new ArtGroup
        {
            Sprites = new[] { Box("a", aWidth, 30, SKColors.Red), Box("b", 17, 9, SKColors.Green), Box("road", 32, 8, SKColors.Gray, tileable: true) },
            Fonts = new[] { new FontRecipe(FontWeight.Bold, 18, new[] { 0.1f }) },
            White = true,
        },
        new ArtGroup { Sprites = new[] { Box("c", 50, 50, SKColors.Blue) }, Later = true },
    };

    /// <summary>
    /// Pages and Widths are both indexed by page number. The atlas has had its pages taken by then,
    /// so it serves only for its fonts here.
    /// </summary>
    internal sealed record Loaded(ArtLoadReport Report, TextureAtlas Atlas, ArtGroup[] Groups, byte[][] Pages, int[] Widths);

    /// <summary>
    /// Leaves nothing running, so a test may look at the folder or start again straight away. A
    /// null cache means no folder at all.
    /// </summary>
    internal static Loaded Load(string? cache, ArtGroup[]? groups = null)
    {
        // New sprites for each start: Finish sets AtlasSpot on them, and shared ones would leave a
        // test comparing a start's places with themselves.
        groups ??= Groups();
        var loader = ArtLoader.Start(cache);
        var atlas = loader.Finish(groups, null);
        var pages = new byte[atlas.PageCount][];
        var widths = new int[atlas.PageCount];
        for (int i = 0; i < atlas.PageCount; i++)
        {
            // A page can be taken only once, and taking one of the later group waits until it is
            // there.
            var p = atlas.TakePage(i);
            // The bytes are copied before Release, which lets go of the memory that Data points
            // to.
            pages[i] = Bytes(p);
            widths[i] = p.Width;
            p.Release();
        }
        // Pages may still be on their way to disk after they are taken. Without this wait the next
        // start could find files missing, and the report could be read too early.
        Assert.True(loader.Settle(TimeSpan.FromSeconds(60)), "painting or caching did not end");
        return new Loaded(loader.Report, atlas, groups, pages, widths);
    }

    static unsafe byte[] Bytes(AtlasPage p) => new ReadOnlySpan<byte>(p.Data, (int)p.Length).ToArray();

    /// <summary>
    /// Looks in subfolders too, as the files do not lie directly in art. It throws if there is no
    /// art folder, so call it only after a start that cached something.
    /// </summary>
    internal static string[] PageFiles(string cache) => Directory.GetFiles(Path.Combine(cache, "art"), "*.atlas", SearchOption.AllDirectories);

    static IEnumerable<Sprite> Sprites(ArtGroup[] groups) => groups.SelectMany(g => g.Sprites);

    [Fact]
    public void A_second_start_loads_the_cached_art_and_paints_nothing()
    {
        using var dir = new TempDir();
        var first = Load(dir.Path);
        Assert.Equal(2, first.Report.PagesPainted);
        Assert.Equal(0, first.Report.PagesFromCache);
        Assert.Equal(2, PageFiles(dir.Path).Length);

        var second = Load(dir.Path);
        Assert.Equal(0, second.Report.PagesPainted);
        Assert.Equal(0, second.Report.PicturesPainted);
        Assert.Equal(2, second.Report.PagesFromCache);
        Assert.Empty(second.Report.Rejected);
        // The same places, the same pixels, every mip level, the same glyphs.
        Assert.Equal(Sprites(first.Groups).Select(s => s.AtlasSpot), Sprites(second.Groups).Select(s => s.AtlasSpot));
        Assert.Equal(first.Pages, second.Pages);
        var f1 = first.Atlas.Fonts.Single();
        var f2 = second.Atlas.Fonts.Single();
        // Equal counts come first, so that each g below is a valid glyph in both fonts.
        Assert.Equal(f1.GlyphCount, f2.GlyphCount);
        for (int g = 0; g < f1.GlyphCount; g++)
        {
            Assert.Equal(f1.Advance(g), f2.Advance(g));
            Assert.Equal(f1.Image(g, 0), f2.Image(g, 0));
            Assert.Equal(f1.Image(g, 1), f2.Image(g, 1));
        }
    }

    [Fact]
    public void A_deleted_cache_is_painted_and_written_again()
    {
        using var dir = new TempDir();
        var first = Load(dir.Path);
        Directory.Delete(Path.Combine(dir.Path, "art"), recursive: true);

        var again = Load(dir.Path);
        Assert.Equal(2, again.Report.PagesPainted);
        Assert.Equal(first.Pages, again.Pages);
        Assert.Equal(2, PageFiles(dir.Path).Length);
        // A third start shows that the files written again can be read, not merely that they
        // exist.
        Assert.Equal(2, Load(dir.Path).Report.PagesFromCache);
    }

    /// <summary>
    /// Each string must match a case in Spoil. One without a case would leave the file as it was,
    /// and the test would fail for want of a rejection.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "a flipped pixel", "a flipped header byte", "a broken header length", "a broken name length",
        "cut short", "one byte too many", "an empty file", "another kind of file",
    };

    static void Spoil(string file, string how)
    {
        var b = File.ReadAllBytes(file);
        switch (how)
        {
            // A byte two thirds of the way in: index 2,000 of a file of 3,000 bytes.
            case "a flipped pixel": b[b.Length - b.Length / 3] ^= 0x40; break;
            case "a flipped header byte": b[40] ^= 0x01; break;
            case "a broken header length": b[19] ^= 0x7F; break;
            case "a broken name length": b[20] = 0xFF; b[21] = 0xFF; b[22] = 0xFF; b[23] = 0xFF; b[24] = 0xFF; break;
            case "cut short": Array.Resize(ref b, b.Length - 100); break;
            case "one byte too many": Array.Resize(ref b, b.Length + 1); break;
            case "an empty file": b = Array.Empty<byte>(); break;
            // Overwrites only the first 31 bytes and keeps the length, so the size cannot give the
            // file away.
            case "another kind of file": "PNG!and something else entirely"u8.ToArray().CopyTo(b, 0); break;
        }
        File.WriteAllBytes(file, b);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_painted_again_and_replaced(string how)
    {
        using var dir = new TempDir();
        var first = Load(dir.Path);
        // Only the first group's file is spoiled. The other stays sound, which is why one page
        // painted and one from the cache are expected below.
        var front = PageFiles(dir.Path).Single(f => Path.GetFileName(f).StartsWith("g0-"));
        Spoil(front, how);

        var again = Load(dir.Path);
        Assert.Single(again.Report.Rejected);
        Assert.Contains("g0-p0", again.Report.Rejected[0]);
        Assert.Equal(1, again.Report.PagesPainted);   // only the damaged page
        Assert.Equal(1, again.Report.PagesFromCache);
        Assert.Equal(first.Pages, again.Pages);

        // The painted page took the damaged one's place.
        var third = Load(dir.Path);
        Assert.Empty(third.Report.Rejected);
        Assert.Equal(2, third.Report.PagesFromCache);
    }

    [Fact]
    public void Pages_cached_for_other_pictures_are_not_used()
    {
        using var dir = new TempDir();
        Load(dir.Path);
        var changed = Load(dir.Path, Groups(aWidth: 41));
        // Picture a is one pixel wider, which affects the first group's page alone; the later
        // group's page still comes from the cache.
        Assert.Equal(1, changed.Report.PagesPainted);
        Assert.Contains(changed.Report.Rejected, r => r.Contains("group 0") && r.Contains("picture a"));
        Assert.Equal(41, changed.Groups[0].Sprites[0].AtlasSpot!.Value.Width);
    }

    [Fact]
    public void Without_a_cache_folder_the_art_is_painted_and_nothing_is_written()
    {
        using var dir = new TempDir();
        var r = Load(null);
        Assert.Equal(2, r.Report.PagesPainted);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_later_group_is_painted_on_a_worker_and_handed_over_when_asked_for()
    {
        // Calls the loader directly, because Load would take and release the pages itself. With no
        // cache there is no cache writer holding the page as well, so the one Release below drops
        // its pixels.
        var loader = ArtLoader.Start(null);
        var groups = Groups();
        var atlas = loader.Finish(groups, null);
        // The first group is there at once; the later one may still be on its way, and waiting for it works.
        Assert.True(atlas.IsReady(0));
        int later = groups[1].Sprites[0].AtlasSpot!.Value.Page;
        var page = atlas.TakePage(later);
        Assert.True(page.HasPixels);
        // Taking a page hands it over: the atlas no longer has it, and a second take throws
        // instead of waiting.
        Assert.False(atlas.IsReady(later));
        Assert.Throws<InvalidOperationException>(() => atlas.TakePage(later));
        page.Release();
        Assert.False(page.HasPixels);
        Assert.True(loader.Settle(TimeSpan.FromSeconds(60)));
    }

    /// <summary>The pixels of a picture's spot on its page, and those just outside it.</summary>
    static uint At(byte[] page, int pageWidth, int x, int y) => BitConverter.ToUInt32(page, (y * pageWidth + x) * 4);

    [Fact]
    public void Each_picture_lies_exactly_at_its_spot_with_its_own_edge_around_it()
    {
        var r = Load(null);
        foreach (var s in Sprites(r.Groups))
        {
            var spot = s.AtlasSpot!.Value;
            int pw = r.Widths[spot.Page];
            var px = s.Rasterize();
            // Four bytes a pixel, rows without padding, read as one number just as At does, so one
            // comparison covers all the channels.
            uint Src(int x, int y) => BitConverter.ToUInt32(px, (y * s.Width + x) * 4);
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                    Assert.Equal(Src(x, y), At(r.Pages[spot.Page], pw, spot.X + x, spot.Y + y));
            // Around it: the edge itself, or for a repeating picture the opposite edge.
            for (int k = 1; k <= 4; k++)
            {
                // The middle row is clear of the rounded corners and the white strip.
                int y = s.Height / 2;
                uint left = At(r.Pages[spot.Page], pw, spot.X - k, spot.Y + y);
                uint right = At(r.Pages[spot.Page], pw, spot.X + s.Width - 1 + k, spot.Y + y);
                // For the road, 32 wide, k = 1 to 4 expects columns 31 to 28 on the left and 0 to
                // 3 on the right. For picture a, 40 wide, it is column 0 four times on the left
                // and column 39 on the right.
                Assert.Equal(s.Tileable ? Src(s.Width - k, y) : Src(0, y), left);
                Assert.Equal(s.Tileable ? Src(k - 1, y) : Src(s.Width - 1, y), right);
            }
        }
    }
}
