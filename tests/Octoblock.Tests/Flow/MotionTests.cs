/*
 * Checks the reduced-motion setting from its source to its effects. The first test covers how the
 * stored choice, the desktop's wish and the toggle decide the value; the next three run a scene
 * with full and with less motion and compare what moves. The last plays one seeded autoplay run
 * each way and demands the same summary and the same timed events. Most of these comparisons rest
 * on StoreKeys.ReduceMotion, written to the store before launch as 1 for less motion and 0 for
 * full. Timing and score must match between the two, while shakes, spins and slide lengths may
 * differ.
 */
using System.Text.Json;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Travel;

namespace Octoblock.Tests.Flow;

/// <summary>
/// Less motion: the settings toggle, the desktop's wish, the effects it calms, and the proof that the
/// game itself runs the same either way.
/// </summary>
public class MotionTests
{
    /// <summary>Whether the toggle shows its full-motion icon; exactly one of its two icons shows.</summary>
    static bool OnIconShown(FlowGame g)
    {
        var toggle = g.Scene.MotionToggle.Obj;
        // Child 0 is the full-motion icon and child 1 the other. When the two flags are equal, the
        // first tells which fault to report: both showing or neither.
        bool on = toggle.GetChild(0).ActiveSelf, off = toggle.GetChild(1).ActiveSelf;
        Assert.True(on != off, $"the motion toggle shows {(on ? "both" : "neither")} of its icons");
        return on;
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]   // the desktop asks for fewer animations
    [InlineData(0, true, false)]     // the player's choice wins over the desktop's
    [InlineData(1, false, true)]
    public void The_motion_toggle_keeps_the_players_choice_and_the_desktop_decides_until_then(int? stored, bool desktopWish, bool reduced)
    {
        using var g = new FlowGame();
        var store = StorePreset.PastGuide();
        // With null the key is left out of the store, which is the state in which the desktop's
        // wish decides.
        if (stored is int v) store.Int(StoreKeys.ReduceMotion, v);
        g.WriteStore(store);
        g.Launch();
        // The desktop's answer may come after start-up.
        g.Engine.App.PrefersReducedMotion = desktopWish;
        // One frame lets the game take up a wish that was set after the launch.
        g.Step();
        Assert.Equal(reduced, g.Scene.MotionSettings.ReduceMotion);
        Assert.Equal(!reduced, OnIconShown(g));

        g.Play();
        g.Tap(g.Scene.SettingsButton);
        g.Tap(g.Scene.MotionToggle);
        Assert.Equal(!reduced, g.Scene.MotionSettings.ReduceMotion);
        Assert.Equal(reduced, OnIconShown(g));
        // The tap stores the opposite of what was in force. With (null, true, true) the game
        // starts with less motion, so the tap stores 0. The fallback of -1 tells a missing key
        // from a stored 0.
        Assert.Equal(reduced ? 0 : 1, g.Store.GetInt(StoreKeys.ReduceMotion, -1));

        g.Relaunch();
        // The same wish is given again, so the stored choice has to win against it: in that second
        // case 0 keeps full motion although the desktop still asks for less.
        g.Engine.App.PrefersReducedMotion = desktopWish;
        g.Step();
        Assert.Equal(!reduced, g.Scene.MotionSettings.ReduceMotion);
        Assert.Equal(reduced, OnIconShown(g));
    }

