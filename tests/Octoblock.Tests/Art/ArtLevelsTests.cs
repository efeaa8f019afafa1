using Octoblock.Artwork;
using Octoblock.Platform;

namespace Octoblock.Tests.Art;

/// <summary>
/// Which mip levels of the art are held for a window: the large pictures that are always drawn
/// well below their size lie on a page of their own that leaves out its finest level; a cached
/// page is read without the levels a likely window cannot show, every byte of it still checked;
/// and a window that turns out to need them has the page read again, whole.
/// </summary>
public class ArtLevelsTests
{
    static unsafe AtlasPage Patterned(int width, int height)
    {
        var page = new AtlasPage(0, width, height);
        for (long i = 0; i < page.Length; i++) page.Data[i] = (byte)(i * 31 + (i >> 12));
        return page;
    }

    static unsafe byte[] Bytes(AtlasPage p) => new ReadOnlySpan<byte>(p.Data, (int)p.Length).ToArray();

    // 2048×1024 with its mip chain is about 11 MB, three checksum blocks of 4 MB: level 1 starts
    // where the third block does, level 2 and 5 inside it.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_cached_page_read_from_a_level_holds_exactly_those_levels(int level)
    {
        using var dir = new TempDir();
        var file = ArtCache.PageFile(dir.Path, 1, 0);
        var whole = Patterned(2048, 1024);
        var all = Bytes(whole);
        ArtCache.Write(file, "key", 1, 0, 1, whole, new List<AtlasEntry>(), new List<ArtCache.FontTable>());
        whole.Release();

        var read = ArtCache.Read(file, "key", out var problem, (group, w, h) => group == 1 && w == 2048 && h == 1024 ? level : -1);
        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal(level, read!.Page.FirstLevel);
        long skip = AtlasPage.LevelOffset(2048, 1024, level);
        Assert.Equal(all.Length - skip, read.Page.Length);
        Assert.Equal(all.AsSpan((int)skip).ToArray(), Bytes(read.Page));
        read.Page.Release();
    }

    [Theory]
    [InlineData(100)]          // in level 0, which is left out
    [InlineData(9_000_000)]    // in level 1, left out, in the block where the kept levels start
    [InlineData(10_600_000)]   // in level 2, kept
    public void A_damaged_byte_fails_the_check_whether_or_not_its_level_is_kept(int at)
    {
        using var dir = new TempDir();
        var file = ArtCache.PageFile(dir.Path, 0, 0);
        var page = Patterned(2048, 1024);
        ArtCache.Write(file, "key", 0, 0, 1, page, new List<AtlasEntry>(), new List<ArtCache.FontTable>());
        page.Release();
        var bytes = File.ReadAllBytes(file);
        int pixelsAt = bytes.Length - (int)AtlasPage.LevelOffset(2048, 1024, AtlasPage.LevelCount(2048, 1024));
        bytes[pixelsAt + at] ^= 0x40;
        File.WriteAllBytes(file, bytes);

        Assert.Null(ArtCache.Read(file, "key", out var problem, (_, _, _) => 2));
        Assert.Equal("its checksum does not match", problem);
    }

    static int FinestLevelOf(TextureAtlas atlas, Sprite s, int tallestArea) =>
        atlas.FinestLevelNeeded(s.AtlasSpot!.Value.Page, tallestArea, 13);

    [Fact]
    public void The_large_pictures_go_to_the_GPU_without_their_finest_level_and_the_small_text_with_it()
    {
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "cache");
        var art = new Artwork.Art();
        var painter = ArtLoader.Start(cache, art);
        var painted = painter.Finish(art, null);
        var full = new byte[painted.PageCount][];
        for (int i = 0; i < painted.PageCount; i++) { var p = painted.TakePage(i); full[i] = Bytes(p); p.Release(); }
        Assert.True(painter.Settle(TimeSpan.FromSeconds(60)), "painting or caching did not end");

        int white = painted.White.Page;
        var coarse = ArtGroup.CoarsePictures(art);
        Assert.All(coarse, s => Assert.NotEqual(white, s.AtlasSpot!.Value.Page));
        // A window on a monitor 1,080 pixels tall: the small text's page whole, the large pictures' from level 1.
        Assert.Equal(0, painted.FinestLevelNeeded(white, 1080, 13));
        Assert.All(coarse, s => Assert.Equal(1, FinestLevelOf(painted, s, 1080)));
        Assert.Equal(1, FinestLevelOf(painted, art.BoardFrame, 1343));
        Assert.Equal(0, FinestLevelOf(painted, art.BoardFrame, 1440));

