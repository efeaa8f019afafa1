using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.SceneLayout;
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
            if (step is int s) store.Int(StoreKeys.CurTargeState, s);
            if (remaining is int r) store.Int(StoreKeys.CurTargetScore, r);
            foreach (var kv in ints ?? new()) store.Int(kv.Key, kv.Value);
            foreach (var kv in strings ?? new()) store.String(kv.Key, kv.Value);
            WriteStore(store);
        }
        services ??= ServiceSet.Recording();
        if (assetsDir == null) Launch(seed: 1, frames: 2, services: services);
        else Launch(new AppConfig { assetsDir = assetsDir, services = services }, frames: 2);
    }

    public TravelMgr tm => scene.travelMgr;
    public BagUI_Ctr book => scene.book;
    public RecordingAnalytics analytics => (RecordingAnalytics)engine.services.analytics;
    public RecordingShareSheet shares => (RecordingShareSheet)engine.services.share;

    public int Stored(string key) => engine.store.GetInt(key);
    public string StoredText(string key) => engine.store.GetString(key);
    public int Logged(string analyticsEvent) => analytics.events.Count(e => e == analyticsEvent);
    public int LogLines(string fragment) => engine.log.recent.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A placement worth <paramref name="points"/> metres, as the score event hands it on.</summary>
    public void Place(int points)
    {
        scene.gameManager.singleScore = points;
        tm.increaseScoreEvent();
    }

    /// <summary>A placement that clears one line (10 points), through the game's own scoring.</summary>
    public void ClearLine() => scene.gameManager.ChangePoints(0, 1);

    /// <summary>Steps until the condition holds (at most <paramref name="max"/> s); the game seconds it took.</summary>
    public float SecondsUntil(Func<bool> condition, float max)
    {
        long from = host.frames;
        Assert.True(host.StepUntil(condition, max), $"not within {max} s");
        return (host.frames - from) * HeadlessHost.FrameTime;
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

    public void WaitForShareCopies() => WaitForShareCopies(host, dir.path);

    public float SignAngle => scene.collectNode.localEulerAngles.Z;
    public bool SignUpright => scene.collectNode.localEulerAngles.Z == 0;

    /// <summary>Which children of an object are active, as their indices.</summary>
    public static int[] Shown(SceneObject parent, int from = 0, int to = int.MaxValue) =>
        Enumerable.Range(from, Math.Min(parent.childCount - 1, to) - from + 1).Where(i => parent.GetChild(i).activeSelf).ToArray();
}
