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
        var cache = Path.Combine(dir.path, "cache");
        var art = new Artwork.Art();
        var loader = ArtLoader.Start(cache, art);
        var log = new DebugLog(null, false);
        var atlas = loader.Finish(art, log);
        Assert.All(art.all, s => Assert.NotNull(s.atlasSpot));
        Assert.True(log.Contains("art: painted"), "the painting was not told to the log");
        for (int i = 0; i < atlas.pageCount; i++) atlas.TakePage(i).Release();
        Assert.True(loader.Settle(TimeSpan.FromSeconds(60)));
        Assert.Equal(3, loader.report.pagesPainted);

        var again = new Artwork.Art();
        var second = ArtLoader.Start(cache, again);
        var atlas2 = second.Finish(again, new DebugLog(null, false));
        Assert.Equal(3, second.report.pagesFromCache);
        Assert.Equal(0, second.report.pagesPainted);
        Assert.Equal(art.all.Select(s => s.atlasSpot), again.all.Select(s => s.atlasSpot));
        Assert.True(atlas2.leastTexelsPerPixel[atlas2.pageCount - 1] > 0, "the later page does not say how small it is drawn");
        for (int i = 0; i < atlas2.pageCount; i++) atlas2.TakePage(i).Release();
        Assert.True(second.Settle(TimeSpan.FromSeconds(60)));
    }
}
