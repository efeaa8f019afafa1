using Octoblock.Flow;
using Octoblock.Platform;

namespace Octoblock.Tests.Flow;

public class ScreenChangeTests
{
    public enum Way { Play, Travel, BackFromTravel, HomeFromPause, HomeFromGameOver, RestartFromGameOver }

    /// <summary>A game at the screen the way starts from, and the button that takes it.</summary>
    static (FlowGame g, Button button, Scene from, Scene to) Reach(Way way)
    {
        FlowGame g;
        if (way is Way.HomeFromGameOver or Way.RestartFromGameOver)
        {
            g = new FlowGame();
            g.WriteLosingGame(clearing: false);
            g.Launch();
            g.Play();
            g.PlayLosingMove();
            Assert.True(g.host.StepUntil(() => g.sm.isReviveOfferOpen, 2f));
            g.Tap(g.scene.reviveDecline);
            Assert.True(g.host.StepUntil(() => g.sm.getCurrentScene() == Scene.GameOverScreen, 4f));
            g.Settle();
            return way == Way.HomeFromGameOver
                ? (g, g.scene.homeButton, Scene.GameOverScreen, Scene.Menu)
                : (g, g.scene.restartButton, Scene.GameOverScreen, Scene.Game);
        }
        g = FlowGame.PastGuide();
        switch (way)
        {
            case Way.Play: return (g, g.scene.playButton, Scene.Menu, Scene.Game);
            case Way.Travel: return (g, g.scene.travelButton, Scene.Menu, Scene.Travel);
            case Way.BackFromTravel:
                g.Tap(g.scene.travelButton);
                g.Settle();
                return (g, g.scene.travelBack, Scene.Travel, Scene.Menu);
            default:
                g.Play();
                g.Tap(g.scene.pauseButton);
                g.StepSeconds(0.6f);
                return (g, g.scene.pauseHomeButton, Scene.Game, Scene.Menu);
        }
    }

