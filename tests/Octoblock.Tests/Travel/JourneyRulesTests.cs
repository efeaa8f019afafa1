using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The rules of walking, on the plain journey with a store in memory: no game, no scene.</summary>
public class JourneyRulesTests
{
    readonly KeyValueStore store = KeyValueStore.InMemory();
    readonly DebugLog log = new(null, echo: false);

    /// <summary>A journey as the game starts it from a store holding <paramref name="step"/> and <paramref name="remaining"/> metres (0: none stored).</summary>
    JourneyProgress Start(int step, int remaining)
    {
        store.SetInt(StoreKeys.CurTargetState, step);
        store.SetInt(StoreKeys.CurTargetScore, remaining);
        var journey = new JourneyProgress(store, log);
        journey.ValidateStoredJourney();
        journey.Reload();
        return journey;
    }

    [Theory]
    // step, metres left, points: reached, leg finished, found, step after, metres to walk after, metres stored after
    [InlineData(0, 200, 50, false, false, false, 0, 150, 150)]      // short of the target
    [InlineData(0, 50, 80, true, false, true, 1, 400, 0)]           // across it: the 30 beyond are not carried over
    [InlineData(2, 0, 700, true, false, true, 3, 900, 0)]           // exactly on a fresh target
    [InlineData(5, 1, 1, true, false, true, 6, 3600, 0)]            // exactly on, the last metre
    [InlineData(3, 100, 150, true, true, false, 4, 1000, 1000)]     // across Home's end: the flight to America
    [InlineData(9, 0, 8500, true, true, false, 10, 1700, 1700)]     // exactly on America's end: the flight to Mexico
    [InlineData(14, 100, 250, true, false, true, 15, 0, 0)]         // the last target
    public void Points_walk_to_targets_and_on(int step, int remaining, int points, bool reached, bool leg, bool found, int stepAfter, int leftAfter, int storedAfter)
    {
        var journey = Start(step, remaining);
        var walk = journey.Walk(points);

        Assert.True(walk.Walked);
        Assert.Equal(step, walk.Step);
        Assert.Equal((reached, leg, found), (walk.TargetReached, walk.LegFinished, walk.ItemCollected));
        Assert.Equal(reached && !leg, walk.ItemShown);
        Assert.Equal(stepAfter, journey.Step);
        Assert.Equal(stepAfter, store.GetInt(StoreKeys.CurTargetState));
        Assert.Equal(leftAfter, journey.CurTargetScore);
        Assert.Equal(storedAfter, store.GetInt(StoreKeys.CurTargetScore));
        Assert.False(journey.CanCollect);
        Assert.False(journey.CollectStarted);
    }

    [Fact]
    public void The_metres_left_as_the_walk_reached_them_are_told()
    {
        // Past the target below zero; exactly on it the distance reads as the whole target again.
        Assert.Equal(-30, Start(0, 50).Walk(80).Left);
        Assert.Equal(700, Start(2, 700).Walk(700).Left);
        Assert.Equal(150, Start(0, 200).Walk(50).Left);
    }

    [Fact]
    public void A_finished_journey_takes_no_points()
    {
        var journey = Start(14, 100);
        Assert.True(journey.Walk(100).ItemCollected);

        var walk = journey.Walk(500);

        Assert.False(walk.Walked);
        Assert.False(walk.TargetReached);
        Assert.Equal(15, store.GetInt(StoreKeys.CurTargetState));
        Assert.Equal(0, store.GetInt(StoreKeys.CurTargetScore));
    }

    [Theory]
    // stored step, stored metres left, points: step walked on, walked, metres stored after
    [InlineData(20, 0, 50, 15, false, 0)]        // beyond the end: a finished journey
    [InlineData(-3, 0, 50, 0, true, 150)]        // before the start: Home's first target
    [InlineData(1, 99999, 50, 1, true, 350)]     // more metres left than the target has: the target afresh
    [InlineData(1, -40, 50, 1, true, 350)]       // negative metres left: the target afresh
    public void A_stored_journey_out_of_range_walks_from_within_it(int step, int remaining, int points, int walkedOn, bool walked, int storedAfter)
    {
        var journey = Start(step, remaining);
        var walk = journey.Walk(points);

        Assert.Equal(walked, walk.Walked);
        Assert.Equal(walkedOn, journey.Step);
        Assert.Equal(walkedOn, store.GetInt(StoreKeys.CurTargetState));
        Assert.Equal(storedAfter, store.GetInt(StoreKeys.CurTargetScore));
    }
}
