using System.Numerics;
using Octoblock.Anim;
using Octoblock.Artwork;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Travel;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>The four screens and the overlays.</summary>
public sealed partial class GameScene
{
    // Screens and the elements the managers are wired to.
    public SceneObject gameCanvas = null!, menuCanvas = null!, travelCanvas = null!, gameOverCanvas = null!, overlayCanvas = null!, transitionCanvas = null!;
    public UIGroup gameGroup = null!, menuGroup = null!, travelGroup = null!, gameOverGroup = null!;
    public Button playButton = null!, travelButton = null!, pauseButton = null!, settingsButton = null!, bookButton = null!;
    public Button restartButton = null!, continueButton = null!, homeButton = null!;
    public Button resumeButton = null!, pauseRestartButton = null!, pauseHomeButton = null!;
    public Button contrastToggle = null!;
    public Button musicToggle = null!, soundToggle = null!, motionToggle = null!, settingsClose = null!, versionButton = null!, tuningClose = null!;
    public Button reviveButton = null!, reviveDecline = null!;
    public Button travelBack = null!;
    public SceneObject settingsPanel = null!, bookPanel = null!, revivePanel = null!, tipText = null!, pauseScreenObj = null!;
    public SceneObject redDot = null!, cardBg = null!;
    public Text scoreText = null!, bestText = null!, travelDayText = null!;
    public Text gameOverScore = null!, gameOverBest = null!, gameOverBestNew = null!;
    public SceneObject gameOverNew = null!, gameOverOld = null!;
    public SceneObject encourage = null!;
    public StateAnimator pointsShell = null!, trophy = null!, cup = null!;
    public Text comboNumber = null!;
    public SceneObject comboNumberPs = null!, comboColorPs = null!, comboStarPs = null!;
    public Slider debugSlider = null!, musicVolume = null!, soundVolume = null!;
    public TransitionPanelAnimation transitionPanel = null!;
    public Text fpsText = null!;
    SliderOpt sliderOpt = null!;

    /// <summary>The world height shown at this many canvas units below the top of a 1080×1920 screen.</summary>
    static float WorldOfTop(float canvasFromTop) => CameraY + 8f - canvasFromTop / 120f;

    void BuildScreens()
    {
        BuildGameUI();
        BuildTravelScreen();
        BuildGameOver();
        BuildMenu();
        BuildOverlays();
        BuildStatistics();
        BuildDaily();
        BuildTransition();
        BuildAds();
        BuildFocusRing();
        BuildNotices();
    }

    static UIGroup Group(SceneObject o)
    {
        var g = o.AddComponent<UIGroup>();
        return g;
    }

    // ------------------------------------------------------------------ the game screen