    static UIGroup GroupOf(FlowGame g, Scene s) => s switch
    {
        Scene.Menu => g.scene.menuGroup,
        Scene.Travel => g.scene.travelGroup,
        Scene.Game => g.scene.gameGroup,
        _ => g.scene.gameOverGroup,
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
        using var _ = g;
        var panel = g.scene.transitionPanel;
        var image = panel.GetComponent<Image>()!;
        var fromGroup = GroupOf(g, from);
        var toGroup = GroupOf(g, to);
        Assert.Equal(1f, fromGroup.alpha);
        Assert.False(panel.obj.activeSelf);

        // Times count from the start of the frame in which the button is let go.
        var p = g.host.ScreenPointOf(button.obj);
        g.host.PointerDown(p);
        g.Step();
        g.host.PointerUp(p);
        double t0 = g.engine.clock.unscaledTime;
        g.Step();
        Assert.True(g.sm.transition);
        Assert.True(panel.obj.activeSelf);
        Assert.Equal(to, g.sm.getCurrentScene());
        double swapped = -1, ended = -1;
        bool refusedTried = false;
        while (ended < 0 && g.engine.clock.unscaledTime - t0 < 1)
        {
            if (!refusedTried && g.engine.clock.unscaledTime - t0 > 0.05)
            {
                // Navigation is refused while the panel is up.
                refusedTried = true;
                g.sm.showTravelUI();
                g.sm.LoadMenu();
                g.sm.RestartGame();
                g.sm.LoadGame();
                Assert.Equal(to, g.sm.getCurrentScene());
            }
            g.Step();
            double t = g.engine.clock.unscaledTime - t0;
            if (swapped < 0 && toGroup.alpha == 1 && (from == to || fromGroup.alpha == 0))
            {
                swapped = t;
                Assert.Equal(1f, image.color.a, 3);
            }
            if (swapped < 0) Assert.Equal(1f, fromGroup.alpha);
            if (!g.sm.transition) ended = t;
            else Assert.True(panel.obj.activeSelf);
        }
        Assert.InRange(swapped, 0.15 - 0.005, 0.15 + 0.02);
        Assert.InRange(ended, 0.3 - 0.005, 0.3 + 0.02);
        Assert.False(panel.obj.activeSelf);
        Assert.Equal(to, g.sm.getCurrentScene());
        Assert.Equal(0f, fromGroup.alpha);
        Assert.Equal(1f, toGroup.alpha);
        Assert.True(toGroup.interactable);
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
        g.WriteSavedGame(new[] { "........", "........", "........", "........", "........", "........", "..22....", "111....." },
            new (int, int)?[] { (2, 0), null, (10, 1) }, 60);
        g.Launch();
        Button button;
        switch (what)
        {
            case Refusal.BackFromTravel:
                g.Tap(g.scene.travelButton);
                g.Settle();
                button = g.scene.travelBack;
                break;
            case Refusal.RestartFromPause:
                g.Play();
                g.Tap(g.scene.pauseButton);
                g.StepSeconds(0.6f);
                g.Tap(g.scene.pauseRestartButton);
                button = g.scene.confirmRestart;
                break;
            case Refusal.TravelFromMenu: button = g.scene.travelButton; break;
            default: button = g.scene.playButton; break;
        }
        var scene = g.sm.getCurrentScene();
        string board = g.Board();

        g.engine.input.SetExtraFinger(true);
        g.Tap(button);
        Assert.Equal(!refused, g.sm.transition);
        g.engine.input.SetExtraFinger(false);
        g.StepSeconds(0.5f);
        if (refused) Assert.Equal(scene, g.sm.getCurrentScene());
        else Assert.Equal(Scene.Game, g.sm.getCurrentScene());
        Assert.Equal(board, g.Board());
        Assert.Equal(60, g.gm.score);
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
        var oldPieces = g.bm.blocks.ToArray();
        g.Tap(g.scene.pauseButton);
        g.StepSeconds(0.6f);
        g.Tap(g.scene.pauseRestartButton);
        g.Tap(g.scene.confirmRestart);
        Assert.True(g.sm.transition);

        g.StepSeconds(0.1f);
        Assert.Equal(board, g.Board());
        Assert.Equal(60, g.gm.score);
        Assert.Equal(1f, g.scene.gameGroup.alpha);

        g.StepSeconds(0.1f);
        Assert.Empty(g.Tiles());
        Assert.Equal(0, g.gm.score);
        Assert.Equal(1f, g.scene.gameGroup.alpha);
        Assert.Equal(Scene.Game, g.sm.getCurrentScene());
        g.Settle();
        Assert.Equal(3, g.Tray().Count(p => p != null));
        Assert.All(g.bm.blocks, b => Assert.DoesNotContain(b, oldPieces));
        Assert.Equal(0, g.LiveTileObjects());
        Assert.True(g.PlaceAnywhere(0));
    }

    [Fact]
    public void The_travel_day_counts_calendar_days_and_is_set_even_when_the_change_is_refused()
    {
        using var g = FlowGame.PastGuide();
        var day = g.scene.travelDayText;
        g.Tap(g.scene.travelButton);
        Assert.Equal("Travel day 1", day.text);
        g.Settle();
        g.Tap(g.scene.travelBack);
        g.Settle();

        g.host.clock.Advance(24 * 3600);
        g.engine.input.SetExtraFinger(true);
        g.Tap(g.scene.travelButton);
        g.engine.input.SetExtraFinger(false);
        Assert.Equal("Travel day 2", day.text);
        Assert.Equal(Scene.Menu, g.sm.getCurrentScene());

        g.host.clock.Advance(2 * 24 * 3600);
        g.Tap(g.scene.travelButton);
        Assert.Equal("Travel day 4", day.text);
        Assert.Equal(Scene.Travel, g.sm.getCurrentScene());
    }
}
