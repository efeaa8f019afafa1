using System.Text.Json;
using System.Text.Json.Serialization;
using Octoblock.Artwork;
using Octoblock.Platform;
using Octoblock.SceneLayout;
using Octoblock.Services;

namespace Octoblock.Host;

/// <summary>
/// Takes the screen tour: launches each chapter on a data folder of its own under a root folder,
/// feeds the frames, and at every sight runs the layout check (and whatever else the host wants
/// to do there, such as a screenshot). The same walk runs headless and in the window, and both
/// run each chapter on a virtual wall clock that moves 1/60 s a frame, so that what the wall clock
/// shows (the revive offer's countdown ring) is the same on every run.
/// </summary>
public sealed class TourRunner
{
    public readonly string Root;
    public readonly int Seed;
    public readonly ScreenTour Tour = new();
    /// <summary>Everything wrong that was found: the layout at each sight and the walk's own findings.</summary>
    public readonly List<string> Findings = new();
    /// <summary>The wall clock of the current chapter: it starts afresh at each launch and moves only with the frames.</summary>
    public VirtualWallClock Clock { get; private set; } = new(HeadlessHost.VirtualStart);
    int chapters;
    Art? art;

    public TourRunner(string root, int seed = 5)
    {
        this.Root = root;
        this.Seed = seed;
    }

    /// <summary>A fresh data folder holding the chapter's store, and the configuration to launch on it.</summary>
    public AppConfig Prepare(string chapter, StorePreset store, int width, int height)
    {
        var dir = Path.Combine(Root, $"{++chapters:00}-{Slug(chapter)}");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        store.WriteTo(dir);
        // The local ad stand-in fills every request, so that the cards can be seen every time.
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName),
            JsonSerializer.Serialize(new TourAdSettings(1.0, 1.0, 1.0), TourJson.Default.TourAdSettings));
        Clock = new VirtualWallClock(HeadlessHost.VirtualStart);
        return new AppConfig
        {
            DataDir = dir,
            Seed = Seed,
            WallClock = Clock,
            ScreenWidth = width,
            ScreenHeight = height,
            Mute = true,
            OpenShareViewer = false,
            Reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
            Art = art,
        };
    }

    /// <summary>Keeps the pictures of the first launch for the launches after it.</summary>
    public void Launched(GameApp app)
    {
        art ??= app.Scene.Art;
        Tour.App = app;
    }

    /// <summary>One frame of the tour in a host that has no clock of its own: the wall clock moves with it.</summary>
    public void Step(GameApp app)
    {
        Clock.Advance(HeadlessHost.FrameTime);
        app.Tick(HeadlessHost.FrameTime);
    }

    /// <summary>At a sight: the layout check.</summary>
    public void Look(string where) => Findings.AddRange(new LayoutCheck((Tour.App.Watching?.App ?? Tour.App).Scene).Check(where));

    // What the looks in passing found already: a fault of a moving part shows over many frames
    // and is said once, at its first frame (its rectangles left out of the comparison).
    readonly HashSet<string> watched = new();

    /// <summary>In passing, while parts move: the layout check, each fault said once.</summary>
    public void Watch(string where)
    {
        foreach (var f in new LayoutCheck((Tour.App.Watching?.App ?? Tour.App).Scene).Check(where, atRest: false))
        {
            int cut = f.IndexOf(" (", where.Length + 2, StringComparison.Ordinal);
            if (watched.Add(cut < 0 ? f : f[..cut])) Findings.Add(f);
        }
    }

    /// <summary>After the walk: the walk's own findings join the layout's.</summary>
    public void Finish() => Findings.AddRange(Tour.Findings);

    /// <summary>
    /// The whole tour without a window at a screen size, as fast as the machine allows;
    /// <paramref name="atStop"/> runs at each sight after the layout check.
    /// </summary>
    public static TourRunner Headless(string root, int width, int height, Action<string, GameApp>? atStop = null, int seed = 5)
    {
        var run = new TourRunner(root, seed);
        HeadlessHost? host = null;
        try
        {
            foreach (var op in run.Tour.Walk())
            {
                switch (op.Kind)
                {
                    case ScreenTour.OpKind.Launch:
                        host?.Quit();
                        host = new HeadlessHost(run.Prepare(op.Name, op.Store!, width, height));
                        run.Launched(host.App);
                        break;
                    case ScreenTour.OpKind.Frame:
                        host!.Step();
                        break;
                    case ScreenTour.OpKind.Stop:
                        run.Look(op.Name);
                        atStop?.Invoke(op.Name, host!.App);
                        break;
                    case ScreenTour.OpKind.Watch:
                        run.Watch(op.Name);
                        break;
                }
            }
        }
        finally
        {
            host?.Quit();
        }
        run.Finish();
        return run;
    }

    /// <summary>Writes what was found to layout.txt in the folder; returns one line that says how it went.</summary>
    public static string Report(string folder, TourRunner run)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "layout.txt");
        var lines = new List<string> { $"{run.Tour.Stops.Count} sights, {run.Findings.Count} findings" };
        lines.AddRange(run.Findings);
        File.WriteAllLines(path, lines);
        return $"tour: {run.Tour.Stops.Count} sights, {run.Findings.Count} findings; see {path}";
    }

    public static string Slug(string s)
    {
        var chars = new List<char>();
        foreach (char c in s.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c)) chars.Add(c);
            else if (chars.Count > 0 && chars[^1] != '-') chars.Add('-');
        }
        return new string(chars.ToArray()).Trim('-');
    }
}

/// <summary>The ad stand-in's settings each tour chapter starts with (keys as in settings.json).</summary>
internal sealed record TourAdSettings(double InterstitialFillRate, double RewardedFillRate, double AdLoadSeconds);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(TourAdSettings))]
internal sealed partial class TourJson : JsonSerializerContext;
