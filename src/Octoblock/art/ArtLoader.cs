using System.Diagnostics;
using Octoblock.Platform;

namespace Octoblock.Artwork;

/// <summary>Pictures that share atlas pages, and the fonts drawn on them.</summary>
public sealed class ArtGroup
{
    public required IReadOnlyList<Sprite> sprites;
    public FontRecipe[] fonts = Array.Empty<FontRecipe>();
    /// <summary>Whether the group holds the white block that plain rectangles are drawn with.</summary>
    public bool white;
    /// <summary>Whether the first frame can do without it: then a miss is painted on a worker while the game starts.</summary>
    public bool later;
    /// <summary>The fewest picture pixels per window pixel any of the group's pictures is drawn with, in a game area 1,000 pixels tall (0: any).</summary>
    public float leastTexelsPerPixel;

    /// <summary>
    /// The fewest picture pixels per window pixel that <see cref="CoarsePictures"/> are ever drawn
    /// with in a game area 1,000 pixels tall (the board frame, at its smallest, in a wide window).
    /// </summary>
    public const float CoarseTexelsPerPixel = 1.9f;

    /// <summary>
    /// The large pictures of the menu and the board that are always drawn well below their painted
    /// size (the board frame, the tray, the logo, the ad's art, the ring and the praise words):
    /// their own page can leave out its finest mip level in a window up to about 1,340 pixels
    /// tall, instead of holding it on the page the small text needs whole.
    /// </summary>
    public static Sprite[] CoarsePictures(Art art) => new[]
    {
        art.boardFrame, art.trayBackdrop, art.logo, art.adArt, art.ring, art.ringTrack,
        art.wordGood, art.wordGreat, art.wordExcellent, art.wordAmazing, art.wordUnbelievable, art.wordCombo, art.wordNewRecord,
    };

    /// <summary>
    /// The game's art in three groups: what the menu and the board need with the small text; the
    /// travel scene, the collection and the large text (the big numbers of play); and the menu's
    /// and the board's large pictures that are never drawn near their full size.
    /// </summary>
    public static ArtGroup[] Of(Art art)
    {
        var first = new List<Sprite>();
        var later = new List<Sprite>();
        var coarse = new HashSet<Sprite>(CoarsePictures(art));
        var coarseInOrder = new List<Sprite>();
        foreach (var s in art.all) (art.laterPictures.Contains(s) ? later : coarse.Contains(s) ? coarseInOrder : first).Add(s);
        return new[]
        {
            new ArtGroup { sprites = first, fonts = Array.FindAll(GlyphArt.Fonts, f => f.size <= GlyphArt.SmallSize), white = true },
            // The travel scene, the collection and the large text are painted for a phone's full
            // height: in a window a thousand pixels tall the finest of them (the postcards on the
            // game-over card) shows at 1.6 of its pixels per pixel, the rest at two and more.
            new ArtGroup { sprites = later, fonts = Array.FindAll(GlyphArt.Fonts, f => f.size > GlyphArt.SmallSize), later = true, leastTexelsPerPixel = 1.6f },
            new ArtGroup { sprites = coarseInOrder, leastTexelsPerPixel = CoarseTexelsPerPixel },
        };
    }
}

/// <summary>What start-up did with the art, for the log and the tests.</summary>
public sealed class ArtLoadReport
{
    public int pagesFromCache, pagesPainted, picturesPainted;
    /// <summary>Temporary files of painting cut short (a killed game) removed at start.</summary>
    public int staleTempsRemoved;
    /// <summary>Cache files that were not trusted, with the reason.</summary>
    public readonly List<string> rejected = new();
    public double readMs, paintMs;
}

/// <summary>
/// Brings the art to the screen at start-up. <see cref="Start(string?, string?)"/> begins reading this build's atlas
/// pages from the cache folder on a worker, so that the reading overlaps opening the window;
/// <see cref="Finish(Art, DebugLog?)"/> takes what was read and sound, and paints the rest: the pictures of the first
/// frame in parallel at once, the others on a worker while the first frames draw. Painted pages are
/// written back to the cache in the background.
/// </summary>
public sealed class ArtLoader
{
    const int SpritePad = 8, GlyphPad = 4, WhiteSize = 8;

