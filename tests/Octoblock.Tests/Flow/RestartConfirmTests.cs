/*
 * Drives the restart question end to end through taps, key presses and stepped frames of a
 * FlowGame. Tests that need something to lose start from PlayedGame, and those about restarting
 * reach the button through TapRestartOnPause. They then follow one answer, or the absence of a
 * question, and check overlay, transition, board and score. All state sits in the one FlowGame a
 * test holds and disposes, so the order of taps and waits decides what an assertion sees.
 */
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.SceneLayout;

namespace Octoblock.Tests.Flow;

/// <summary>Restart from the pause screen asks before a game with something to lose goes; leaving for the menu keeps the game and asks nothing.</summary>
public class RestartConfirmTests
{
    /// <summary>
    /// Leaves a piece on the board, a score above zero and slot 0 spent, so a later drop in the
    /// same game has to use another slot.
    /// </summary>
    static FlowGame PlayedGame()
    {
        var g = FlowGame.PastGuide();
        g.Play();
        Assert.True(g.PlaceAnywhere(0), "the first piece could not be placed");
        g.StepSeconds(1f);
        Assert.True(g.Gm.Score > 0);
        return g;
    }

    /// <summary>
    /// The half second lets the pause screen open before its button is tapped. Only one frame is
    /// stepped after the second tap, so the caller sees the question or the transition right at its
    /// start.
    /// </summary>
    static void TapRestartOnPause(FlowGame g)
    {
        g.Tap(g.Scene.PauseButton);
        g.StepSeconds(0.5f);
        g.Tap(g.Scene.PauseRestartButton);
        g.Step();
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Keep playing")]
    public void Restart_asks_and_the_safe_choice_keeps_the_game(string answer)
    {
        using var g = PlayedGame();
        // Board and score are taken before pausing, as the reference for the game that must
        // survive.
        string board = g.Board();
        int score = g.Gm.Score;
        TapRestartOnPause(g);

        Assert.Equal(Overlay.Confirm, g.Sm.TopOverlay);
        Assert.False(g.Sm.Transition, "the restart began without asking");
        Assert.Equal($"This game's {score} points will be lost", g.Scene.ConfirmText.Content);
        // The safe choice has the focus: one Enter keeps the game.
        Assert.Same(g.Scene.ConfirmCancel, g.Engine.UI.Focus.Focused);

        // Enter is sent without moving the focus, so it reaches the cancel button only because
        // that button was focused when the question opened.
        if (answer == "Escape") g.Host.PressKey(Key.Escape);
        else if (answer == "Enter") g.Host.PressKey(Key.Enter);
        else g.Tap(g.Scene.ConfirmCancel);
        g.StepSeconds(0.7f);

        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        Assert.False(g.Gm.Paused);
        Assert.False(g.Sm.Transition);
        Assert.Equal(board, g.Board());
        Assert.Equal(score, g.Gm.Score);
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
        // Check gathers the Elements that the queries below read, so it has to run again after the
        // screen changes.
        var check = new LayoutCheck(g.Scene);
        Assert.Empty(check.Check("Start over?"));
        // Anything under the pause screen with an alpha of 0.1 or more counts as seen; fainter
        // remains are let through.
        var seen = check.Elements.Where(e => !e.Hidden && e.Alpha >= 0.1f && IsUnder(e.Obj, g.Scene.PauseScreenObj)).Select(e => e.ToString()).ToList();
        Assert.True(seen.Count == 0, "of the pause card, around the question: " + string.Join(", ", seen));
        Assert.Contains(check.Elements, e => !e.Hidden && e.Obj == g.Scene.ConfirmCancel.Obj);

        g.Tap(g.Scene.ConfirmCancel);
        g.StepSeconds(0.7f);
        Assert.False(g.Gm.Paused);
        g.Tap(g.Scene.PauseButton);
        g.StepSeconds(0.5f);
        // Called to refresh Elements for the reopened card; its returned list is not used here.
        // The buttons must now be nearly opaque, at 0.9 or more.
        check.Check("paused again");
        foreach (var b in new[] { g.Scene.ResumeButton, g.Scene.PauseRestartButton, g.Scene.PauseHomeButton })
            Assert.Contains(check.Elements, e => !e.Hidden && e.Alpha >= 0.9f && e.Obj == b.Obj);
        Assert.True(g.Scene.PauseScreenObj.Find("Panel")!.Find("Ribbon")!.ActiveInHierarchy, "the pause card came back without its ribbon");
        g.Tap(g.Scene.ResumeButton);
        g.StepSeconds(0.7f);
        Assert.False(g.Gm.Paused);
    }

    /// <summary>
    /// Climbs the Parent chain from the object itself, so the root counts as being under itself,
    /// and a chain that ends in null without meeting it gives false.
    /// </summary>
    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void Start_over_throws_the_game_away_and_deals_a_new_one()
    {
        using var g = PlayedGame();
        TapRestartOnPause(g);
        g.Tap(g.Scene.ConfirmRestart);
        Assert.True(g.Sm.Transition);
        g.Settle();
        g.StepSeconds(0.5f);
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        Assert.Equal(0, g.Gm.Score);
        // In the board text '.' is a free cell and '/' parts the rows, so any other character
        // would be a tile left over.
        Assert.DoesNotContain(g.Board(), c => c != '.' && c != '/');
    }

    /// <summary>
    /// Goes through the same taps as the other restarts but skips PlayedGame: with no piece placed
    /// and no points, the transition must already be running one frame after the tap.
    /// </summary>
    [Fact]
    public void A_game_with_nothing_to_lose_restarts_at_once()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        TapRestartOnPause(g);
        Assert.False(g.Scene.ConfirmPanel.ActiveSelf, "a game without points or pieces asked");
        Assert.True(g.Sm.Transition);
    }

    [Fact]
    public void Leaving_for_the_menu_keeps_the_game_and_does_not_ask()
    {
        using var g = PlayedGame();
        string board = g.Board();
        int score = g.Gm.Score;
        g.FromPause(g.Scene.PauseHomeButton);
        Assert.False(g.Scene.ConfirmPanel.ActiveSelf);
        g.Settle();
        Assert.Equal(Scene.Menu, g.Sm.GetCurrentScene());
        // Play is pressed again from the menu, and the comparison shows that it resumes the kept
        // game rather than dealing a new one.
        g.Play();
        Assert.Equal(board, g.Board());
        Assert.Equal(score, g.Gm.Score);
    }
}
