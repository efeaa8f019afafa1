using Octoblock.Audio;
using Octoblock.Flow;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The flight to the next country, and the journey on the game-over screen with its postcards.</summary>
public class FlightAndPostcardTests
{
    [Fact]
    public void The_next_stop_banner_takes_the_input_until_it_is_gone_and_its_plane_flies_clear_of_its_words()
    {
        using var j = new Journey(3);
        var s = j.scene;
        Assert.True(j.host.EnterGame(), "the game screen did not open");
        j.StepSeconds(1f);
        j.Place(900);
        Assert.True(j.StepUntil(() => s.flightNode.activeSelf, 4f), "no flight");
        j.Step();
        Assert.Equal(Overlay.Flight, s.scenesManager.topOverlay);

        // Neither a finger nor a key lifts a tray piece under the banner.
        var piece = s.boardManager.blocks[0]!;
        var at = j.host.WorldToScreen(piece.obj.position);
        j.host.PointerDown(at);
        j.Step();
        Assert.Null(s.inputManager.draggedBlock);
        j.host.PointerUp(at);
        j.Step();
        j.host.PressKey(Octoblock.Platform.Key.Digit1);
        Assert.Null(s.inputManager.draggedBlock);

        // The plane passes above the words "Next stop:" (between 12% and 30% down the banner) all the way.
        var banner = s.flightNode.GetChild(0).rect!;
        var body = s.flightNode.GetChild(1).GetChild(0).rect!;
        while (s.flightNode.activeSelf)
        {
            var b = banner.WorldBounds();
            var p = body.WorldBounds();
            bool acrossBanner = p.xMax > b.x && p.x < b.xMax;
            Assert.False(acrossBanner && p.y < b.yMax - 0.12f * b.height && p.yMax > b.yMax - 0.3f * b.height, $"the plane at {p} covers the words of the banner at {b}");
            j.Step();
        }
        j.Step();
        j.host.PressKey(Octoblock.Platform.Key.Digit1);
        Assert.Same(piece, s.inputManager.draggedBlock);
    }

    [Fact]
    public void The_first_flight_celebrates_for_3_s_flies_for_3_s_and_lands_in_america()
    {
        using var j = new Journey(3);
        var s = j.scene;
        // Home, with the flight to America as the next target.
        Assert.Equal(new[] { 1 }, Journey.Shown(s.targetScoreNode, 1, 3));
        Assert.Equal(new[] { 6 }, Journey.Shown(s.targetScoreNode, 5, 7));
        j.Place(900);
        Assert.Equal(4, j.tm.Step);
        Assert.Equal(1000, j.tm.curTargetScore);

        j.StepSeconds(2.9f);
        Assert.True(j.tm.m_isPlayingBefore && !j.tm.m_isPlayingPlane);
        Assert.False(s.flightNode.activeSelf);
        Assert.Equal(new[] { 0 }, Journey.Shown(s.moveBgNode));

        j.StepSeconds(0.2f);
        Assert.True(j.tm.m_isPlayingPlane && !j.tm.m_isPlayingBefore);
        Assert.True(s.flightNode.activeSelf);
        Assert.Equal(new[] { 0 }, Journey.Shown(s.flightNode.GetChild(0)));

        j.StepSeconds(2.8f);
        Assert.True(j.tm.m_isPlayingPlane);
        j.StepSeconds(0.2f);
        Assert.False(j.tm.m_isPlayingPlane || j.tm.m_isPlayingBefore);
        Assert.False(s.flightNode.activeSelf);
        Assert.Equal(new[] { 1 }, Journey.Shown(s.moveBgNode));
        Assert.Same(s.moveBgNode.GetChild(1), j.tm.m_moveBg);
        Assert.Equal(new[] { 2 }, Journey.Shown(s.targetScoreNode, 1, 3));
        Assert.Equal(new[] { 5 }, Journey.Shown(s.targetScoreNode, 5, 7));
        Assert.Same(s.audioManager.Track(AudioManager.AmericaTrack), s.audioManager.backgroundMusic);
        Assert.Equal("1km", s.targetText.text);
        Assert.Equal("true", j.StoredText(StoreKeys.IsCardShow));
        Assert.Equal("true", j.StoredText(StoreKeys.IsRedPoint));
        Assert.True(s.redDot.activeSelf);
    }

