using System.Numerics;
using Octoblock.Platform;
using Octoblock.Services;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The cards and the banner strip of the local ad stand-in, drawn by the game over everything.</summary>
public sealed class AdCards : Component, IAdCardView
{
    public SceneObject Interstitial = null!, Rewarded = null!, Banner = null!;
    public Button InterstitialClose = null!, LearnMore = null!, RewardedClose = null!;
    public Text RewardedTitle = null!, RewardedCloseLabel = null!, CloseCountdown = null!;
    public Image RewardedRing = null!, RewardedIcon = null!;
    public Sprite VideoIcon = null!, DoneIcon = null!;
    public SceneObject BannerSlot = null!;

    /// <summary>
    /// Both close callbacks are cleared before they run, so one showing can report its close only
    /// once. The click callback stays, because the card remains open after a click and can be
    /// clicked again.
    /// </summary>
    Action? onClick, onClose, onRewardedClose;
    /// <summary>
    /// Seconds until the interstitial may be closed; at zero or below the countdown is over and
    /// OnUpdate leaves the card alone.
    /// </summary>
    float closeLeft;
    /// <summary>
    /// The full length is kept beside the time left because the ring shows their ratio.
    /// </summary>
    float rewardSeconds = 5, rewardLeft;

    public bool IsShowing => Interstitial.ActiveSelf || Rewarded.ActiveSelf;
    public bool InterstitialClosable => Interstitial.ActiveSelf && InterstitialClose.Obj.ActiveSelf;
    public bool RewardEarned => Rewarded.ActiveSelf && rewardLeft <= 0;

    public void ShowInterstitial(float closeAfterSeconds, Action click, Action close)
    {
        onClick = click;
        onClose = close;
        closeLeft = closeAfterSeconds;
        InterstitialClose.Obj.SetActive(closeLeft <= 0);
        CloseCountdown.Obj.SetActive(closeLeft > 0);
        Interstitial.SetActive(true);
        // While a card is up it takes all input: nothing beneath it can be played.
        Engine.Input.Hold(Interstitial);
    }

    public void ShowRewarded(float seconds, Action close)
    {
        onRewardedClose = close;
        rewardSeconds = Math.Max(0.1f, seconds);
        SetRewardedTimeLeft(seconds);
        Rewarded.SetActive(true);
        Engine.Input.Hold(Rewarded);
    }

    static readonly Color RewardGreen = Color.Hex(0x3CCB6B);

    public void SetRewardedTimeLeft(float secondsLeft)
    {
        rewardLeft = secondsLeft;
        RewardedRing.FillAmount = Mathf.Clamp01(secondsLeft / rewardSeconds);
        if (secondsLeft > 0)
        {
            RewardedRing.Color = Color.White;
            RewardedIcon.Sprite = VideoIcon;
            RewardedIcon.Color = Ink.WithAlpha(0.8f);
            RewardedTitle.Buffer.SetNumber((int)MathF.Ceiling(secondsLeft), "Reward in ", " s");
            RewardedCloseLabel.Content = "Skip (no reward)";
        }
        else
        {
            // Watched to the end: the ring closes, green, around a tick.
            RewardedRing.FillAmount = 1;
            RewardedRing.Color = RewardGreen;
            RewardedIcon.Sprite = DoneIcon;
            RewardedIcon.Color = RewardGreen;
            RewardedTitle.Content = "Reward earned!";
            RewardedCloseLabel.Content = "Close";
        }
    }

    public void ShowBanner(bool visible) => Banner.SetActive(visible);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (!Interstitial.ActiveSelf || closeLeft <= 0) return;
        closeLeft -= Engine.Clock.UnscaledDeltaTime;
        CloseCountdown.Buffer.SetNumber((int)MathF.Ceiling(Math.Max(0, closeLeft)));
        if (closeLeft <= 0)
        {
            CloseCountdown.Obj.SetActive(false);
            InterstitialClose.Obj.SetActive(true);
        }
    }

    public bool TryClose()
    {
        var top = Engine.Input.HeldBy;
        if (top == Interstitial && InterstitialClosable) { CloseInterstitial(); return true; }
        // A video closes by Escape once it has paid out; skipping it gives the reward up, so that takes its button.
        if (top == Rewarded && RewardEarned) { CloseRewarded(); return true; }
        return false;
    }

    internal void CloseInterstitial()
    {
        Interstitial.SetActive(false);
        Released(Interstitial);
        var c = onClose;
        onClose = null;
        c?.Invoke();
    }

    internal void ClickInterstitial()
    {
        onClick?.Invoke();
        Travel.Toast.Show(Engine, "This is a local stand-in for an ad: there is nothing to open");
    }

    /// <summary>A closed card gives the input back, or on to the other card if that one is still up.</summary>
    void Released(SceneObject card)
    {
        Engine.Input.Release(card);
        if (Interstitial.ActiveSelf) Engine.Input.Hold(Interstitial);
        else if (Rewarded.ActiveSelf) Engine.Input.Hold(Rewarded);
    }

    internal void CloseRewarded()
    {
        Rewarded.SetActive(false);
        Released(Rewarded);
        var c = onRewardedClose;
        onRewardedClose = null;
        c?.Invoke();
    }
}

public sealed partial class GameScene
{
    public AdCards AdCards { get; private set; } = null!;
    /// <summary>The banner's height in canvas units: the slot at the bottom the game keeps free for it.</summary>
    public const float BannerHeight = 150;

