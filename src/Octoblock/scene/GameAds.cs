using System.Numerics;
using Octoblock.Platform;
using Octoblock.Services;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The cards and the banner strip of the local ad stand-in, drawn by the game over everything.</summary>
public sealed class AdCards : Component, IAdCardView
{
    public SceneObject interstitial = null!, rewarded = null!, banner = null!;
    public Button interstitialClose = null!, learnMore = null!, rewardedClose = null!;
    public Text rewardedTitle = null!, rewardedCloseLabel = null!, closeCountdown = null!;
    public Image rewardedRing = null!, rewardedIcon = null!;
    public Sprite videoIcon = null!, doneIcon = null!;
    public SceneObject bannerSlot = null!;

    Action? onClick, onClose, onRewardedClose;
    float closeLeft;
    float rewardSeconds = 5, rewardLeft;

    public bool isShowing => interstitial.activeSelf || rewarded.activeSelf;
    public bool interstitialClosable => interstitial.activeSelf && interstitialClose.obj.activeSelf;
    public bool rewardEarned => rewarded.activeSelf && rewardLeft <= 0;

    public void ShowInterstitial(float closeAfterSeconds, Action click, Action close)
    {
        onClick = click;
        onClose = close;
        closeLeft = closeAfterSeconds;
        interstitialClose.obj.SetActive(closeLeft <= 0);
        closeCountdown.obj.SetActive(closeLeft > 0);
        interstitial.SetActive(true);
        // While a card is up it takes all input: nothing beneath it can be played.
        engine.input.Hold(interstitial);
    }

    public void ShowRewarded(float seconds, Action close)
    {
        onRewardedClose = close;
        rewardSeconds = Math.Max(0.1f, seconds);
        SetRewardedTimeLeft(seconds);
        rewarded.SetActive(true);
        engine.input.Hold(rewarded);
    }

    static readonly Color RewardGreen = Color.Hex(0x3CCB6B);

    public void SetRewardedTimeLeft(float secondsLeft)
    {
        rewardLeft = secondsLeft;
        rewardedRing.fillAmount = Mathf.Clamp01(secondsLeft / rewardSeconds);
        if (secondsLeft > 0)
        {
            rewardedRing.color = Color.white;
            rewardedIcon.sprite = videoIcon;
            rewardedIcon.color = Ink.WithAlpha(0.8f);
            rewardedTitle.buffer.SetNumber((int)MathF.Ceiling(secondsLeft), "Reward in ", " s");
            rewardedCloseLabel.text = "Skip (no reward)";
        }
        else
        {
            // Watched to the end: the ring closes, green, around a tick.
            rewardedRing.fillAmount = 1;
            rewardedRing.color = RewardGreen;
            rewardedIcon.sprite = doneIcon;
            rewardedIcon.color = RewardGreen;
            rewardedTitle.text = "Reward earned!";
            rewardedCloseLabel.text = "Close";
        }
    }

    public void ShowBanner(bool visible) => banner.SetActive(visible);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (!interstitial.activeSelf || closeLeft <= 0) return;
        closeLeft -= engine.clock.unscaledDeltaTime;
        closeCountdown.buffer.SetNumber((int)MathF.Ceiling(Math.Max(0, closeLeft)));
        if (closeLeft <= 0)
        {
            closeCountdown.obj.SetActive(false);
            interstitialClose.obj.SetActive(true);
        }
    }

    public bool TryClose()
    {
        var top = engine.input.heldBy;
        if (top == interstitial && interstitialClosable) { CloseInterstitial(); return true; }
        // A video closes by Escape once it has paid out; skipping it gives the reward up, so that takes its button.
        if (top == rewarded && rewardEarned) { CloseRewarded(); return true; }
        return false;
    }

    internal void CloseInterstitial()
    {
        interstitial.SetActive(false);
        Released(interstitial);
        var c = onClose;
        onClose = null;
        c?.Invoke();
    }

    internal void ClickInterstitial()
    {
        onClick?.Invoke();
        Travel.Toast.Show(engine, "This is a local stand-in for an ad: there is nothing to open");
    }

    /// <summary>A closed card gives the input back, or on to the other card if that one is still up.</summary>
    void Released(SceneObject card)
    {
        engine.input.Release(card);
        if (interstitial.activeSelf) engine.input.Hold(interstitial);
        else if (rewarded.activeSelf) engine.input.Hold(rewarded);
    }

    internal void CloseRewarded()
    {
        rewarded.SetActive(false);
        Released(rewarded);
        var c = onRewardedClose;
        onRewardedClose = null;
        c?.Invoke();
    }
}

public sealed partial class GameScene
{
    public AdCards adCards = null!;
    /// <summary>The banner's height in canvas units: the slot at the bottom the game keeps free for it.</summary>
    public const float BannerHeight = 150;