    void BuildGameUI()
    {
        gameCanvas = Canvas(engine, "Game UI", order: 0);
        var root = Stretch(gameCanvas, "Game Screen");
        gameGroup = Group(root);

        // Top bar.
        var bar = Rect(root, "Top bar", Anchor.Top, at: new(0, -84), size: new(1080, 168));
        var barFit = bar.AddComponent<TopBarFit>();
        barFit.restY = -84;
        barFit.scaler = gameScaler;
        pauseButton = Btn(bar, "Pause", art.roundButton, Anchor.Left, at: new(82, 0), size: new(116, 116), () => scenesManager.ShowPauseScreen(), icon: art.iconPause);
        scoreText = Label(bar, "Score", "0", textSize: 104, Color.white, Anchor.Centre, at: new(0, 4), size: new(520, 150));
        scoreText.outlineColor = Navy;
        scoreText.outlineWidth = 5;
        scoreText.shadowColor = new Color(0, 0, 0.1f, 0.35f);
        scoreText.obj.AddComponent<ScoreAddAnimation>().enabled = false;

        var bestChip = Sliced(bar, "Best", art.panelDark, Anchor.Right, at: new(-150, 0), size: new(250, 96));
        var trophyImg = Img(bestChip.obj, "Trophy", art.trophy, Anchor.Left, at: new(52, 2), size: new(76, 76));
        trophy = trophyImg.obj.AddComponent<StateAnimator>();
        trophy.Add("Idle", 1f, true, (o, t) => o.localScale = Vector3.One);
        trophy.Add("Beaten score", 0.9f, false, (o, t) =>
        {
            float k = t < 0.9f ? 1 + 0.45f * MathF.Sin(t / 0.9f * MathF.PI) * (1 - t / 0.9f * 0.3f) : 1;
            o.localScale = new Vector3(k);
            o.localEulerAngles = new Vector3(0, 0, 14 * MathF.Sin(t * 18) * (1 - t / 0.9f));
        });
        bestText = Label(bestChip.obj, "Best score", "0", TextSmall, Color.Hex(0xFFE27A), Anchor.Left, at: new(165, 2), size: new(150, 90), TextAnchor.MiddleLeft);
        bestText.obj.AddComponent<ScoreAddAnimation>().enabled = false;

        var cupImg = Img(bar, "Combo flame", art.comboFlame, Anchor.Centre, at: new(-300, 0), size: new(84, 84));
        cup = cupImg.obj.AddComponent<StateAnimator>();
        cup.Add("Burn", 0.6f, true, (o, t) =>
        {
            float k = 1 + 0.12f * MathF.Sin(t / 0.6f * MathF.Tau);
            o.localScale = new Vector3(k, 1 + 0.18f * MathF.Sin(t / 0.6f * MathF.Tau + 1), 1);
        });
        cup.Play("Burn");
        cup.enabled = false;
        cupImg.obj.AddComponent<FlameLook>();
        comboStarPs = UIParticles(cupImg.obj, "Combo stars", art.starParticle, loop: true, rate: 9, burst: 0, life: (0.5f, 0.9f), speed: (60, 160),
            size: (16, 30), gravity: -40, colors: new[] { Color.Hex(0xFFD93D), Color.Hex(0xFFA62B), Color.white });
        comboStarPs.SetActive(false);

        // Settings and book sit at the top corners of the travel strip.
        settingsButton = Btn(root, "Settings", art.roundButton, Anchor.TopRight, at: new(-66, -218), size: new(92, 92), () => scenesManager.showSetUI(), icon: art.iconSettings);
        bookButton = Btn(root, "Book", art.roundButton, Anchor.TopLeft, at: new(66, -218), size: new(92, 92), () => scenesManager.showBagUI(), icon: art.iconBook);
        settingsButton.obj.AddComponent<WorldAnchor>().worldY = WorldOfTop(218);
        bookButton.obj.AddComponent<WorldAnchor>().worldY = WorldOfTop(218);
        redDot = Img(bookButton.obj, "News", art.redDot, Anchor.TopRight, at: new(-8, -8), size: new(34, 34)).obj;
        redDot.SetActive(false);
        // Shut during the first guide steps and for the rest of a game that is ending: they look it.
        var setGate = settingsButton.obj.AddComponent<ButtonGate>();
        setGate.open = () => scenesManager.CanShowSetUI();
        setGate.why = () => ClosedBecause("the settings", "The settings open");
        var bookGate = bookButton.obj.AddComponent<ButtonGate>();
        bookGate.open = () => scenesManager.CanShowBagUI();
        bookGate.why = () => ClosedBecause("the book", "The book opens");

        // Feedback over the board: praise words and the combo banner take turns in the middle of the
        // board, and the points float clear of both; a new best is greeted by a banner over the board's top edge.
        float boardCentreFromTop = (CameraY + 8 - 3.5f) * 120f;
        encourage = Rect(root, "Encourage", Anchor.Top, at: new(0, -boardCentreFromTop), size: new(1080, 600));
        encourage.AddComponent<WorldAnchor>().worldY = 3.5f;
        // Each word is found by the name of its picture.
        Sprite[] words = { art.wordGood, art.wordGreat, art.wordExcellent, art.wordAmazing, art.wordUnbelievable };
        foreach (var w in words) PopImage(encourage, w.name, w, at: Vector2.Zero, size: new(760, 214));
        var combo = Rect(encourage, "Combo", Anchor.Centre, at: Vector2.Zero, size: new(900, 214));
        combo.AddComponent<AnimationShow>();
        // The word's letters fill the middle 80% of its picture; the number follows them closely.
        TextPicture(Img(combo, "Word", art.wordCombo, Anchor.Centre, at: new(-70, 0), size: new(600, 168)).obj);
        comboNumber = Label(combo, "Number", "1", textSize: 150, Color.Hex(0xFFE27A), Anchor.Centre, at: new(350, 8), size: new(240, 200), TextAnchor.MiddleLeft);
        comboNumber.outlineColor = Navy;
        comboNumber.outlineWidth = 7;
        // The burst is placed at x 360 (one digit) or 407 (two) from the left of this holder: on the number.
        var burstHolder = Rect(combo, "Burst", Anchor.Centre, at: Vector2.Zero, size: new(2 * (360 - ComboDigitCentre), 200));
        comboNumberPs = UIParticles(burstHolder, "Combo burst", art.starParticle, loop: false, rate: 0, burst: 18, life: (0.4f, 0.8f), speed: (200, 520),
            size: (18, 36), gravity: 300, colors: new[] { Color.Hex(0xFFD93D), Color.white, Color.Hex(0xFF8FA3) }, playOnEnable: true);
        comboNumberPs.rect!.anchorMin = comboNumberPs.rect.anchorMax = new Vector2(0, 0.5f);
        comboNumberPs.localPosition = new Vector3(360, 0, 0);
        combo.SetActive(false);
        comboColorPs = UIParticles(root, "Combo colours", art.confetti, loop: false, rate: 0, burst: 40, life: (0.6f, 1.2f), speed: (300, 900),
            size: (16, 30), gravity: 900, colors: Art.TileColors.Select(c => Color.Hex(c)).ToArray(), playOnEnable: true);
        comboColorPs.rect!.anchorMin = comboColorPs.rect.anchorMax = new Vector2(0.5f, 1f);
        comboColorPs.rect.anchoredPosition = new Vector2(0, -boardCentreFromTop + 120);
        comboColorPs.SetActive(false);

        var shell = Rect(root, "Points", Anchor.BottomLeft, at: Vector2.Zero, size: new(300, 110));
        var pts = Label(shell, "Points text", "+0", textSize: 76, Color.white, Anchor.Centre, at: Vector2.Zero, size: new(300, 110));
        pts.outlineColor = Navy;
        pts.outlineWidth = 5;
        var shellGroup = shell.AddComponent<UIGroup>();
        shellGroup.alpha = 0;
        shellGroup.blocksRaycasts = false;
        var fit = shell.AddComponent<PointsFit>();
        fit.scene = this;
        pointsShell = shell.AddComponent<StateAnimator>();
        pointsShell.Add("Fade in", 0.9f, false, (o, t) =>
        {
            var g = o.GetComponent<UIGroup>()!;
            g.alpha = t < 0.12f ? t / 0.12f : t > 0.6f ? Math.Max(0, 1 - (t - 0.6f) / 0.3f) : 1;
            var child = o.GetChild(0);
            float rise = PointsFit.Start + PointsFit.Rise * Easing.Apply(Ease.OutCubic, Math.Min(1, t / 0.9f));
            var shift = fit.Shift(t);
            child.localPosition = new Vector3(shift.X, rise + shift.Y, 0);
            float k = t < 0.15f ? 0.6f + 0.6f * (t / 0.15f) : 1.2f - 0.2f * Math.Min(1, (t - 0.15f) / 0.2f);
            child.localScale = new Vector3(k);
        });

        tipText = Sliced(root, "Tip", art.panelDark, Anchor.Centre, at: new(0, -40), size: new(920, 150)).obj;
        Label(tipText, "Text", "No video is ready right now", TextBody, Color.white, Anchor.Centre, at: new(0, 2), size: new(880, 130));
        tipText.SetActive(false);

        // The frame-rate readout is a developer's aid and stays hidden.
        fpsText = Label(root, "Frame rate", "60", TextSmall, Color.white.WithAlpha(0.6f), Anchor.BottomLeft, at: new(90, 200), size: new(140, 70), TextAnchor.MiddleLeft);
        fpsText.obj.SetActive(false);

        BuildTravelUI(root);
        BuildNewBestBanner(root);
        BuildGuideUI(root);
    }

