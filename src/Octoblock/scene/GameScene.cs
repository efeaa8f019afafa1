using System.Numerics;
using System.Text.Json;
using Octoblock.Anim;
using Octoblock.Artwork;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;
using Octoblock.Travel;

namespace Octoblock.SceneLayout;

/// <summary>
/// The one game scene, laid out in code: every object, template, screen and binding.
/// Looks and layout live here; rules live in the game's own folders.
/// </summary>
public sealed partial class GameScene
{
    /// <summary>
    /// The board's cells have their centres at 0 to 7, so its middle is at 3.5 and the camera rests
    /// half a unit above it. The play background uses the same height and so stays centred on the
    /// view.
    /// </summary>
    public const float CameraY = 4f;
    /// <summary>Template scale of a piece resting in the tray.</summary>
    public static readonly Vector3 TrayScale = new(0.468f, 0.468f, 0.6f);
    /// <summary>Touch area of a tray piece in its own units: one tray slot wide (2.6 world units in the tray).</summary>
    public static readonly Vector2 PieceCollider = new(2.6f / 0.468f, 2.5f / 0.468f);

    public readonly Engine Engine;
    public readonly Art Art;
    public readonly SoundBank Sounds;

    public SceneObject Camera { get; private set; } = null!;
    public SceneObject Managers { get; private set; } = null!;
    public SceneObject GameWorld { get; private set; } = null!;
    public SceneObject Board { get; private set; } = null!;
    public SceneObject Pieces { get; private set; } = null!;
    public SceneObject AudioObject { get; private set; } = null!;
    public Template[] PieceTemplates { get; private set; } = null!;

    public GameManager GameManager { get; private set; } = null!;
    public BoardManager BoardManager { get; private set; } = null!;
    public InputManager InputManager { get; private set; } = null!;
    public ProgressManager ProgressManager { get; private set; } = null!;
    public ScenesManager ScenesManager { get; private set; } = null!;
    public AudioManager AudioManager { get; private set; } = null!;
    public TravelManager TravelManager { get; private set; } = null!;
    public AdManager AdManager { get; private set; } = null!;
    public AnalyticsManager AnalyticsManager { get; private set; } = null!;
    public MotionSettings MotionSettings { get; private set; } = null!;
    public ContrastSettings ContrastSettings { get; private set; } = null!;

    GameScene(Engine engine, Art? art)
    {
        this.Engine = engine;
        this.Art = art ?? new Art();
        Sounds = new SoundBank();
    }

    /// <summary>Builds the scene; the pictures of an earlier scene can be used again (they hold no game state).</summary>
    public static GameScene Build(Engine engine, Art? art = null)
    {
        var s = new GameScene(engine, art);
        s.BuildAll();
        return s;
    }

    void BuildAll()
    {
        Camera = Engine.CreateRoot("Main Camera");
        Camera.LocalPosition = new Vector3(3.5f, CameraY, -10f);
        var cam = Camera.AddComponent<Camera2D>();
        cam.BackgroundColor = Color.Hex(0x222D63);
        Engine.MainCamera = cam;

        Managers = Engine.CreateRoot("Managers");
        // The screen's fit comes first: the world and the screens are laid out by it.
        GameScaler = Managers.AddComponent<GameScaler>();
        BuildAudio();
        BuildWorld();
        BuildScreens();
        BuildManagers();
        HistoryRecorder = Managers.AddComponent<HistoryRecorder>();
        DailyGame = Managers.AddComponent<DailyGame>();
        ReplayTape = Managers.AddComponent<ReplayTape>();
        BuildReplayControls();
        HandInCollaborators();
    }

    public HistoryRecorder HistoryRecorder { get; private set; } = null!;
    public DailyGame DailyGame { get; private set; } = null!;
    /// <summary>Where every game is kept as a replay, or one is played back from.</summary>
    public ReplayTape ReplayTape { get; private set; } = null!;
    public GameScaler GameScaler { get; private set; } = null!;
    public StatsManager StatsManager { get; private set; } = null!;
    public AttributionManager AttributionManager { get; private set; } = null!;
    public AppFocusManager AppFocusManager { get; private set; } = null!;
    public DesktopKeys DesktopKeys { get; private set; } = null!;
    public DestroyManager DestroyManager { get; private set; } = null!;

