using Octoblock.Platform;

namespace Octoblock.Tests.Services;

/// <summary>When the four interstitial placements ask for an ad, show one and report it.</summary>
public class AdPlacementTests
{
    static readonly Dictionary<string, string> Prefix = new()
    {
        ["START"] = "openapp_itl_",
        ["CONTINUE"] = "continue_itl_",
        ["BGTOFORE"] = "back_itl_",
        ["END"] = "end_itl_",
    };

    /// <summary>Reaches a placement the way the game does: Play, a restart, a return to the foreground, the end of a game.</summary>
    static void Reach(ServiceScene s, string placement)
    {
        switch (placement)
        {
            case "START":
                s.Play();
                break;
            case "CONTINUE":
                s.Scenes.RestartGame();
                s.Step();
                break;
            case "BGTOFORE":
                s.Engine.NotifyFocus(false);
                s.Engine.NotifyFocus(true);
                s.StepSeconds(0.2f);
                break;
            case "END":
                s.Scene.AdManager.StartRoutine(s.Scene.AdManager.ShowInterstitial());
                s.StepSeconds(0.3f);
                break;
        }
    }

    static int Shows(ServiceScene s) => s.Ads.Calls.Count(c => c == "showInterstitial");

    /// <summary>
    /// The placement's events (without its prefix) and whether an ad was shown, after the given
    /// running time so far, launch, wall-clock seconds since start-up, fill and network.
    /// </summary>
    [Theory]
    // Nothing before 180 s of running time, whatever else holds.
    [InlineData("START", 100, 5, 61, true, true, "")]
    [InlineData("CONTINUE", 100, 5, 61, true, true, "")]
    [InlineData("BGTOFORE", 100, 5, 61, true, true, "")]
    [InlineData("END", 100, 5, 61, true, true, "")]
    // The running time of this launch adds to the stored one.
    [InlineData("CONTINUE", 150, 5, 61, true, true, "request imp shown")]
    // The third launch at the earliest, except at the end of a game.
    [InlineData("START", 200, 2, 61, true, true, "")]
    [InlineData("CONTINUE", 200, 2, 61, true, true, "")]
    [InlineData("BGTOFORE", 200, 2, 61, true, true, "")]
    [InlineData("END", 200, 2, 61, true, true, "request imp shown")]
    [InlineData("START", 200, 3, 61, true, true, "request imp shown")]
    // The cooldown: more than 60 s since start-up; the start of a game has none.
    [InlineData("START", 200, 5, 0, true, true, "request imp shown")]
    [InlineData("CONTINUE", 200, 5, 59, true, true, "request")]
    [InlineData("BGTOFORE", 200, 5, 59, true, true, "request")]
    [InlineData("END", 200, 5, 59, true, true, "")]
    [InlineData("CONTINUE", 200, 5, 59, false, true, "request")]
    [InlineData("CONTINUE", 200, 5, 61, true, true, "request imp shown")]
    [InlineData("BGTOFORE", 200, 5, 61, true, true, "request imp shown")]
    [InlineData("END", 200, 5, 61, true, true, "request imp shown")]
    // No fill, and without a network also no internet.
    [InlineData("START", 200, 5, 61, false, true, "request noFill")]
    [InlineData("CONTINUE", 200, 5, 61, false, true, "request noFill")]
    [InlineData("BGTOFORE", 200, 5, 61, false, true, "request noFill")]
    [InlineData("END", 200, 5, 61, false, true, "request noFill")]
    [InlineData("START", 200, 5, 61, false, false, "request noFill noInternet")]
    [InlineData("CONTINUE", 200, 5, 61, false, false, "request noFill noInternet")]
    [InlineData("BGTOFORE", 200, 5, 61, false, false, "request noFill noInternet")]
    [InlineData("END", 200, 5, 61, false, false, "request noFill noInternet")]
    public void A_placement_asks_shows_and_reports_only_when_its_gates_open(string placement, int runningSeconds, int launch,
        double wallSeconds, bool ready, bool online, string expected)
    {
        using var s = ServiceScene.Launch(Stores.Player(launch, runningSeconds));
        if (placement != "START") s.Play();
        s.Ads.InterstitialReady = ready;
        if (!online) s.Net.Value = Reachability.NotReachable;
        // The cooldown runs on the wall clock: one frame of game time is enough.
        if (wallSeconds > 0) s.WallSeconds(wallSeconds - s.Scene.AdManager.CurCdTime);
        int events = s.Events.Count, shows = Shows(s);

        Reach(s, placement);

        var seen = s.Events.Skip(events).Where(e => e.StartsWith(Prefix[placement])).Select(e => e[Prefix[placement].Length..]).ToList();
        if (Shows(s) > shows) seen.Add("shown");
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData("START")]
    [InlineData("CONTINUE")]
    [InlineData("BGTOFORE")]
    [InlineData("END")]
    public void A_click_counts_for_the_placement_that_showed_the_last_interstitial(string placement)
    {
        using var s = ServiceScene.Launch();
        if (placement != "START") s.Play();
        s.Ads.InterstitialReady = true;
        s.WallSeconds(61);
        Reach(s, placement);
        s.Ads.FinishInterstitial(clicked: true);
        s.StepSeconds(0.5f);
        Assert.True(s.StepUntil(() => !s.Scenes.Transition && s.Scene.TravelManager.CanReplayGame, 5f), "the screen did not settle");

        // A restart now only asks, as the shown ad started the cooldown again; a click still counts for the ad shown.
        int shows = Shows(s), requests = s.Count("continue_itl_request");
        s.Scenes.RestartGame();
        s.Step();
        Assert.Equal(requests + 1, s.Count("continue_itl_request"));
        Assert.Equal(shows, Shows(s));
        s.Ads.Events.InterstitialAdClicked?.Invoke();

        Assert.Equal(new[] { Prefix[placement] + "click", Prefix[placement] + "click" }, s.Events.Where(e => e.EndsWith("_click")));
    }