    /// <summary>The middle of a one-digit combo number, from the middle of the combo banner.</summary>
    const float ComboDigitCentre = 263;

    /// <summary>Why a shut button does not open: the guide is not far enough, or the game is ending.</summary>
    string? ClosedBecause(string what, string opens)
    {
        int step = progressManager.curGuideStep;
        if (step >= 0 && step <= 2) return $"Play two guide moves to open {what}";
        if (boardManager.isEndGame) return $"{opens} again in your next game";
        return null;
    }

    /// <summary>A picture that pops up from the centre of its parent, offset by <paramref name="at"/>.</summary>
    void PopImage(SceneObject parent, string name, Sprite sprite, Vector2 at, Vector2 size)
    {
        var img = Img(parent, name, sprite, Anchor.Centre, at, size);
        img.raycastTarget = false;
        img.obj.AddComponent<AnimationShow>();
        img.obj.SetActive(false);
        TextPicture(img.obj);
    }

    SceneObject UIParticles(SceneObject parent, string name, Sprite sprite, bool loop, float rate, int burst, (float, float) life, (float, float) speed,
        (float, float) size, float gravity, Color[] colors, bool playOnEnable = false)
    {
        var o = Rect(parent, name, Anchor.Centre, at: Vector2.Zero, size: new(10, 10));
        var ps = o.AddComponent<ParticleSystem>();
        ps.sprite = sprite;
        ps.loop = loop;
        ps.rate = rate;
        ps.burst = burst;
        ps.maxParticles = Math.Max(16, burst + (int)(rate * life.Item2) + 8);
        ps.lifeMin = life.Item1; ps.lifeMax = life.Item2;
        ps.speedMin = speed.Item1; ps.speedMax = speed.Item2;
        ps.sizeMin = size.Item1; ps.sizeMax = size.Item2;
        ps.gravity = gravity;
        ps.colors = colors;
        ps.spinMin = -200; ps.spinMax = 200;
        ps.playOnEnable = playOnEnable || loop;
        return o;
    }

    // ------------------------------------------------------------------ the menu

    void BuildMenu()
    {
        menuCanvas = Canvas(engine, "Menu", order: 4);
        var root = Stretch(menuCanvas, "Menu Screen");
        menuGroup = Group(root);
        var bg = StretchImg(root, "Background", art.menuBackground);
        _ = bg;
        var particles = UIParticles(root, "Floating", art.softDot, loop: true, rate: 3, burst: 0, life: (5f, 8f), speed: (40, 90),
            size: (18, 54), gravity: -6, colors: new[] { Color.white.WithAlpha(0.5f), Color.Hex(0xFFE27A, 0.45f), Color.Hex(0xBFE9FF, 0.5f) });
        particles.rect!.anchorMin = particles.rect.anchorMax = new Vector2(0.5f, 0f);
        particles.GetComponent<ParticleSystem>()!.area = new Vector2(540, 10);
        particles.GetComponent<ParticleSystem>()!.angleMin = 80;
        particles.GetComponent<ParticleSystem>()!.angleMax = 100;
        particles.GetComponent<ParticleSystem>()!.fadeOut = true;

        var logo = Img(root, "Logo", art.logo, new Anchor(0.5f, 0.62f), at: new(0, 120), size: new(900, 316));
        playButton = Btn(root, "Play", art.buttonGreen, new Anchor(0.5f, 0.38f), at: Vector2.Zero, size: new(600, 170),
            () => scenesManager.LoadGame(), label: "Play", icon: art.iconPlay, labelSize: 72);
        travelButton = Btn(root, "Travel", art.buttonBlue, new Anchor(0.5f, 0.38f), at: new(0, -210), size: new(600, 170),
            () => scenesManager.showTravelUI(), label: "Travel", icon: art.iconMap, labelSize: 72);
        var more = BuildMenuRow(root);
        menu = root.AddComponent<Menu>();
        HandIn(() => menu.Init(motionSettings));
        menu.logo = logo;
        menu.more = more;
        menu.playButton = playButton;
        menu.travelButton = travelButton;
        menuBgParticle = particles;
    }

    SceneObject menuBgParticle = null!;
    public Menu? menu;

    // ------------------------------------------------------------------ the game-over screen

