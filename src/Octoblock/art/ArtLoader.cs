using System.Diagnostics;
using Octoblock.Platform;

namespace Octoblock.Artwork;

/// <summary>Pictures that share atlas pages, and the fonts drawn on them.</summary>
public sealed class ArtGroup
{
    public required IReadOnlyList<Sprite> Sprites;
    public FontRecipe[] Fonts = Array.Empty<FontRecipe>();
    /// <summary>Whether the group holds the white block that plain rectangles are drawn with.</summary>
    public bool White;
    /// <summary>Whether the first frame can do without it: then a miss is painted on a worker while the game starts.</summary>
    public bool Later;
    /// <summary>The fewest picture pixels per window pixel any of the group's pictures is drawn with, in a game area 1,000 pixels tall (0: any).</summary>
    public float LeastTexelsPerPixel { get; private set; }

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
        art.BoardFrame, art.TrayBackdrop, art.Logo, art.AdArt, art.Ring, art.RingTrack,
        art.WordGood, art.WordGreat, art.WordExcellent, art.WordAmazing, art.WordUnbelievable, art.WordCombo, art.WordNewRecord,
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
        foreach (var s in art.All) (art.LaterPictures.Contains(s) ? later : coarse.Contains(s) ? coarseInOrder : first).Add(s);
        return new[]
        {
            new ArtGroup { Sprites = first, Fonts = Array.FindAll(GlyphArt.Fonts, f => f.Size <= GlyphArt.SmallSize), White = true },
            // The travel scene, the collection and the large text are painted for a phone's full
            // height: in a window a thousand pixels tall the finest of them (the postcards on the
            // game-over card) shows at 1.6 of its pixels per pixel, the rest at two and more.
            new ArtGroup { Sprites = later, Fonts = Array.FindAll(GlyphArt.Fonts, f => f.Size > GlyphArt.SmallSize), Later = true, LeastTexelsPerPixel = 1.6f },
            new ArtGroup { Sprites = coarseInOrder, LeastTexelsPerPixel = CoarseTexelsPerPixel },
        };
    }
}

/// <summary>What start-up did with the art, for the log and the tests.</summary>
public sealed class ArtLoadReport
{
    public int PagesFromCache, PagesPainted, PicturesPainted;
    /// <summary>Temporary files of painting cut short (a killed game) removed at start.</summary>
    public int StaleTempsRemoved;
    /// <summary>Cache files that were not trusted, with the reason.</summary>
    public readonly List<string> Rejected = new();
    public double ReadMs, PaintMs;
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
    public readonly ArtLoadReport Report = new();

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
            leastOfGroup = Array.ConvertAll(groups, g => g.LeastTexelsPerPixel);
            laterGroup = Array.ConvertAll(groups, g => g.Later);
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
        if (folder != null) Report.StaleTempsRemoved = ArtCache.RemoveStaleTemps(Path.GetDirectoryName(folder)!);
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
        Report.ReadMs = clock.Elapsed.TotalMilliseconds;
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
        if (Report.StaleTempsRemoved > 0)
            Info($"art: removed {Report.StaleTempsRemoved} temporary file(s) of painting cut short before it was cached");
        foreach (var p in problems)
        {
            Report.Rejected.Add(p);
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
            var mine = cached.FindAll(c => c.Group == g);
            mine.Sort((a, b) => a.Sub.CompareTo(b.Sub));
            handled.UnionWith(mine);
            int first = nextPage;
            if (Sound(group, mine, out string? why))
            {
                Adopt(group, mine, first, fonts, ref white);
                foreach (var c in mine)
                {
                    var page = c.Page;
                    page.Index = first + c.Sub;
                    if (Deferred(g))
                    {
                        var cachedPage = c;
                        var pageGroup = group;
                        slots.Add(a => ReadLater(a, key, pageGroup, cachedPage));
                        continue;
                    }
                    slots.Add(a => a.SetPage(page));
                    if (page.FirstLevel > 0)
                    {
                        var cachedPage = c;
                        slots.Add(a => a.SetReread(page.Index, level => ReadAgain(key, cachedPage, level)));
                    }
                }
                Report.PagesFromCache += mine.Count;
                nextPage += mine.Count;
            }
            else
            {
                if (why != null)
                {
                    Report.Rejected.Add($"group {g}: {why}");
                    Info($"art: the cached pages of group {g} do not fit this build ({why}); painting them again");
                }
                foreach (var c in mine) c.Page.Release();
                nextPage += Paint(key, g, group, first, fonts, ref white, slots);
            }
            pagesOf[g] = nextPage - first;
        }
        foreach (var c in cached)
            if (!handled.Contains(c)) c.Page.Release(); // read, but belongs to no group any more