    // Parts built with the screens, before the managers exist: each is handed its collaborators once they do.
    readonly List<Action> handIns = new();

    /// <summary>Hands a part built before the managers its collaborators, once the managers are made.</summary>
    void HandIn(Action handIn) => handIns.Add(handIn);

    // The tiles' question whether the game runs with less motion (one delegate for all of them).
    Func<bool>? lessMotionAsked;
    Func<bool> LessMotion => lessMotionAsked ??= () => MotionSettings.ReduceMotion;

    void BuildAudio()
    {
        AudioObject = Engine.CreateRoot("Audio");
        foreach (var clip in Sounds.Roster)
        {
            var src = AudioObject.AddComponent<AudioSource>();
            src.Clip = clip;
        }
        AudioManager = AudioObject.AddComponent<AudioManager>();
    }

    // ------------------------------------------------------------------ the board world

    SceneObject trayBackdrop = null!, trayFrame = null!;
    SceneObject handTip1 = null!, handTip2 = null!;
    Template spawnPs = null!, touchPs = null!, colorBandPs = null!;

    void BuildWorld()
    {
        GameWorld = Engine.CreateRoot("Game World");

        var bg = new SceneObject("Play Background", GameWorld);
        bg.LocalPosition = new Vector3(3.5f, CameraY, 30f);
        bg.LocalScale = new Vector3(1.25f);
        bg.AddComponent<SpriteRenderer>().Sprite = Art.PlayBackground;
        bg.AddComponent<CoverView>().BaseScale = 1.25f;

        Board = new SceneObject("Board", GameWorld);
        var frame = new SceneObject("Board frame", Board);
        frame.LocalPosition = new Vector3(3.5f, 3.5f, 0.5f);
        frame.AddComponent<SpriteRenderer>().Sprite = Art.BoardFrame;

        Pieces = new SceneObject("Pieces", GameWorld);

        // The board puts the tray 0.1 above its pieces' row; the frame sits centred on the row, tall
        // enough for the five-tile column with a margin above and below.
        trayBackdrop = new SceneObject("Tray", GameWorld);
        trayBackdrop.LocalPosition = new Vector3(3.5f, 0, 1f);
        trayFrame = new SceneObject("Frame", trayBackdrop);
        trayFrame.LocalPosition = new Vector3(0, -0.1f, 0);
        trayFrame.LocalScale = new Vector3(1f, 1.03f, 1f);
        trayFrame.AddComponent<SpriteRenderer>().Sprite = Art.TrayBackdrop;

        handTip1 = Hand("Hand tip 1", new Vector3(3.7f, 3.82f, -3f), second: false);
        handTip2 = Hand("Hand tip 2", new Vector3(3.6f, 3.93f, -3f), second: true);

        spawnPs = Burst("Spawn sparkle", Art.Sparkle, count: 16, life: (0.35f, 0.7f), speed: (1.5f, 3.5f), size: (0.12f, 0.3f), gravity: 0,
            new[] { Color.White, Color.Hex(0xFFF3B0), Color.Hex(0xBFE9FF) }, area: new Vector2(0.6f, 0.4f));
        touchPs = Burst("Touch ring", Art.SoftDot, count: 10, life: (0.25f, 0.45f), speed: (1f, 2.2f), size: (0.15f, 0.28f), gravity: 0,
            new[] { Color.White.WithAlpha(0.8f) });
        colorBandPs = Burst("Celebration", Art.Confetti, count: 60, life: (1.2f, 2.2f), speed: (2f, 6f), size: (0.12f, 0.22f), gravity: 6f,
            Art.TileColors.Select(c => Color.Hex(c)).ToArray(), area: new Vector2(2f, 0.3f), angleMin: 40, angleMax: 140, spin: 360);

        BuildTravelWorld();
    }

