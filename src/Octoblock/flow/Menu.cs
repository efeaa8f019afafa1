using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Flow;

/// <summary>The menu: its logo fades in and its two buttons slide in from both sides, once per launch; the row of smaller buttons fades in after them.</summary>
public sealed class Menu : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    MotionSettings motionSettings = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(MotionSettings motionSettings)
    {
        this.motionSettings = motionSettings;
    }

    /// <summary>How far things slide with less motion, in canvas units.</summary>
    public const float ShortSlide = 90;

    public Image? Logo;
    public Button? PlayButton;
    public Button? TravelButton;
    /// <summary>Statistics, Settings and Quit.</summary>
    public UIGroup? More;
    UIGroup? cg;

    protected internal override void OnCreate()
    {
        cg = GetComponent<UIGroup>();
    }

    protected internal override void OnStart()
    {
        if (Logo != null) Logo.Color = Logo.Color.WithAlpha(0);
        if (More != null) { More.Alpha = 0; More.Interactable = More.BlocksRaycasts = false; }
        // With less motion the buttons come in from close by.
        float from = (motionSettings?.ReduceMotion == true) ? ShortSlide : 800;
        SetX(PlayButton, -from);
        SetX(TravelButton, from);
        In();
    }

    static void SetX(Button? b, float x)
    {
        var r = b?.Obj.Rect;
        if (r != null) r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y);
    }

    bool shown;

    /// <summary>Whether the buttons have come in and rest (with full or with less motion alike, 0.83 s after the menu shows).</summary>
    public bool Settled => shown && (PlayButton == null || !Engine.Tweens.IsTweening(PlayButton.Obj));

    public void In()
    {
        shown = true;
        var tw = Engine.Tweens;
        if (Logo != null) tw.Alpha(Logo, Logo.Obj, 1f, 0.5f).SetEase(Ease.InOutCubic);
        // The row takes presses (and the focus) once it is all there.
        if (More != null) tw.Alpha(More, More.Obj, 1f, 0.5f).SetDelay(0.33f).SetEase(Ease.InOutCubic)
            .OnComplete(() => More.Interactable = More.BlocksRaycasts = true);
        if (PlayButton?.Obj.Rect != null) tw.AnchorPosX(PlayButton.Obj.Rect, 0, 0.5f).SetDelay(0.33f).SetEase(Ease.InOutCubic);
        if (TravelButton?.Obj.Rect != null) tw.AnchorPosX(TravelButton.Obj.Rect, 0, 0.5f).SetDelay(0.33f).SetEase(Ease.InOutCubic);
    }
}

/// <summary>The pause overlay: its panel slides down from the top and the game pauses while it is up.</summary>
public sealed class PauseScreen : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    GameManager gameManager = null!;
    MotionSettings motionSettings = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(GameManager gameManager, MotionSettings motionSettings)
    {
        this.gameManager = gameManager;
        this.motionSettings = motionSettings;
    }

    UIGroup? cg;
    RectXf? rt;
    Image? bg;
    RectXf? mainRt;
    public bool IsShown { get; private set; }

    protected internal override void OnStart()
    {
        cg = GetComponent<UIGroup>();
        rt = Obj.Rect;
        bg = GetComponent<Image>();
        mainRt = Obj.ChildCount > 0 ? Obj.GetChild(0).Rect : null;
    }

    void Ensure()
    {
        if (cg == null) OnStart();
    }

    public void In()
    {
        Ensure();
        CancelAllTweens();
        SetCanvasGroup(true);
        IsShown = true;
        mainRt?.Obj.SetActive(true);
        gameManager?.PauseGame();
        // With less motion the panel fades in over a short way, without the overshoot; the times stay.
        bool calm = (motionSettings?.ReduceMotion == true);
        if (mainRt != null) mainRt.AnchoredPosition = new Vector2(0, calm ? Menu.ShortSlide : 1060);
        var tw = Engine.Tweens;
        if (bg != null)
        {
            bg.Color = bg.Color.WithAlpha(0);
            tw.Alpha(bg, Obj, 0.45f, 0.33f).SetEase(Ease.InOutCubic).SetUnscaled();
        }
        if (calm && cg != null)
        {
            cg.Alpha = 0;
            tw.Alpha(cg, Obj, 1f, 0.33f).SetEase(Ease.InOutCubic).SetUnscaled();
        }
        if (mainRt != null) tw.AnchorPosY(mainRt, 0, 0.45f).SetEase(calm ? Ease.OutCubic : Ease.OutBack).SetUnscaled();
    }

    public void Out(bool instant)
    {
        Ensure();
        CancelAllTweens();
        float d = instant ? 0.15f : 0;
        var tw = Engine.Tweens;
        bool calm = (motionSettings?.ReduceMotion == true);
        if (bg != null) tw.Alpha(bg, Obj, 0f, instant ? 0.01f : 0.33f).SetEase(Ease.InOutCubic).SetDelay(d).SetUnscaled();
        if (calm && cg != null) tw.Alpha(cg, Obj, 0f, instant ? 0.01f : 0.4f).SetEase(Ease.InOutCubic).SetDelay(d).SetUnscaled();
        if (mainRt != null)
        {
            tw.AnchorPosY(mainRt, calm ? Menu.ShortSlide : 1060, instant ? 0.01f : 0.4f).SetEase(Ease.InOutCubic).SetDelay(d).SetUnscaled()
              .OnComplete(() =>
              {
                  SetCanvasGroup(false);
                  IsShown = false;
                  gameManager?.UnpauseGame();
              });
        }
        else
        {
            SetCanvasGroup(false);
            IsShown = false;
            gameManager?.UnpauseGame();
        }
    }

    /// <summary>
    /// Puts the card away while a question is asked over it ("Start over?"), so that the two cards
    /// never show as one; the screen stays paused behind the question, and the card is back the next
    /// time the screen comes in.
    /// </summary>
    public void HideCard()
    {
        Ensure();
        mainRt?.Obj.SetActive(false);
    }

    void SetCanvasGroup(bool v)
    {
        if (cg == null) return;
        cg.Alpha = v ? 1 : 0;
        cg.BlocksRaycasts = v;
        cg.Interactable = v;
    }

    void CancelAllTweens()
    {
        Engine.Tweens.Kill(Obj);
        if (Obj.ChildCount > 0) Engine.Tweens.Kill(Obj.GetChild(0));
    }
}