        var atlas = new TextureAtlas(nextPage, white, fonts.ToArray());
        foreach (var s in slots) s(atlas);
        for (int g = 0, at = 0; g < groups.Count; at += pagesOf[g], g++)
            for (int i = 0; i < pagesOf[g]; i++) atlas.LeastTexelsPerPixel[at + i] = groups[g].LeastTexelsPerPixel;
        if (Report.PagesPainted == 0)
            Info($"art: {Report.PagesFromCache} atlas pages from the cache in {Report.ReadMs:F0} ms");
        return atlas;
    }

    // ------------------------------------------------------------------ from the cache

    /// <summary>
    /// A cached page read again with its levels from <paramref name="level"/> on, if the file still
    /// holds the same pictures in the same places; else null (and the levels read first are drawn).
    /// </summary>
    AtlasPage? ReadAgain(string key, ArtCache.CachedPage was, int level, bool deferred = false)
    {
        var again = ArtCache.Read(was.File, key, out string? why, (_, _, _) => level);
        if (again != null && again.Group == was.Group && again.Sub == was.Sub && SamePlaces(again.Entries, was.Entries))
        {
            if (!deferred) Info($"art: {Path.GetFileName(was.File)} read again with its mip levels from {level} for this window");
            return again.Page;
        }
        again?.Page.Release();
        Info($"art: {Path.GetFileName(was.File)} could not be read again ({why ?? "it changed"}); " + (deferred ? "painting it again" : "its coarser mip levels are drawn"));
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
        int index = was.Page.Index;
        int levels = was.Page.Levels;
        was.Page.Release();
        Task<AtlasPage>? task = null;
        var gate = new object();
        Task<AtlasPage> Started()
        {
            lock (gate)
                return task ??= Task.Run(() =>
                {
                    int level = atlas.FinestLevelNeeded(index, atlas.TallestArea > 0 ? atlas.TallestArea : likelyTallestArea, levels);
                    var page = ReadAgain(key, was, level, deferred: true) ?? PaintAgain(group, was, level);
                    page.Index = index;
                    return page;
                });
        }
        atlas.SetPending(index, _ => Started().IsCompleted, _ => Started().GetAwaiter().GetResult());
    }

    /// <summary>A cached page painted afresh, its pictures where the file had them, with its levels from <paramref name="level"/> on.</summary>
    AtlasPage PaintAgain(ArtGroup group, ArtCache.CachedPage was, int level)
    {
        var byName = new Dictionary<string, Sprite>(group.Sprites.Count);
        foreach (var s in group.Sprites) byName[s.Name] = s;
        var layouts = Array.ConvertAll(group.Fonts, GlyphArt.Measure);
        var page = new AtlasPage(-1, was.Page.Width, was.Page.Height);
        Parallel.ForEach(was.Entries, e =>
        {
            if (e.Kind == EntryKind.Sprite) e.Sprite = byName[e.Name];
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
            if (a[i].Name != b[i].Name || a[i].X != b[i].X || a[i].Y != b[i].Y || a[i].Width != b[i].Width || a[i].Height != b[i].Height) return false;
        return true;
    }

    /// <summary>Whether the cached pages hold exactly this group's pictures, at their sizes, and its fonts.</summary>
    static bool Sound(ArtGroup group, List<ArtCache.CachedPage> pages, out string? why)
    {
        why = null;
        if (pages.Count == 0) return false;
        int subCount = pages[0].SubCount;
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].Sub != i || pages[i].SubCount != subCount) { why = "pages are missing"; return false; }
        if (pages.Count != subCount) { why = "pages are missing"; return false; }

        var sprites = new Dictionary<string, AtlasEntry>();
        int whites = 0, glyphs = 0, spriteEntries = 0;
        foreach (var p in pages)
            foreach (var e in p.Entries)
            {
                if (e.Kind == EntryKind.Sprite) { sprites[e.Name] = e; spriteEntries++; }
                else if (e.Kind == EntryKind.White)
                {
                    whites++;
                    if (e.Width != WhiteSize || e.Height != WhiteSize || e.Pad != GlyphPad) { why = "the white block differs"; return false; }
                }
                else glyphs++;
            }
        if (sprites.Count != group.Sprites.Count || spriteEntries != sprites.Count) { why = "other pictures"; return false; }
        foreach (var s in group.Sprites)
        {
            if (!sprites.TryGetValue(s.Name, out var e) || e.Width != s.Width || e.Height != s.Height || e.Tileable != s.Tileable || e.Pad != SpritePad)
            {
                why = $"picture {s.Name} differs";
                return false;
            }
        }
        if ((whites == 1) != group.White) { why = "no white block"; return false; }

        var tables = pages[0].Fonts;
        if (tables.Count != group.Fonts.Length) { why = "other fonts"; return false; }
        int expectGlyphs = 0;
        for (int i = 0; i < tables.Count; i++)
        {
            var a = tables[i].Recipe;
            var b = group.Fonts[i];
            if (a.Weight != b.Weight || a.Size != b.Size || !a.Outlines.AsSpan().SequenceEqual(b.Outlines)) { why = "other fonts"; return false; }
            foreach (bool has in tables[i].HasImage) if (has) expectGlyphs += 1 + a.Outlines.Length;
        }
        if (glyphs != expectGlyphs) { why = "glyphs are missing"; return false; }

        // Each glyph picture belongs to a glyph of its font that has pictures, and is there once:
        // then every picture the tables call for is there.
        var seen = new bool[tables.Count][];
        for (int i = 0; i < tables.Count; i++) seen[i] = new bool[tables[i].Dx.Length];
        foreach (var p in pages)
            foreach (var e in p.Entries)
            {
                if (e.Kind != EntryKind.Glyph) continue;
                if ((uint)e.Font >= (uint)tables.Count) { why = $"a glyph of font {e.Font}"; return false; }
                var t = tables[e.Font];
                int variants = 1 + t.Recipe.Outlines.Length;
                if ((uint)e.Glyph >= (uint)t.Codepoints.Length || (uint)e.Variant >= (uint)variants || !t.HasImage[e.Glyph] || e.Pad != GlyphPad)
                {
                    why = $"glyph {e.Glyph}:{e.Variant} is not in its font";
                    return false;
                }
                int at = e.Glyph * variants + e.Variant;
                if (seen[e.Font][at]) { why = $"glyph {e.Glyph}:{e.Variant} is there twice"; return false; }
                seen[e.Font][at] = true;
            }
        return true;
    }

    /// <summary>Takes the places of the group's sprites, glyphs and white block from the cached pages.</summary>
    static void Adopt(ArtGroup group, List<ArtCache.CachedPage> pages, int first, List<GlyphFont> fonts, ref AtlasSpot white)
    {
        var byName = new Dictionary<string, Sprite>(group.Sprites.Count);
        foreach (var s in group.Sprites) byName[s.Name] = s;
        var tables = pages[0].Fonts;
        var images = new GlyphImage[tables.Count][];
        for (int i = 0; i < tables.Count; i++) images[i] = new GlyphImage[tables[i].Dx.Length];
        foreach (var p in pages)
        {
            foreach (var e in p.Entries)
            {
                var spot = new AtlasSpot(first + p.Sub, e.X, e.Y, e.Width, e.Height);
                switch (e.Kind)
                {
                    case EntryKind.Sprite: byName[e.Name].AtlasSpot = spot; break;
                    case EntryKind.White: white = Inner(spot); break;
                    case EntryKind.Glyph:
                        {
                            var t = tables[e.Font];
                            int at = e.Glyph * (1 + t.Recipe.Outlines.Length) + e.Variant;
                            images[e.Font][at] = new GlyphImage(spot, t.Dx[at], t.Dy[at]);
                            break;
                        }
                }
            }
        }
        for (int i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            fonts.Add(new GlyphFont(t.Recipe.Weight, t.Recipe.Size, t.Recipe.Outlines, t.Codepoints, t.Advances, images[i], t.HasImage));
        }
    }

    /// <summary>The middle of the white block, well clear of its edge.</summary>
    static AtlasSpot Inner(AtlasSpot s) => new(s.Page, s.X + 2, s.Y + 2, s.Width - 4, s.Height - 4);

    // ------------------------------------------------------------------ painting

    /// <summary>Packs and paints a group's pages (at once, or on a worker for a later group); returns how many pages it takes.</summary>
    int Paint(string key, int g, ArtGroup group, int first, List<GlyphFont> fonts, ref AtlasSpot white, List<Action<TextureAtlas>> slots)
    {
        var entries = new List<AtlasEntry>();
        foreach (var s in group.Sprites)
            entries.Add(new AtlasEntry { Kind = EntryKind.Sprite, Name = s.Name, Width = s.Width, Height = s.Height, Pad = SpritePad, Tileable = s.Tileable, Sprite = s });
        AtlasEntry? whiteEntry = null;
        if (group.White)
        {
            whiteEntry = new AtlasEntry { Kind = EntryKind.White, Name = "(white)", Width = WhiteSize, Height = WhiteSize, Pad = GlyphPad };
            entries.Add(whiteEntry);
        }
        var layouts = new GlyphArt.Layout[group.Fonts.Length];
        var tables = new List<ArtCache.FontTable>();
        for (int f = 0; f < group.Fonts.Length; f++)
        {
            var layout = layouts[f] = GlyphArt.Measure(group.Fonts[f]);
            int variants = layout.Grow.Length;
            var dx = new short[layout.Pictures.Length];
            var dy = new short[layout.Pictures.Length];
            for (int i = 0; i < layout.Pictures.Length; i++)
            {
                var pic = layout.Pictures[i];
                dx[i] = pic.Dx;
                dy[i] = pic.Dy;
                if (pic.Width == 0) continue;
                entries.Add(new AtlasEntry
                {
                    Kind = EntryKind.Glyph, Name = $"{layout.Recipe.Weight}{layout.Recipe.Size}:{layout.Codepoints[pic.Glyph]:X4}:{pic.Variant}",
                    Width = pic.Width, Height = pic.Height, Pad = GlyphPad, Font = f, Glyph = pic.Glyph, Variant = pic.Variant,
                });
            }
            tables.Add(new ArtCache.FontTable { Recipe = layout.Recipe, Codepoints = layout.Codepoints, Advances = layout.Advances, HasImage = layout.HasImage, Dx = dx, Dy = dy });
        }

        var pages = ArtAtlas.Pack(entries);

        // Places are known now; the pixels may follow later.
        foreach (var e in entries)
        {
            var spot = new AtlasSpot(first + e.Sub, e.X, e.Y, e.Width, e.Height);
            if (e.Kind == EntryKind.Sprite) e.Sprite!.AtlasSpot = spot;
        }
        if (whiteEntry != null) white = Inner(new AtlasSpot(first + whiteEntry.Sub, whiteEntry.X, whiteEntry.Y, whiteEntry.Width, whiteEntry.Height));
        for (int f = 0; f < layouts.Length; f++)
        {
            var t = tables[f];
            var images = new GlyphImage[t.Dx.Length];
            foreach (var e in entries)
            {
                if (e.Kind != EntryKind.Glyph || e.Font != f) continue;
                int at = e.Glyph * (1 + t.Recipe.Outlines.Length) + e.Variant;
                images[at] = new GlyphImage(new AtlasSpot(first + e.Sub, e.X, e.Y, e.Width, e.Height), t.Dx[at], t.Dy[at]);
            }
            fonts.Add(new GlyphFont(t.Recipe.Weight, t.Recipe.Size, t.Recipe.Outlines, t.Codepoints, t.Advances, images, t.HasImage));
        }

        var made = new AtlasPage[pages.Count];
        void PaintAll()
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < pages.Count; i++)
            {
                var layout = pages[i];
                var page = new AtlasPage(first + i, layout.Width, layout.Height);
                // Big pictures first, so that the workers finish together.
                var order = new List<AtlasEntry>(layout.Entries);
                order.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
                Parallel.ForEach(order, (e, loop) =>
                {
                    if (group.Later && Volatile.Read(ref abandoned)) { loop.Stop(); return; }
                    ArtAtlas.Put(page, e, PixelsOf(e, layouts));
                });
                if (group.Later && Volatile.Read(ref abandoned))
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
            foreach (var p in pages) pictures += p.Entries.Count;
            lock (gate)
            {
                Report.PagesPainted += pages.Count;
                Report.PicturesPainted += pictures;
                Report.PaintMs += clock.Elapsed.TotalMilliseconds;
            }
            Info($"art: painted {pictures} pictures on {pages.Count} atlas page(s) in {clock.Elapsed.TotalMilliseconds:F0} ms");
            StartupTimeline.Mark($"art group {g} painted");
            SaveAll(key, g, pages, made, tables);
        }

        if (!group.Later)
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

    static byte[] PixelsOf(AtlasEntry e, GlyphArt.Layout[] layouts) => e.Kind switch
    {
        EntryKind.Sprite => e.Sprite!.Rasterize(),
        EntryKind.White => WhitePixels,
        _ => GlyphArt.Paint(layouts[e.Font], e.Glyph, e.Variant),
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
                    ArtCache.Write(ArtCache.PageFile(folder, g, i), key, g, i, made.Length, made[i], layouts[i].Entries,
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