    void BuildAds()
    {
        var canvas = Canvas(Engine, "Ads", order: 60);
        AdsCanvas = canvas;
        AdCards = canvas.AddComponent<AdCards>();

        // The banner's slot is the game's own: a quiet strip until a banner fills it.
        var slot = Rect(canvas, "Banner slot", Anchor.Bottom, at: new(0, BannerHeight / 2), size: new(1080, BannerHeight));
        Sliced(slot, "Strip", Art.BannerSlot, Anchor.Centre, at: Vector2.Zero, size: new(1080, BannerHeight));
        AdCards.BannerSlot = slot;

        // The banner strip along the bottom.
        var banner = Rect(canvas, "Banner", Anchor.Bottom, at: new(0, BannerHeight / 2), size: new(1080, BannerHeight));
        Sliced(banner, "Strip", Art.BannerStrip, Anchor.Centre, at: Vector2.Zero, size: new(1080, BannerHeight));
        Img(banner, "Picture", Art.AdArt, Anchor.Left, at: new(140, 0), size: new(200, 116));
        Label(banner, "Text", "Advertisement", TextSmall, Ink, Anchor.Left, at: new(650, 26), size: new(740, 66), TextAnchor.MiddleLeft);
        Label(banner, "Small", "A local stand-in, nothing is sent", TextSmall, Ink.WithAlpha(0.6f), Anchor.Left, at: new(650, -34), size: new(740, 66),
            TextAnchor.MiddleLeft, FontWeight.Medium);
        banner.SetActive(false);
        AdCards.Banner = banner;

        // The interstitial card.
        var itl = Stretch(canvas, "Interstitial");
        Dim(itl, Art.White, alpha: 0.92f);
        var card = Sliced(itl, "Card", Art.Panel, Anchor.Centre, at: Vector2.Zero, size: new(960, 1300)).Obj;
        Label(card, "Kind", "Advertisement", TextSmall, Ink.WithAlpha(0.6f), Anchor.Top, at: new(0, -80), size: new(600, 70), TextAnchor.MiddleCenter, FontWeight.Medium);
        Img(card, "Picture", Art.AdArt, Anchor.Centre, at: new(0, 160), size: new(860, 497));
        Label(card, "Line", "A local stand-in for an ad. Nothing is loaded from the internet.", TextSmall, Ink.WithAlpha(0.8f),
            Anchor.Centre, at: new(0, -210), size: new(840, 150), TextAnchor.MiddleCenter, FontWeight.Medium).Wrap = true;
        // The close button comes first: once it shows, the keyboard focus goes to it.
        AdCards.InterstitialClose = MakeButton(card, "Close", Art.RoundButton, Anchor.TopRight, at: new(-70, -70), size: new(110, 110), () => AdCards.CloseInterstitial(), icon: Art.IconClose);
        AdCards.LearnMore = MakeButton(card, "Learn more", Art.ButtonBlue, Anchor.Bottom, at: new(0, 150), size: new(560, 150),
            () => AdCards.ClickInterstitial(), label: "Learn more", labelSize: 56);
        AdCards.CloseCountdown = Label(card, "Countdown", "2", TextBody, Ink.WithAlpha(0.5f), Anchor.TopRight, at: new(-70, -70), size: new(110, 110));
        // The focus starts on the close button once it shows, never on the ad itself: one Enter is no click.
        itl.AddComponent<FocusStart>().Button = () => AdCards.InterstitialClosable ? AdCards.InterstitialClose : null;
        itl.SetActive(false);
        AdCards.Interstitial = itl;

        // The rewarded video card.
        var rwd = Stretch(canvas, "Rewarded");
        Dim(rwd, Art.White, alpha: 0.92f);
        var rcard = Sliced(rwd, "Card", Art.Panel, Anchor.Centre, at: Vector2.Zero, size: new(960, 1300)).Obj;
        Label(rcard, "Kind", "Rewarded video", TextSmall, Ink.WithAlpha(0.6f),
            Anchor.Top, at: new(0, -80), size: new(600, 70), TextAnchor.MiddleCenter, FontWeight.Medium);
        Img(rcard, "Picture", Art.AdArt, Anchor.Centre, at: new(0, 250), size: new(860, 497));
        var ringHolder = Rect(rcard, "Ring", Anchor.Centre, at: new(0, -150), size: new(240, 240));
        Img(ringHolder, "Track", Art.RingTrack, Anchor.Centre, at: Vector2.Zero, size: new(240, 240));
        AdCards.RewardedRing = Img(ringHolder, "Fill", Art.Ring, Anchor.Centre, at: Vector2.Zero, size: new(240, 240));
        AdCards.RewardedRing.Type = ImageType.Filled;
        AdCards.RewardedRing.FillMethod = FillMethod.Radial360;
        AdCards.RewardedIcon = Img(ringHolder, "Icon", Art.IconVideo, Anchor.Centre, at: Vector2.Zero, size: new(110, 110), Ink.WithAlpha(0.8f));
        AdCards.VideoIcon = Art.IconVideo;
        AdCards.DoneIcon = Art.IconCheck;
        AdCards.RewardedTitle = Label(rcard, "Title", "Reward in 5 s", TextBody, Ink, Anchor.Centre, at: new(0, -340), size: new(800, 90));
        AdCards.RewardedClose = MakeButton(rcard, "Close", Art.ButtonGrey, Anchor.Bottom, at: new(0, 120), size: new(560, 140),
            () => AdCards.CloseRewarded(), label: "Skip (no reward)", labelSize: TextSmall);
        AdCards.RewardedCloseLabel = AdCards.RewardedClose.Obj.Find("Label")!.GetComponent<Text>()!;
        // Skipping gives the reward up: the focus comes to the button by itself only once it says Close.
        rwd.AddComponent<FocusStart>().Button = () => AdCards.RewardEarned ? AdCards.RewardedClose : null;
        rwd.SetActive(false);
        AdCards.Rewarded = rwd;

        if (Engine.Services.Ads is LocalAdMediation local) local.View = AdCards;
    }
}
