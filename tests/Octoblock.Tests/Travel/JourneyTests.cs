/*
 * Walks the journey through a headless game and checks its targets, the collecting of items, the
 * distance text and the repair of bad stored values. Most tests start a Journey at a chosen step,
 * with or without metres remaining, call Place with some points and compare TravelManager's state
 * with what the scene shows. Reaching a target changes step and target at once, while the sign,
 * the hero and the item row follow over the next seconds, so tests of those must step time first.
 */
using System.Globalization;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The journey's targets, what reaching one does, and the distance readout.</summary>
public class JourneyTests
{
    /// <summary>
    /// Columns are the step, its distance, the distance of the step after it, and whether a flight
    /// follows. Each row's third value is the next row's second; step 14 leads to 0, the finished
    /// journey.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 400, false)]
    [InlineData(1, 400, 700, false)]
    [InlineData(2, 700, 900, false)]
    [InlineData(3, 900, 1000, true)]
    [InlineData(4, 1000, 2100, false)]
    [InlineData(5, 2100, 3600, false)]
    [InlineData(6, 3600, 5700, false)]
    [InlineData(7, 5700, 8500, false)]
    [InlineData(8, 8500, 8500, false)]
    [InlineData(9, 8500, 1700, true)]
    [InlineData(10, 1700, 3000, false)]
    [InlineData(11, 3000, 5000, false)]
    [InlineData(12, 5000, 7600, false)]
    [InlineData(13, 7600, 10000, false)]
    [InlineData(14, 10000, 0, false)]
    public void Each_target_is_reached_by_exactly_its_distance(int step, int target, int next, bool flight)
    {
        using var j = new Journey(step);
        Assert.Equal(target, j.Tm.CurTargetScore);
        Assert.Equal(TravelManager.FormatDistance(target), j.Scene.TargetText.Content);

        // Placing exactly the distance must count as reaching it: no metre may be left over and
        // none is needed beyond it.
        j.Place(target);

        Assert.Equal(step + 1, j.Tm.Step);
        Assert.Equal(next, j.Tm.CurTargetScore);
        Assert.Equal(TravelManager.FormatDistance(next), j.Scene.TargetText.Content);
        Assert.Equal(flight, j.Tm.IsPlayingBefore);
        // A collect swings in the sign of the step just reached; a flight shows none.
        Assert.Equal(flight ? Array.Empty<int>() : new[] { step }, Journey.Shown(j.Scene.CollectNode, 0, 14));
        // The component that swings the sign runs only for a collected item; on the two flight
        // steps, 3 and 9, it must stay off.
        Assert.Equal(!flight, j.Scene.CollectNode.GetComponent<RotateCollect>()!.Enabled);
    }

    [Fact]
    public void A_finished_journey_ignores_score()
    {
        using var j = new Journey(15);
        j.Place(500);
        Assert.Equal(15, j.Tm.Step);
        // The distance stays at 0 in memory and in the store; subtracting the 500 points would
        // have left it negative.
        Assert.Equal(0, j.Tm.CurTargetScore);
        Assert.Equal(0, j.Stored(StoreKeys.CurTargetScore));
        Assert.Equal("0m", j.Scene.TargetText.Content);
        Assert.Empty(Journey.Shown(j.Scene.CollectNode, 0, 14));
        Assert.False(j.Tm.IsPlayingBefore);
    }

    [Fact]
    public void An_empty_store_starts_at_home_walking_to_200m()
    {
        using var j = new Journey(fresh: true);
        var s = j.Scene;
        Assert.Equal(0, j.Tm.Step);
        Assert.Equal("200m", s.TargetText.Content);
        Assert.Equal(0f, s.TopProgressBar.Value);
        Assert.Equal(new[] { 1 }, Journey.Shown(s.TargetScoreNode, 1, 3));
        Assert.Equal(new[] { 0 }, Journey.Shown(s.MoveBgNode));
        Assert.Equal(new[] { 5 }, Journey.Shown(s.TargetScoreNode, 5, 7));
        Assert.True(s.HeroWalk.Obj.ActiveSelf);
        Assert.False(s.HeroIdle.Obj.ActiveSelf);
        Assert.Equal(0.8f, s.HeroWalk.TimeScale);
    }

    /// <summary>
    /// With 50 m left at step 5, 80 points go 30 beyond the target, yet the next one reads the full
    /// 3600 and not 3570.
    /// </summary>
    [Theory]
    [InlineData(5, 50, 80, 3600, "3.6km")]
    [InlineData(3, 30, 100, 1000, "1km")]
    [InlineData(14, 5, 50, 0, "0m")]
    public void Metres_beyond_a_target_are_not_carried_over(int step, int remaining, int points, int next, string text)
    {
        using var j = new Journey(step, remaining);
        j.Place(points);
        Assert.Equal(step + 1, j.Tm.Step);
        Assert.Equal(next, j.Tm.CurTargetScore);
        Assert.Equal(text, j.Scene.TargetText.Content);
        // Seven seconds outlast the collect animation and also the 6 s of celebration and flight
        // in the step 3 row, so a late deduction of the surplus would show here.
        j.StepSeconds(7);
        Assert.Equal(next, j.Tm.CurTargetScore);
        Assert.Equal(step + 1, j.Tm.Step);
    }