    readonly string? root;
    readonly string? noCache;
    readonly Task<(string key, List<ArtCache.CachedPage> pages, List<string> problems)> reading;
    readonly List<Task> work = new();
    readonly object gate = new();
    DebugLog? log;
    bool pruned;
    public readonly ArtLoadReport report = new();

    // With the game's art given at the start: the whole of finishing (painting what the cache
    // lacks included) under way on a worker while the window opens and the scene is built.
    readonly Art? aheadFor;
    readonly Task<TextureAtlas>? ahead;
    readonly List<string> early = new();

    // With the game's art and the likely height of the game area given at the start: the least
    // pixels per window pixel of each group, so that its cached pages are read without the mip
    // levels such an area cannot show.
    readonly float[]? leastOfGroup;
    // Which groups the first frame can do without: their cached pages are checked at the start but
    // none of their pixels kept; they are read again once the first frame is drawn (see ReadLater).
    readonly bool[]? laterGroup;
    readonly int likelyTallestArea;

    ArtLoader(string? cacheRoot, string? noCache, Art? art, int likelyTallestArea = 0)
    {
        root = cacheRoot;
        this.noCache = noCache;
        if (art != null && likelyTallestArea > 0)
        {
            var groups = ArtGroup.Of(art);
            leastOfGroup = Array.ConvertAll(groups, g => g.leastTexelsPerPixel);
            laterGroup = Array.ConvertAll(groups, g => g.later);
            this.likelyTallestArea = likelyTallestArea;
        }
        reading = Task.Run(ReadAll);
        if (art == null) return;
        aheadFor = art;
        ahead = reading.ContinueWith(_ => FinishGroups(ArtGroup.Of(art)), TaskScheduler.Default);
    }

    /// <summary>The finest mip level read from the cache for a page of a group: those a likely game area can show.</summary>
    int FirstLevelRead(int group, int width, int height) =>
        leastOfGroup != null && (uint)group < (uint)leastOfGroup.Length
            ? Deferred(group) ? AtlasPage.LevelCount(width, height) - 1
            : TextureAtlas.FinestLevel(leastOfGroup[group], likelyTallestArea, AtlasPage.LevelCount(width, height))
            : 0;

    /// <summary>Whether a group's cached pages are only checked at the start, and read once the first frame is drawn.</summary>
    bool Deferred(int group) => laterGroup != null && (uint)group < (uint)laterGroup.Length && laterGroup[group];

    /// <summary>
    /// Begins reading the cached pages of this build from <paramref name="cacheRoot"/> (null: no cache
    /// at all, for the reason <paramref name="noCache"/>, which the log is told once).
    /// </summary>
    public static ArtLoader Start(string? cacheRoot, string? noCache = null) => new(cacheRoot, noCache, null);

    /// <summary>
    /// Begins reading the cached pages and, at once after, painting the pictures of the first
    /// frame that the cache lacks, all on a worker: <see cref="Finish(Art, DebugLog?)"/> with the
    /// same art only waits for it. What it has to say waits for the log that Finish is given.
    /// </summary>
    public static ArtLoader Start(string? cacheRoot, Art art, string? noCache = null) => new(cacheRoot, noCache, art);

    /// <summary>
    /// As <see cref="Start(string?, Art, string?)"/>, reading the cached pages without the mip levels
    /// a game area at most <paramref name="likelyTallestArea"/> pixels tall cannot show. Should the
    /// window turn out to need them, such a page is read again, whole, when it goes to the GPU. The
    /// pages of the groups the first frame can do without are only checked, and read once the
    /// first frame is drawn.
    /// </summary>
    public static ArtLoader Start(string? cacheRoot, Art art, int likelyTallestArea, string? noCache = null) => new(cacheRoot, noCache, art, likelyTallestArea);

    /// <summary>A line for the debug log; kept until the log is known.</summary>
    void Info(string line)
    {
        DebugLog? to;
        lock (gate)
        {
            to = log;
            if (to == null) { early.Add(line); return; }
        }
        to.Info(line);
    }

    string? BuildFolder(string key) => root == null ? null : Path.Combine(root, "art", key);

