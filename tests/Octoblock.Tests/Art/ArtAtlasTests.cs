/*
 * Checks how pictures are laid out on atlas pages, how the smaller mip levels are made and how the
 * cache checksum reacts to damage. The packing tests build entries by hand, let ArtAtlas.Pack
 * write places into them and pass the pages to AssertApart. The mip test compares BuildMips with a
 * slow reference worked out in the test itself. The last test runs the loader on the game's real
 * art and looks at the finished places instead of the packer's entries.
 */
using Octoblock.Artwork;
using Octoblock.Platform;

namespace Octoblock.Tests.Art;

/// <summary>Packing pictures into atlas pages, their mip levels, and the checksum that guards the cache.</summary>
public class ArtAtlasTests
{
    /// <summary>
    /// X, Y and Sub are left for Pack to fill in. The pad is added on each side, so a 100 by 50
    /// picture with a pad of 8 takes up 116 by 66.
    /// </summary>
    static AtlasEntry Entry(string name, int w, int h, int pad = 8) =>
        new() { Kind = EntryKind.Sprite, Name = name, Width = w, Height = h, Pad = pad };

    /// <summary>
    /// Works on the picture plus its pad, with X and Y as the corner of the picture inside that
    /// border. A picture 100 wide at X 8 with pad 8 covers 0 to 116, so a neighbour to its right
    /// with pad 4 may start at X 120 but not at 119.
    /// </summary>
    static void AssertApart(IReadOnlyList<ArtAtlas.PageLayout> pages)
    {
        foreach (var p in pages)
        {
            Assert.InRange(p.Width, 1, ArtAtlas.MaxSide);
            Assert.InRange(p.Height, 1, ArtAtlas.MaxSide);
            var es = p.Entries;
            foreach (var e in es)
            {
                Assert.True(e.X - e.Pad >= 0 && e.Y - e.Pad >= 0 && e.X + e.Width + e.Pad <= p.Width && e.Y + e.Height + e.Pad <= p.Height, $"{e.Name} lies off its page");
                Assert.Equal(p.Sub, e.Sub);
            }
            for (int i = 0; i < es.Count; i++)
                for (int j = i + 1; j < es.Count; j++)
                {
                    var a = es[i];
                    var b = es[j];
                    // Two boxes are apart once one ends at or before the start of the other along
                    // either axis. The comparison allows borders to touch, as the end of a box is
                    // the first pixel after it.
                    bool apart = a.X + a.Width + a.Pad <= b.X - b.Pad || b.X + b.Width + b.Pad <= a.X - a.Pad
                        || a.Y + a.Height + a.Pad <= b.Y - b.Pad || b.Y + b.Height + b.Pad <= a.Y - a.Pad;
                    Assert.True(apart, $"{a.Name} and {b.Name} overlap");
                }
        }
    }

    [Fact]
    public void Packing_keeps_pictures_and_their_borders_apart_and_gives_the_same_layout_each_time()
    {
        List<AtlasEntry> Make()
        {
            // The fixed seed makes both calls of Make return equal lists, while the entries are
            // new objects. That matters because Pack stores its result in the entries, so a shared
            // list would be compared with itself.
            var rng = new Random(3);
            var list = new List<AtlasEntry>();
            for (int i = 0; i < 300; i++) list.Add(Entry($"e{i}", 4 + rng.Next(180), 4 + rng.Next(120), i % 3 == 0 ? 4 : 8));
            // These two are far longer than the random ones, which reach at most 183 by 123, so
            // the packer also has to fit a long row and a long column.
            list.Add(Entry("wide", 1500, 90));
            list.Add(Entry("tall", 100, 1400));
            return list;
        }
        var a = Make();
        var pages = ArtAtlas.Pack(a);
        AssertApart(pages);
        Assert.Equal(a.Count, pages.Sum(p => p.Entries.Count));
        var b = Make();
        ArtAtlas.Pack(b);
        // Read from the entries and not from the pages, so each picture is compared with its own
        // twin.
        Assert.Equal(a.Select(e => (e.Sub, e.X, e.Y)), b.Select(e => (e.Sub, e.X, e.Y)));
    }