    void BuildAds()
    {
        var canvas = Canvas(engine, "Ads", order: 60);
        adsCanvas = canvas;
        adCards = canvas.AddComponent<AdCards>();

        // The banner's slot is the game's own: a quiet strip until a banner fills it.
        var slot = Rect(canvas, "Banner slot", Anchor.Bottom, at: new(0, BannerHeight / 2), size: new(1080, BannerHeight));
        Sliced(slot, "Strip", art.bannerSlot, Anchor.Centre, at: Vector2.Zero, size: new(1080, BannerHeight));
        adCards.bannerSlot = slot;

        // The banner strip along the bottom.
        var banner = Rect(canvas, "Banner", Anchor.Bottom, at: new(0, BannerHeight / 2), size: new(1080, BannerHeight));
        Sliced(banner, "Strip", art.bannerStrip, Anchor.Centre, at: Vector2.Zero, size: new(1080, BannerHeight));
        Img(banner, "Picture", art.adArt, Anchor.Left, at: new(140, 0), size: new(200, 116));
        Label(banner, "Text", "Advertisement", TextSmall, Ink, Anchor.Left, at: new(650, 26), size: new(740, 66), TextAnchor.MiddleLeft);
        Label(banner, "Small", "A local stand-in, nothing is sent", TextSmall, Ink.WithAlpha(0.6f), Anchor.Left, at: new(650, -34), size: new(740, 66),
            TextAnchor.MiddleLeft, FontWeight.Medium);
        banner.SetActive(false);
        adCards.banner = banner;

        // The interstitial card.
        var itl = Stretch(canvas, "Interstitial");
        Dim(itl, art.white, alpha: 0.92f);
        var card = Sliced(itl, "Card", art.panel, Anchor.Centre, at: Vector2.Zero, size: new(960, 1300)).obj;
        Label(card, "Kind", "Advertisement", TextSmall, Ink.WithAlpha(0.6f), Anchor.Top, at: new(0, -80), size: new(600, 70), TextAnchor.MiddleCenter, FontWeight.Medium);
        Img(card, "Picture", art.adArt, Anchor.Centre, at: new(0, 160), size: new(860, 497));
        Label(card, "Line", "A local stand-in for an ad. Nothing is loaded from the internet.", TextSmall, Ink.WithAlpha(0.8f),
            Anchor.Centre, at: new(0, -210), size: new(840, 150), TextAnchor.MiddleCenter, FontWeight.Medium).wrap = true;
        // The close button comes first: once it shows, the keyboard focus goes to it.
        adCards.interstitialClose = Btn(card, "Close", art.roundButton, Anchor.TopRight, at: new(-70, -70), size: new(110, 110), () => adCards.CloseInterstitial(), icon: art.iconClose);
        adCards.learnMore = Btn(card, "Learn more", art.buttonBlue, Anchor.Bottom, at: new(0, 150), size: new(560, 150),
            () => adCards.ClickInterstitial(), label: "Learn more", labelSize: 56);
        adCards.closeCountdown = Label(card, "Countdown", "2", TextBody, Ink.WithAlpha(0.5f), Anchor.TopRight, at: new(-70, -70), size: new(110, 110));
        // The focus starts on the close button once it shows, never on the ad itself: one Enter is no click.
        itl.AddComponent<FocusStart>().button = () => adCards.interstitialClosable ? adCards.interstitialClose : null;
        itl.SetActive(false);
        adCards.interstitial = itl;

        // The rewarded video card.
        var rwd = Stretch(canvas, "Rewarded");
        Dim(rwd, art.white, alpha: 0.92f);
        var rcard = Sliced(rwd, "Card", art.panel, Anchor.Centre, at: Vector2.Zero, size: new(960, 1300)).obj;
        Label(rcard, "Kind", "Rewarded video", TextSmall, Ink.WithAlpha(0.6f),
            Anchor.Top, at: new(0, -80), size: new(600, 70), TextAnchor.MiddleCenter, FontWeight.Medium);
        Img(rcard, "Picture", art.adArt, Anchor.Centre, at: new(0, 250), size: new(860, 497));
        var ringHolder = Rect(rcard, "Ring", Anchor.Centre, at: new(0, -150), size: new(240, 240));
        Img(ringHolder, "Track", art.ringTrack, Anchor.Centre, at: Vector2.Zero, size: new(240, 240));
        adCards.rewardedRing = Img(ringHolder, "Fill", art.ring, Anchor.Centre, at: Vector2.Zero, size: new(240, 240));
        adCards.rewardedRing.type = ImageType.Filled;
        adCards.rewardedRing.fillMethod = FillMethod.Radial360;
        adCards.rewardedIcon = Img(ringHolder, "Icon", art.iconVideo, Anchor.Centre, at: Vector2.Zero, size: new(110, 110), Ink.WithAlpha(0.8f));
        adCards.videoIcon = art.iconVideo;
        adCards.doneIcon = art.iconCheck;
        adCards.rewardedTitle = Label(rcard, "Title", "Reward in 5 s", TextBody, Ink, Anchor.Centre, at: new(0, -340), size: new(800, 90));
        adCards.rewardedClose = Btn(rcard, "Close", art.buttonGrey, Anchor.Bottom, at: new(0, 120), size: new(560, 140),
            () => adCards.CloseRewarded(), label: "Skip (no reward)", labelSize: TextSmall);
        adCards.rewardedCloseLabel = adCards.rewardedClose.obj.Find("Label")!.GetComponent<Text>()!;
        // Skipping gives the reward up: the focus comes to the button by itself only once it says Close.
        rwd.AddComponent<FocusStart>().button = () => adCards.rewardEarned ? adCards.rewardedClose : null;
        rwd.SetActive(false);
        adCards.rewarded = rwd;

        if (engine.services.ads is LocalAdMediation local) local.view = adCards;
    }
}
