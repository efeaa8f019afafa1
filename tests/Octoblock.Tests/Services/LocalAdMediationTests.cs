/*
 * Drives LocalAdMediation without a scene: Rig builds it with fixed settings and network, Cards
 * records what it asks the view to show, and Heard collects the callbacks it raises. A test runs
 * the clock with Run until the loads are done, notes the length of Heard, shows an ad, and plays
 * the user by calling the actions that Cards kept. Callbacks are not raised by those calls but by
 * the next Update, so a test has to call Update or Run before it looks at Heard.
 */
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Tests.Services;

/// <summary>The desktop's ad stand-in on its own, with a card view that the test drives.</summary>
public class LocalAdMediationTests
{
    /// <summary>
    /// Keeps the arguments of the last call so that a test can read them and invoke the actions. A
    /// value of -1 means the view was never told.
    /// </summary>
    sealed class Cards : IAdCardView
    {
        public bool TryClose() => false;
        public float CloseAfter { get; private set; } = -1;
        public float RewardedSeconds { get; private set; } = -1;
        public float TimeLeft { get; private set; } = -1;
        public Action? Click { get; private set; }
        public Action? Close { get; private set; }
        public Action? RewardedClose { get; private set; }
        public bool Banner { get; private set; }
        public void ShowInterstitial(float closeAfterSeconds, Action onClick, Action onClose) { CloseAfter = closeAfterSeconds; Click = onClick; Close = onClose; }
        public void ShowRewarded(float seconds, Action onClose) { RewardedSeconds = seconds; RewardedClose = onClose; }
        public void SetRewardedTimeLeft(float secondsLeft) => TimeLeft = secondsLeft;
        public void ShowBanner(bool visible) => Banner = visible;
        /// <summary>
        /// Nothing clears the stored actions, so this stays true once a card was shown, even after
        /// its close action ran.
        /// </summary>
        public bool IsShowing => Close != null || RewardedClose != null;
    }

    sealed class Rig
    {
        public readonly FixedReachability Net = new(Reachability.ReachableViaLocalNetwork);
        public readonly Cards Cards = new();
        public readonly LocalAdMediation Ads;
        /// <summary>Every callback, by name, as it was raised.</summary>
        public readonly List<string> Heard = new();

        public Rig(bool online = true)
        {
            if (!online) Net.Value = Reachability.NotReachable;
            // With fill rates of 1 the loads succeed whenever there is a network, and they take 2
            // seconds: the tests look at 1.9 s for "not yet" and at 2.1 s for "done".
            var settings = new GameSettings { InterstitialFillRate = 1, RewardedFillRate = 1, AdLoadSeconds = 2, RewardedSeconds = 5, InterstitialCloseDelay = 1.5 };
            Ads = new LocalAdMediation(() => settings, Net, null, seed: 1) { View = Cards };
            var e = Ads.Events;
            // Listeners are attached before Init and the first loads, so no callback can be
            // missed.
            e.InterstitialAdReady += () => Heard.Add("interstitial ready");
            e.InterstitialAdLoadFailed += err => Heard.Add($"interstitial failed {err.Code}");
            e.InterstitialAdShowSucceeded += () => Heard.Add("interstitial shown");
            e.InterstitialAdShowFailed += err => Heard.Add($"interstitial show failed {err.Code}");
            e.InterstitialAdClicked += () => Heard.Add("interstitial clicked");
            e.InterstitialAdClosed += () => Heard.Add("interstitial closed");
            e.RewardedOnAdAvailable += _ => Heard.Add("rewarded available");
            e.RewardedOnAdUnavailable += () => Heard.Add("rewarded unavailable");
            e.RewardedOnAdOpened += _ => Heard.Add("rewarded opened");
            e.RewardedOnAdRewarded += (_, _) => Heard.Add("rewarded");
            e.RewardedOnAdClosed += _ => Heard.Add("rewarded closed");
            e.BannerOnAdLoaded += _ => Heard.Add("banner loaded");
            e.BannerOnAdLoadFailed += err => Heard.Add($"banner failed {err.Code}");
            Ads.Init("local0ads");
            Ads.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, null);
            Ads.LoadInterstitial();
        }