    SceneObject Hand(string name, Vector3 parentPos, bool second)
    {
        var holder = new SceneObject(name + " holder", GameWorld);
        holder.LocalPosition = parentPos;
        holder.LocalScale = new Vector3(0.01f);
        var hand = new SceneObject(name, holder);
        hand.LocalScale = new Vector3(100f * 0.9f);
        var sr = hand.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.HandPointer;
        sr.SortingOrder = 20;
        sr.Color = Color.White.WithAlpha(0);
        HandTipAnimation tip = second ? hand.AddComponent<HandTipAnimation1>() : hand.AddComponent<HandTipAnimation>();
        tip.TrayRowY = GameScaler.GetBlockY;
        hand.AddComponent<HandFade>().Hand = sr;
        hand.SetActive(false);
        return hand;
    }

    /// <summary>
    /// The guide's hand starts each slide low, by the tray: it shows only as far as it is clear of
    /// the ad banner's slot, so it seems to rise out of the tray instead of sliding out from under the banner.
    /// </summary>
    sealed class HandFade : Component
    {
        public SpriteRenderer Hand = null!;
        const float FadeSpan = 0.3f;

        protected internal override void OnEnable() => Fade();
        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate() => Fade();

        void Fade()
        {
            var cam = Engine.MainCamera;
            if (cam == null || Hand.Sprite == null) return;
            float k = Engine.Screen.Width / Canvas.ReferenceWidth;
            float slotTop = cam.ScreenToWorldPoint(new Vector3(0, BannerHeight * k, 0)).Y;
            var sp = Hand.Sprite;
            // The lowest point of the picture, whatever its scale.
            float bottom = Obj.TransformPoint(new Vector3(0, -sp.Pivot.Y * sp.WorldSize.Y, 0)).Y;
            Hand.Color = Hand.Color.WithAlpha(Mathf.Clamp01((bottom - slotTop) / FadeSpan));
        }
    }

    /// <summary>A particle burst in the world: lifetimes, speeds and sizes from (least, most), in seconds and world units.</summary>
    Template Burst(string name, Sprite sprite, int count, (float min, float max) life, (float min, float max) speed,
        (float min, float max) size, float gravity, Color[] colors, Vector2 area = default, float angleMin = 0, float angleMax = 360, float spin = 90)
    {
        return new Template(name, parent =>
        {
            var o = new SceneObject(name, parent);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Sprite = sprite;
            ps.MaxParticles = count + 4;
            ps.Burst = count;
            ps.LifeMin = life.min; ps.LifeMax = life.max;
            ps.SpeedMin = speed.min; ps.SpeedMax = speed.max;
            ps.SizeMin = size.min; ps.SizeMax = size.max;
            ps.Gravity = gravity;
            ps.Drag = 1.5f;
            ps.Colors = colors;
            ps.Area = area;
            ps.AngleMin = angleMin; ps.AngleMax = angleMax;
            ps.SpinMin = -spin; ps.SpinMax = spin;
            ps.DestroyWhenDone = true;
            ps.SortingOrder = 30;
            return o;
        });
    }

    // ------------------------------------------------------------------ pieces and tiles

    Template BoardCellTemplate() => new("Board tile", parent =>
    {
        var o = new SceneObject("Board tile", parent);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Art.BoardCell;
        return o;
    });

    SceneObject NewTile(SceneObject parent, Sprite sprite)
    {
        var t = new SceneObject(Block.TileName, parent);
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = 1;
        t.AddComponent<BlockTile>().TakeOwnLook(sr);
        t.AddComponent<BlockFadeAnimation>().Enabled = false;
        t.AddComponent<BlockFallAnimation>().Enabled = false;
        var shrink = t.AddComponent<BlockDestroyAnimation>();
        shrink.Enabled = false;
        shrink.LessMotion = LessMotion;
        return t;
    }

    Template LooseTileTemplate() => new("Block tile", parent => NewTile(parent, Art.Tiles[0]));