    /// <summary>A combo clear of the bottom row, watched frame by frame.</summary>
    static (float shake, float turn, int score, int combo, bool banner) ComboClear(bool reduced)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "........", ".1111111" },
            new (int, int)?[] { (Shapes.SingleTile, 0), (Shapes.SingleTile, 1), (Shapes.SingleTile, 2) }, 30,
            new() { [StoreKeys.ComboCount] = 2, [StoreKeys.ReduceMotion] = reduced ? 1 : 0 });
        g.Launch();
        g.Play();
        var cam = g.Engine.MainCamera!.Obj;
        var rest = cam.LocalPosition;
        // The seven tiles are collected before the move, because clearing the row takes them off
        // the board while they are still spinning.
        var row = new List<SceneObject>();
        for (int x = 1; x < 8; x++) row.Add(g.Bm.BoardBlocks[x, 0]!.Obj);
        g.Place(0, 0, 0);
        float shake = 0, turn = 0;
        bool banner = false;
        // Samples before each step, so the frame right after the placement counts too. The largest
        // shake and turn are kept, since both have died away by the end.
        for (int i = 0; i < 90; i++)
        {
            shake = MathF.Max(shake, (cam.LocalPosition - rest).Length());
            foreach (var t in row)
                if (SceneObject.Exists(t)) turn = MathF.Max(turn, MathF.Abs(t.LocalEulerAngles.Z));
            banner |= g.Gm.ShowEncourage!.GetChild(5).ActiveSelf;
            g.Step();
        }
        // However far the shake went, the camera must end exactly where it began, without drift.
        Assert.Equal(rest, cam.LocalPosition);
        return (shake, turn, g.Gm.Score, g.Bm.ComboCount, banner);
    }

    [Fact]
    public void With_less_motion_a_combo_clear_shows_the_same_but_neither_shakes_the_camera_nor_spins_its_tiles()
    {
        var full = ComboClear(reduced: false);
        var calm = ComboClear(reduced: true);
        // Proves that the full combo really moves; without this, the zeros demanded of the calm
        // one would mean little.
        Assert.True(full.shake > 0.01f && full.turn > 30, $"the full combo did not shake ({full.shake}) or spin ({full.turn})");
        Assert.Equal((0f, 0f), (calm.shake, calm.turn));
        Assert.Equal((full.score, full.combo, full.banner), (calm.score, calm.combo, calm.banner));
        // Needed beside the comparison above, which would also hold if the banner showed in
        // neither run.
        Assert.True(calm.banner, "the combo banner did not show");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_less_motion_the_postcard_shows_upright_and_the_flight_goes_without_its_burst_of_light(bool reduced)
    {
        var calm = new Dictionary<string, int> { [StoreKeys.ReduceMotion] = reduced ? 1 : 0 };
        using (var j = new Journey(4, ints: calm))
        {
            var card = j.Scene.PostcardPopups[0];
            j.Scene.ScenesManager.LoadGameOverScreen();
            j.Host.Step();
            Assert.True(card.ActiveSelf);
            Assert.Equal(1, j.Logged("Finish_postcard"));
            float most = 0;
            for (int i = 0; i < 60; i++)
            {
                // The angle is read unwrapped, so two whole turns give 720 and not 0. With less
                // motion, the card must stay at 0 in every sampled frame.
                most = MathF.Max(most, card.LocalEulerAngles.Z);
                j.Host.Step();
            }
            Assert.Equal(reduced ? 0f : 720f, most);
        }
        using (var j = new Journey(3, ints: calm))
        {
            j.Place(900);
            j.StepSeconds(0.1f);
            Assert.Equal(!reduced, j.Scene.LightNode.ActiveSelf);
            // The flight keeps its times: 3 s of celebration, then the plane.
            j.StepSeconds(2.8f);
            Assert.False(j.Tm.IsPlayingPlane);
            j.StepSeconds(0.2f);
            Assert.True(j.Tm.IsPlayingPlane);
        }
    }

    [Fact]
    public void The_pause_panel_comes_a_short_way_with_less_motion_and_keeps_its_times()
    {
        // Opens and closes the pause panel once and returns where it started, the highest point it
        // reached while closing, and the frames the closing took.
        static (float start, float highest, int framesToClose) Pause(bool reduced)
        {
            using var g = new FlowGame();
            g.WriteStore(StorePreset.PastGuide().Int(StoreKeys.ReduceMotion, reduced ? 1 : 0));
            g.Launch();
            g.Play();
            var panel = g.Scene.PauseScreenObj.GetChild(0).Rect!;
            g.Tap(g.Scene.PauseButton);
            float start = panel.AnchoredPosition.Y;
            g.StepSeconds(0.6f);
            Assert.Equal(0f, panel.AnchoredPosition.Y);
            g.Tap(g.Scene.ResumeButton);
            float highest = 0;
            int frames = 0;
            // The limit of 120 frames stops the wait for a panel that never closes, and that count
            // then fails the 20 to 40 range below.
            while (g.Sm.IsPauseShown && frames < 120)
            {
                highest = MathF.Max(highest, panel.AnchoredPosition.Y);
                g.Step();
                frames++;
            }
            return (start, highest, frames);
        }
        var full = Pause(false);
        var calm = Pause(true);
        // Full motion must travel more than 800 units each way and the calm slide at most
        // ShortSlide, yet both must take the same number of frames.
        Assert.True(full.start > 800 && full.highest > 800, $"the full panel went from {full.start} to {full.highest}");
        Assert.True(calm.start <= Menu.ShortSlide && calm.highest <= Menu.ShortSlide, $"the calm panel went from {calm.start} to {calm.highest}");
        Assert.InRange(full.framesToClose, 20, 40);
        Assert.Equal(full.framesToClose, calm.framesToClose);
    }

    /// <summary>A seeded autoplay run with the desktop's stand-ins, on a store that says how much motion.</summary>
    static (JsonElement summary, string[] events) Autoplay(bool reduced)
    {
        using var dir = new TempDir();
        // Written before the run, since the game reads the setting from this folder.
        new StorePreset().Int(StoreKeys.ReduceMotion, reduced ? 1 : 0).WriteTo(dir.Path);
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "11", "--frames", "36000", "--summary", "--data-dir", dir.Path }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(o!, output));
        // Clone detaches the element from its JsonDocument, so it can be returned on its own. The
        // event lines are read into an array, so they outlive the temporary folder.
        var summary = JsonDocument.Parse(output.ToString()).RootElement.Clone();
        return (summary, File.ReadAllLines(dir.File("analytics.jsonl")));
    }

    [Fact]
    public void A_seeded_autoplay_run_plays_the_same_game_at_the_same_times_with_less_motion()
    {
        var full = Autoplay(reduced: false);
        var calm = Autoplay(reduced: true);
        foreach (var p in full.summary.EnumerateObject())
        {
            // These two measure the machine and the runtime rather than the game, so they may
            // differ between two equal runs.
            if (p.Name is "wallMs" or "allocatedBytesPerFrame") continue;
            Assert.True(p.Value.ToString() == calm.summary.GetProperty(p.Name).ToString(), $"{p.Name}: {p.Value} with full motion, {calm.summary.GetProperty(p.Name)} with less");
        }
        // The run went through combos, game overs, a flight and a postcard.
        Assert.True(full.summary.GetProperty("gamesOver").GetInt32() >= 3);
        Assert.True(full.summary.GetProperty("journeyStep").GetInt32() >= 4);
        Assert.Contains(full.events, e => e.Contains("\"Finish_postcard\"", StringComparison.Ordinal));
        // Every event, with its time, in the same order.
        Assert.Equal(full.events, calm.events);
    }
}
