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

    public Image? logo;
    public Button? playButton;
    public Button? travelButton;
    /// <summary>Statistics, Settings and Quit.</summary>
    public UIGroup? more;
    UIGroup? cg;

    protected internal override void OnCreate()
    {
        cg = GetComponent<UIGroup>();
    }

    protected internal override void OnStart()
    {
        if (logo != null) logo.color = logo.color.WithAlpha(0);
        if (more != null) { more.alpha = 0; more.interactable = more.blocksRaycasts = false; }
        // With less motion the buttons come in from close by.
        float from = (motionSettings?.reduceMotion == true) ? ShortSlide : 800;
        SetX(playButton, -from);
        SetX(travelButton, from);
        In();
    }

    static void SetX(Button? b, float x)
    {
        var r = b?.obj.rect;
        if (r != null) r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
    }

    bool shown;

    /// <summary>Whether the buttons have come in and rest (with full or with less motion alike, 0.83 s after the menu shows).</summary>
    public bool settled => shown && (playButton == null || !engine.tweens.IsTweening(playButton.obj));

    public void In()
    {
        shown = true;
        var tw = engine.tweens;
        if (logo != null) tw.Alpha(logo, logo.obj, 1f, 0.5f).SetEase(Ease.InOutCubic);
        // The row takes presses (and the focus) once it is all there.
        if (more != null) tw.Alpha(more, more.obj, 1f, 0.5f).SetDelay(0.33f).SetEase(Ease.InOutCubic)
            .OnComplete(() => more.interactable = more.blocksRaycasts = true);
        if (playButton?.obj.rect != null) tw.AnchorPosX(playButton.obj.rect, 0, 0.5f).SetDelay(0.33f).SetEase(Ease.InOutCubic);
        if (travelButton?.obj.rect != null) tw.AnchorPosX(travelButton.obj.rect, 0, 0.5f).SetDelay(0.33f).SetEase(Ease.InOutCubic);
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
    public bool isShown { get; private set; }

    protected internal override void OnStart()
    {
        cg = GetComponent<UIGroup>();
        rt = obj.rect;
        bg = GetComponent<Image>();
        mainRt = obj.childCount > 0 ? obj.GetChild(0).rect : null;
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
        isShown = true;
        mainRt?.obj.SetActive(true);
        gameManager?.PauseGame();
        // With less motion the panel fades in over a short way, without the overshoot; the times stay.
        bool calm = (motionSettings?.reduceMotion == true);
        if (mainRt != null) mainRt.anchoredPosition = new Vector2(0, calm ? Menu.ShortSlide : 1060);
        var tw = engine.tweens;
        if (bg != null)
        {
            bg.color = bg.color.WithAlpha(0);
            tw.Alpha(bg, obj, 0.45f, 0.33f).SetEase(Ease.InOutCubic).SetUnscaled();
        }
        if (calm && cg != null)
        {
            cg.alpha = 0;
            tw.Alpha(cg, obj, 1f, 0.33f).SetEase(Ease.InOutCubic).SetUnscaled();
        }
        if (mainRt != null) tw.AnchorPosY(mainRt, 0, 0.45f).SetEase(calm ? Ease.OutCubic : Ease.OutBack).SetUnscaled();
    }

    public void Out(bool instant)
    {
        Ensure();
        CancelAllTweens();
        float d = instant ? 0.15f : 0;
        var tw = engine.tweens;
        bool calm = (motionSettings?.reduceMotion == true);
        if (bg != null) tw.Alpha(bg, obj, 0f, instant ? 0.01f : 0.33f).SetEase(Ease.InOutCubic).SetDelay(d).SetUnscaled();
        if (calm && cg != null) tw.Alpha(cg, obj, 0f, instant ? 0.01f : 0.4f).SetEase(Ease.InOutCubic).SetDelay(d).SetUnscaled();
        if (mainRt != null)
        {
            tw.AnchorPosY(mainRt, calm ? Menu.ShortSlide : 1060, instant ? 0.01f : 0.4f).SetEase(Ease.InOutCubic).SetDelay(d).SetUnscaled()
              .OnComplete(() =>
              {
                  SetCanvasGroup(false);
                  isShown = false;
                  gameManager?.UnpauseGame();
              });
        }
        else
        {
            SetCanvasGroup(false);
            isShown = false;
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
        mainRt?.obj.SetActive(false);
    }

    void SetCanvasGroup(bool v)
    {
        if (cg == null) return;
        cg.alpha = v ? 1 : 0;
        cg.blocksRaycasts = v;
        cg.interactable = v;
    }

    void CancelAllTweens()
    {
        engine.tweens.Kill(obj);
        if (obj.childCount > 0) engine.tweens.Kill(obj.GetChild(0));
    }
}
