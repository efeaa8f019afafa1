using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>The desktop's ad stand-in on its own, with a card view that the test drives.</summary>
public class LocalAdMediationTests
{
    sealed class Cards : IAdCardView
    {
        public bool TryClose() => false;
        public float closeAfter = -1, rewardedSeconds = -1, timeLeft = -1;
        public Action? click, close, rewardedClose;
        public bool banner;
        public void ShowInterstitial(float closeAfterSeconds, Action onClick, Action onClose) { closeAfter = closeAfterSeconds; click = onClick; close = onClose; }
        public void ShowRewarded(float seconds, Action onClose) { rewardedSeconds = seconds; rewardedClose = onClose; }
        public void SetRewardedTimeLeft(float secondsLeft) => timeLeft = secondsLeft;
        public void ShowBanner(bool visible) => banner = visible;
        public bool isShowing => close != null || rewardedClose != null;
    }

    sealed class Rig
    {
        public readonly FixedReachability net = new(Reachability.ReachableViaLocalNetwork);
        public readonly Cards cards = new();
        public readonly LocalAdMediation ads;
        /// <summary>Every callback, by name, as it was raised.</summary>
        public readonly List<string> heard = new();

        public Rig(bool online = true)
        {
            if (!online) net.value = Reachability.NotReachable;
            var settings = new GameSettings { interstitialFillRate = 1, rewardedFillRate = 1, adLoadSeconds = 2, rewardedSeconds = 5, interstitialCloseDelay = 1.5 };
            ads = new LocalAdMediation(() => settings, net, null, seed: 1) { view = cards };
            var e = ads.events;
            e.InterstitialAdReady += () => heard.Add("interstitial ready");
            e.InterstitialAdLoadFailed += err => heard.Add($"interstitial failed {err.code}");
            e.InterstitialAdShowSucceeded += () => heard.Add("interstitial shown");
            e.InterstitialAdShowFailed += err => heard.Add($"interstitial show failed {err.code}");
            e.InterstitialAdClicked += () => heard.Add("interstitial clicked");
            e.InterstitialAdClosed += () => heard.Add("interstitial closed");
            e.RewardedOnAdAvailable += _ => heard.Add("rewarded available");
            e.RewardedOnAdUnavailable += () => heard.Add("rewarded unavailable");
            e.RewardedOnAdOpened += _ => heard.Add("rewarded opened");
            e.RewardedOnAdRewarded += (_, _) => heard.Add("rewarded");
            e.RewardedOnAdClosed += _ => heard.Add("rewarded closed");
            e.BannerOnAdLoaded += _ => heard.Add("banner loaded");
            e.BannerOnAdLoadFailed += err => heard.Add($"banner failed {err.code}");
            ads.Init("local0ads");
            ads.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, null);
            ads.LoadInterstitial();
        }

        /// <summary>Runs the stand-in for the given seconds, a frame at a time.</summary>
        public void Run(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++) ads.Update(1f / 60f);
        }

        public List<string> Since(int from) => heard.Skip(from).ToList();
    }

    [Theory]
    [InlineData(true, 1.9, "")]
    [InlineData(true, 2.1, "interstitial ready, rewarded available, banner loaded")]
    [InlineData(false, 2.1, "interstitial failed 520, rewarded unavailable, banner failed 520")]
    [InlineData(false, 60, "interstitial failed 520, rewarded unavailable, banner failed 520")]
    public void Loads_take_time_and_nothing_fills_without_a_network(bool online, double seconds, string expected)
    {
        var rig = new Rig(online);
        rig.Run(seconds);
        // Without a network the stand-in tries again now and then, and fails alike.
        Assert.Equal(expected, string.Join(", ", rig.heard.Distinct()));
        bool filled = expected.Contains("ready");
        Assert.Equal(filled, rig.ads.IsInterstitialReady());
        Assert.Equal(filled, rig.ads.IsRewardedVideoAvailable());
        Assert.Equal(filled, rig.cards.banner);
    }

    [Fact]
    public void A_rewarded_video_is_not_available_once_the_network_goes()
    {
        var rig = new Rig();
        rig.Run(2.1);
        rig.net.value = Reachability.NotReachable;
        Assert.False(rig.ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_interstitial_hands_its_close_delay_to_the_card_and_its_callbacks_come_from_update()
    {
        var rig = new Rig();
        rig.Run(2.1);
        int from = rig.heard.Count;

        rig.ads.ShowInterstitial();
        Assert.Equal(1.5f, rig.cards.closeAfter);
        Assert.False(rig.ads.IsInterstitialReady(), "a shown interstitial is still offered");
        rig.cards.click!();
        Assert.Empty(rig.Since(from));
        rig.ads.Update(0);
        Assert.Equal(new[] { "interstitial shown", "interstitial clicked" }, rig.Since(from));

        rig.cards.close!();
        rig.cards.close!();
        Assert.Equal(2, rig.Since(from).Count);
        rig.ads.Update(0);
        Assert.Equal(new[] { "interstitial shown", "interstitial clicked", "interstitial closed" }, rig.Since(from));
    }

    [Theory]
    [InlineData(5.1, "rewarded opened, rewarded, rewarded closed")]
    [InlineData(2, "rewarded opened, rewarded closed")]
    public void A_rewarded_video_pays_out_only_when_watched_to_its_end(double watched, string expected)
    {
        var rig = new Rig();
        rig.Run(2.1);
        int from = rig.heard.Count;

        rig.ads.ShowRewardedVideo();
        Assert.Equal(5f, rig.cards.rewardedSeconds);
        rig.Run(watched);
        Assert.Equal(watched >= 5 ? 0f : 3f, rig.cards.timeLeft, 2);
        rig.cards.rewardedClose!();
        rig.Run(10);

        string[] video = { "rewarded opened", "rewarded", "rewarded closed" };
        Assert.Equal(expected, string.Join(", ", rig.Since(from).Where(video.Contains)));
    }

    [Theory]
    [InlineData("interstitial", "interstitial shown")]
    [InlineData("rewarded", "rewarded opened")]
    public void A_listener_that_fails_keeps_neither_the_other_family_nor_the_next_moment_from_hearing(string format, string stillHeard)
    {
        var rig = new Rig();
        rig.Run(2.1);
        int from = rig.heard.Count;
        // The older family's listener of the opening fails: the newer family hears the opening, and the
        // moment after it is told as well.
        if (format == "interstitial")
        {
            rig.ads.events.InterstitialAdOpened += () => throw new InvalidOperationException("a broken listener");
            rig.ads.ShowInterstitial();
        }
        else
        {
            rig.ads.events.RewardedVideoAdOpened += () => throw new InvalidOperationException("a broken listener");
            rig.ads.ShowRewardedVideo();
        }
        rig.ads.Update(0);
        Assert.Equal(new[] { stillHeard }, rig.Since(from));
    }
}
