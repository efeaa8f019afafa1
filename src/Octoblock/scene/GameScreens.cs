/*
 * Builds the game scene's canvases in code and lays out their panels, buttons, labels, particles
 * and small animations. BuildScreens runs the builders, which keep what they make in properties;
 * WireScreens then copies those references to ScenesManager, GameManager, AudioManager and the two
 * settings objects, so it has to run after the builders. Button clicks go through lambdas to a
 * manager's method, and the managers in turn show, hide and fill the elements they were handed.
 * Two small components, FlameLook and ReadyRing, watch state frame by frame. PointsFit works out
 * where the floating points label can rise, using the board, the travel strip and the children of
 * Encourage.
 */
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
    public SceneObject GameCanvas { get; private set; } = null!;
    public SceneObject MenuCanvas { get; private set; } = null!;
    public SceneObject TravelCanvas { get; private set; } = null!;
    public SceneObject GameOverCanvas { get; private set; } = null!;
    public SceneObject OverlayCanvas { get; private set; } = null!;
    public SceneObject TransitionCanvas { get; private set; } = null!;
    public UIGroup GameGroup { get; private set; } = null!;
    public UIGroup MenuGroup { get; private set; } = null!;
    public UIGroup TravelGroup { get; private set; } = null!;
    public UIGroup GameOverGroup { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button TravelButton { get; private set; } = null!;
    public Button PauseButton { get; private set; } = null!;
    public Button SettingsButton { get; private set; } = null!;
    public Button BookButton { get; private set; } = null!;
    public Button RestartButton { get; private set; } = null!;
    public Button ContinueButton { get; private set; } = null!;
    public Button HomeButton { get; private set; } = null!;
    public Button ResumeButton { get; private set; } = null!;
    public Button PauseRestartButton { get; private set; } = null!;
    public Button PauseHomeButton { get; private set; } = null!;
    public Button ContrastToggle { get; private set; } = null!;
    public Button MusicToggle { get; private set; } = null!;
    public Button SoundToggle { get; private set; } = null!;
    public Button MotionToggle { get; private set; } = null!;
    public Button SettingsClose { get; private set; } = null!;
    public Button VersionButton { get; private set; } = null!;
    public Button TuningClose { get; private set; } = null!;
    public Button ReviveButton { get; private set; } = null!;
    public Button ReviveDecline { get; private set; } = null!;
    public Button TravelBack { get; private set; } = null!;
    public SceneObject SettingsPanel { get; private set; } = null!;
    public SceneObject BookPanel { get; private set; } = null!;
    public SceneObject RevivePanel { get; private set; } = null!;
    public SceneObject TipText { get; private set; } = null!;
    public SceneObject PauseScreenObj { get; private set; } = null!;
    public SceneObject RedDot { get; private set; } = null!;
    public SceneObject CardBg { get; private set; } = null!;
    public Text ScoreText { get; private set; } = null!;
    public Text BestText { get; private set; } = null!;
    public Text TravelDayText { get; private set; } = null!;
    public Text GameOverScore { get; private set; } = null!;
    public Text GameOverBest { get; private set; } = null!;
    public Text GameOverBestNew { get; private set; } = null!;
    public SceneObject GameOverNew { get; private set; } = null!;
    public SceneObject GameOverOld { get; private set; } = null!;
    public SceneObject Encourage { get; private set; } = null!;
    public StateAnimator PointsShell { get; private set; } = null!;
    public StateAnimator Trophy { get; private set; } = null!;
    public StateAnimator Cup { get; private set; } = null!;
    public Text ComboNumber { get; private set; } = null!;
    public SceneObject ComboNumberPs { get; private set; } = null!;
    public SceneObject ComboColorPs { get; private set; } = null!;
    public SceneObject ComboStarPs { get; private set; } = null!;
    public Slider DebugSlider { get; private set; } = null!;
    public Slider MusicVolume { get; private set; } = null!;
    public Slider SoundVolume { get; private set; } = null!;
    public TransitionPanelAnimation TransitionPanel { get; private set; } = null!;
    public Text FpsText { get; private set; } = null!;
    /// <summary>
    /// Set in BuildOverlays. The listeners added there read this field when they fire, not when
    /// they are added.
    /// </summary>
    SliderOpt sliderOpt = null!;

    /// <summary>The world height shown at this many canvas units below the top of a 1080×1920 screen.</summary>
    static float WorldOfTop(float canvasFromTop) => CameraY + 8f - canvasFromTop / 120f;

    /// <summary>
    /// The calls fill properties declared non-null but holding null until their builder has run.
    /// The canvases get order 0 for the game, 3 for game over, 4 for the menu, 10 for overlays and
    /// 50 for the transition; a new canvas needs a number that fits this ranking.
    /// </summary>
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
        GameCanvas = Canvas(Engine, "Game UI", order: 0);
        var root = Stretch(GameCanvas, "Game Screen");
        GameGroup = Group(root);

        // Top bar.
        var bar = Rect(root, "Top bar", Anchor.Top, at: new(0, -84), size: new(1080, 168));
        var barFit = bar.AddComponent<TopBarFit>();
        barFit.RestY = -84;
        barFit.Scaler = GameScaler;
        // The lambda looks up ScenesManager when the button is clicked, so the manager need not
        // exist while the screen is being built. The other button callbacks work the same way.
        PauseButton = MakeButton(bar, "Pause", Art.RoundButton, Anchor.Left, at: new(82, 0), size: new(116, 116), () => ScenesManager.ShowPauseScreen(), icon: Art.IconPause);
        ScoreText = Label(bar, "Score", "0", textSize: 104, Color.White, Anchor.Centre, at: new(0, 4), size: new(520, 150));
        ScoreText.OutlineColor = Navy;
        ScoreText.OutlineWidth = 5;
        ScoreText.ShadowColor = new Color(0, 0, 0.1f, 0.35f);
        ScoreText.Obj.AddComponent<ScoreAddAnimation>().Enabled = false;

        var bestChip = Sliced(bar, "Best", Art.PanelDark, Anchor.Right, at: new(-150, 0), size: new(250, 96));
        var trophyImg = Img(bestChip.Obj, "Trophy", Art.Trophy, Anchor.Left, at: new(52, 2), size: new(76, 76));
        Trophy = trophyImg.Obj.AddComponent<StateAnimator>();
        Trophy.Add("Idle", 1f, true, (o, t) => o.LocalScale = Vector3.One);
        // The scale swells and returns within 0.9 s. Halfway, at t = 0.45, the sine is 1 and the
        // damping is 0.85, so k = 1 + 0.45 × 0.85, about 1.38; at 0.9 the sine is back at zero and
        // k is 1.
        Trophy.Add("Beaten score", 0.9f, false, (o, t) =>
        {
            float k = t < 0.9f ? 1 + 0.45f * MathF.Sin(t / 0.9f * MathF.PI) * (1 - t / 0.9f * 0.3f) : 1;
            o.LocalScale = new Vector3(k);
            // The wobble starts from at most 14 degrees and its factor shrinks in a straight line
            // to zero at 0.9 s, so the trophy ends the clip upright.
            o.LocalEulerAngles = new Vector3(0, 0, 14 * MathF.Sin(t * 18) * (1 - t / 0.9f));
        });
        BestText = Label(bestChip.Obj, "Best score", "0", TextSmall, Color.Hex(0xFFE27A), Anchor.Left, at: new(165, 2), size: new(150, 90), TextAnchor.MiddleLeft);
        BestText.Obj.AddComponent<ScoreAddAnimation>().Enabled = false;

        var cupImg = Img(bar, "Combo flame", Art.ComboFlame, Anchor.Centre, at: new(-300, 0), size: new(84, 84));
        Cup = cupImg.Obj.AddComponent<StateAnimator>();
        // One full sine turn takes exactly the clip's 0.6 s, so the loop joins without a jump.
        // Width swings between 0.88 and 1.12, height between 0.82 and 1.18, and the extra 1 radian
        // keeps them from swelling at the same moment.
        Cup.Add("Burn", 0.6f, true, (o, t) =>
        {
            float k = 1 + 0.12f * MathF.Sin(t / 0.6f * MathF.Tau);
            o.LocalScale = new Vector3(k, 1 + 0.18f * MathF.Sin(t / 0.6f * MathF.Tau + 1), 1);
        });
        Cup.Play("Burn");
        // Enabled doubles as the sign that a combo is running: FlameLook reads it to choose
        // between the bright and the dimmed flame. Burn is already chosen, so enabling the
        // animator is enough to set the flame moving.
        Cup.Enabled = false;
        cupImg.Obj.AddComponent<FlameLook>();
        ComboStarPs = UIParticles(cupImg.Obj, "Combo stars", Art.StarParticle, loop: true, rate: 9, burst: 0, life: (0.5f, 0.9f), speed: (60, 160),
            size: (16, 30), gravity: -40, colors: new[] { Color.Hex(0xFFD93D), Color.Hex(0xFFA62B), Color.White });
        ComboStarPs.SetActive(false);

        // Settings and book sit at the top corners of the travel strip.
        SettingsButton = MakeButton(root, "Settings", Art.RoundButton, Anchor.TopRight, at: new(-66, -218), size: new(92, 92), () => ScenesManager.ShowSetUI(), icon: Art.IconSettings);
        BookButton = MakeButton(root, "Book", Art.RoundButton, Anchor.TopLeft, at: new(66, -218), size: new(92, 92), () => ScenesManager.ShowBagUI(), icon: Art.IconBook);
        // The button is 218 below the top in canvas units, and WorldOfTop turns that into a world
        // height: 218 / 120 is about 1.82, so the result is CameraY + 8 - 1.82, about CameraY +
        // 6.18. The 218 appears in both the position and the anchor and must stay equal.
        SettingsButton.Obj.AddComponent<WorldAnchor>().WorldY = WorldOfTop(218);
        BookButton.Obj.AddComponent<WorldAnchor>().WorldY = WorldOfTop(218);
        RedDot = Img(BookButton.Obj, "News", Art.RedDot, Anchor.TopRight, at: new(-8, -8), size: new(34, 34)).Obj;
        RedDot.SetActive(false);
        // Shut during the first guide steps and for the rest of a game that is ending: they look it.
        var setGate = SettingsButton.Obj.AddComponent<ButtonGate>();
        // Open and Why are functions, so the gate can ask for the current answer at any time
        // instead of being told when the guide or the game moves on.
        setGate.Open = () => ScenesManager.CanShowSetUI();
        setGate.Why = () => ClosedBecause("the settings", "The settings open");
        var bookGate = BookButton.Obj.AddComponent<ButtonGate>();
        bookGate.Open = () => ScenesManager.CanShowBagUI();
        bookGate.Why = () => ClosedBecause("the book", "The book opens");

        // Feedback over the board: praise words and the combo banner take turns in the middle of the
        // board, and the points float clear of both; a new best is greeted by a banner over the board's top edge.
        float boardCentreFromTop = (CameraY + 8 - 3.5f) * 120f;
        // The offset is WorldOfTop turned round for world height 3.5. With CameraY at 3.5, for
        // example, it would be 8 × 120 = 960, the middle of a 1920-high screen.
        Encourage = Rect(root, "Encourage", Anchor.Top, at: new(0, -boardCentreFromTop), size: new(1080, 600));
        // This is the same 3.5 that went into boardCentreFromTop; changing one without the other
        // gives the holder two different heights.
        Encourage.AddComponent<WorldAnchor>().WorldY = 3.5f;
        // Each word is found by the name of its picture.
        Sprite[] words = { Art.WordGood, Art.WordGreat, Art.WordExcellent, Art.WordAmazing, Art.WordUnbelievable };
        // PointsFit.Fit walks the direct children of Encourage and treats the active ones as
        // obstacles. Whatever is added directly under this holder will therefore push the points
        // label aside while it is active.
        foreach (var w in words) PopImage(Encourage, w.Name, w, at: Vector2.Zero, size: new(760, 214));
        var combo = Rect(Encourage, "Combo", Anchor.Centre, at: Vector2.Zero, size: new(900, 214));
        combo.AddComponent<AnimationShow>();
        // The word's letters fill the middle 80% of its picture; the number follows them closely.
        TextPicture(Img(combo, "Word", Art.WordCombo, Anchor.Centre, at: new(-70, 0), size: new(600, 168)).Obj);
        // The text is left-aligned in a box 240 wide centred at 350, so it begins at 230 from the
        // banner's middle. ComboDigitCentre, 263, is the middle of a single digit starting there;
        // moving this box or changing its text size means adjusting that constant.
        ComboNumber = Label(combo, "Number", "1", textSize: 150, Color.Hex(0xFFE27A), Anchor.Centre, at: new(350, 8), size: new(240, 200), TextAnchor.MiddleLeft);
        ComboNumber.OutlineColor = Navy;
        ComboNumber.OutlineWidth = 7;
        // The burst is placed at x 360 (one digit) or 407 (two) from the left of this holder: on the number.
        var burstHolder = Rect(combo, "Burst", Anchor.Centre, at: Vector2.Zero, size: new(2 * (360 - ComboDigitCentre), 200));
        // The holder is 2 × (360 - 263) = 194 wide, so its left edge lies 97 left of the banner's
        // middle. An x of 360 from that edge lands at 263, the middle of one digit, and 407 lands
        // at 310 for two digits.
        ComboNumberPs = UIParticles(burstHolder, "Combo burst", Art.StarParticle, loop: false, rate: 0, burst: 18, life: (0.4f, 0.8f), speed: (200, 520),
            size: (18, 36), gravity: 300, colors: new[] { Color.Hex(0xFFD93D), Color.White, Color.Hex(0xFF8FA3) }, playOnEnable: true);
        // Both anchors go to the middle of the holder's left edge, because the burst's x is
        // counted from that edge. UIParticles anchors at the centre, which would shift the burst
        // by 97.
        ComboNumberPs.Rect!.AnchorMin = ComboNumberPs.Rect.AnchorMax = new Vector2(0, 0.5f);
        ComboNumberPs.LocalPosition = new Vector3(360, 0, 0);
        // The banner is hidden once its contents are complete. The burst inside is set to play on
        // enable, so showing the banner also sets it off.
        combo.SetActive(false);
        ComboColorPs = UIParticles(root, "Combo colours", Art.Confetti, loop: false, rate: 0, burst: 40, life: (0.6f, 1.2f), speed: (300, 900),
            size: (16, 30), gravity: 900, colors: Art.TileColors.Select(c => Color.Hex(c)).ToArray(), playOnEnable: true);
        ComboColorPs.Rect!.AnchorMin = ComboColorPs.Rect.AnchorMax = new Vector2(0.5f, 1f);
        // Anchored to the top edge, the burst starts 120 canvas units above the middle of the
        // board, which is one world unit.
        ComboColorPs.Rect.AnchoredPosition = new Vector2(0, -boardCentreFromTop + 120);
        // The object rests inactive, and PlayOnEnable makes activating it fire the 40 pieces. To
        // fire again it has to be switched off and on.
        ComboColorPs.SetActive(false);

        // The shell is anchored bottom left because PointsFit compares its AnchoredPosition
        // directly with camera screen points divided by the canvas scale. Another anchor would put
        // the two in different coordinates. The shell marks where the piece landed; the animation
        // moves its child alone.
        var shell = Rect(root, "Points", Anchor.BottomLeft, at: Vector2.Zero, size: new(300, 110));
        var pts = Label(shell, "Points text", "+0", textSize: 76, Color.White, Anchor.Centre, at: Vector2.Zero, size: new(300, 110));
        pts.OutlineColor = Navy;
        pts.OutlineWidth = 5;
        var shellGroup = shell.AddComponent<UIGroup>();
        // The shell stays active but invisible between rises, and it must not block raycasts, or
        // it would catch touches meant for what lies beneath it.
        shellGroup.Alpha = 0;
        shellGroup.BlocksRaycasts = false;
        var fit = shell.AddComponent<PointsFit>();
        // PointsFit reads Scene.Encourage without a null check, so this has to be set before the
        // first rise.
        fit.Scene = this;
        PointsShell = shell.AddComponent<StateAnimator>();
        PointsShell.Add("Fade in", 0.9f, false, (o, t) =>
        {
            var g = o.GetComponent<UIGroup>()!;
            // Opacity climbs from 0 to 1 in the first 0.12 s, holds until 0.6 s, then falls to 0
            // at 0.9 s. At t = 0.75, for instance, it is 1 - 0.15 / 0.3 = 0.5. Math.Max keeps a
            // late step from going below zero.
            g.Alpha = t < 0.12f ? t / 0.12f : t > 0.6f ? Math.Max(0, 1 - (t - 0.6f) / 0.3f) : 1;
            var child = o.GetChild(0);
            // The label's height above the landing point goes from 40 to 40 + 90 = 130, quickly at
            // first and slowly towards the end.
            float rise = PointsFit.Start + PointsFit.Rise * Easing.Apply(Ease.OutCubic, Math.Min(1, t / 0.9f));
            // Shift has to be called on each step with this clip's own time: it recognises a new
            // rise by the time running backwards and settles the position in the first 0.15 s.
            var shift = fit.Shift(t);
            child.LocalPosition = new Vector3(shift.X, rise + shift.Y, 0);
            // The label pops from 0.6 to 1.2 in 0.15 s, then shrinks to 1 by 0.35 s; at t = 0.25
            // it is 1.2 - 0.2 × 0.5 = 1.1. The peak of 1.2 is PointsFit.Grow, which must follow if
            // this changes, or the space reserved for the label no longer matches it.
            float k = t < 0.15f ? 0.6f + 0.6f * (t / 0.15f) : 1.2f - 0.2f * Math.Min(1, (t - 0.15f) / 0.2f);
            child.LocalScale = new Vector3(k);
        });

        // TipText holds the dark panel with the label as its child, not the label itself, so
        // switching it on or off takes the whole box with it.
        TipText = Sliced(root, "Tip", Art.PanelDark, Anchor.Centre, at: new(0, -40), size: new(920, 150)).Obj;
        Label(TipText, "Text", "No video is ready right now", TextBody, Color.White, Anchor.Centre, at: new(0, 2), size: new(880, 130));
        TipText.SetActive(false);

        // The frame-rate readout is a developer's aid and stays hidden.
        FpsText = Label(root, "Frame rate", "60", TextSmall, Color.White.WithAlpha(0.6f), Anchor.BottomLeft, at: new(90, 200), size: new(140, 70), TextAnchor.MiddleLeft);
        FpsText.Obj.SetActive(false);

        BuildTravelUI(root);
        BuildNewBestBanner(root);
        BuildGuideUI(root);
    }

    /// <summary>The middle of a one-digit combo number, from the middle of the combo banner.</summary>
    const float ComboDigitCentre = 263;

    /// <summary>Why a shut button does not open: the guide is not far enough, or the game is ending.</summary>
    string? ClosedBecause(string what, string opens)
    {
        // Steps 0, 1 and 2 give the guide's reason, for example "Play two guide moves to open the
        // settings". A negative step or one above 2 goes on to the end-of-game test, which gives
        // "The settings open again in your next game". The guide wins if both hold, and null means
        // neither reason applies.
        int step = ProgressManager.CurGuideStep;
        if (step >= 0 && step <= 2) return $"Play two guide moves to open {what}";
        if (BoardManager.IsEndGame) return $"{opens} again in your next game";
        return null;
    }

    /// <summary>A picture that pops up from the centre of its parent, offset by <paramref name="at"/>.</summary>
    void PopImage(SceneObject parent, string name, Sprite sprite, Vector2 at, Vector2 size)
    {
        var img = Img(parent, name, sprite, Anchor.Centre, at, size);
        // The picture lies over the board, so it lets touches through to what is beneath.
        img.RaycastTarget = false;
        img.Obj.AddComponent<AnimationShow>();
        // It waits inactive until someone shows it by name.
        img.Obj.SetActive(false);
        TextPicture(img.Obj);
    }

    SceneObject UIParticles(SceneObject parent, string name, Sprite sprite, bool loop, float rate, int burst, (float, float) life, (float, float) speed,
        (float, float) size, float gravity, Color[] colors, bool playOnEnable = false)
    {
        var o = Rect(parent, name, Anchor.Centre, at: Vector2.Zero, size: new(10, 10));
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprite = sprite;
        ps.Loop = loop;
        ps.Rate = rate;
        ps.Burst = burst;
        // A steady stream has at most rate × longest life particles alive at once, to which come
        // the burst and 8 spare. The menu's dots get 3 × 8 + 8 = 32, the combo burst 18 + 8 = 26.
        // The combo stars come to (int)(9 × 0.9) + 8 = 16, which is also the floor.
        ps.MaxParticles = Math.Max(16, burst + (int)(rate * life.Item2) + 8);
        ps.LifeMin = life.Item1; ps.LifeMax = life.Item2;
        ps.SpeedMin = speed.Item1; ps.SpeedMax = speed.Item2;
        ps.SizeMin = size.Item1; ps.SizeMax = size.Item2;
        ps.Gravity = gravity;
        ps.Colors = colors;
        ps.SpinMin = -200; ps.SpinMax = 200;
        // A looping system starts as soon as it is enabled, whatever the caller passed, so the
        // callers that loop leave playOnEnable out.
        ps.PlayOnEnable = playOnEnable || loop;
        return o;
    }

    // ------------------------------------------------------------------ the menu

    void BuildMenu()
    {
        MenuCanvas = Canvas(Engine, "Menu", order: 4);
        var root = Stretch(MenuCanvas, "Menu Screen");
        MenuGroup = Group(root);
        var bg = StretchImg(root, "Background", Art.MenuBackground);
        _ = bg;
        var particles = UIParticles(root, "Floating", Art.SoftDot, loop: true, rate: 3, burst: 0, life: (5f, 8f), speed: (40, 90),
            size: (18, 54), gravity: -6, colors: new[] { Color.White.WithAlpha(0.5f), Color.Hex(0xFFE27A, 0.45f), Color.Hex(0xBFE9FF, 0.5f) });
        // Anchored to the middle of the bottom edge, the dots set off in a narrow fan around 90,
        // from 80 to 100, and the negative gravity goes with that upward drift. The game-over
        // screen sets up its drifting dots the same way.
        particles.Rect!.AnchorMin = particles.Rect.AnchorMax = new Vector2(0.5f, 0f);
        particles.GetComponent<ParticleSystem>()!.Area = new Vector2(540, 10);
        particles.GetComponent<ParticleSystem>()!.AngleMin = 80;
        particles.GetComponent<ParticleSystem>()!.AngleMax = 100;
        particles.GetComponent<ParticleSystem>()!.FadeOut = true;

        var logo = Img(root, "Logo", Art.Logo, new Anchor(0.5f, 0.62f), at: new(0, 120), size: new(900, 316));
        PlayButton = MakeButton(root, "Play", Art.ButtonGreen, new Anchor(0.5f, 0.38f), at: Vector2.Zero, size: new(600, 170),
            () => ScenesManager.LoadGame(), label: "Play", icon: Art.IconPlay, labelSize: 72);
        // Play and Travel share one anchor. They are 170 high and 210 apart, which leaves a gap of
        // 40 between them.
        TravelButton = MakeButton(root, "Travel", Art.ButtonBlue, new Anchor(0.5f, 0.38f), at: new(0, -210), size: new(600, 170),
            () => ScenesManager.ShowTravelUI(), label: "Travel", icon: Art.IconMap, labelSize: 72);
        var more = BuildMenuRow(root);
        Menu = root.AddComponent<Menu>();
        // The lambda reads MotionSettings when it runs, not on this line. The same holds for the
        // other managers passed through HandIn.
        HandIn(() => Menu.Init(MotionSettings));
        Menu.Logo = logo;
        Menu.More = more;
        Menu.PlayButton = PlayButton;
        Menu.TravelButton = TravelButton;
        menuBgParticle = particles;
    }

    /// <summary>
    /// Carries the menu's particles from BuildMenu to WireScreens, which gives them to
    /// ScenesManager as BgParticle. It is null until BuildMenu has run.
    /// </summary>
    SceneObject menuBgParticle = null!;
    public Menu? Menu { get; private set; }

    // ------------------------------------------------------------------ the game-over screen

    void BuildGameOver()
    {
        GameOverCanvas = Canvas(Engine, "Game Over", order: 3);
        var root = Stretch(GameOverCanvas, "Game Over Screen");
        GameOverGroup = Group(root);
        // The screen is hidden through its group rather than by switching the object off. All
        // three settings are needed: with zero alpha alone, an invisible screen could still take
        // the touches meant for the game below.
        GameOverGroup.Alpha = 0;
        GameOverGroup.Interactable = false;
        GameOverGroup.BlocksRaycasts = false;
        var gameOverFade = root.AddComponent<GameOverAnimation>();
        gameOverFade.Enabled = false;
        HandIn(() => gameOverFade.Init(ScenesManager, GameManager));
        StretchImg(root, "Backdrop", Art.GameOverBackdrop);
        var drift = UIParticles(root, "Drifting", Art.SoftDot, loop: true, rate: 2, burst: 0, life: (6f, 9f), speed: (30, 70),
            size: (20, 60), gravity: -4, colors: new[] { Color.White.WithAlpha(0.35f), Color.Hex(0xFFE27A, 0.3f), Color.Hex(0xBFE9FF, 0.35f) });
        drift.Rect!.AnchorMin = drift.Rect.AnchorMax = new Vector2(0.5f, 0f);
        var dps = drift.GetComponent<ParticleSystem>()!;
        dps.Area = new Vector2(540, 10);
        dps.AngleMin = 80;
        dps.AngleMax = 100;
        dps.FadeOut = true;

        // The card stacks what this game-over has to say; it is as tall as what is shown.
        var card = Sliced(root, "Card", Art.Panel, Anchor.Centre, at: new(0, 40), size: new(900, 1240)).Obj;
        // The stack places the card's children, so the rows below pass a zero position and give
        // just their size. The order in which they are created is the order of the rows.
        var stack = card.AddComponent<VStack>();
        stack.PadTop = 10;
        stack.PadBottom = 56;
        stack.Spacing = 26;
        var anim = root.AddComponent<StateAnimator>();
        // Idle holds the card at 0.85, the very size at which "Start animation" begins, so going
        // from one to the other shows no jump. OutBack carries the card a little past full size
        // before it settles at 1.
        anim.Add("Idle", 0.1f, false, (o, t) => card.LocalScale = new Vector3(0.85f));
        anim.Add("Start animation", 0.45f, false, (o, t) => card.LocalScale = new Vector3(0.85f + 0.15f * Easing.Apply(Ease.OutBack, Math.Min(1, t / 0.45f))));

        var ribbon = Img(card, "Ribbon", Art.Ribbon, Anchor.Top, at: Vector2.Zero, size: new(760, 158));
        var title = Label(ribbon.Obj, "Title", "Game Over", textSize: 70, Color.White, Anchor.Centre, at: new(0, 12), size: new(600, 120));
        title.OutlineColor = new Color(0.4f, 0.05f, 0.1f, 0.6f);
        title.OutlineWidth = 4;

        Label(card, "Score label", "Score", TextSmall, Ink.WithAlpha(0.7f), Anchor.Top, at: Vector2.Zero, size: new(600, 64));
        GameOverScore = Label(card, "Score", "0", textSize: 150, Ink, Anchor.Top, at: Vector2.Zero, size: new(700, 150));
        stack.Tight(GameOverScore.Obj);
        BuildBreakdown(card);

        // With a record, the word and the best score in gold; without one, the best score to beat.
        GameOverNew = Rect(card, "New record", Anchor.Top, at: Vector2.Zero, size: new(800, 290));
        TextPicture(Img(GameOverNew, "Word", Art.WordNewRecord, Anchor.Top, at: new(0, -75), size: new(600, 168)).Obj);
        // The chip is 110 high and centred 235 down, so it reaches from 180 to 290 and ends
        // exactly at the bottom of the 290-high holder. The stack goes by the holder's height, so
        // moving the chip means resizing the holder.
        GameOverBestNew = BestChip(GameOverNew, "Best chip", gold: true, y: -235);
        GameOverOld = Rect(card, "Best", Anchor.Top, at: Vector2.Zero, size: new(800, 120));
        GameOverBest = BestChip(GameOverOld, "Chip", gold: false, y: -60);

        BuildGameOverJourney(card);

        // The click calls RestartGame straight away, with no question: this game is already over,
        // unlike on the pause screen.
        RestartButton = MakeButton(card, "Restart", Art.ButtonGreen, Anchor.Top, at: Vector2.Zero, size: new(640, 160),
            () => ScenesManager.RestartGame(), label: "Play again", icon: Art.IconRestart, labelSize: 64);
        // While the journey bar is still filling, a new game waits: a ring on the button fills with
        // the bar and the button comes alive when both are full.
        var again = RestartButton.Obj.AddComponent<ButtonGate>();
        again.Open = () => TravelManager.CanReplayGame;
        // The reason is given while the gate is shut and becomes null once CanReplayGame is true.
        again.Why = () => TravelManager.CanReplayGame ? null : "Ready when the journey bar is full";
        var readyRing = Rect(RestartButton.Obj, "Ready ring", Anchor.Right, at: new(-70, 4), size: new(84, 84));
        Img(readyRing, "Track", Art.RingTrack, Anchor.Centre, at: Vector2.Zero, size: new(84, 84)).RaycastTarget = false;
        var readyFill = Img(readyRing, "Fill", Art.Ring, Anchor.Centre, at: Vector2.Zero, size: new(84, 84), Navy);
        readyFill.RaycastTarget = false;
        readyFill.Type = ImageType.Filled;
        readyFill.FillMethod = FillMethod.Radial360;
        var ready = readyRing.AddComponent<ReadyRing>();
        ready.Fill = readyFill;
        // CanReplayGame comes first and counts as full whatever the bar says. Otherwise it is the
        // bar's share of its maximum, with 0 when the maximum is zero or less, which avoids the
        // division. ReadyRing clamps the result to 0..1.
        ready.Progress = () => TravelManager.CanReplayGame ? 1 : TravelManager.MaxProgress > 0 ? TravelManager.CurProgressValue / TravelManager.MaxProgress : 0;
        // GameManager gets this button in WireScreens. The focus function below looks at its
        // ActiveSelf when asked, so it follows whether Continue is shown at that moment, and falls
        // back to Restart when it is hidden.
        ContinueButton = MakeButton(card, "Continue", Art.ButtonOrange, Anchor.Top, at: Vector2.Zero, size: new(640, 140),
            () => GameManager.ContinueGame(), label: "Continue", icon: Art.IconPlay, labelSize: 58);
        // With Continue offered the focus starts on it: one Enter never gives the run up.
        root.AddComponent<FocusStart>().Button = () => ContinueButton.Obj.ActiveSelf ? ContinueButton : RestartButton;
        HomeButton = MakeButton(root, "Home", Art.RoundButton, Anchor.TopLeft, at: new(90, -90), size: new(116, 116), () => ScenesManager.LoadMenu(), icon: Art.IconHome);
        // The game just ended, watched again.
        WatchGameButton = MakeButton(root, "Watch", Art.RoundButton, Anchor.TopRight, at: new(-90, -90), size: new(116, 116), () => Watch(LastKept()), icon: Art.IconPlay);
        // Offered only for a game that was kept.
        WatchGameButton.Obj.SetActive(false);
        // This is a plain assignment, so it replaces a callback set earlier rather than joining
        // it. Passing false hides the button again, so a game that was not kept does not leave the
        // previous offer standing.
        HandIn(() => ReplayTape.KeptAtEnd = kept => WatchGameButton.Obj.SetActive(kept));

        // Behind a postcard pop-up the game-over screen all but disappears.
        CardBg = Dim(root, Art.White, alpha: 0.92f).Obj;
        // The backdrop is made after the card and before the postcard pop-ups, so as siblings it
        // lies over the card and under the pop-ups. Building them in another order would cover the
        // wrong one.
        CardBg.Name = "Card backdrop";
        CardBg.SetActive(false);
        BuildPostcardPopups(root);
    }

    /// <summary>A chip with the trophy, the word "Best" and the best score.</summary>
    Text BestChip(SceneObject parent, string name, bool gold, float y)
    {
        // The parts are fitted closely in 480 units: the word spans 125 to 255 from the left, and
        // the score's box starts at 480 - 220 = 260. The score is right-aligned, so extra digits
        // grow towards the word. The returned Text is the score, the part that changes.
        var chip = Sliced(parent, name, gold ? Art.ChipGold : Art.PanelDark, Anchor.Top, at: new(0, y), size: new(480, 110));
        Img(chip.Obj, "Trophy", Art.Trophy, Anchor.Left, at: new(66, 2), size: new(84, 84));
        var word = Label(chip.Obj, "Label", "Best", TextSmall, gold ? Ink : Color.White.WithAlpha(0.85f),
            Anchor.Left, at: new(190, 2), size: new(130, 80), TextAnchor.MiddleLeft);
        _ = word;
        return Label(chip.Obj, "Best", "0", TextBody, gold ? Color.Hex(0xB86200) : Color.Hex(0xFFE27A),
            Anchor.Right, at: new(-120, 2), size: new(200, 90), TextAnchor.MiddleRight);
    }

    // ------------------------------------------------------------------ overlays

    void BuildOverlays()
    {
        OverlayCanvas = Canvas(Engine, "Overlays", order: 10);

        // Pause: the panel slides down from the top over a darkening backdrop.
        PauseScreenObj = Stretch(OverlayCanvas, "Pause");
        var pbg = PauseScreenObj.AddComponent<Image>();
        pbg.Sprite = Art.White;
        pbg.Color = Navy.WithAlpha(0);
        var pg = PauseScreenObj.AddComponent<UIGroup>();
        // Like the game-over screen, the pause screen stays active and is hidden through its
        // group, so all three settings must be turned together when it opens.
        pg.Alpha = 0;
        pg.Interactable = false;
        pg.BlocksRaycasts = false;
        // On a 1920-high canvas the top edge is 960 above the middle, so the centre of the panel
        // starts 100 above it. The panel's lower edge, at 1060 - 410 = 650, is still on the
        // screen, and it is the group's zero alpha that hides it.
        var slide = Rect(PauseScreenObj, "Panel", Anchor.Centre, at: new(0, 1060), size: new(820, 820));
        Sliced(slide, "Card", Art.Panel, Anchor.Centre, at: Vector2.Zero, size: new(820, 820));
        var pr = Img(slide, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(700, 146));
        Label(pr.Obj, "Title", "Paused", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(560, 110));
        ResumeButton = MakeButton(slide, "Resume", Art.ButtonGreen, Anchor.Centre, at: new(0, 140), size: new(600, 160),
            () => ScenesManager.HidePauseScreen(true), label: "Resume", icon: Art.IconPlay, labelSize: 64);
        // A game with something to lose asks before it goes.
        PauseRestartButton = MakeButton(slide, "Restart", Art.ButtonBlue, Anchor.Centre, at: new(0, -55), size: new(600, 150),
            () => ScenesManager.AskRestart(), label: "Restart", icon: Art.IconRestart, labelSize: 58);
        PauseHomeButton = MakeButton(slide, "Home", Art.ButtonOrange, Anchor.Centre, at: new(0, -245), size: new(600, 150), () =>
        {
            // The pause screen is closed before the menu is loaded. It passes false here, where
            // Resume passes true.
            ScenesManager.HidePauseScreen(false);
            ScenesManager.LoadMenu();
        }, label: "Menu", icon: Art.IconHome, labelSize: 58);
        var pauseScreen = PauseScreenObj.AddComponent<PauseScreen>();
        HandIn(() => pauseScreen.Init(GameManager, MotionSettings));
        // The confirm panel is added to the same canvas right after the pause screen, which as a
        // later sibling puts it on top.
        BuildConfirm();

        // Settings: the title ribbon, the four switches with their state in words, a volume slider
        // under each of music and sound, the version; the close button clear of the ribbon.
        SettingsPanel = Stretch(OverlayCanvas, "Settings");
        Dim(SettingsPanel, Art.White, alpha: 0.6f);
        var sc = Sliced(SettingsPanel, "Card", Art.Panel, Anchor.Centre, at: new(0, -60), size: new(820, 980)).Obj;
        var sr = Img(sc, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(540, 146));
        Label(sr.Obj, "Title", "Settings", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(420, 110));
        // The rows are 125 apart from top to bottom: music 330, its slider 205, sound 80, its
        // slider -45, motion -170, contrast -295. Another row would need the card made taller or
        // the steps made smaller.
        Label(sc, "Music label", "Music", TextBody, Ink, Anchor.Centre, at: new(-160, 330), size: new(360, 100), TextAnchor.MiddleLeft);
        // The argument picks the channel: 0 for music here and 1 for sound below.
        MusicToggle = Toggle(sc, "Music", Anchor.Centre, at: new(140, 330), on: Art.IconMusicOn, off: Art.IconMusicOff, () => AudioManager.OnSliderButtonClick(0));
        MusicVolume = VolumeSlider(sc, "Music volume", at: new(0, 205));
        Label(sc, "Sound label", "Sound", TextBody, Ink, Anchor.Centre, at: new(-160, 80), size: new(360, 100), TextAnchor.MiddleLeft);
        SoundToggle = Toggle(sc, "Sound", Anchor.Centre, at: new(140, 80), on: Art.IconSoundOn, off: Art.IconSoundOff, () => AudioManager.OnSliderButtonClick(1));
        SoundVolume = VolumeSlider(sc, "Sound volume", at: new(0, -45));
        Label(sc, "Motion label", "Motion", TextBody, Ink, Anchor.Centre, at: new(-160, -170), size: new(360, 100), TextAnchor.MiddleLeft);
        MotionToggle = Toggle(sc, "Motion", Anchor.Centre, at: new(140, -170), on: Art.IconMotionOn, off: Art.IconMotionOff, () => MotionSettings.Toggle());
        Label(sc, "Contrast label", "High contrast", TextBody, Ink, Anchor.Centre, at: new(-160, -295), size: new(360, 100), TextAnchor.MiddleLeft);
        ContrastToggle = Toggle(sc, "Contrast", Anchor.Centre, at: new(140, -295), on: Art.IconContrastOn, off: Art.IconContrastOff, () => ContrastSettings.Toggle());
        SettingsClose = MakeButton(sc, "Close", Art.RoundButton, Anchor.TopRight, at: new(-70, -70), size: new(100, 100), () => ScenesManager.HideSetUI(), icon: Art.IconClose);
        var version = Label(sc, "Version", $"Octoblock {AppVersion.Text}", TextSmall, Ink.WithAlpha(0.45f),
            Anchor.Bottom, at: new(0, 80), size: new(420, 70), TextAnchor.MiddleCenter, FontWeight.Medium);
        // The label has to receive raycasts for the button added to it to get any taps.
        version.RaycastTarget = true;
        // The version counts taps for the hidden tuning panel: a secret, so it does not look like a control.
        var egg = version.Obj.AddComponent<Button>();
        egg.Secret = true;
        VersionButton = egg;

        // The hidden tuning panel behind the version label.
        var tuning = Rect(SettingsPanel, "Tuning", Anchor.Bottom, at: new(0, 260), size: new(760, 160));
        Sliced(tuning, "Back", Art.PanelDark, Anchor.Centre, at: Vector2.Zero, size: new(760, 160));
        var track = Sliced(tuning, "Slider", Art.BarTrack, Anchor.Centre, at: new(-80, 0), size: new(480, 40)).Obj;
        var fillArea = Stretch(track, "Fill");
        var fill = fillArea.AddComponent<Image>();
        fill.Sprite = Art.BarFill;
        // The sliced type keeps the rounded ends of the bar in shape while the slider changes the
        // width of the fill.
        fill.Type = ImageType.Sliced;
        DebugSlider = track.AddComponent<Slider>();
        DebugSlider.FillRect = fillArea.Rect;
        var valueText = Label(tuning, "Value", "0", TextSmall, Color.White, Anchor.Right, at: new(-150, 0), size: new(120, 80));
        sliderOpt = tuning.AddComponent<SliderOpt>();
        sliderOpt.SliderValText = valueText;
        sliderOpt.Slider = DebugSlider;
        // The new value is dropped, because SetSliderVal takes no argument; sliderOpt holds its
        // own references to the slider and to the text beside it.
        DebugSlider.OnValueChanged.Add(_ => sliderOpt.SetSliderVal());
        // The listener is added here and not where the button is made, next to the panel it opens.
        // Each tap calls ShowColorEgg, and any counting is done there.
        egg.AddListener(() => sliderOpt.ShowColorEgg());
        TuningClose = MakeButton(tuning, "Close", Art.RoundButton, Anchor.Right, at: new(-50, 0), size: new(80, 80), () => sliderOpt.CloseSelf(), icon: Art.IconClose);
        // The panel is switched off after its whole content has been built. ScenesManager receives
        // it as SetUI.
        SettingsPanel.SetActive(false);

        // The collection book.
        BookPanel = Stretch(OverlayCanvas, "Book");
        BuildBook(BookPanel);
        BookPanel.SetActive(false);

        // The revive offer.
        RevivePanel = Stretch(OverlayCanvas, "Revive");
        Dim(RevivePanel, Art.White, alpha: 0.7f);
        var rc = Sliced(RevivePanel, "Card", Art.Panel, Anchor.Centre, at: Vector2.Zero, size: new(860, 1040)).Obj;
        var rr = Img(rc, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(700, 146));
        Label(rr.Obj, "Title", "Keep going?", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(600, 110));
        var hint = Label(rc, "Hint", "Watch a short video for new pieces", TextSmall, Ink.WithAlpha(0.75f), Anchor.Top, at: new(0, -250), size: new(800, 140),
            TextAnchor.MiddleCenter, FontWeight.Medium);
        hint.Wrap = true;
        var ring = Rect(rc, "Ring", Anchor.Centre, at: new(0, 10), size: new(300, 300));
        Img(ring, "Track", Art.RingTrack, Anchor.Centre, at: Vector2.Zero, size: new(300, 300));
        var fillRing = Img(ring, "circleBgProgress", Art.Ring, Anchor.Centre, at: Vector2.Zero, size: new(300, 300));
        // As a filled radial image the ring can be drawn as a partial arc through its fill amount,
        // over the full track behind it.
        fillRing.Type = ImageType.Filled;
        fillRing.FillMethod = FillMethod.Radial360;
        Img(ring, "Video", Art.IconVideo, Anchor.Centre, at: Vector2.Zero, size: new(140, 140), Ink.WithAlpha(0.85f));
        ReviveButton = MakeButton(rc, "Revive", Art.ButtonGreen, Anchor.Bottom, at: new(0, 250), size: new(620, 160),
            () => ScenesManager.OnReviveButtonClick(), label: "Revive", icon: Art.IconVideo, labelSize: 64);
        ReviveDecline = MakeButton(rc, "No thanks", Art.ButtonGrey, Anchor.Bottom, at: new(0, 95), size: new(460, 110),
            () => ScenesManager.DeclineRevive(), label: "No, thanks", labelSize: TextSmall);
        RevivePanel.SetActive(false);

        // Called last, so what it adds to this canvas comes after the pause, settings, book and
        // revive panels.
        BuildFlightOverlay();
    }

    public SceneObject ConfirmPanel { get; private set; } = null!;
    public Text ConfirmText { get; private set; } = null!;
    public Button ConfirmCancel { get; private set; } = null!;
    public Button ConfirmRestart { get; private set; } = null!;

    /// <summary>
    /// "Start over?": asked over the pause screen before a game in progress is thrown away. The safe
    /// choice comes first and has the focus; Escape is the safe choice too.
    /// </summary>
    void BuildConfirm()
    {
        ConfirmPanel = Stretch(OverlayCanvas, "Confirm");
        Dim(ConfirmPanel, Art.White, alpha: 0.6f);
        var card = Sliced(ConfirmPanel, "Card", Art.Panel, Anchor.Centre, at: Vector2.Zero, size: new(820, 700)).Obj;
        var ribbon = Img(card, "Ribbon", Art.Ribbon, Anchor.Top, at: new(0, -10), size: new(640, 146));
        Label(ribbon.Obj, "Title", "Start over?", TextTitle, Color.White, Anchor.Centre, at: new(0, 12), size: new(540, 110));
        // WireScreens gives this text to ScenesManager along with the panel, so the line can name
        // the points of the current game. Wrap is on because the sentence grows with the score.
        ConfirmText = Label(card, "Line", "This game's 0 points will be lost", TextSmall, Ink.WithAlpha(0.8f), Anchor.Top, at: new(0, -230), size: new(740, 120),
            TextAnchor.MiddleCenter, FontWeight.Medium);
        ConfirmText.Wrap = true;
        ConfirmCancel = MakeButton(card, "Cancel", Art.ButtonGreen, Anchor.Bottom, at: new(0, 250), size: new(600, 150),
            () => ScenesManager.CancelRestart(), label: "Keep playing", icon: Art.IconPlay, labelSize: 58);
        ConfirmRestart = MakeButton(card, "Start over", Art.ButtonOrange, Anchor.Bottom, at: new(0, 90), size: new(460, 120),
            () => ScenesManager.ConfirmRestart(), label: "Start over", icon: Art.IconRestart, labelSize: TextSmall);
        // The function returns the same button whenever it is asked, so opening the panel and
        // pressing Enter keeps the game.
        ConfirmPanel.AddComponent<FocusStart>().Button = () => ConfirmCancel;
        ConfirmPanel.SetActive(false);
    }

    /// <summary>A switch that says its state: child 0 shown when on (its icon and "On"), child 1 when off (greyed, "Off").</summary>
    Button Toggle(SceneObject parent, string name, Anchor anchor, Vector2 at, Sprite on, Sprite off, Action click)
    {
        // The order in which the two sides are made is the contract: On becomes child 0 and Off
        // child 1, and nothing else may be inserted before them. The click does not swap the sides
        // here; the owner of the setting gets the button in WireScreens for that.
        var img = Sliced(parent, name, Art.ButtonBlue, anchor, at, size: new(260, 120));
        var b = img.Obj.AddComponent<Button>();
        b.AddListener(click);
        var onSide = Stretch(img.Obj, "On");
        Img(onSide, "Icon", on, Anchor.Left, at: new(62, 4), size: new(68, 68), Color.White);
        Label(onSide, "Word", "On", TextBody, Color.White, Anchor.Right, at: new(-80, 4), size: new(140, 100));
        var offSide = Stretch(img.Obj, "Off");
        // The blue face belongs to the button itself and stays visible, so the off side covers it
        // with a grey one of the same 260 × 120.
        Sliced(offSide, "Face", Art.ButtonGrey, Anchor.Centre, at: Vector2.Zero, size: new(260, 120));
        Img(offSide, "Icon", off, Anchor.Left, at: new(62, 4), size: new(68, 68), Color.White.WithAlpha(0.8f));
        Label(offSide, "Word", "Off", TextBody, Color.White, Anchor.Right, at: new(-80, 4), size: new(140, 100));
        // A new switch starts by showing On, with one side active at a time.
        offSide.SetActive(false);
        return b;
    }

    /// <summary>
    /// A volume slider: a track to press or drag along, its fill and knob, and the value in per cent
    /// beside it. It takes the focus like a button; left and right then move it a tenth.
    /// </summary>
    Slider VolumeSlider(SceneObject parent, string name, Vector2 at)
    {
        // For at.X = 0 the track is centred at -90 and spans -350 to 170, and the value box spans
        // 185 to 355. The two therefore sit side by side within the settings card, whose half
        // width is 410.
        var track = Sliced(parent, name, Art.BarTrack, Anchor.Centre, at: new(at.X - 90, at.Y), size: new(520, 48));
        // The button has no click action of its own; it is there so that the track can take the
        // focus.
        track.Obj.AddComponent<Button>();
        var fillArea = Stretch(track.Obj, "Fill");
        var fill = fillArea.AddComponent<Image>();
        fill.Sprite = Art.BarFill;
        fill.Type = ImageType.Sliced;
        var knob = Img(track.Obj, "Knob", Art.RoundButton, Anchor.Left, at: Vector2.Zero, size: new(76, 76));
        var slider = track.Obj.AddComponent<Slider>();
        slider.FillRect = fillArea.Rect;
        slider.HandleRect = knob.Obj.Rect;
        // The 28 goes with the track's height of 48: together they make the knob's 76, for a knob
        // stretched over the height of the track. If the track's height changes, this number has
        // to change too.
        knob.Obj.Rect!.SizeDelta = new Vector2(76, 28);
        var value = Label(parent, name + " value", "0%", TextSmall, Ink, Anchor.Centre, at: new(at.X + 270, at.Y), size: new(170, 80), TextAnchor.MiddleRight);
        // The value runs from 0 to 1 and is rounded, so 0.456 shows as 46%. The label reads 0%
        // until the first change arrives.
        slider.OnValueChanged.Add(v => value.Content = (int)MathF.Round(v * 100) + "%");
        return slider;
    }

    void BuildTransition()
    {
        TransitionCanvas = Canvas(Engine, "Transition", order: 50);
        var panel = Stretch(TransitionCanvas, "Transition panel");
        var img = panel.AddComponent<Image>();
        img.Sprite = Art.White;
        // The panel is created fully transparent and inactive, so it neither shows nor catches
        // touches before the first transition.
        img.Color = Navy.WithAlpha(0);
        TransitionPanel = panel.AddComponent<TransitionPanelAnimation>();
        HandIn(() => TransitionPanel.Init(ScenesManager, GameManager));
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ wiring

    void WireScreens()
    {
        // These are plain copies of references. Run before the builders, this would hand over
        // nulls without any error here, and the failure would surface later inside a manager. A
        // rebuilt element has to be handed over again.
        var sm = ScenesManager;
        sm.TransitionPanel = TransitionPanel;
        sm.MenuCanvasGroup = MenuGroup;
        sm.TravelCanvasGroup = TravelGroup;
        sm.GameCanvasGroup = GameGroup;
        sm.GameOverCanvasGroup = GameOverGroup;
        sm.GameTransform = GameWorld;
        sm.SetUI = SettingsPanel;
        sm.BagUI = BookPanel;
        sm.AdUI = RevivePanel;
        sm.TipTextObj = TipText;
        sm.BgParticle = menuBgParticle;
        sm.TravelDayText = TravelDayText;
        sm.GrassRoadDecorate = grassDecorate;
        sm.CardBg = CardBg;
        sm.RedPoint = RedDot;
        sm.ConfirmUI = ConfirmPanel;
        sm.ConfirmText = ConfirmText;

        var gm = GameManager;
        gm.Fps = FpsText;
        gm.ScoreText = ScoreText;
        gm.BestScoreText = BestText;
        gm.GameOverScoreText = GameOverScore;
        gm.GameOverBestScoreText = GameOverBest;
        gm.GameOverBestScoreTextNew = GameOverBestNew;
        gm.GameOverNew = GameOverNew;
        gm.GameOverOld = GameOverOld;
        gm.BestScoreIconLayer = Trophy;
        gm.ContinueButton = ContinueButton;
        gm.AddedPointsShell = PointsShell;
        gm.ShowEncourage = Encourage;
        gm.ComboCountText = ComboNumber;
        gm.ComboNumberPs = ComboNumberPs;
        gm.ComboColorPs = ComboColorPs;
        gm.ComboStarPs = ComboStarPs;
        gm.CupIconAnimator = Cup;
        gm.DebugSlider = DebugSlider;

        // The two buttons and two sliders must go to matching fields: the toggles call
        // OnSliderButtonClick with 0 for music and 1 for sound.
        AudioManager.MusicButton = MusicToggle;
        AudioManager.SoundButton = SoundToggle;
        AudioManager.MusicSlider = MusicVolume;
        AudioManager.SoundSlider = SoundVolume;
        MotionSettings.MotionButton = MotionToggle;
        ContrastSettings.ContrastButton = ContrastToggle;
    }

    /// <summary>
    /// WireScreens passes on whatever this holds at that moment, null included; a later assignment
    /// here does not reach ScenesManager by itself.
    /// </summary>
    SceneObject? grassDecorate = null;

    /// <summary>The combo flame glows while a combo lasts and rests dimmed otherwise.</summary>
    sealed class FlameLook : Component
    {
        /// <summary>
        /// Both are looked up once in OnCreate. If either is missing, OnUpdate does nothing.
        /// </summary>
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
            float target = anim.Enabled ? 1f : 0.35f;
            // The opacity moves at 3 per second, so the way from 0.35 to 1 takes 0.65 / 3, about
            // 0.22 s. It uses unscaled time, so slowing or stopping game time does not hold it up.
            img.Color = img.Color.WithAlpha(Mathf.MoveTowards(img.Color.A, target, Engine.Clock.UnscaledDeltaTime * 3f));
            // A disabled animator leaves the flame at whatever size Burn last gave it, so the
            // scale is put back to 1.
            if (!anim.Enabled) img.Obj.LocalScale = Vector3.One;
        }
    }

    /// <summary>A small ring on a waiting button that fills until the button is ready, then goes.</summary>
    sealed class ReadyRing : Component
    {
        public Image Fill = null!;
        /// <summary>
        /// Without a source the progress counts as complete, so the ring stays hidden.
        /// </summary>
        public Func<float> Progress = static () => 1;

        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate()
        {
            // Progress is asked anew each frame, and clamping makes anything at or above 1 count
            // as ready. If it later drops below 1, the pieces come back, since the holder was
            // never switched off.
            float p = Mathf.Clamp01(Progress());
            bool waiting = p < 1;
            // The ring's pieces show while the button waits; the holder itself keeps stepping.
            for (int i = 0; i < Obj.ChildCount; i++)
                if (Obj.GetChild(i).ActiveSelf != waiting) Obj.GetChild(i).SetActive(waiting);
            if (waiting) Fill.FillAmount = p;
        }
    }

    /// <summary>The close control of the postcard pop-up now shown, if any.</summary>
    public bool TryClosePostcard(out SceneObject? close)
    {
        // The out value must be set before the return, because the finder is not called when it is
        // null. Without a finder the answer is false and null.
        close = null;
        return PostcardCloseFinder != null && PostcardCloseFinder(out close);
    }

    /// <summary>
    /// A delegate of its own is needed because Func cannot express an out parameter.
    /// </summary>
    internal delegate bool CloseFinder(out SceneObject? close);
    internal CloseFinder? PostcardCloseFinder { get; private set; }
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
    /// <summary>
    /// FontSize repeats the size of the points label in BuildGameUI, and Grow repeats the peak
    /// scale of its "Fade in" state. They are used to measure the label, so they must follow any
    /// change there. Gap is the clearance in canvas units.
    /// </summary>
    const float FontSize = 76, Grow = 1.2f, Gap = 8;

    public GameScene Scene = null!;
    // Loaded on a worker at start and taken over by the frame thread in its first frames (see GameApp).
    TextMetrics? metrics;
    /// <summary>
    /// Fetched at first use and kept, so creating the component does not yet touch the shared
    /// metrics.
    /// </summary>
    TextMetrics Metrics => metrics ??= TextMetrics.Shared;
    Vector2 shift;
    /// <summary>
    /// Time of the previous step; -1 means that no rise has been seen yet.
    /// </summary>
    float lastT = -1;
    /// <summary>
    /// The text version that measuredWidth belongs to. Starting at -1 forces a measurement for the
    /// first text.
    /// </summary>
    int measuredVersion = -1;
    float measuredWidth;

    public Vector2 Shift(float t)
    {
        // A time lower than the last one means the clip has started again: after a rise that ended
        // at 0.9, a step at 0.02 clears the old shift. The lastT < 0 test covers the very first
        // call.
        if (t < lastT || lastT < 0) shift = Vector2.Zero;
        lastT = t;
        // Up to 0.15 s the fit is worked out afresh on each step, so a word that has just become
        // active is still taken into account. Later steps return the stored shift, and the label
        // does not jump in mid-rise.
        if (t <= 0.15f) shift = Fit();
        return shift;
    }

    Vector2 Fit()
    {
        var cam = Engine.MainCamera;
        var r = Obj.Rect;
        var canvas = Obj.GetComponentInParent<Canvas>();
        // Without a camera, a rectangle, a canvas or a label there is nothing to measure, and the
        // label simply rises where the piece landed.
        if (cam == null || r == null || canvas == null || Obj.ChildCount == 0) return Vector2.Zero;
        float k = canvas.ScaleFactor;
        // Screen pixels divided by the canvas scale give canvas units, the same units as the
        // shell's AnchoredPosition, with y growing upwards.
        Vector2 ToCanvas(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y) / k; }
        // Cells are centred on whole coordinates, so the board reaches half a cell beyond the
        // first and the last: from -0.5 to BoardSize - 0.5.
        var boardLow = ToCanvas(new Vector3(-0.5f, -0.5f, 0));
        var boardHigh = ToCanvas(new Vector3(Board.BoardSize - 0.5f, Board.BoardSize - 0.5f, 0));
        float stripBottom = ToCanvas(new Vector3(0, GameScene.StripBottom, 0)).Y;
        // The ceiling is the lower of the board's top edge and the strip's bottom edge, already
        // less the gap; the vertical clamp below therefore subtracts nothing more.
        float top = MathF.Min(boardHigh.Y, stripBottom) - Gap;

        // The whole rise of the label: from its start to the top of its path, at its largest.
        var text = Obj.GetChild(0).GetComponent<Text>();
        // Measuring the text is skipped while its version is unchanged, since this method runs on
        // several steps of the same rise.
        if (text != null && text.Buffer.Version != measuredVersion)
        {
            measuredVersion = text.Buffer.Version;
            measuredWidth = Metrics.Width(text.Buffer.Span, FontSize, FontWeight.Bold);
        }
        float w = (text == null ? 200 : measuredWidth) * Grow;
        float h = FontSize * (1 - Metrics.CapTop) * Grow;
        var a = r.AnchoredPosition;
        // With the shell at (300, 500), w = 240 and h = 60, the path spans x 180 to 420 and y 510
        // to 660: the label's centre goes from 540 to 630, with 30 on either side. Using the
        // largest size throughout leaves room at every moment of the rise.
        var path = new RectF(a.X - w / 2, a.Y + Start - h / 2, w, Rise + h);

        var s = Vector2.Zero;
        // The path is first brought inside the board, and the words are dealt with afterwards,
        // starting from that position.
        s.X = Clamp(path.X, path.XMax, boardLow.X + Gap, boardHigh.X - Gap);
        s.Y = Clamp(path.Y, path.YMax, boardLow.Y, top);
        var e = Scene.Encourage;
        for (int i = 0; i < e.ChildCount; i++)
        {
            var c = e.GetChild(i);
            if (!c.ActiveSelf || c.Rect == null) continue;
            // The letters of a word fill about 80% of its picture's width and 85% of its height.
            var centre = c.Rect.WorldCenter;
            var size = c.Rect.Size * new Vector2(0.8f, 0.85f);
            var ob = new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
            // The path is taken with the shift found so far, so a second active word is tested
            // against the place the first one left the label in.
            var at = new RectF(path.X + s.X, path.Y + s.Y, path.Width, path.Height);
            // Rectangles that merely touch have an overlap of zero width or height and need no
            // move.
            if (RectF.Intersect(at, ob).Width <= 0 || RectF.Intersect(at, ob).Height <= 0) continue;
            // Down is negative and up positive. With the path at y 510 to 660 and a word at 600 to
            // 780, down is 600 - 8 - 660 = -68 and up is 780 + 8 - 510 = 278.
            float down = ob.Y - Gap - at.YMax, up = ob.YMax + Gap - at.Y;
            bool downFits = at.Y + down >= boardLow.Y, upFits = at.YMax + up <= top;
            // The shorter move that fits wins, and a tie goes down; in the example above the label
            // moves 68 down if the board has room there. If just one direction fits, it is taken.
            // If neither does, the path is set on the board's lower edge, since staying on the
            // board comes before clearing the word.
            s.Y += downFits && (!upFits || -down <= up) ? down : upFits ? up : boardLow.Y - at.Y;
        }
        return s;
    }

    /// <summary>How far a span [lo, hi] must move to lie within [min, max].</summary>
    static float Clamp(float lo, float hi, float min, float max)
    {
        // A span of 180 to 420 in a range of 200 to 900 moves by +20; in a range of 0 to 400 it
        // moves by -20. The low end is tested first, so it decides when the span is too long for
        // the range.
        if (lo < min) return min - lo;
        if (hi > max) return max - hi;
        return 0;
    }
}