    void BuildGameOver()
    {
        gameOverCanvas = Canvas(engine, "Game Over", order: 3);
        var root = Stretch(gameOverCanvas, "Game Over Screen");
        gameOverGroup = Group(root);
        gameOverGroup.alpha = 0;
        gameOverGroup.interactable = false;
        gameOverGroup.blocksRaycasts = false;
        var gameOverFade = root.AddComponent<GameOverAnimation>();
        gameOverFade.enabled = false;
        HandIn(() => gameOverFade.Init(scenesManager, gameManager));
        StretchImg(root, "Backdrop", art.gameOverBackdrop);
        var drift = UIParticles(root, "Drifting", art.softDot, loop: true, rate: 2, burst: 0, life: (6f, 9f), speed: (30, 70),
            size: (20, 60), gravity: -4, colors: new[] { Color.white.WithAlpha(0.35f), Color.Hex(0xFFE27A, 0.3f), Color.Hex(0xBFE9FF, 0.35f) });
        drift.rect!.anchorMin = drift.rect.anchorMax = new Vector2(0.5f, 0f);
        var dps = drift.GetComponent<ParticleSystem>()!;
        dps.area = new Vector2(540, 10);
        dps.angleMin = 80;
        dps.angleMax = 100;
        dps.fadeOut = true;

        // The card stacks what this game-over has to say; it is as tall as what is shown.
        var card = Sliced(root, "Card", art.panel, Anchor.Centre, at: new(0, 40), size: new(900, 1240)).obj;
        var stack = card.AddComponent<VStack>();
        stack.padTop = 10;
        stack.padBottom = 56;
        stack.spacing = 26;
        var anim = root.AddComponent<StateAnimator>();
        anim.Add("Idle", 0.1f, false, (o, t) => card.localScale = new Vector3(0.85f));
        anim.Add("Start animation", 0.45f, false, (o, t) => card.localScale = new Vector3(0.85f + 0.15f * Easing.Apply(Ease.OutBack, Math.Min(1, t / 0.45f))));

        var ribbon = Img(card, "Ribbon", art.ribbon, Anchor.Top, at: Vector2.Zero, size: new(760, 158));
        var title = Label(ribbon.obj, "Title", "Game Over", textSize: 70, Color.white, Anchor.Centre, at: new(0, 12), size: new(600, 120));
        title.outlineColor = new Color(0.4f, 0.05f, 0.1f, 0.6f);
        title.outlineWidth = 4;

        Label(card, "Score label", "Score", TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: Vector2.Zero, size: new(600, 64));
        gameOverScore = Label(card, "Score", "0", textSize: 150, Ink, Anchor.Top, at: Vector2.Zero, size: new(700, 150));
        stack.Tight(gameOverScore.obj);
        BuildBreakdown(card);

        // With a record, the word and the best score in gold; without one, the best score to beat.
        gameOverNew = Rect(card, "New record", Anchor.Top, at: Vector2.Zero, size: new(800, 290));
        TextPicture(Img(gameOverNew, "Word", art.wordNewRecord, Anchor.Top, at: new(0, -75), size: new(600, 168)).obj);
        gameOverBestNew = BestChip(gameOverNew, "Best chip", gold: true, y: -235);
        gameOverOld = Rect(card, "Best", Anchor.Top, at: Vector2.Zero, size: new(800, 120));
        gameOverBest = BestChip(gameOverOld, "Chip", gold: false, y: -60);

        BuildGameOverJourney(card);

        restartButton = Btn(card, "Restart", art.buttonGreen, Anchor.Top, at: Vector2.Zero, size: new(640, 160),
            () => scenesManager.RestartGame(), label: "Play again", icon: art.iconRestart, labelSize: 64);
        // While the journey bar is still filling, a new game waits: a ring on the button fills with
        // the bar and the button comes alive when both are full.
        var again = restartButton.obj.AddComponent<ButtonGate>();
        again.open = () => travelMgr.isCanRePlayGame;
        again.why = () => travelMgr.isCanRePlayGame ? null : "Ready when the journey bar is full";
        var readyRing = Rect(restartButton.obj, "Ready ring", Anchor.Right, at: new(-70, 4), size: new(84, 84));
        Img(readyRing, "Track", art.ringTrack, Anchor.Centre, at: Vector2.Zero, size: new(84, 84)).raycastTarget = false;
        var readyFill = Img(readyRing, "Fill", art.ring, Anchor.Centre, at: Vector2.Zero, size: new(84, 84), Navy);
        readyFill.raycastTarget = false;
        readyFill.type = ImageType.Filled;
        readyFill.fillMethod = FillMethod.Radial360;
        var ready = readyRing.AddComponent<ReadyRing>();
        ready.fill = readyFill;
        ready.progress = () => travelMgr.isCanRePlayGame ? 1 : travelMgr.maxProgress > 0 ? travelMgr.curProgressValue / travelMgr.maxProgress : 0;
        continueButton = Btn(card, "Continue", art.buttonOrange, Anchor.Top, at: Vector2.Zero, size: new(640, 140),
            () => gameManager.ContinueGame(), label: "Continue", icon: art.iconPlay, labelSize: 58);
        // With Continue offered the focus starts on it: one Enter never gives the run up.
        root.AddComponent<FocusStart>().button = () => continueButton.obj.activeSelf ? continueButton : restartButton;
        homeButton = Btn(root, "Home", art.roundButton, Anchor.TopLeft, at: new(90, -90), size: new(116, 116), () => scenesManager.LoadMenu(), icon: art.iconHome);
        // The game just ended, watched again.
        watchGameButton = Btn(root, "Watch", art.roundButton, Anchor.TopRight, at: new(-90, -90), size: new(116, 116), () => Watch(LastKept()), icon: art.iconPlay);
        // Offered only for a game that was kept.
        watchGameButton.obj.SetActive(false);
        HandIn(() => replayTape.keptAtEnd = kept => watchGameButton.obj.SetActive(kept));

        // Behind a postcard pop-up the game-over screen all but disappears.
        cardBg = Dim(root, art.white, alpha: 0.92f).obj;
        cardBg.name = "Card backdrop";
        cardBg.SetActive(false);
        BuildPostcardPopups(root);
    }