    (string, List<ArtCache.CachedPage>, List<string>) ReadAll()
    {
        var clock = Stopwatch.StartNew();
        var key = ArtCache.BuildKey();
        var pages = new List<ArtCache.CachedPage>();
        var problems = new List<string>();
        var folder = BuildFolder(key);
        if (folder != null) report.staleTempsRemoved = ArtCache.RemoveStaleTemps(Path.GetDirectoryName(folder)!);
        if (folder == null || !Directory.Exists(folder)) return (key, pages, problems);
        string[] files;
        try { files = Directory.GetFiles(folder, "*.atlas"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (key, pages, problems); }
        Array.Sort(files, StringComparer.Ordinal);
        var read = new ArtCache.CachedPage?[files.Length];
        var why = new string?[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            // Whatever goes wrong with a cache file, the page is painted again.
            try { read[i] = ArtCache.Read(files[i], key, out why[i], leastOfGroup != null ? FirstLevelRead : null); }
            catch (Exception e) { why[i] = $"it cannot be read ({e.GetType().Name}: {e.Message})"; }
        });
        for (int i = 0; i < files.Length; i++)
        {
            if (read[i] != null) pages.Add(read[i]!);
            else if (why[i] != null) problems.Add($"{Path.GetFileName(files[i])}: {why[i]}");
        }
        report.readMs = clock.Elapsed.TotalMilliseconds;
        StartupTimeline.Mark("art read");
        return (key, pages, problems);
    }

    /// <summary>The game's art: its three groups.</summary>
    public TextureAtlas Finish(Art art, DebugLog? debugLog)
    {
        if (ahead == null || !ReferenceEquals(art, aheadFor)) return Finish(ArtGroup.Of(art), debugLog);
        TakeLog(debugLog);
        return ahead.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives every sprite of the groups its place in the atlas and returns the atlas: pages from the
    /// cache where they are sound, freshly painted ones where they are missing, damaged or stale.
    /// </summary>
    public TextureAtlas Finish(IReadOnlyList<ArtGroup> groups, DebugLog? debugLog)
    {
        TakeLog(debugLog);
        return FinishGroups(groups);
    }

    /// <summary>From now on lines go to this log; those said before it was known go first.</summary>
    void TakeLog(DebugLog? debugLog)
    {
        if (debugLog == null) return;
        string[] said;
        lock (gate)
        {
            log = debugLog;
            said = early.ToArray();
            early.Clear();
        }
        foreach (var line in said) debugLog.Info(line);
    }

    TextureAtlas FinishGroups(IReadOnlyList<ArtGroup> groups)
    {
        var (key, cached, problems) = reading.GetAwaiter().GetResult();
        if (root == null && noCache != null) Info($"art: {noCache}; the art is painted in memory at every start");
        if (report.staleTempsRemoved > 0)
            Info($"art: removed {report.staleTempsRemoved} temporary file(s) of painting cut short before it was cached");
        foreach (var p in problems)
        {
            report.rejected.Add(p);
            Info($"art: the cached page {p}; painting it again");
        }

        var slots = new List<Action<TextureAtlas>>();
        var handled = new HashSet<ArtCache.CachedPage>();
        var fonts = new List<GlyphFont>();
        AtlasSpot white = default;
        int nextPage = 0;
        var pagesOf = new int[groups.Count];
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var mine = cached.FindAll(c => c.group == g);
            mine.Sort((a, b) => a.sub.CompareTo(b.sub));
            handled.UnionWith(mine);
            int first = nextPage;
            if (Sound(group, mine, out string? why))
            {
                Adopt(group, mine, first, fonts, ref white);
                foreach (var c in mine)
                {
                    var page = c.page;
                    page.index = first + c.sub;
                    if (Deferred(g))
                    {
                        var cachedPage = c;
                        var pageGroup = group;
                        slots.Add(a => ReadLater(a, key, pageGroup, cachedPage));
                        continue;
                    }
                    slots.Add(a => a.SetPage(page));
                    if (page.firstLevel > 0)
                    {
                        var cachedPage = c;
                        slots.Add(a => a.SetReread(page.index, level => ReadAgain(key, cachedPage, level)));
                    }
                }
                report.pagesFromCache += mine.Count;
                nextPage += mine.Count;
            }
            else
            {
                if (why != null)
                {
                    report.rejected.Add($"group {g}: {why}");
                    Info($"art: the cached pages of group {g} do not fit this build ({why}); painting them again");
                }
                foreach (var c in mine) c.page.Release();
                nextPage += Paint(key, g, group, first, fonts, ref white, slots);
            }
            pagesOf[g] = nextPage - first;
        }
        foreach (var c in cached)
            if (!handled.Contains(c)) c.page.Release(); // read, but belongs to no group any more

        var atlas = new TextureAtlas(nextPage, white, fonts.ToArray());
        foreach (var s in slots) s(atlas);
        for (int g = 0, at = 0; g < groups.Count; at += pagesOf[g], g++)
            for (int i = 0; i < pagesOf[g]; i++) atlas.leastTexelsPerPixel[at + i] = groups[g].leastTexelsPerPixel;
        if (report.pagesPainted == 0)
            Info($"art: {report.pagesFromCache} atlas pages from the cache in {report.readMs:F0} ms");
        return atlas;
    }