    [Fact]
    public void Reaching_a_target_collects_its_item_after_the_sign_swings_in()
    {
        using var j = new Journey(1, 120);
        var s = j.Scene;
        j.Place(120);
        Assert.Equal(2, j.Tm.Step);
        Assert.Equal("700m", s.TargetText.Content);
        Assert.Equal(0f, s.TopProgressBar.Value);
        Assert.Equal(new[] { 1 }, Journey.Shown(s.CollectNode, 0, 14));
        // The sign starts tilted by 30 degrees and counts as upright only at exactly 0, which is
        // the condition awaited next.
        Assert.Equal(-30f, j.SignAngle);

        j.SecondsUntil(() => j.SignUpright, 6);
        // The hero's change of pose is looked for one frame after the sign comes to rest.
        j.Host.Step();
        Assert.True(s.HeroIdle.Obj.ActiveSelf && !s.HeroWalk.Obj.ActiveSelf, "the hero should stop");
        // 1.9 s and then 2.1 s bracket the 2 s stop.
        j.StepSeconds(1.9f);
        Assert.True(s.HeroIdle.Obj.ActiveSelf, "the stop should last 2 s");

        j.StepSeconds(0.2f);
        Assert.True(s.HeroWalk.Obj.ActiveSelf && !s.HeroIdle.Obj.ActiveSelf);
        Assert.Equal(0.8f, s.HeroWalk.TimeScale);
        Assert.Empty(Journey.Shown(s.CollectNode, 0, 14));
        // Item 0 was found before this test's start and item 1 has just joined it, so both
        // pictures stand in the row, 0.7 apart.
        Assert.Equal(new[] { 0, 1 }, Journey.Shown(s.CollectAnimationNode));
        Assert.Equal(1.22f, s.CollectAnimationNode.GetChild(0).LocalPosition.X);
        Assert.Equal(1.92f, s.CollectAnimationNode.GetChild(1).LocalPosition.X);
    }

    [Theory]
    [InlineData(0, "0m")]
    [InlineData(999, "999m")]
    [InlineData(1000, "1km")]
    [InlineData(1700, "1.7km")]
    [InlineData(1234, "1.23km")]
    [InlineData(10000, "10km")]
    public void Distances_read_in_metres_then_kilometres_whatever_the_culture(int metres, string text)
    {
        var was = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone carries the swapped separators. Under it
        // a culture-sensitive format would write 1234 m as "1,23km" instead of "1.23km".
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(text, TravelManager.FormatDistance(metres));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// Steps are clamped to 0 to 15, and remaining metres outside the step's own distance are
    /// replaced by that full distance. The limit is tight: 8501 is refused at step 9, whose target
    /// is 8500. At step 15 the distance is 0, so a stored 500 is refused too.
    /// </summary>
    [Theory]
    [InlineData(-3, null, 0, 200, "stored journey step -3")]
    [InlineData(99, null, 15, 0, "stored journey step 99")]
    [InlineData(2, -50, 2, 700, "stored remaining distance -50")]
    [InlineData(2, 50000, 2, 700, "stored remaining distance 50000")]
    [InlineData(9, 8501, 9, 8500, "stored remaining distance 8501")]
    [InlineData(15, 500, 15, 0, "stored remaining distance 500")]
    public void A_stored_journey_out_of_range_is_clamped_and_said_once(int step, int? remaining, int clamped, int target, string said)
    {
        using var j = new Journey(step, remaining);
        // Initialising again and opening and closing the bag give the check further chances to
        // repeat its message; the log count below must still be 1.
        j.Tm.InitTravelState();
        j.Scene.ScenesManager.ShowBagUI();
        j.StepSeconds(0.3f);
        j.Scene.ScenesManager.HideBagUI();
        j.Tm.InitTravelState();
        j.Host.Step();

        Assert.Equal(clamped, j.Tm.Step);
        Assert.Equal(target, j.Tm.CurTargetScore);
        Assert.Equal(TravelManager.FormatDistance(target), j.Scene.TargetText.Content);
        Assert.InRange(j.Scene.TopProgressBar.Value, 0f, 1f);
        Assert.Equal(1, j.LogLines(said));
        Assert.DoesNotContain(j.Engine.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));
        // The book must follow the clamped step, not the stored one, or it would reveal too many
        // or too few items.
        Assert.Equal(BookController.CollectedItems(clamped), BookTests.Revealed(j.Book).Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    public void Stored_collect_points_that_no_item_needs_do_not_swallow_the_item(int stored)
    {
        using var j = new Journey(0, 10, ints: new() { [StoreKeys.CurCollectScore] = stored });
        j.Place(10);
        Assert.Equal(1, j.Tm.Step);
        Assert.Equal("400m", j.Scene.TargetText.Content);

        // The sign swings in, the hero celebrates, and the item joins the row behind him.
        j.SecondsUntil(() => j.Scene.HeroIdle.Obj.ActiveSelf, 6);
        j.SecondsUntil(() => j.Scene.HeroWalk.Obj.ActiveSelf, 3);
        Assert.Equal(new[] { 0 }, Journey.Shown(j.Scene.CollectAnimationNode));
        Assert.Equal(1, j.Tm.Step);
        // The stray points are cleared by the collect and do not add up towards a later item.
        Assert.Equal(0, j.Stored(StoreKeys.CurCollectScore));

        // The next target is walked as usual.
        j.Place(400);
        Assert.Equal(2, j.Tm.Step);
        // The message about the stray points is still there only once, even after a second target
        // has been reached.
        Assert.Equal(1, j.LogLines($"stored collect points {stored}"));
    }
}