    [Theory]
    [InlineData(3, 0, 1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(7, 1, 0.6f)]
    [InlineData(12, 2, 0.4f)]
    public void At_game_over_the_leg_bar_fills_to_the_share_of_its_steps_before_a_restart(int step, int leg, float share)
    {
        using var j = new Journey(step);
        var sm = j.scene.scenesManager;
        sm.LoadGameOverScreen();
        j.host.Step();
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == leg, j.scene.progressBars[i].obj.activeInHierarchy);
        var bar = j.scene.progressBars[leg];
        if (share > 0)
        {
            j.StepSeconds(share / 0.5f - 0.1f);
            Assert.InRange(bar.value, share - 0.07f, share - 0.03f);
            Assert.False(j.tm.isCanRePlayGame);
            sm.RestartGame();
            Assert.Equal(Scene.GameOverScreen, sm.getCurrentScene());
            j.StepSeconds(0.2f);
        }
        Assert.Equal(share, bar.value);
        Assert.True(j.tm.isCanRePlayGame);
        sm.RestartGame();
        Assert.Equal(Scene.Game, sm.getCurrentScene());
    }

    [Fact]
    public void A_postcard_unlocked_by_the_journey_spins_in_at_the_next_game_over_only()
    {
        using var j = new Journey(4);
        var sm = j.scene.scenesManager;
        var card = j.scene.postcardPopups[0];
        sm.LoadGameOverScreen();
        j.host.Step();
        Assert.Equal(new[] { 0 }, PopupsShown(j));
        Assert.True(j.scene.cardBg.activeSelf);
        Assert.Equal(1, j.Stored(StoreKeys.CardState(0)));
        Assert.Equal(1, j.Logged("Finish_postcard"));
        float spin = j.SecondsUntil(() => card.localEulerAngles.Z >= 720f, 2);
        Assert.InRange(spin, 0.75f, 0.85f);

        card.GetComponent<CloseCardShow>()!.onClickClose(0);
        Assert.Empty(PopupsShown(j));
        Assert.False(j.scene.cardBg.activeSelf);
        sm.RestartGame();
        j.StepSeconds(2);
        sm.LoadGameOverScreen();
        j.StepSeconds(0.5f);
        Assert.Empty(PopupsShown(j));
        Assert.Equal(1, j.Logged("Finish_postcard"));
    }

    [Fact]
    public void A_game_that_reaches_mexico_unlocks_two_postcards_shown_one_after_the_other()
    {
        using var j = new Journey(10);
        j.scene.scenesManager.LoadGameOverScreen();
        j.host.Step();
        Assert.Equal(new[] { 0 }, PopupsShown(j));
        Assert.Equal((1, 1, 0), (j.Stored(StoreKeys.CardState(0)), j.Stored(StoreKeys.CardState(1)), j.Stored(StoreKeys.CardState(2))));
        j.scene.postcardCloseButtons[0].Click();
        Assert.Equal(new[] { 1 }, PopupsShown(j));
        Assert.True(j.scene.cardBg.activeSelf);
        Assert.Equal(2, j.Logged("Finish_postcard"));
    }

    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, -1)]
    public void Closing_a_postcard_shows_the_next_only_if_it_is_unlocked(int closing, bool nextUnlocked, int shown)
    {
        var keys = new Dictionary<string, int>();
        for (int k = 0; k < 3; k++) keys[StoreKeys.CardState(k)] = k <= closing || nextUnlocked ? 1 : 0;
        using var j = new Journey(15, ints: keys);
        j.scene.cardBg.SetActive(true);
        j.scene.postcardPopups[closing].SetActive(true);
        j.scene.postcardCloseButtons[closing].Click();
        Assert.Equal(shown < 0 ? Array.Empty<int>() : new[] { shown }, PopupsShown(j));
        Assert.Equal(shown >= 0, j.scene.cardBg.activeSelf);
        Assert.Equal(shown >= 0 ? 1 : 0, j.Logged("Finish_postcard"));
    }

    static int[] PopupsShown(Journey j) => Enumerable.Range(0, 3).Where(k => j.scene.postcardPopups[k].activeSelf).ToArray();
}