    // ------------------------------------------------------------------ from the cache

    /// <summary>
    /// A cached page read again with its levels from <paramref name="level"/> on, if the file still
    /// holds the same pictures in the same places; else null (and the levels read first are drawn).
    /// </summary>
    AtlasPage? ReadAgain(string key, ArtCache.CachedPage was, int level, bool deferred = false)
    {
        var again = ArtCache.Read(was.file, key, out string? why, (_, _, _) => level);
        if (again != null && again.group == was.group && again.sub == was.sub && SamePlaces(again.entries, was.entries))
        {
            if (!deferred) Info($"art: {Path.GetFileName(was.file)} read again with its mip levels from {level} for this window");
            return again.page;
        }
        again?.page.Release();
        Info($"art: {Path.GetFileName(was.file)} could not be read again ({why ?? "it changed"}); " + (deferred ? "painting it again" : "its coarser mip levels are drawn"));
        return null;
    }

    /// <summary>
    /// A page of a group the first frame can do without, checked at the start but not kept: it is
    /// read again, with the levels the window needs, on a worker once the host first asks whether
    /// it is ready (after the first frame) or takes it, so that its pixels are not held while the
    /// first page goes to the GPU. Should the file fail now, the page is painted.
    /// </summary>
    void ReadLater(TextureAtlas atlas, string key, ArtGroup group, ArtCache.CachedPage was)
    {
        int index = was.page.index;
        int levels = was.page.levels;
        was.page.Release();
        Task<AtlasPage>? task = null;
        var gate = new object();
        Task<AtlasPage> Started()
        {
            lock (gate)
                return task ??= Task.Run(() =>
                {
                    int level = atlas.FinestLevelNeeded(index, atlas.TallestArea > 0 ? atlas.TallestArea : likelyTallestArea, levels);
                    var page = ReadAgain(key, was, level, deferred: true) ?? PaintAgain(group, was, level);
                    page.index = index;
                    return page;
                });
        }
        atlas.SetPending(index, _ => Started().IsCompleted, _ => Started().GetAwaiter().GetResult());
    }

    /// <summary>A cached page painted afresh, its pictures where the file had them, with its levels from <paramref name="level"/> on.</summary>
    AtlasPage PaintAgain(ArtGroup group, ArtCache.CachedPage was, int level)
    {
        var byName = new Dictionary<string, Sprite>(group.sprites.Count);
        foreach (var s in group.sprites) byName[s.name] = s;
        var layouts = Array.ConvertAll(group.fonts, GlyphArt.Measure);
        var page = new AtlasPage(-1, was.page.width, was.page.height);
        Parallel.ForEach(was.entries, e =>
        {
            if (e.kind == EntryKind.Sprite) e.sprite = byName[e.name];
            ArtAtlas.Put(page, e, PixelsOf(e, layouts));
        });
        ArtAtlas.BuildMips(page);
        page.LetGoOfLevelsAbove(level);
        return page;
    }

