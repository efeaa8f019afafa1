using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.SceneLayout;

namespace Octoblock.Tests.Flow;

/// <summary>Restart from the pause screen asks before a game with something to lose goes; leaving for the menu keeps the game and asks nothing.</summary>
public class RestartConfirmTests
{
    static FlowGame PlayedGame()
    {
        var g = FlowGame.PastGuide();
        g.Play();
        Assert.True(g.PlaceAnywhere(0), "the first piece could not be placed");
        g.StepSeconds(1f);
        Assert.True(g.gm.score > 0);
        return g;
    }

    static void TapRestartOnPause(FlowGame g)
    {
        g.Tap(g.scene.pauseButton);
        g.StepSeconds(0.5f);
        g.Tap(g.scene.pauseRestartButton);
        g.Step();
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Keep playing")]
    public void Restart_asks_and_the_safe_choice_keeps_the_game(string answer)
    {
        using var g = PlayedGame();
        string board = g.Board();
        int score = g.gm.score;
        TapRestartOnPause(g);

        Assert.Equal(Overlay.Confirm, g.sm.topOverlay);
        Assert.False(g.sm.transition, "the restart began without asking");
        Assert.Equal($"This game's {score} points will be lost", g.scene.confirmText.text);
        // The safe choice has the focus: one Enter keeps the game.
        Assert.Same(g.scene.confirmCancel, g.engine.ui.focus.focused);

        if (answer == "Escape") g.host.PressKey(Key.Escape);
        else if (answer == "Enter") g.host.PressKey(Key.Enter);
        else g.Tap(g.scene.confirmCancel);
        g.StepSeconds(0.7f);

        Assert.Equal(Overlay.None, g.sm.topOverlay);
        Assert.False(g.gm.paused);
        Assert.False(g.sm.transition);
        Assert.Equal(board, g.Board());
        Assert.Equal(score, g.gm.score);
        Assert.True(g.PlaceAnywhere(1), "the kept game could not be played on");
    }

    /// <summary>
    /// While "Start over?" is asked nothing of the pause card shows around it (its "Paused" ribbon
    /// peeked out above the question); the next pause brings the card back whole.
    /// </summary>
    [Fact]
    public void The_question_stands_alone_and_the_pause_card_comes_back_after_it()
    {
        using var g = PlayedGame();
        TapRestartOnPause(g);
        g.StepSeconds(0.3f);
        var check = new LayoutCheck(g.scene);
        Assert.Empty(check.Check("Start over?"));
        var seen = check.Elements.Where(e => !e.hidden && e.alpha >= 0.1f && IsUnder(e.obj, g.scene.pauseScreenObj)).Select(e => e.ToString()).ToList();
        Assert.True(seen.Count == 0, "of the pause card, around the question: " + string.Join(", ", seen));
        Assert.Contains(check.Elements, e => !e.hidden && e.obj == g.scene.confirmCancel.obj);

        g.Tap(g.scene.confirmCancel);
        g.StepSeconds(0.7f);
        Assert.False(g.gm.paused);
        g.Tap(g.scene.pauseButton);
        g.StepSeconds(0.5f);
        check.Check("paused again");
        foreach (var b in new[] { g.scene.resumeButton, g.scene.pauseRestartButton, g.scene.pauseHomeButton })
            Assert.Contains(check.Elements, e => !e.hidden && e.alpha >= 0.9f && e.obj == b.obj);
        Assert.True(g.scene.pauseScreenObj.Find("Panel")!.Find("Ribbon")!.activeInHierarchy, "the pause card came back without its ribbon");
        g.Tap(g.scene.resumeButton);
        g.StepSeconds(0.7f);
        Assert.False(g.gm.paused);
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void Start_over_throws_the_game_away_and_deals_a_new_one()
    {
        using var g = PlayedGame();
        TapRestartOnPause(g);
        g.Tap(g.scene.confirmRestart);
        Assert.True(g.sm.transition);
        g.Settle();
        g.StepSeconds(0.5f);
        Assert.Equal(Overlay.None, g.sm.topOverlay);
        Assert.Equal(0, g.gm.score);
        Assert.DoesNotContain(g.Board(), c => c != '.' && c != '/');
    }

    [Fact]
    public void A_game_with_nothing_to_lose_restarts_at_once()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        TapRestartOnPause(g);
        Assert.False(g.scene.confirmPanel.activeSelf, "a game without points or pieces asked");
        Assert.True(g.sm.transition);
    }

    [Fact]
    public void Leaving_for_the_menu_keeps_the_game_and_does_not_ask()
    {
        using var g = PlayedGame();
        string board = g.Board();
        int score = g.gm.score;
        g.FromPause(g.scene.pauseHomeButton);
        Assert.False(g.scene.confirmPanel.activeSelf);
        g.Settle();
        Assert.Equal(Scene.Menu, g.sm.getCurrentScene());
        g.Play();
        Assert.Equal(board, g.Board());
        Assert.Equal(score, g.gm.score);
    }
}
