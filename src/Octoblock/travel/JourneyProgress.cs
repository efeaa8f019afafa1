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

    /// <summary>The item's sign has swung in and takes the points until the item is found.</summary>
    public bool CollectStarted;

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

    /// <summary>Takes the journey as kept in the store: the item's flag, the metres left and the item's points.</summary>
    public void Reload()
    {
        CanCollect = store.GetString(StoreKeys.CanCollect) == "true";
        int step = Step;
        int stored = store.GetInt(StoreKeys.CurTargetScore);
        if (stored != 0 && !CanCollect) CurTargetScore = stored;
        else if (stored == 0 && step < 15 && !CanCollect) CurTargetScore = MeetTargetScoreArr[step];
        int storedCollect = store.GetInt(StoreKeys.CurCollectScore);
        if (storedCollect != 0) CurCollectScore = storedCollect;
        else if (step < 15)
        {
            CurCollectScore = CollectTargetScoreArr[step];
            store.SetInt(StoreKeys.CurCollectScore, CurCollectScore);
        }
    }

    /// <summary>
    /// Walks one metre a point. A target reached at the end of a leg (Home, America) sends the hero
    /// on to the next country's first target; any other target shows its item, which takes the
    /// points it needs and is then found: the step advances. Metres beyond a target are not carried
    /// over. A finished journey takes no points. What is kept is written to the store.
    /// </summary>
    public JourneyWalk Walk(int points)
    {
        if (Step >= 15) return default;
        CurGetScore = points;
        CurTargetScore -= points;
        store.SetInt(StoreKeys.CurTargetScore, CurTargetScore);
        Reload();
        int step = Step;
        var walk = new JourneyWalk
        {
            Walked = true,
            Step = step,
            Left = CurTargetScore,
            ItemReady = CanCollect,
            ItemNeeded = CurCollectScore,
        };
        if (store.GetInt(StoreKeys.CurTargetScore) > 0)
        {
            CanCollect = false;
            store.SetString(StoreKeys.CanCollect, "false");
            return walk;
        }
        walk.TargetReached = true;
        if (step == 3 || step == 9)
        {
            store.SetInt(StoreKeys.CurTargetState, step + 1);
            CurTargetScore = MeetTargetScoreArr[step + 1];
            store.SetInt(StoreKeys.CurTargetScore, CurTargetScore);
            walk.LegFinished = true;
            return walk;
        }
        if (!CollectStarted && !CanCollect)
        {
            // The points of the placement that reached the target do not count for the item.
            CurGetScore = 0;
            CollectStarted = true;
            walk.ItemShown = true;
        }
        CurTargetScore = 0;
        store.SetInt(StoreKeys.CurTargetScore, 0);
        int storedCollect = store.GetInt(StoreKeys.CurCollectScore);
        if (storedCollect != 0) CurCollectScore = storedCollect;
        else
        {
            CurCollectScore = CollectTargetScoreArr[step];
            store.SetInt(StoreKeys.CurCollectScore, CurCollectScore);
        }
        CurCollectScore -= CurGetScore;
        store.SetInt(StoreKeys.CurCollectScore, CurCollectScore);
        walk.ItemLeft = CurCollectScore;
        if (CurCollectScore <= 0)
        {
            CurCollectScore = 0;
            store.SetInt(StoreKeys.CurCollectScore, 0);
            CanCollect = false;
            store.SetString(StoreKeys.CanCollect, "false");
            store.SetInt(StoreKeys.CurTargetState, step + 1);
            CollectStarted = false;
            walk.ItemCollected = true;
            Reload();
        }
        return walk;
    }
}

/// <summary>What one score did to the journey (see <see cref="JourneyProgress.Walk"/>).</summary>
public struct JourneyWalk
{
    /// <summary>The points walked; false when the journey was already finished.</summary>
    public bool Walked;

    /// <summary>The step walked on.</summary>
    public int Step;

    /// <summary>The metres left as the walk reached them: below 0 past the target, the full target exactly on it.</summary>
    public int Left;

    /// <summary>The stored journey said the step's item stood ready when the points came.</summary>
    public bool ItemReady;

    /// <summary>The points the step's item needed when the points came.</summary>
    public int ItemNeeded;

    /// <summary>The step's target is reached (or passed).</summary>
    public bool TargetReached;

    /// <summary>The target ended a leg: the hero flies to the next country.</summary>
    public bool LegFinished;

    /// <summary>The item's sign swings in now.</summary>
    public bool ItemShown;

    /// <summary>The points the item still needs after these (0 or less: found).</summary>
    public int ItemLeft;

    /// <summary>The item is found and the step has advanced.</summary>
    public bool ItemCollected;
}
