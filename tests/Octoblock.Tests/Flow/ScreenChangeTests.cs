/*
 * Drives the buttons that change screens and checks what the player sees during the fade and where
 * the game ends up. Reach brings a game to the starting screen of a Way, and GroupOf gives the UI
 * group whose alpha shows whether a screen is visible. The main theory then steps frame by frame,
 * timing the swap behind the panel and the end of the fade. The other tests cover a second finger
 * on the screen, a restart from the game to itself, and the travel day text.
 */
using Octoblock.Flow;
using Octoblock.Platform;

namespace Octoblock.Tests.Flow;

public class ScreenChangeTests
{
    /// <summary>
    /// A restart from the pause screen is not among these: it leads from the game to itself, and
    /// has its own test below.
    /// </summary>
    public enum Way { Play, Travel, BackFromTravel, HomeFromPause, HomeFromGameOver, RestartFromGameOver }

    /// <summary>A game at the screen the way starts from, and the button that takes it.</summary>
    static (FlowGame g, Button button, Scene from, Scene to) Reach(Way way)
    {
        FlowGame g;
        if (way is Way.HomeFromGameOver or Way.RestartFromGameOver)
        {
            // The game-over screen is reached by really losing: a saved game one move from its
            // end, that move, then the revive offer declined. Each wait has a limit, so a screen
            // that does not come fails here and not later in the test.
            g = new FlowGame();
            g.WriteLosingGame(clearing: false);
            g.Launch();
            g.Play();
            g.PlayLosingMove();
            Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f));
            g.Tap(g.Scene.ReviveDecline);
            Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 4f));
            g.Settle();
            return way == Way.HomeFromGameOver
                ? (g, g.Scene.HomeButton, Scene.GameOverScreen, Scene.Menu)
                : (g, g.Scene.RestartButton, Scene.GameOverScreen, Scene.Game);
        }
        g = FlowGame.PastGuide();
        switch (way)
        {
            case Way.Play: return (g, g.Scene.PlayButton, Scene.Menu, Scene.Game);
            case Way.Travel: return (g, g.Scene.TravelButton, Scene.Menu, Scene.Travel);
            case Way.BackFromTravel:
                g.Tap(g.Scene.TravelButton);
                g.Settle();
                return (g, g.Scene.TravelBack, Scene.Travel, Scene.Menu);
            // HomeFromPause. Pausing is no scene of its own, so the change still starts from
            // Scene.Game with the game's group fully shown.
            default:
                g.Play();
                g.Tap(g.Scene.PauseButton);
                g.StepSeconds(0.6f);
                return (g, g.Scene.PauseHomeButton, Scene.Game, Scene.Menu);
        }
    }

    /// <summary>
    /// The last arm stands for the game-over screen; a scene added later would fall into it unless
    /// it gets an arm here.
    /// </summary>
    static UIGroup GroupOf(FlowGame g, Scene s) => s switch
    {
        Scene.Menu => g.Scene.MenuGroup,
        Scene.Travel => g.Scene.TravelGroup,
        Scene.Game => g.Scene.GameGroup,
        _ => g.Scene.GameOverGroup,
    };

    [Theory]
    [InlineData(Way.Play)]
    [InlineData(Way.Travel)]
    [InlineData(Way.BackFromTravel)]
    [InlineData(Way.HomeFromPause)]
    [InlineData(Way.HomeFromGameOver)]
    [InlineData(Way.RestartFromGameOver)]
    public void Every_change_of_screen_swaps_behind_the_opaque_panel_and_refuses_navigation_meanwhile(Way way)
    {
        var (g, button, from, to) = Reach(way);
        // Reach hands over a running game, and this second name for it is what disposes it when
        // the test ends.
        using var _ = g;
        var panel = g.Scene.TransitionPanel;
        var image = panel.GetComponent<Image>()!;
        var fromGroup = GroupOf(g, from);
        var toGroup = GroupOf(g, to);
        Assert.Equal(1f, fromGroup.Alpha);
        Assert.False(panel.Obj.ActiveSelf);

        // Times count from the start of the frame in which the button is let go.
        var p = g.Host.ScreenPointOf(button.Obj);
        g.Host.PointerDown(p);
        g.Step();
        g.Host.PointerUp(p);
        double t0 = g.Engine.Clock.UnscaledTime;
        g.Step();
        Assert.True(g.Sm.Transition);
        Assert.True(panel.Obj.ActiveSelf);
        // The current scene already names the target in the first frame, while the old screen is
        // still the one drawn; the groups swap later.
        Assert.Equal(to, g.Sm.GetCurrentScene());
        // -1 means not seen yet. The loop gives up after one second, and a value still at -1 then
        // fails the range checks below.
        double swapped = -1, ended = -1;
        bool refusedTried = false;
        while (ended < 0 && g.Engine.Clock.UnscaledTime - t0 < 1)
        {
            // 0.05 s falls well before the swap at 0.15 s, so these calls come while the old
            // screen is still drawn.
            if (!refusedTried && g.Engine.Clock.UnscaledTime - t0 > 0.05)
            {
                // Navigation is refused while the panel is up.
                refusedTried = true;
                g.Sm.ShowTravelUI();
                g.Sm.LoadMenu();
                g.Sm.RestartGame();
                g.Sm.LoadGame();
                Assert.Equal(to, g.Sm.GetCurrentScene());
            }
            g.Step();
            double t = g.Engine.Clock.UnscaledTime - t0;
            // The swap counts once the new group is fully shown and the old one fully hidden. The
            // panel must be opaque in that same frame, or the player would see the screens jump.
            if (swapped < 0 && toGroup.Alpha == 1 && (from == to || fromGroup.Alpha == 0))
            {
                swapped = t;
                Assert.Equal(1f, image.Color.A, 3);
            }
            // Up to the swap the old screen keeps its full alpha: the panel does the fading, not
            // the groups.
            if (swapped < 0) Assert.Equal(1f, fromGroup.Alpha);
            if (!g.Sm.Transition) ended = t;
            else Assert.True(panel.Obj.ActiveSelf);
        }
        // The swap is due at 0.15 s and the end at 0.3 s. Both are noticed only after a whole
        // frame, so the ranges leave more room above (0.02) than below (0.005).
        Assert.InRange(swapped, 0.15 - 0.005, 0.15 + 0.02);
        Assert.InRange(ended, 0.3 - 0.005, 0.3 + 0.02);
        Assert.False(panel.Obj.ActiveSelf);
        Assert.Equal(to, g.Sm.GetCurrentScene());
        Assert.Equal(0f, fromGroup.Alpha);
        Assert.Equal(1f, toGroup.Alpha);
        Assert.True(toGroup.Interactable);
    }

    public enum Refusal { TravelFromMenu, BackFromTravel, RestartFromPause, PlayFromMenu }

    [Theory]
    [InlineData(Refusal.TravelFromMenu, true)]
    [InlineData(Refusal.BackFromTravel, true)]
    [InlineData(Refusal.RestartFromPause, true)]
    [InlineData(Refusal.PlayFromMenu, false)]
    public void A_second_finger_stops_every_change_but_play(Refusal what, bool refused)
    {
        using var g = new FlowGame();
        // Five tiles, an empty middle tray slot and a score of 60 make a game that is easy to tell
        // from a fresh one.
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "..22....", "111....." },
            new (int, int)?[] { (2, 0), null, (10, 1) }, 60);
        g.Launch();
        Button button;
        switch (what)
        {
            case Refusal.BackFromTravel:
                g.Tap(g.Scene.TravelButton);
                g.Settle();
                button = g.Scene.TravelBack;
                break;
            // The pause screen and its restart button are tapped with one finger; only the
            // confirming tap is made with the second finger down.
            case Refusal.RestartFromPause:
                g.Play();
                g.Tap(g.Scene.PauseButton);
                g.StepSeconds(0.6f);
                g.Tap(g.Scene.PauseRestartButton);
                button = g.Scene.ConfirmRestart;
                break;
            case Refusal.TravelFromMenu: button = g.Scene.TravelButton; break;
            default: button = g.Scene.PlayButton; break;
        }
        var scene = g.Sm.GetCurrentScene();
        string board = g.Board();

        g.Engine.Input.SetExtraFinger(true);
        g.Tap(button);
        Assert.Equal(!refused, g.Sm.Transition);
        // The finger is lifted before the wait, so a change that was merely put off would show
        // within the 0.5 s, which is longer than a whole fade.
        g.Engine.Input.SetExtraFinger(false);
        g.StepSeconds(0.5f);
        if (refused) Assert.Equal(scene, g.Sm.GetCurrentScene());
        else Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        // For the restart the scene is Game either way, so only the unchanged board and score
        // prove the refusal. For play they show that the saved game was resumed.
        Assert.Equal(board, g.Board());
        Assert.Equal(60, g.Gm.Score);
    }

    [Fact]
    public void Restart_from_the_game_fades_to_itself_and_restarts_at_the_opaque_moment()
    {
        using var g = new FlowGame();
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "..22....", "111....." },
            new (int, int)?[] { (2, 0), null, (10, 1) }, 60);
        g.Launch();
        g.Play();
        string board = g.Board();
        // A copy, since the restart fills the same tray slots with other pieces.
        var oldPieces = g.Bm.Blocks.ToArray();
        g.Tap(g.Scene.PauseButton);
        g.StepSeconds(0.6f);
        g.Tap(g.Scene.PauseRestartButton);
        g.Tap(g.Scene.ConfirmRestart);
        Assert.True(g.Sm.Transition);

        // About 0.1 s into the fade, short of the opaque moment at 0.15 s: the old game must still
        // be whole.
        g.StepSeconds(0.1f);
        Assert.Equal(board, g.Board());
        Assert.Equal(60, g.Gm.Score);
        Assert.Equal(1f, g.Scene.GameGroup.Alpha);

        // Now about 0.2 s in, past the opaque moment but before the fade ends. The group stays at
        // full alpha, as it is both the old and the new screen.
        g.StepSeconds(0.1f);
        Assert.Empty(g.Tiles());
        Assert.Equal(0, g.Gm.Score);
        Assert.Equal(1f, g.Scene.GameGroup.Alpha);
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        g.Settle();
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.All(g.Bm.Blocks, b => Assert.DoesNotContain(b, oldPieces));
        Assert.Equal(0, g.LiveTileObjects());
        Assert.True(g.PlaceAnywhere(0));
    }

    [Fact]
    public void The_travel_day_counts_calendar_days_and_is_set_even_when_the_change_is_refused()
    {
        using var g = FlowGame.PastGuide();
        var day = g.Scene.TravelDayText;
        g.Tap(g.Scene.TravelButton);
        // Read before the fade has settled: the tap itself sets the text.
        Assert.Equal("Travel day 1", day.Content);
        g.Settle();
        g.Tap(g.Scene.TravelBack);
        g.Settle();

        g.Host.Clock.Advance(24 * 3600);
        g.Engine.Input.SetExtraFinger(true);
        g.Tap(g.Scene.TravelButton);
        g.Engine.Input.SetExtraFinger(false);
        Assert.Equal("Travel day 2", day.Content);
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());

        // Day 1, one day on and then two more give day 4. Counting visits would give 3, even with
        // the refused one included.
        g.Host.Clock.Advance(2 * 24 * 3600);
        g.Tap(g.Scene.TravelButton);
        Assert.Equal("Travel day 4", day.Content);
        Assert.Equal(Scene.Travel, g.Sm.GetCurrentScene());
    }
}