    /// <summary>A chip with the trophy, the word "Best" and the best score.</summary>
    Text BestChip(SceneObject parent, string name, bool gold, float y)
    {
        var chip = Sliced(parent, name, gold ? art.chipGold : art.panelDark, Anchor.Top, at: new(0, y), size: new(480, 110));
        Img(chip.obj, "Trophy", art.trophy, Anchor.Left, at: new(66, 2), size: new(84, 84));
        var word = Label(chip.obj, "Label", "Best", TextSmall, gold ? Ink : Color.white.WithAlpha(0.85f),
            Anchor.Left, at: new(190, 2), size: new(130, 80), TextAnchor.MiddleLeft);
        _ = word;
        return Label(chip.obj, "Best", "0", TextBody, gold ? Color.Hex(0xB86200) : Color.Hex(0xFFE27A),
            Anchor.Right, at: new(-120, 2), size: new(200, 90), TextAnchor.MiddleRight);
    }

    // ------------------------------------------------------------------ overlays

    void BuildOverlays()
    {
        overlayCanvas = Canvas(engine, "Overlays", order: 10);

        // Pause: the panel slides down from the top over a darkening backdrop.
        pauseScreenObj = Stretch(overlayCanvas, "Pause");
        var pbg = pauseScreenObj.AddComponent<Image>();
        pbg.sprite = art.white;
        pbg.color = Navy.WithAlpha(0);
        var pg = pauseScreenObj.AddComponent<UIGroup>();
        pg.alpha = 0;
        pg.interactable = false;
        pg.blocksRaycasts = false;
        var slide = Rect(pauseScreenObj, "Panel", Anchor.Centre, at: new(0, 1060), size: new(820, 820));
        Sliced(slide, "Card", art.panel, Anchor.Centre, at: Vector2.Zero, size: new(820, 820));
        var pr = Img(slide, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(700, 146));
        Label(pr.obj, "Title", "Paused", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(560, 110));
        resumeButton = Btn(slide, "Resume", art.buttonGreen, Anchor.Centre, at: new(0, 140), size: new(600, 160),
            () => scenesManager.HidePauseScreen(true), label: "Resume", icon: art.iconPlay, labelSize: 64);
        // A game with something to lose asks before it goes.
        pauseRestartButton = Btn(slide, "Restart", art.buttonBlue, Anchor.Centre, at: new(0, -55), size: new(600, 150),
            () => scenesManager.AskRestart(), label: "Restart", icon: art.iconRestart, labelSize: 58);
        pauseHomeButton = Btn(slide, "Home", art.buttonOrange, Anchor.Centre, at: new(0, -245), size: new(600, 150), () =>
        {
            scenesManager.HidePauseScreen(false);
            scenesManager.LoadMenu();
        }, label: "Menu", icon: art.iconHome, labelSize: 58);
        var pauseScreen = pauseScreenObj.AddComponent<PauseScreen>();
        HandIn(() => pauseScreen.Init(gameManager, motionSettings));
        BuildConfirm();

        // Settings: the title ribbon, the four switches with their state in words, a volume slider
        // under each of music and sound, the version; the close button clear of the ribbon.
        settingsPanel = Stretch(overlayCanvas, "Settings");
        Dim(settingsPanel, art.white, alpha: 0.6f);
        var sc = Sliced(settingsPanel, "Card", art.panel, Anchor.Centre, at: new(0, -60), size: new(820, 980)).obj;
        var sr = Img(sc, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(540, 146));
        Label(sr.obj, "Title", "Settings", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(420, 110));
        Label(sc, "Music label", "Music", TextBody, Ink, Anchor.Centre, at: new(-160, 330), size: new(360, 100), TextAnchor.MiddleLeft);
        musicToggle = Toggle(sc, "Music", Anchor.Centre, at: new(140, 330), on: art.iconMusicOn, off: art.iconMusicOff, () => audioManager.OnSliderButtonClick(0));
        musicVolume = VolumeSlider(sc, "Music volume", at: new(0, 205));
        Label(sc, "Sound label", "Sound", TextBody, Ink, Anchor.Centre, at: new(-160, 80), size: new(360, 100), TextAnchor.MiddleLeft);
        soundToggle = Toggle(sc, "Sound", Anchor.Centre, at: new(140, 80), on: art.iconSoundOn, off: art.iconSoundOff, () => audioManager.OnSliderButtonClick(1));
        soundVolume = VolumeSlider(sc, "Sound volume", at: new(0, -45));
        Label(sc, "Motion label", "Motion", TextBody, Ink, Anchor.Centre, at: new(-160, -170), size: new(360, 100), TextAnchor.MiddleLeft);
        motionToggle = Toggle(sc, "Motion", Anchor.Centre, at: new(140, -170), on: art.iconMotionOn, off: art.iconMotionOff, () => motionSettings.Toggle());
        Label(sc, "Contrast label", "High contrast", TextBody, Ink, Anchor.Centre, at: new(-160, -295), size: new(360, 100), TextAnchor.MiddleLeft);
        contrastToggle = Toggle(sc, "Contrast", Anchor.Centre, at: new(140, -295), on: art.iconContrastOn, off: art.iconContrastOff, () => contrastSettings.Toggle());
        settingsClose = Btn(sc, "Close", art.roundButton, Anchor.TopRight, at: new(-70, -70), size: new(100, 100), () => scenesManager.hideSetUI(), icon: art.iconClose);
        var version = Label(sc, "Version", $"Octoblock {AppVersion.Text}", TextSmall, Ink.WithAlpha(0.45f),
            Anchor.Bottom, at: new(0, 80), size: new(420, 70), TextAnchor.MiddleCenter, FontWeight.Medium);
        version.raycastTarget = true;
        // The version counts taps for the hidden tuning panel: a secret, so it does not look like a control.
        var egg = version.obj.AddComponent<Button>();
        egg.secret = true;
        versionButton = egg;

        // The hidden tuning panel behind the version label.
        var tuning = Rect(settingsPanel, "Tuning", Anchor.Bottom, at: new(0, 260), size: new(760, 160));
        Sliced(tuning, "Back", art.panelDark, Anchor.Centre, at: Vector2.Zero, size: new(760, 160));
        var track = Sliced(tuning, "Slider", art.barTrack, Anchor.Centre, at: new(-80, 0), size: new(480, 40)).obj;
        var fillArea = Stretch(track, "Fill");
        var fill = fillArea.AddComponent<Image>();
        fill.sprite = art.barFill;
        fill.type = ImageType.Sliced;
        debugSlider = track.AddComponent<Slider>();
        debugSlider.fillRect = fillArea.rect;
        var valueText = Label(tuning, "Value", "0", TextSmall, Color.white, Anchor.Right, at: new(-150, 0), size: new(120, 80));
        sliderOpt = tuning.AddComponent<SliderOpt>();
        sliderOpt.sliderValText = valueText;
        sliderOpt.slider = debugSlider;
        debugSlider.onValueChanged.Add(_ => sliderOpt.setSliderVal());
        egg.AddListener(() => sliderOpt.showColorEgg());
        tuningClose = Btn(tuning, "Close", art.roundButton, Anchor.Right, at: new(-50, 0), size: new(80, 80), () => sliderOpt.closeSelf(), icon: art.iconClose);
        settingsPanel.SetActive(false);

        // The collection book.
        bookPanel = Stretch(overlayCanvas, "Book");
        BuildBook(bookPanel);
        bookPanel.SetActive(false);

        // The revive offer.
        revivePanel = Stretch(overlayCanvas, "Revive");
        Dim(revivePanel, art.white, alpha: 0.7f);
        var rc = Sliced(revivePanel, "Card", art.panel, Anchor.Centre, at: Vector2.Zero, size: new(860, 1040)).obj;
        var rr = Img(rc, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(700, 146));
        Label(rr.obj, "Title", "Keep going?", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(600, 110));
        var hint = Label(rc, "Hint", "Watch a short video for new pieces", TextSmall, Ink.WithAlpha(0.75f), Anchor.Top, at: new(0, -250), size: new(800, 140),
            TextAnchor.MiddleCenter, FontWeight.Medium);
        hint.wrap = true;
        var ring = Rect(rc, "Ring", Anchor.Centre, at: new(0, 10), size: new(300, 300));
        Img(ring, "Track", art.ringTrack, Anchor.Centre, at: Vector2.Zero, size: new(300, 300));
        var fillRing = Img(ring, "circleBgProgress", art.ring, Anchor.Centre, at: Vector2.Zero, size: new(300, 300));
        fillRing.type = ImageType.Filled;
        fillRing.fillMethod = FillMethod.Radial360;
        Img(ring, "Video", art.iconVideo, Anchor.Centre, at: Vector2.Zero, size: new(140, 140), Ink.WithAlpha(0.85f));
        reviveButton = Btn(rc, "Revive", art.buttonGreen, Anchor.Bottom, at: new(0, 250), size: new(620, 160),
            () => scenesManager.onReviveBtnClick(), label: "Revive", icon: art.iconVideo, labelSize: 64);
        reviveDecline = Btn(rc, "No thanks", art.buttonGrey, Anchor.Bottom, at: new(0, 95), size: new(460, 110),
            () => scenesManager.declineRevive(), label: "No, thanks", labelSize: TextSmall);
        revivePanel.SetActive(false);

        BuildFlightOverlay();
    }

