using Octoblock.Artwork;
using Octoblock.Platform;

namespace Octoblock.Tests.Art;

/// <summary>
/// Given the game's art at the start, the loader places it, and paints what the cache lacks, before
/// anyone asks; what it says of the painting reaches the log it is given (when or not it had it).
/// </summary>
public class ArtAheadTests
{
    [Fact]
    public void The_art_given_at_the_start_is_placed_before_it_is_asked_for_and_found_in_the_cache_next_time()
    {
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "cache");
        var art = new Artwork.Art();
        var loader = ArtLoader.Start(cache, art);
        var log = new DebugLog(null, false);
        var atlas = loader.Finish(art, log);
        Assert.All(art.All, s => Assert.NotNull(s.AtlasSpot));
        Assert.True(log.Contains("art: painted"), "the painting was not told to the log");
        for (int i = 0; i < atlas.PageCount; i++) atlas.TakePage(i).Release();
        Assert.True(loader.Settle(TimeSpan.FromSeconds(60)));
        Assert.Equal(3, loader.Report.PagesPainted);

        var again = new Artwork.Art();
        var second = ArtLoader.Start(cache, again);
        var atlas2 = second.Finish(again, new DebugLog(null, false));
        Assert.Equal(3, second.Report.PagesFromCache);
        Assert.Equal(0, second.Report.PagesPainted);
        Assert.Equal(art.All.Select(s => s.AtlasSpot), again.All.Select(s => s.AtlasSpot));
        Assert.True(atlas2.LeastTexelsPerPixel[atlas2.PageCount - 1] > 0, "the later page does not say how small it is drawn");
        for (int i = 0; i < atlas2.PageCount; i++) atlas2.TakePage(i).Release();
        Assert.True(second.Settle(TimeSpan.FromSeconds(60)));
    }
}