    [Fact]
    public void An_interstitial_at_the_end_of_a_game_leads_to_the_game_over_screen_once_it_closes()
    {
        using var s = ServiceScene.Launch(Stores.Player().LastMove());
        s.Play();
        s.Ads.InterstitialReady = true;
        s.WallSeconds(61);
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveDecline.Obj);
        s.StepSeconds(3f);
        Assert.Equal(1, Shows(s));
        Assert.False(s.GameOverShown, "the game-over screen opened over the interstitial");

        s.Ads.FinishInterstitial(clicked: false);
        Assert.True(s.StepUntil(() => s.GameOverShown, 3f), "the game-over screen did not open after the interstitial");
    }

    [Theory]
    [InlineData("the show call throws")]
    [InlineData("the show fails later")]
    public void An_interstitial_that_fails_to_show_at_the_end_of_a_game_still_leads_to_the_game_over_screen(string failure)
    {
        using var s = ServiceScene.Launch(Stores.Player().LastMove());
        s.Play();
        s.Ads.InterstitialReady = true;
        if (failure == "the show call throws") s.Ads.ShowThrows = new InvalidOperationException("the ad service is broken");
        s.WallSeconds(61);
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveDecline.Obj);
        Assert.True(s.StepUntil(() => Shows(s) == 1, 2f), "no interstitial was asked for");
        if (failure == "the show fails later") s.Ads.Events.InterstitialAdShowFailed?.Invoke(new AdError(1, "failed"));

        Assert.True(s.StepUntil(() => s.GameOverShown, 4f), "the game froze without its game-over screen");
        Assert.False(s.Scenes.IsJumpEnd);
        Assert.Equal(1, s.Scene.GameManager.GamesOverTotal);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_return_to_the_foreground_asks_a_tenth_of_a_second_after_focus_comes_back(bool lostFirst, bool asks)
    {
        using var s = ServiceScene.Launch();
        s.Play();
        if (lostFirst) s.Engine.NotifyFocus(false);
        s.Engine.NotifyFocus(true);
        s.StepSeconds(0.05f);
        Assert.Equal(0, s.Count("back_itl_request"));
        s.StepSeconds(0.1f);
        Assert.Equal(asks ? 1 : 0, s.Count("back_itl_request"));
    }

    [Fact]
    public void The_return_from_a_rewarded_video_asks_for_nothing()
    {
        using var s = ServiceScene.Launch(Stores.Player().LastMove());
        s.Play();
        s.Ads.InterstitialReady = true;
        s.WallSeconds(61);
        s.EndGame();
        s.Host.TapElement(s.Scene.ReviveButton.Obj);
        Assert.Contains("showRewardedVideo", s.Ads.Calls);

        s.Engine.NotifyFocus(false);
        s.Engine.NotifyFocus(true);
        s.StepSeconds(0.5f);
        Assert.DoesNotContain(s.Events, e => e.StartsWith("back_itl_"));
    }
}