    public SceneObject confirmPanel = null!;
    public Text confirmText = null!;
    public Button confirmCancel = null!, confirmRestart = null!;

    /// <summary>
    /// "Start over?": asked over the pause screen before a game in progress is thrown away. The safe
    /// choice comes first and has the focus; Escape is the safe choice too.
    /// </summary>
    void BuildConfirm()
    {
        confirmPanel = Stretch(overlayCanvas, "Confirm");
        Dim(confirmPanel, art.white, alpha: 0.6f);
        var card = Sliced(confirmPanel, "Card", art.panel, Anchor.Centre, at: Vector2.Zero, size: new(820, 700)).obj;
        var ribbon = Img(card, "Ribbon", art.ribbon, Anchor.Top, at: new(0, -10), size: new(640, 146));
        Label(ribbon.obj, "Title", "Start over?", TextTitle, Color.white, Anchor.Centre, at: new(0, 12), size: new(540, 110));
        confirmText = Label(card, "Line", "This game's 0 points will be lost", TextSmall, Ink.WithAlpha(0.8f), Anchor.Top, at: new(0, -230), size: new(740, 120),
            TextAnchor.MiddleCenter, FontWeight.Medium);
        confirmText.wrap = true;
        confirmCancel = Btn(card, "Cancel", art.buttonGreen, Anchor.Bottom, at: new(0, 250), size: new(600, 150),
            () => scenesManager.CancelRestart(), label: "Keep playing", icon: art.iconPlay, labelSize: 58);
        confirmRestart = Btn(card, "Start over", art.buttonOrange, Anchor.Bottom, at: new(0, 90), size: new(460, 120),
            () => scenesManager.ConfirmRestart(), label: "Start over", icon: art.iconRestart, labelSize: TextSmall);
        confirmPanel.AddComponent<FocusStart>().button = () => confirmCancel;
        confirmPanel.SetActive(false);
    }

