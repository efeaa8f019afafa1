using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>
/// The whole game, headless, on a fresh data folder whose store starts past the first-game guide
/// (unless <c>fresh</c>), with the given journey keys, and with the recording service fakes.
/// </summary>
public sealed class Journey : HeadlessGame
{
    public Journey(int? step = null, int? remaining = null, bool fresh = false, string? assetsDir = null,
        Dictionary<string, int>? ints = null, Dictionary<string, string>? strings = null, ServiceSet? services = null, TempDir? dir = null)
        : base(dir)
    {
        if (!fresh)
        {
            var store = StorePreset.Regular();
            if (step is int s) store.Int(StoreKeys.CurTargetState, s);
            if (remaining is int r) store.Int(StoreKeys.CurTargetScore, r);
            foreach (var kv in ints ?? new()) store.Int(kv.Key, kv.Value);
            foreach (var kv in strings ?? new()) store.String(kv.Key, kv.Value);
            WriteStore(store);
        }
        services ??= ServiceSet.Recording();
        if (assetsDir == null) Launch(seed: 1, frames: 2, services: services);
        else Launch(new AppConfig { AssetsDir = assetsDir, Services = services }, frames: 2);
    }

    public TravelManager Tm => Scene.TravelManager;
    public BookController Book => Scene.Book;
    public RecordingAnalytics Analytics => (RecordingAnalytics)Engine.Services.Analytics;
    public RecordingShareSheet Shares => (RecordingShareSheet)Engine.Services.Share;

    public int Stored(string key) => Engine.Store.GetInt(key);
    public string StoredText(string key) => Engine.Store.GetString(key);
    public int Logged(string analyticsEvent) => Analytics.Events.Count(e => e == analyticsEvent);
    public int LogLines(string fragment) => Engine.Log.Recent.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A placement worth <paramref name="points"/> metres, as the score event hands it on.</summary>
    public void Place(int points)
    {
        Scene.GameManager.SingleScore = points;
        Tm.IncreaseScoreEvent();
    }

    /// <summary>A placement that clears one line (10 points), through the game's own scoring.</summary>
    public void ClearLine() => Scene.GameManager.ChangePoints(0, 1);

    /// <summary>Steps until the condition holds (at most <paramref name="max"/> s); the game seconds it took.</summary>
    public float SecondsUntil(Func<bool> condition, float max)
    {
        long from = Host.Frames;
        Assert.True(Host.StepUntil(condition, max), $"not within {max} s");
        return (Host.Frames - from) * HeadlessHost.FrameTime;
    }

    public static readonly string[] ShareImages = { "ShareHome.png", "ShareAmerica.png", "ShareMexico.png" };

    /// <summary>
    /// Runs frames until the start-up copies of the share images are in the data folder. The copies
    /// read the packaged files on the thread pool, so this waits for them with a bound of real time
    /// (generous, for a busy machine), not for a number of frames.
    /// </summary>
    public static void WaitForShareCopies(HeadlessHost host, string dataDir)
    {
        bool Copied() => ShareImages.All(n => File.Exists(Path.Combine(dataDir, n)));
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (!Copied() && bound.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            if (!Copied()) Thread.Sleep(1);
        }
        Assert.True(Copied(), "the share images were never copied to the data folder");
    }

    public void WaitForShareCopies() => WaitForShareCopies(Host, Dir.Path);

    public float SignAngle => Scene.CollectNode.LocalEulerAngles.Z;
    public bool SignUpright => Scene.CollectNode.LocalEulerAngles.Z == 0;

    /// <summary>Which children of an object are active, as their indices.</summary>
    public static int[] Shown(SceneObject parent, int from = 0, int to = int.MaxValue) =>
        Enumerable.Range(from, Math.Min(parent.ChildCount - 1, to) - from + 1).Where(i => parent.GetChild(i).ActiveSelf).ToArray();
}