    /// <summary>A piece template to the template contract: child 0 marks the anchor (lower-left) cell.</summary>
    Template PieceTemplate(int id)
    {
        var cells = Shapes.Cells(id).ToArray();
        var size = Shapes.Size(id);
        return new Template($"Block {id}", parent =>
        {
            var p = new SceneObject($"Block {id}", parent) { Tag = "Block" };
            p.LocalScale = TrayScale;
            var block = p.AddComponent<Block>();
            block.Init(BoardManager, GameScaler);
            var col = p.AddComponent<BoxCollider2D>();
            col.Size = PieceCollider;
            p.AddComponent<BlockMovingAnimation>().Enabled = false;
            p.AddComponent<BlockScaleAnimation>().Enabled = false;

            var structure = new List<Vec2i>();
            var anchor = new Vec2i(0, 0);
            bool anchorIsTile = cells.Contains(anchor);
            if (!anchorIsTile)
            {
                var marker = new SceneObject("Anchor", p);
                marker.LocalPosition = Offset(anchor, size);
                structure.Add(anchor);
            }
            var ordered = cells.OrderBy(c => c == anchor ? 0 : 1).ThenBy(c => c.Y).ThenBy(c => c.X);
            // Each shape has a colour of its own until the dealer gives it one.
            var own = Art.Tiles[id % Art.Tiles.Length];
            foreach (var c in ordered)
            {
                var t = NewTile(p, own);
                t.LocalPosition = Offset(c, size);
                structure.Add(c);
            }
            block.TemplateIndex = id;
            block.Size = new Vector2(size.X, size.Y);
            block.Structure = structure.ToArray();
            block.BlockCount = cells.Length;
            block.SpriteList = Art.Tiles;
            block.DefaultColor = Color.White;
            block.CurSprite = own;
            return p;
        });
    }

    static Vector3 Offset(Vec2i c, Vec2i size) => new(c.X - (size.X - 1) / 2f, c.Y - (size.Y - 1) / 2f, 0);

    // ------------------------------------------------------------------ managers

    void BuildManagers()
    {
        MotionSettings = Managers.AddComponent<MotionSettings>();
        ContrastSettings = Managers.AddComponent<ContrastSettings>();

        GameManager = Managers.AddComponent<GameManager>();
        ProgressManager = Managers.AddComponent<ProgressManager>();
        ProgressManager.SpriteList = Art.Tiles;
        InputManager = Managers.AddComponent<InputManager>();
        ScenesManager = Managers.AddComponent<ScenesManager>();
        TravelManager = Managers.AddComponent<TravelManager>();
        AdManager = Managers.AddComponent<AdManager>();
        AnalyticsManager = Managers.AddComponent<AnalyticsManager>();
        StatsManager = Managers.AddComponent<StatsManager>();
        AttributionManager = Managers.AddComponent<AttributionManager>();
        AppFocusManager = Managers.AddComponent<AppFocusManager>();
        DesktopKeys = Managers.AddComponent<DesktopKeys>();

        PieceTemplates = new Template[BoardManager.BlockTemplatesAmount];
        for (int id = 0; id < PieceTemplates.Length; id++) PieceTemplates[id] = PieceTemplate(id);

        DestroyManager = Board.AddComponent<DestroyManager>();
        BoardManager = Board.AddComponent<BoardManager>();
        BoardManager.BoardTileTemplate = BoardCellTemplate();
        BoardManager.BlockTileTemplate = LooseTileTemplate();
        BoardManager.BlockTemplates = PieceTemplates;
        BoardManager.GameTransform = Pieces;
        BoardManager.BoardTransform = Board;
        BoardManager.BoardColor = Color.White;
        BoardManager.HighlightColor = Color.White;
        BoardManager.DefaultSprite = Art.BoardCell;
        BoardManager.ShowAreaBg = trayBackdrop;

        GameManager.SpawnBlockPs = spawnPs;
        GameManager.TouchPs = touchPs;
        GameManager.ColorBandPs = colorBandPs;
        GameManager.HandTipObj = handTip1;
        GameManager.HandTipObj2 = handTip2;

        WireScreens();
        WireStatistics();
        WireDaily();
        WireTravel();
        WireGuideAndRecords();
    }