    /// <summary>A switch that says its state: child 0 shown when on (its icon and "On"), child 1 when off (greyed, "Off").</summary>
    Button Toggle(SceneObject parent, string name, Anchor anchor, Vector2 at, Sprite on, Sprite off, Action click)
    {
        var img = Sliced(parent, name, art.buttonBlue, anchor, at, size: new(260, 120));
        var b = img.obj.AddComponent<Button>();
        b.AddListener(click);
        var onSide = Stretch(img.obj, "On");
        Img(onSide, "Icon", on, Anchor.Left, at: new(62, 4), size: new(68, 68), Color.white);
        Label(onSide, "Word", "On", TextBody, Color.white, Anchor.Right, at: new(-80, 4), size: new(140, 100));
        var offSide = Stretch(img.obj, "Off");
        Sliced(offSide, "Face", art.buttonGrey, Anchor.Centre, at: Vector2.Zero, size: new(260, 120));
        Img(offSide, "Icon", off, Anchor.Left, at: new(62, 4), size: new(68, 68), Color.white.WithAlpha(0.8f));
        Label(offSide, "Word", "Off", TextBody, Color.white, Anchor.Right, at: new(-80, 4), size: new(140, 100));
        offSide.SetActive(false);
        return b;
    }

    /// <summary>
    /// A volume slider: a track to press or drag along, its fill and knob, and the value in per cent
    /// beside it. It takes the focus like a button; left and right then move it a tenth.
    /// </summary>
    Slider VolumeSlider(SceneObject parent, string name, Vector2 at)
    {
        var track = Sliced(parent, name, art.barTrack, Anchor.Centre, at: new(at.X - 90, at.Y), size: new(520, 48));
        track.obj.AddComponent<Button>();
        var fillArea = Stretch(track.obj, "Fill");
        var fill = fillArea.AddComponent<Image>();
        fill.sprite = art.barFill;
        fill.type = ImageType.Sliced;
        var knob = Img(track.obj, "Knob", art.roundButton, Anchor.Left, at: Vector2.Zero, size: new(76, 76));
        var slider = track.obj.AddComponent<Slider>();
        slider.fillRect = fillArea.rect;
        slider.handleRect = knob.obj.rect;
        knob.obj.rect!.sizeDelta = new Vector2(76, 28);
        var value = Label(parent, name + " value", "0%", TextSmall, Ink, Anchor.Centre, at: new(at.X + 270, at.Y), size: new(170, 80), TextAnchor.MiddleRight);
        slider.onValueChanged.Add(v => value.text = (int)MathF.Round(v * 100) + "%");
        return slider;
    }

    void BuildTransition()
    {
        transitionCanvas = Canvas(engine, "Transition", order: 50);
        var panel = Stretch(transitionCanvas, "Transition panel");
        var img = panel.AddComponent<Image>();
        img.sprite = art.white;
        img.color = Navy.WithAlpha(0);
        transitionPanel = panel.AddComponent<TransitionPanelAnimation>();
        HandIn(() => transitionPanel.Init(scenesManager, gameManager));
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ wiring

    void WireScreens()
    {
        var sm = scenesManager;
        sm.transitionPanel = transitionPanel;
        sm.menuCanvasGroup = menuGroup;
        sm.travelCanvasGroup = travelGroup;
        sm.gameCanvasGroup = gameGroup;
        sm.gameOverCanvasGroup = gameOverGroup;
        sm.gameTransform = gameWorld;
        sm.setUI = settingsPanel;
        sm.bagUI = bookPanel;
        sm.AdUI = revivePanel;
        sm.tipTextObj = tipText;
        sm.bgParticle = menuBgParticle;
        sm.m_travelDayText = travelDayText;
        sm.grassRoadDecorate = grassDecorate;
        sm.cardBg = cardBg;
        sm.redPoint = redDot;
        sm.confirmUI = confirmPanel;
        sm.confirmText = confirmText;

        var gm = gameManager;
        gm.fps = fpsText;
        gm.scoreText = scoreText;
        gm.bestScoreText = bestText;
        gm.gameOverScoreText = gameOverScore;
        gm.gameOverBestScoreText = gameOverBest;
        gm.gameOverBestScoreTextNew = gameOverBestNew;
        gm.gameOverNew = gameOverNew;
        gm.gameOverOld = gameOverOld;
        gm.bestScoreIconLayer = trophy;
        gm.continueButton = continueButton;
        gm.addedPointsShell = pointsShell;
        gm.showEncourage = encourage;
        gm.comboCountText = comboNumber;
        gm.comboNumberPs = comboNumberPs;
        gm.comboColorPs = comboColorPs;
        gm.comboStarPs = comboStarPs;
        gm.cupIconAnimator = cup;
        gm.debugSlider = debugSlider;

        audioManager.musicButton = musicToggle;
        audioManager.soundButton = soundToggle;
        audioManager.musicSlider = musicVolume;
        audioManager.soundSlider = soundVolume;
        motionSettings.motionButton = motionToggle;
        contrastSettings.contrastButton = contrastToggle;
    }

    SceneObject? grassDecorate = null;

    /// <summary>The combo flame glows while a combo lasts and rests dimmed otherwise.</summary>
    sealed class FlameLook : Component
    {
        Image? img;
        StateAnimator? anim;

        protected internal override void OnCreate()
        {
            img = GetComponent<Image>();
            anim = GetComponent<StateAnimator>();
        }

        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate()
        {
            if (img == null || anim == null) return;
            float target = anim.enabled ? 1f : 0.35f;
            img.color = img.color.WithAlpha(Mathf.MoveTowards(img.color.a, target, engine.clock.unscaledDeltaTime * 3f));
            if (!anim.enabled) img.obj.localScale = Vector3.One;
        }
    }

    /// <summary>A small ring on a waiting button that fills until the button is ready, then goes.</summary>
    sealed class ReadyRing : Component
    {
        public Image fill = null!;
        public Func<float> progress = static () => 1;

        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate()
        {
            float p = Mathf.Clamp01(progress());
            bool waiting = p < 1;
            // The ring's pieces show while the button waits; the holder itself keeps stepping.
            for (int i = 0; i < obj.childCount; i++)
                if (obj.GetChild(i).activeSelf != waiting) obj.GetChild(i).SetActive(waiting);
            if (waiting) fill.fillAmount = p;
        }
    }

    /// <summary>The close control of the postcard pop-up now shown, if any.</summary>
    public bool TryClosePostcard(out SceneObject? close)
    {
        close = null;
        return postcardCloseFinder != null && postcardCloseFinder(out close);
    }

    internal delegate bool CloseFinder(out SceneObject? close);
    internal CloseFinder? postcardCloseFinder;
}

/// <summary>
/// Finds where the floating points label can rise without covering anything: over the board, below
/// the travel strip, clear of a praise word or banner shown at the same time. While the label is
/// still fading in it may move once more (a word appears a frame after the points); after that it
/// keeps its place for the rest of the rise.
/// </summary>
public sealed class PointsFit : Component
{
    /// <summary>The label starts this far above the point where the piece landed and rises this much more.</summary>
    public const float Start = 40, Rise = 90;
    const float FontSize = 76, Grow = 1.2f, Gap = 8;

