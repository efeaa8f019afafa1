/*
 * Plays whole games in a ServiceScene and checks which events reach the two analytics logs, Events
 * and Stats, and the attribution log, Tokens. Long games are driven by PlayUntil with a seeded
 * AutoPlayer, and attribution is checked by Moments, which sets off one round of events and
 * returns their names through Names. The logs grow for as long as a scene lives, so a check either
 * counts from the launch or first notes where the log stood.
 */
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>The events of a game on the two analytics services and the attribution service.</summary>
public class AnalyticsTests
{
    static readonly string[] Milestones =
    {
        "block10_destroy", "block20_destroy", "block30_destroy", "block40_destroy", "block60_destroy", "block80_destroy", "blockMoreThan80_destroy",
    };

    static string[] BlockEvents(IEnumerable<string> events) => events.Where(e => e.StartsWith("block")).ToArray();

    /// <summary>Lets the built-in player play until the given placements are made, or the given game starts.</summary>
    static void PlayUntil(ServiceScene s, AutoPlayer player, long placements, int gameStarts)
    {
        var im = s.Scene.InputManager;
        // The frame cap of 36,000 ends a stuck game without an error, so the caller has to assert
        // what was reached.
        for (int f = 0; f < 60 * 60 * 10 && im.PlacementsTotal < placements && s.Count("game_start") < gameStarts; f++)
        {
            player.BeforeFrame();
            s.Step();
        }
    }

    [Fact]
    public void The_block_milestones_come_once_each_in_a_long_game_and_start_again_after_a_restart()
    {
        using var s = ServiceScene.Launch();
        s.Ads.PayOutRewarded = true;
        // With this seed the player loses after 50 placements, takes the revive and plays on past 100.
        var player = new AutoPlayer(s.Host.App, 6) { ReviveChance = 1, ContinueChance = 0 };
        // A second game_start would end the loop early; the asserts below then show that all 100
        // placements belong to one game, revive included.
        PlayUntil(s, player, 100, gameStarts: 2);

        Assert.Equal(100, s.Scene.InputManager.PlacementsTotal);
        Assert.Equal(1, s.Count("game_start"));
        Assert.Equal(1, s.Count("revival_rwd_complete"));
        // The whole list is compared, so a milestone that is repeated, missing or out of order
        // fails.
        Assert.Equal(Milestones, BlockEvents(s.Events));

        s.Scenes.RestartGame();
        s.Step();
        Assert.Equal(2, s.Count("game_start"));
        // PlacementsTotal runs on across the restart: 110 means ten placements in the new game,
        // enough for its first milestone and no more.
        PlayUntil(s, player, 110, gameStarts: 3);
        Assert.Equal(Milestones.Append("block10_destroy"), BlockEvents(s.Events));
        Assert.Equal(new[] { "app_open" }, s.Stats);
    }

    [Fact]
    public void Each_launch_opens_once_on_both_analytics_services_and_the_second_hears_nothing_else()
    {
        using var first = ServiceScene.Launch(Stores.Player().LastMove());
        first.Play();
        first.EndGame();
        first.Host.TapElement(first.Scene.ReviveDecline.Obj);
        first.StepSeconds(3f);
        Assert.Equal(new[] { "app_open" }, first.Stats);
        Assert.Equal(1, first.Count("app_open"));

        // The relaunched scene starts with empty logs, so one app_open here belongs to the second
        // launch alone.
        using var second = first.Relaunch();
        second.Play();
        Assert.Equal(new[] { "app_open" }, second.Stats);
        Assert.Equal(1, second.Count("app_open"));
    }

    /// <summary>The attribution tokens of the default settings, by event.</summary>
    static readonly Dictionary<string, string> Token = new GameSettings().AttributionTokens;

    /// <summary>
    /// Looks tokens up backwards, from value to event name. Single throws on a token that is not in
    /// the defaults, and also when two events share one, so the default tokens must stay distinct.
    /// </summary>
    static string[] Names(ServiceScene s, int from) =>
        s.Tokens.Skip(from).Select(t => Token.Single(kv => kv.Value == t).Key).ToArray();

    /// <summary>A game start, a banner, a rewarded video and an interstitial; what attribution heard of them.</summary>
    static string[] Moments(ServiceScene s, bool play)
    {
        int from = s.Tokens.Count;
        if (play) s.Play();
        else
        {
            s.Scenes.RestartGame();
            s.Step();
        }
        s.Ads.Events.BannerOnAdLoaded?.Invoke(new AdInfo());
        // The video is broken off early, yet rwdimp is expected: the impression does not depend on
        // the reward.
        s.Ads.FinishRewarded(watchedToEnd: false);
        s.Ads.FinishInterstitial(clicked: false);
        s.StepSeconds(0.5f);
        return Names(s, from);
    }

    [Fact]
    public void The_first_of_each_kind_is_attributed_once_per_install_and_the_ordinary_ones_every_time()
    {
        string[] ordinary = { "gamestart", "bannerimp", "rwdimp", "itlimp" };
        using var first = ServiceScene.Launch();
        Assert.Equal(new[] { "gamestart", "first_gamestart", "bannerimp", "first_bannerimp", "rwdimp", "first_rwdimp", "itlimp", "first_itlimp" },
            Moments(first, play: true));
        Assert.Equal(1, first.Count("game_start"));
        Assert.Equal(ordinary, Moments(first, play: false));
        Assert.Equal(2, first.Count("game_start"));

        // The relaunch keeps what the install has stored, so no first_ event comes again although
        // the scene is new.
        using var second = first.Relaunch();
        Assert.Equal(ordinary, Moments(second, play: true));
        Assert.Equal(1, second.Count("game_start"));
    }
}