    /// <summary>
    /// Hands each manager the parts it works with, and subscribes the parts that follow the game's
    /// news (points, cleared lines, the end of a game) to the manager that raises them.
    /// </summary>
    void HandInCollaborators()
    {
        GameScaler.Init(BoardManager);
        BoardManager.Init(GameScaler, GameManager, InputManager, ProgressManager, ScenesManager, AdManager);
        DestroyManager.Init(GameManager, AudioManager);
        InputManager.Init(BoardManager, GameManager, ProgressManager, ScenesManager, AudioManager, AnalyticsManager, LessMotion);
        GameManager.Init(BoardManager, InputManager, ProgressManager, ScenesManager, AudioManager, AdManager, TravelManager, MotionSettings);
        ProgressManager.Init(BoardManager, InputManager, GameManager, ScenesManager, AudioManager, TravelManager);
        ScenesManager.Init(BoardManager, InputManager, GameManager, ProgressManager, AudioManager, TravelManager, AdManager, AnalyticsManager, AttributionManager);
        AudioManager.Init(() => BoardManager.ComboCount);
        TravelManager.Init(GameScaler, GameManager, InputManager, ProgressManager, ScenesManager, AudioManager, AnalyticsManager, MotionSettings);
        AdManager.Init(BoardManager, GameManager, ProgressManager, ScenesManager, AnalyticsManager, AttributionManager);
        AppFocusManager.Init(ProgressManager, AdManager);
        DesktopKeys.Init(TravelManager, GameManager, InputManager, ProgressManager, ScenesManager);
        HistoryRecorder.Init(BoardManager, InputManager, GameManager, ProgressManager, ScenesManager);
        DailyGame.Init(BoardManager, GameManager, ProgressManager, ScenesManager, HistoryRecorder);
        ReplayTape.Init(BoardManager, InputManager, GameManager, ScenesManager, HistoryRecorder, DailyGame);
        BoardManager.UseTape(ReplayTape);
        GameManager.UseTape(ReplayTape);
        foreach (var handIn in handIns) handIn();
        handIns.Clear();

        GameManager.OnDestroyBlockEvent += TravelManager.DestroyBlockScore;
        GameManager.OnGetScoreEvent += TravelManager.IncreaseScoreEvent;
        GameManager.OnGameOverEvent += TravelManager.ShowGameOver;
    }

    /// <summary>The game's figures for the summary line.</summary>
    public void WriteSummary(Utf8JsonWriter w)
    {
        w.WriteNumber("score", GameManager.Score);
        w.WriteNumber("bestScore", GameManager.BestScore);
        w.WriteNumber("placements", InputManager.PlacementsTotal);
        w.WriteNumber("linesCleared", BoardManager.LinesClearedTotal);
        w.WriteNumber("gamesOver", GameManager.GamesOverTotal);
        w.WriteString("scene", ScenesManager.GetCurrentScene().ToString());
        w.WriteNumber("guideStep", ProgressManager.CurGuideStep);
        w.WriteNumber("launches", Engine.Store.GetInt(StoreKeys.PlayGameCount));
        WriteTravelSummary(w);
        w.WriteNumber("events", AnalyticsManager.EventsLogged);
    }

    /// <summary>
    /// These are optional hooks: C# leaves out the call to a partial void method that has no body,
    /// so no caller may count on an effect from one.
    /// </summary>
    partial void BuildTravelWorld();
    partial void WireTravel();
    partial void WriteTravelSummary(Utf8JsonWriter w);
    partial void BuildTravelUI(SceneObject gameScreen);
    partial void BuildTravelScreen();
    partial void BuildGameOverJourney(SceneObject card);
    partial void BuildPostcardPopups(SceneObject gameOverRoot);
    partial void BuildBook(SceneObject panel);
    partial void BuildFlightOverlay();
}

/// <summary>
/// A backdrop centred on the camera's resting place that fills the whole view however tall or
/// wide the window: it grows beyond its own scale when the view outgrows it.
/// </summary>
public sealed class CoverView : Component
{
    public float BaseScale = 1f;
    /// <summary>
    /// No real view has a size of -1, so the first update with a camera and a picture always sets
    /// the scale.
    /// </summary>
    float seenSize = -1, seenAspect = -1;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var cam = Engine.MainCamera;
        var sr = GetComponent<SpriteRenderer>();
        if (cam == null || sr?.Sprite == null) return;
        float size = cam.OrthographicSize, aspect = cam.Aspect;
        if (size == seenSize && aspect == seenAspect) return;
        seenSize = size;
        seenAspect = aspect;
        var picture = sr.Sprite.WorldSize;
        // A little over the view, so that no edge shows while the camera shakes.
        float need = 1.04f * MathF.Max(2 * size / picture.Y, 2 * size * aspect / picture.X);
        Obj.LocalScale = new Vector3(MathF.Max(BaseScale, need));
    }
}