    public GameScene scene = null!;
    // Loaded on a worker at start and taken over by the frame thread in its first frames (see GameApp).
    TextMetrics? metrics;
    TextMetrics Metrics => metrics ??= TextMetrics.Shared;
    Vector2 shift;
    float lastT = -1;
    int measuredVersion = -1;
    float measuredWidth;

    public Vector2 Shift(float t)
    {
        if (t < lastT || lastT < 0) shift = Vector2.Zero;
        lastT = t;
        if (t <= 0.15f) shift = Fit();
        return shift;
    }

    Vector2 Fit()
    {
        var cam = engine.mainCamera;
        var r = obj.rect;
        var canvas = obj.GetComponentInParent<Canvas>();
        if (cam == null || r == null || canvas == null || obj.childCount == 0) return Vector2.Zero;
        float k = canvas.scaleFactor;
        Vector2 ToCanvas(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y) / k; }
        var boardLow = ToCanvas(new Vector3(-0.5f, -0.5f, 0));
        var boardHigh = ToCanvas(new Vector3(Board.BoardSize - 0.5f, Board.BoardSize - 0.5f, 0));
        float stripBottom = ToCanvas(new Vector3(0, GameScene.StripBottom, 0)).Y;
        float top = MathF.Min(boardHigh.Y, stripBottom) - Gap;

        // The whole rise of the label: from its start to the top of its path, at its largest.
        var text = obj.GetChild(0).GetComponent<Text>();
        if (text != null && text.buffer.version != measuredVersion)
        {
            measuredVersion = text.buffer.version;
            measuredWidth = Metrics.Width(text.buffer.span, FontSize, FontWeight.Bold);
        }
        float w = (text == null ? 200 : measuredWidth) * Grow;
        float h = FontSize * (1 - Metrics.capTop) * Grow;
        var a = r.anchoredPosition;
        var path = new RectF(a.X - w / 2, a.Y + Start - h / 2, w, Rise + h);

        var s = Vector2.Zero;
        s.X = Clamp(path.x, path.xMax, boardLow.X + Gap, boardHigh.X - Gap);
        s.Y = Clamp(path.y, path.yMax, boardLow.Y, top);
        var e = scene.encourage;
        for (int i = 0; i < e.childCount; i++)
        {
            var c = e.GetChild(i);
            if (!c.activeSelf || c.rect == null) continue;
            // The letters of a word fill about 80% of its picture's width and 85% of its height.
            var centre = c.rect.worldCenter;
            var size = c.rect.size * new Vector2(0.8f, 0.85f);
            var ob = new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            var at = new RectF(path.x + s.X, path.y + s.Y, path.width, path.height);
            if (RectF.Intersect(at, ob).width <= 0 || RectF.Intersect(at, ob).height <= 0) continue;
            float down = ob.y - Gap - at.yMax, up = ob.yMax + Gap - at.y;
            bool downFits = at.y + down >= boardLow.Y, upFits = at.yMax + up <= top;
            s.Y += downFits && (!upFits || -down <= up) ? down : upFits ? up : boardLow.Y - at.y;
        }
        return s;
    }

    /// <summary>How far a span [lo, hi] must move to lie within [min, max].</summary>
    static float Clamp(float lo, float hi, float min, float max)
    {
        if (lo < min) return min - lo;
        if (hi > max) return max - hi;
        return 0;
    }
}