    static bool SamePlaces(List<AtlasEntry> a, List<AtlasEntry> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].name != b[i].name || a[i].x != b[i].x || a[i].y != b[i].y || a[i].width != b[i].width || a[i].height != b[i].height) return false;
        return true;
    }

    /// <summary>Whether the cached pages hold exactly this group's pictures, at their sizes, and its fonts.</summary>
    static bool Sound(ArtGroup group, List<ArtCache.CachedPage> pages, out string? why)
    {
        why = null;
        if (pages.Count == 0) return false;
        int subCount = pages[0].subCount;
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].sub != i || pages[i].subCount != subCount) { why = "pages are missing"; return false; }
        if (pages.Count != subCount) { why = "pages are missing"; return false; }

        var sprites = new Dictionary<string, AtlasEntry>();
        int whites = 0, glyphs = 0, spriteEntries = 0;
        foreach (var p in pages)
            foreach (var e in p.entries)
            {
                if (e.kind == EntryKind.Sprite) { sprites[e.name] = e; spriteEntries++; }
                else if (e.kind == EntryKind.White)
                {
                    whites++;
                    if (e.width != WhiteSize || e.height != WhiteSize || e.pad != GlyphPad) { why = "the white block differs"; return false; }
                }
                else glyphs++;
            }
        if (sprites.Count != group.sprites.Count || spriteEntries != sprites.Count) { why = "other pictures"; return false; }
        foreach (var s in group.sprites)
        {
            if (!sprites.TryGetValue(s.name, out var e) || e.width != s.width || e.height != s.height || e.tileable != s.tileable || e.pad != SpritePad)
            {
                why = $"picture {s.name} differs";
                return false;
            }
        }
        if ((whites == 1) != group.white) { why = "no white block"; return false; }

        var tables = pages[0].fonts;
        if (tables.Count != group.fonts.Length) { why = "other fonts"; return false; }
        int expectGlyphs = 0;
        for (int i = 0; i < tables.Count; i++)
        {
            var a = tables[i].recipe;
            var b = group.fonts[i];
            if (a.weight != b.weight || a.size != b.size || !a.outlines.AsSpan().SequenceEqual(b.outlines)) { why = "other fonts"; return false; }
            foreach (bool has in tables[i].hasImage) if (has) expectGlyphs += 1 + a.outlines.Length;
        }
        if (glyphs != expectGlyphs) { why = "glyphs are missing"; return false; }

        // Each glyph picture belongs to a glyph of its font that has pictures, and is there once:
        // then every picture the tables call for is there.
        var seen = new bool[tables.Count][];
        for (int i = 0; i < tables.Count; i++) seen[i] = new bool[tables[i].dx.Length];
        foreach (var p in pages)
            foreach (var e in p.entries)
            {
                if (e.kind != EntryKind.Glyph) continue;
                if ((uint)e.font >= (uint)tables.Count) { why = $"a glyph of font {e.font}"; return false; }
                var t = tables[e.font];
                int variants = 1 + t.recipe.outlines.Length;
                if ((uint)e.glyph >= (uint)t.codepoints.Length || (uint)e.variant >= (uint)variants || !t.hasImage[e.glyph] || e.pad != GlyphPad)
                {
                    why = $"glyph {e.glyph}:{e.variant} is not in its font";
                    return false;
                }
                int at = e.glyph * variants + e.variant;
                if (seen[e.font][at]) { why = $"glyph {e.glyph}:{e.variant} is there twice"; return false; }
                seen[e.font][at] = true;
            }
        return true;
    }

    /// <summary>Takes the places of the group's sprites, glyphs and white block from the cached pages.</summary>
    static void Adopt(ArtGroup group, List<ArtCache.CachedPage> pages, int first, List<GlyphFont> fonts, ref AtlasSpot white)
    {
        var byName = new Dictionary<string, Sprite>(group.sprites.Count);
        foreach (var s in group.sprites) byName[s.name] = s;
        var tables = pages[0].fonts;
        var images = new GlyphImage[tables.Count][];
        for (int i = 0; i < tables.Count; i++) images[i] = new GlyphImage[tables[i].dx.Length];
        foreach (var p in pages)
        {
            foreach (var e in p.entries)
            {
                var spot = new AtlasSpot(first + p.sub, e.x, e.y, e.width, e.height);
                switch (e.kind)
                {
                    case EntryKind.Sprite: byName[e.name].atlasSpot = spot; break;
                    case EntryKind.White: white = Inner(spot); break;
                    case EntryKind.Glyph:
                        {
                            var t = tables[e.font];
                            int at = e.glyph * (1 + t.recipe.outlines.Length) + e.variant;
                            images[e.font][at] = new GlyphImage(spot, t.dx[at], t.dy[at]);
                            break;
                        }
                }
            }
        }
        for (int i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            fonts.Add(new GlyphFont(t.recipe.weight, t.recipe.size, t.recipe.outlines, t.codepoints, t.advances, images[i], t.hasImage));
        }
    }

    /// <summary>The middle of the white block, well clear of its edge.</summary>
    static AtlasSpot Inner(AtlasSpot s) => new(s.page, s.x + 2, s.y + 2, s.width - 4, s.height - 4);

    // ------------------------------------------------------------------ painting

    /// <summary>Packs and paints a group's pages (at once, or on a worker for a later group); returns how many pages it takes.</summary>
    int Paint(string key, int g, ArtGroup group, int first, List<GlyphFont> fonts, ref AtlasSpot white, List<Action<TextureAtlas>> slots)
    {
        var entries = new List<AtlasEntry>();
        foreach (var s in group.sprites)
            entries.Add(new AtlasEntry { kind = EntryKind.Sprite, name = s.name, width = s.width, height = s.height, pad = SpritePad, tileable = s.tileable, sprite = s });
        AtlasEntry? whiteEntry = null;
        if (group.white)
        {
            whiteEntry = new AtlasEntry { kind = EntryKind.White, name = "(white)", width = WhiteSize, height = WhiteSize, pad = GlyphPad };
            entries.Add(whiteEntry);
        }
        var layouts = new GlyphArt.Layout[group.fonts.Length];
        var tables = new List<ArtCache.FontTable>();
        for (int f = 0; f < group.fonts.Length; f++)
        {
            var layout = layouts[f] = GlyphArt.Measure(group.fonts[f]);
            int variants = layout.grow.Length;
            var dx = new short[layout.pictures.Length];
            var dy = new short[layout.pictures.Length];
            for (int i = 0; i < layout.pictures.Length; i++)
            {
                var pic = layout.pictures[i];
                dx[i] = pic.dx;
                dy[i] = pic.dy;
                if (pic.width == 0) continue;
                entries.Add(new AtlasEntry
                {
                    kind = EntryKind.Glyph, name = $"{layout.recipe.weight}{layout.recipe.size}:{layout.codepoints[pic.glyph]:X4}:{pic.variant}",
                    width = pic.width, height = pic.height, pad = GlyphPad, font = f, glyph = pic.glyph, variant = pic.variant,
                });
            }
            tables.Add(new ArtCache.FontTable { recipe = layout.recipe, codepoints = layout.codepoints, advances = layout.advances, hasImage = layout.hasImage, dx = dx, dy = dy });
        }

        var pages = ArtAtlas.Pack(entries);

        // Places are known now; the pixels may follow later.
        foreach (var e in entries)
        {
            var spot = new AtlasSpot(first + e.sub, e.x, e.y, e.width, e.height);
            if (e.kind == EntryKind.Sprite) e.sprite!.atlasSpot = spot;
        }
        if (whiteEntry != null) white = Inner(new AtlasSpot(first + whiteEntry.sub, whiteEntry.x, whiteEntry.y, whiteEntry.width, whiteEntry.height));
        for (int f = 0; f < layouts.Length; f++)
        {
            var t = tables[f];
            var images = new GlyphImage[t.dx.Length];
            foreach (var e in entries)
            {
                if (e.kind != EntryKind.Glyph || e.font != f) continue;
                int at = e.glyph * (1 + t.recipe.outlines.Length) + e.variant;
                images[at] = new GlyphImage(new AtlasSpot(first + e.sub, e.x, e.y, e.width, e.height), t.dx[at], t.dy[at]);
            }
            fonts.Add(new GlyphFont(t.recipe.weight, t.recipe.size, t.recipe.outlines, t.codepoints, t.advances, images, t.hasImage));
        }

        var made = new AtlasPage[pages.Count];
        void PaintAll()
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < pages.Count; i++)
            {
                var layout = pages[i];
                var page = new AtlasPage(first + i, layout.width, layout.height);
                // Big pictures first, so that the workers finish together.
                var order = new List<AtlasEntry>(layout.entries);
                order.Sort((a, b) => (b.width * b.height).CompareTo(a.width * a.height));
                Parallel.ForEach(order, (e, loop) =>
                {
                    if (group.later && Volatile.Read(ref abandoned)) { loop.Stop(); return; }
                    ArtAtlas.Put(page, e, PixelsOf(e, layouts));
                });
                if (group.later && Volatile.Read(ref abandoned))
                {
                    // The game is quitting: what was painted is dropped, nothing of the group is
                    // cached, and the next start paints it.
                    page.Release();
                    for (int k = 0; k < i; k++) made[k].Release();
                    Info($"art: the painting of group {g} was left off at quit; the next start paints it");
                    return;
                }
                ArtAtlas.BuildMips(page);
                made[i] = page;
            }
            int pictures = 0;
            foreach (var p in pages) pictures += p.entries.Count;
            lock (gate)
            {
                report.pagesPainted += pages.Count;
                report.picturesPainted += pictures;
                report.paintMs += clock.Elapsed.TotalMilliseconds;
            }
            Info($"art: painted {pictures} pictures on {pages.Count} atlas page(s) in {clock.Elapsed.TotalMilliseconds:F0} ms");
            StartupTimeline.Mark($"art group {g} painted");
            SaveAll(key, g, pages, made, tables);
        }

        if (!group.later)
        {
            PaintAll();
            for (int i = 0; i < made.Length; i++)
            {
                var page = made[i];
                slots.Add(a => a.SetPage(page));
            }
        }
        else
        {
            var task = Task.Run(PaintAll);
            lock (gate) work.Add(task);
            for (int i = 0; i < pages.Count; i++)
            {
                int local = i;
                slots.Add(a => a.SetPending(first + local, _ => task.IsCompleted, _ =>
                {
                    task.GetAwaiter().GetResult();
                    return made[local];
                }));
            }
        }
        return pages.Count;
    }

    static readonly byte[] WhitePixels = MakeWhite();

    static byte[] MakeWhite()
    {
        var px = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    static byte[] PixelsOf(AtlasEntry e, GlyphArt.Layout[] layouts) => e.kind switch
    {
        EntryKind.Sprite => e.sprite!.Rasterize(),
        EntryKind.White => WhitePixels,
        _ => GlyphArt.Paint(layouts[e.font], e.glyph, e.variant),
    };

    /// <summary>Writes the painted pages to the cache on a worker; the game does not wait for it.</summary>
    void SaveAll(string key, int g, List<ArtAtlas.PageLayout> layouts, AtlasPage[] made, List<ArtCache.FontTable> tables)
    {
        var folder = BuildFolder(key);
        if (folder == null) return;
        foreach (var p in made) p.Hold();
        var task = Task.Run(() =>
        {
            try
            {
                for (int i = 0; i < made.Length; i++)
                    ArtCache.Write(ArtCache.PageFile(folder, g, i), key, g, i, made.Length, made[i], layouts[i].entries,
                        i == 0 ? tables : Array.Empty<ArtCache.FontTable>());
                bool prune;
                lock (gate) { prune = !pruned; pruned = true; }
                if (prune) ArtCache.Prune(Path.GetDirectoryName(folder)!, key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Info($"art: the painted pictures could not be cached in {folder} ({e.Message}); they will be painted again next time");
            }
            finally
            {
                foreach (var p in made) p.Release();
            }
        });
        lock (gate) work.Add(task);
    }

    bool abandoned;

    /// <summary>
    /// Leaves off the painting still under way on a worker (the game is quitting and will draw
    /// nothing more): a picture being painted is finished, the rest are not, and nothing of that
    /// group is cached, so the next start paints it. Pages already painted are still cached.
    /// </summary>
    public void Abandon() => Volatile.Write(ref abandoned, true);

    /// <summary>Waits, at most <paramref name="bound"/>, for painting and cache writing still under way; whether all finished.</summary>
    public bool Settle(TimeSpan bound)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            Task[] pending;
            lock (gate) pending = work.ToArray();
            var left = bound - until.Elapsed;
            if (left < TimeSpan.Zero) return false;
            try { if (!Task.WaitAll(pending, left)) return false; }
            catch (AggregateException) { }
            // Painting hands its pages to a writer when it ends: wait for that one too.
            lock (gate) if (work.Count == pending.Length) return true;
        }
    }
}
