using Octoblock.Artwork;
using Octoblock.Platform;

namespace Octoblock.Tests.Art;

/// <summary>A page lets go of the mip levels a window cannot show, and keeps the others as they were.</summary>
public class AtlasPageLevelsTests
{
    static AtlasPage Painted()
    {
        var page = new AtlasPage(0, 64, 32);
        var level = page.Level(0);
        for (int i = 0; i < level.Length; i++) level[i] = (byte)(i * 7 % 251);
        ArtAtlas.BuildMips(page);
        return page;
    }

    [Fact]
    public void The_coarser_levels_are_kept_byte_for_byte()
    {
        var page = Painted();
        var expected = Enumerable.Range(2, page.Levels - 2).Select(l => page.Level(l).ToArray()).ToArray();
        long whole = page.Length;
        Assert.Equal(2, page.LetGoOfLevelsAbove(2));
        Assert.Equal(whole - AtlasPage.LevelOffset(64, 32, 2), page.Length);
        for (int l = 2; l < page.Levels; l++) Assert.Equal(expected[l - 2], page.Level(l).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => page.Level(1).ToArray());
        page.Release();
    }

    [Fact]
    public void A_page_someone_else_holds_keeps_every_level()
    {
        var page = Painted();
        page.Hold(); // a cache writer
        Assert.Equal(0, page.LetGoOfLevelsAbove(2));
        Assert.Equal(AtlasPage.LevelOffset(64, 32, page.Levels), page.Length);
        page.Release();
        page.Release();
    }

    [Theory]
    [InlineData(0f, 900, 0)]     // drawn at any size: every level
    [InlineData(1.6f, 900, 1)]   // the window's size: the finest level goes
    [InlineData(1.6f, 1000, 1)]
    [InlineData(1.6f, 1440, 0)]  // a tall monitor needs it
    [InlineData(1.6f, 400, 2)]
    public void The_finest_level_needed_follows_the_tallest_area(float least, int tallest, int level)
    {
        var atlas = new TextureAtlas(1, default, Array.Empty<GlyphFont>());
        atlas.LeastTexelsPerPixel[0] = least;
        Assert.Equal(level, atlas.FinestLevelNeeded(0, tallest, 13));
    }
}