    [Fact]
    public void Pictures_that_fill_more_than_a_page_go_on_more_pages()
    {
        // With borders each takes 1016 by 1016, about 20.6 million pixels for the twenty.
        var list = Enumerable.Range(0, 20).Select(i => Entry($"big{i}", 1000, 1000)).ToList();
        var pages = ArtAtlas.Pack(list);
        Assert.True(pages.Count >= 2);
        AssertApart(pages);
        // A picture wider than a page can be has to raise an error, not be dropped or cut.
        Assert.Throws<ArgumentException>(() => ArtAtlas.Pack(new[] { Entry("huge", 5000, 10) }));
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(6, 3)]
    [InlineData(1, 5)]
    [InlineData(5, 7)]
    [InlineData(9, 1)]
    [InlineData(1, 1)]
    // Above the height from which the rows are halved in parallel, odd on both sides.
    [InlineData(131, 257)]
    [InlineData(300, 128)]
    public void Each_mip_level_is_the_mean_of_the_four_pixels_beneath_it(int w, int h)
    {
        var page = new AtlasPage(0, w, h);
        var top = page.Level(0);
        var rng = new Random(w * 31 + h);
        for (int i = 0; i < top.Length; i++) top[i] = (byte)rng.Next(256);
        ArtAtlas.BuildMips(page);
        Assert.Equal(AtlasPage.LevelCount(w, h), page.Levels);
        for (int l = 1; l < page.Levels; l++)
        {
            // Worked out plainly: a level halves each side (never below one pixel) ...
            int sw = Math.Max(1, w >> (l - 1)), sh = Math.Max(1, h >> (l - 1));
            // An odd side rounds down: 131 becomes 65, whose last pixel reads columns 128 and 129,
            // so column 130 adds nothing to the next level.
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            // The source is the level BuildMips made, not one worked out here, so rounding is
            // judged one level at a time and does not add up.
            var src = page.Level(l - 1).ToArray();
            var dst = page.Level(l).ToArray();
            Assert.Equal(dw * dh * 4, dst.Length);
            for (int y = 0; y < dh; y++)
            {
                for (int x = 0; x < dw; x++)
                {
                    for (int c = 0; c < 4; c++)
                    {
                        // ... and each pixel is the mean of the pixels of the level above that lie
                        // beneath it (two of them on a side one pixel thick), to the nearest, halves up.
                        double sum = 0;
                        int n = 0;
                        for (int yy = 2 * y; yy <= 2 * y + 1; yy++)
                        {
                            for (int xx = 2 * x; xx <= 2 * x + 1; xx++)
                            {
                                // Only a side one pixel long gets past its end here, since a
                                // longer side is halved rounding down. So n is 4, or 2 when one
                                // side is a single pixel.
                                if (xx >= sw || yy >= sh) continue;
                                sum += src[(yy * sw + xx) * 4 + c];
                                n++;
                            }
                        }
                        // Adding a half and flooring sends halves up: 1, 2, 1 and 2 average 1.5
                        // and give 2. Math.Round would by default send 2.5 to 2, the even
                        // neighbour.
                        int mean = (int)Math.Floor(sum / n + 0.5);
                        int got = dst[(y * dw + x) * 4 + c];
                        if (mean != got) Assert.Fail($"level {l} pixel ({x}, {y}) channel {c}: {got}, the mean of the {n} beneath it is {sum / n}");
                    }
                }
            }
        }
        Assert.Equal(4, page.Level(page.Levels - 1).Length); // down to one pixel
        page.Release();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(4_194_303)]
    [InlineData(4_194_304)]
    [InlineData(9_000_000)]
    [InlineData(9_000_002)]
    public unsafe void Any_flipped_byte_changes_the_checksum(int at)
    {
        // The length is not a multiple of eight, and 9,000,002 is its last byte, so the tail
        // counts too. The other places include both sides of the first eight bytes and of the 4
        // MiB mark.
        var bytes = new byte[9_000_003];
        new Random(1).NextBytes(bytes);
        ulong Sum()
        {
            fixed (byte* p = bytes) return ArtAtlas.Checksum(p, bytes.Length);
        }
        ulong before = Sum();
        Assert.Equal(before, Sum());
        // XOR with a set bit changes the byte whatever it held; writing a fixed value might leave
        // it as it was.
        bytes[at] ^= 0x10;
        Assert.NotEqual(before, Sum());
    }

    [Fact]
    public void The_games_art_and_glyphs_each_have_a_place_of_their_own()
    {
        var art = new Artwork.Art();
        var atlas = ArtLoader.Start(null).Finish(art, null);
        var spots = art.All.Select(s => s.AtlasSpot ?? throw new Xunit.Sdk.XunitException($"{s.Name} has no place")).ToList();
        // Variants run from 0 to the number of outlines inclusive, so a font with one outline has
        // two pictures per glyph. Glyphs without an image are passed over, as they have no place
        // to check.
        foreach (var f in atlas.Fonts)
            for (int g = 0; g < f.GlyphCount; g++)
                if (f.HasImage(g))
                    for (int v = 0; v <= f.OutlineRatios.Length; v++) spots.Add(f.Image(g, v).Spot);
        // No two share a pixel.
        var byPage = spots.GroupBy(s => s.Page);
        foreach (var page in byPage)
        {
            // The order by Y lets the inner loop stop at the first picture that starts below the
            // bottom of this one, since those after it start no higher. Pairs that reach the check
            // share rows, so they must be apart in X.
            var list = page.OrderBy(s => s.Y).ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count && list[j].Y < list[i].Y + list[i].Height; j++)
                {
                    var a = list[i];
                    var b = list[j];
                    Assert.True(a.X + a.Width <= b.X || b.X + b.Width <= a.X, $"two pictures overlap on page {page.Key} at ({a.X},{a.Y}) and ({b.X},{b.Y})");
                }
        }
        // Both weights, small and large, with the outlines on the bold ones.
        Assert.Equal(4, atlas.Fonts.Length);
        Assert.All(atlas.Fonts.Where(f => f.Weight == FontWeight.Bold), f => Assert.NotEmpty(f.OutlineRatios));
        for (int i = 0; i < atlas.PageCount; i++) atlas.TakePage(i).Release();
    }
}
