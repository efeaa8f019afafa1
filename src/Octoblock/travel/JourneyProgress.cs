using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

/// <summary>
/// Where the hero is on the journey, kept in the store: the step (0..15: fifteen distance targets
/// through Home, America and Mexico), the metres still to walk to the step's target, the points the
/// step's item still needs, and whether it can be collected. Plain: no scene objects.
/// </summary>
public sealed class JourneyProgress
{
    public readonly int[] MeetTargetScoreArr = { 200, 400, 700, 900, 1000, 2100, 3600, 5700, 8500, 8500, 1700, 3000, 5000, 7600, 10000 };
    public readonly int[] CollectTargetScoreArr = new int[15];
    public readonly int[] CardStateArr = { 4, 10, 15 };

    public int CurGetScore;
    public int CurTargetScore;
    public int CurCollectScore;
    public bool CanCollect;

    readonly KeyValueStore store;
    readonly DebugLog log;
    bool stepWarned;

    /// <summary>A journey kept in <paramref name="store"/>; what is put right in a damaged store is said in <paramref name="log"/>.</summary>
    public JourneyProgress(KeyValueStore store, DebugLog log)
    {
        this.store = store;
        this.log = log;
    }

    /// <summary>The journey step, 0..15; a stored value outside that range is clamped (and said once).</summary>
    public int Step
    {
        get
        {
            int s = store.GetInt(StoreKeys.CurTargetState);
            if (s >= 0 && s <= 15) return s;
            int c = Math.Clamp(s, 0, 15);
            if (!stepWarned)
            {
                stepWarned = true;
                log.Info($"travel: stored journey step {s} is out of 0..15; using {c}");
            }
            store.SetInt(StoreKeys.CurTargetState, c);
            return c;
        }
    }

    /// <summary>The distance target of a step; a finished journey has none.</summary>
    int TargetOf(int step) => step < 15 ? MeetTargetScoreArr[step] : 0;

    /// <summary>
    /// At start-up: a journey stored out of its range (a damaged or hand-edited store) is put back
    /// into it, and said once. The remaining distance lies between 0 and the step's target; the
    /// collect points still needed between 0 and what the step's item needs.
    /// </summary>
    public void ValidateStoredJourney()
    {
        int step = Step;
        int v = store.GetInt(StoreKeys.CurTargetScore);
        int target = TargetOf(step);
        if (v < 0)
        {
            log.Info($"travel: stored remaining distance {v} is negative; the target starts afresh");
            store.SetInt(StoreKeys.CurTargetScore, 0);
        }
        else if (v > target)
        {
            log.Info($"travel: stored remaining distance {v} is beyond the target of {target}; the target starts afresh");
            store.SetInt(StoreKeys.CurTargetScore, 0);
        }
        int c = store.GetInt(StoreKeys.CurCollectScore);
        int need = step < 15 ? CollectTargetScoreArr[step] : 0;
        if (c < 0 || c > need)
        {
            if (c > need) log.Info($"travel: stored collect points {c} are more than the item needs ({need})");
            store.SetInt(StoreKeys.CurCollectScore, need);
        }
    }
}