        // Read for such a monitor, the cached pages of those pictures come without level 0 ...
        var again = new Artwork.Art();
        var reader = ArtLoader.Start(cache, again, 1080);
        var atlas = reader.Finish(again, null);
        Assert.Equal(painted.PageCount, reader.Report.PagesFromCache);
        var firstLevels = new int[atlas.PageCount];
        for (int i = 0; i < atlas.PageCount; i++) { var p = atlas.TakePage(i); firstLevels[i] = p.FirstLevel; p.Release(); }
        Assert.Equal(0, firstLevels[white]);
        Assert.All(coarse, s => Assert.Equal(1, firstLevels[s.AtlasSpot!.Value.Page]));

        // ... and a window taller than that has them read again, with every level.
        var third = new Artwork.Art();
        var log = new DebugLog(null, false);
        var tall = ArtLoader.Start(cache, third, 1080);
        var tallAtlas = tall.Finish(third, log);
        tallAtlas.LetGoOfFinerLevels(2160);
        for (int i = 0; i < tallAtlas.PageCount; i++)
        {
            var p = tallAtlas.TakePage(i);
            Assert.Equal(0, p.FirstLevel);
            Assert.Equal(full[i], Bytes(p));
            p.Release();
        }
        Assert.True(log.Contains("read again"), "the page read again was not told to the log");
    }

    [Fact]
    public void A_page_the_first_frame_does_without_is_read_when_first_asked_for_and_painted_again_if_its_file_failed_since()
    {
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "cache");
        var art = new Artwork.Art();
        var painter = ArtLoader.Start(cache, art);
        var painted = painter.Finish(art, null);
        int later = art.LaterPictures.First().AtlasSpot!.Value.Page;
        var whole = new byte[0];
        for (int i = 0; i < painted.PageCount; i++) { var p = painted.TakePage(i); if (i == later) whole = Bytes(p); p.Release(); }
        Assert.True(painter.Settle(TimeSpan.FromSeconds(60)), "painting or caching did not end");

        // Started for a window: the travel scene's page is checked, sound, and its pixels left on disk.
        var again = new Artwork.Art();
        var log = new DebugLog(null, false);
        var reader = ArtLoader.Start(cache, again, 1080);
        var atlas = reader.Finish(again, log);
        Assert.Equal(painted.PageCount, reader.Report.PagesFromCache);
        atlas.LetGoOfFinerLevels(1080);

        // Its file is damaged after the start: what the window gets is read from the file as it is
        // now, so the damage is found, and the page is painted again, the same as it was.
        var file = Directory.GetFiles(Directory.GetDirectories(Path.Combine(cache, "art"))[0], "g1-p0.atlas").Single();
        var bytes = File.ReadAllBytes(file);
        bytes[^100] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        var page = atlas.TakePage(later);
        int w = page.Width, h = page.Height;
        Assert.Equal(1, page.FirstLevel);
        Assert.Equal(whole.AsSpan((int)AtlasPage.LevelOffset(w, h, 1)).ToArray(), Bytes(page));
        page.Release();
        Assert.True(log.Contains("could not be read again (its checksum does not match); painting it again"), "the page painted again was not told to the log");
    }
}

/// <summary>Quitting while a later group is still being painted: the painting is left off, and the next start completes the cache.</summary>
public class ArtAbandonTests
{
    [Fact]
    public void Painting_left_off_at_quit_caches_what_was_done_and_the_next_start_paints_the_rest()
    {
        using var dir = new TempDir();
        using var started = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        var slow = new Sprite("slow", 24, 24, (c, w, h) =>
        {
            started.Set();
            go.Wait();
            c.Clear(SkiaSharp.SKColors.Orange);
        });
        var groups = ArtCacheTests.Groups();
        groups[1] = new ArtGroup { Sprites = new[] { slow, groups[1].Sprites[0] }, Later = true };

        var quitting = ArtLoader.Start(dir.Path);
        var atlas = quitting.Finish(groups, null);
        atlas.TakePage(0).Release();
        Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the later group's painting did not start");
        quitting.Abandon();
        go.Set();
        Assert.True(quitting.Settle(TimeSpan.FromSeconds(60)), "painting or caching did not end");
        Assert.Equal(1, quitting.Report.PagesPainted);
        var files = ArtCacheTests.PageFiles(dir.Path).Select(Path.GetFileName).ToArray();
        Assert.Equal(new[] { "g0-p0.atlas" }, files);

        // The next start finds the first group and paints the one left off ...
        var next = ArtCacheTests.Load(dir.Path, groups);
        Assert.Equal(1, next.Report.PagesFromCache);
        Assert.Equal(1, next.Report.PagesPainted);
        Assert.Empty(next.Report.Rejected);
        // ... and the one after finds both.
        var third = ArtCacheTests.Load(dir.Path, groups);
        Assert.Equal(2, third.Report.PagesFromCache);
        Assert.Equal(0, third.Report.PagesPainted);
    }
}