        /// <summary>Runs the stand-in for the given seconds, a frame at a time.</summary>
        public void Run(double seconds)
        {
            // Rounding keeps a product that falls just below a whole number from losing a frame:
            // 2.1 s is 126 frames.
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Ads.Update(1f / 60f);
        }

        /// <summary>
        /// Returns a copy, which does not grow with later callbacks.
        /// </summary>
        public List<string> Since(int from) => Heard.Skip(from).ToList();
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
        Assert.Equal(expected, string.Join(", ", rig.Heard.Distinct()));
        // The word "ready" occurs in the expected text just where the loads fill, so it also
        // decides what the readiness calls and the banner must say.
        bool filled = expected.Contains("ready");
        Assert.Equal(filled, rig.Ads.IsInterstitialReady());
        Assert.Equal(filled, rig.Ads.IsRewardedVideoAvailable());
        Assert.Equal(filled, rig.Cards.Banner);
    }

    [Fact]
    public void A_rewarded_video_is_not_available_once_the_network_goes()
    {
        var rig = new Rig();
        rig.Run(2.1);
        rig.Net.Value = Reachability.NotReachable;
        // No Update runs in between: the answer follows the network at once, although the video
        // had loaded.
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_interstitial_hands_its_close_delay_to_the_card_and_its_callbacks_come_from_update()
    {
        var rig = new Rig();
        rig.Run(2.1);
        int from = rig.Heard.Count;

        rig.Ads.ShowInterstitial();
        Assert.Equal(1.5f, rig.Cards.CloseAfter);
        Assert.False(rig.Ads.IsInterstitialReady(), "a shown interstitial is still offered");
        rig.Cards.Click!();
        Assert.Empty(rig.Since(from));
        // An Update of zero seconds delivers the waiting callbacks without moving any timer.
        rig.Ads.Update(0);
        Assert.Equal(new[] { "interstitial shown", "interstitial clicked" }, rig.Since(from));

        // The second call stands for a doubled tap on the close button; one closed callback must
        // come of the two.
        rig.Cards.Close!();
        rig.Cards.Close!();
        Assert.Equal(2, rig.Since(from).Count);
        rig.Ads.Update(0);
        Assert.Equal(new[] { "interstitial shown", "interstitial clicked", "interstitial closed" }, rig.Since(from));
    }

    [Theory]
    [InlineData(5.1, "rewarded opened, rewarded, rewarded closed")]
    [InlineData(2, "rewarded opened, rewarded closed")]
    public void A_rewarded_video_pays_out_only_when_watched_to_its_end(double watched, string expected)
    {
        var rig = new Rig();
        rig.Run(2.1);
        int from = rig.Heard.Count;

        rig.Ads.ShowRewardedVideo();
        Assert.Equal(5f, rig.Cards.RewardedSeconds);
        rig.Run(watched);
        // Watching 2 of 5 seconds leaves 3. After 5.1 seconds the card must have been told 0, not
        // a negative time.
        Assert.Equal(watched >= 5 ? 0f : 3f, rig.Cards.TimeLeft, 2);
        rig.Cards.RewardedClose!();
        // Ten more seconds would bring out a reward that still came after an early close.
        rig.Run(10);

        // Other callbacks, such as those of a new load, may arrive in these seconds and are
        // filtered out.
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
        int from = rig.Heard.Count;
        // The older family's listener of the opening fails: the newer family hears the opening, and the
        // moment after it is told as well.
        if (format == "interstitial")
        {
            // The throwing listener sits on InterstitialAdOpened, while Rig listens to
            // InterstitialAdShowSucceeded; both are raised for the same opening.
            rig.Ads.Events.InterstitialAdOpened += () => throw new InvalidOperationException("a broken listener");
            rig.Ads.ShowInterstitial();
        }
        else
        {
            rig.Ads.Events.RewardedVideoAdOpened += () => throw new InvalidOperationException("a broken listener");
            rig.Ads.ShowRewardedVideo();
        }
        // The exception must not escape from this call either, or the test would end here.
        rig.Ads.Update(0);
        Assert.Equal(new[] { stillHeard }, rig.Since(from));
    }
}
