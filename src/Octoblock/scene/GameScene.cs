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
    public const float CameraY = 4f;
    /// <summary>Template scale of a piece resting in the tray.</summary>
    public static readonly Vector3 TrayScale = new(0.468f, 0.468f, 0.6f);
    /// <summary>Touch area of a tray piece in its own units: one tray slot wide (2.6 world units in the tray).</summary>
    public static readonly Vector2 PieceCollider = new(2.6f / 0.468f, 2.5f / 0.468f);

    public readonly Engine engine;
    public readonly Art art;
    public readonly SoundBank sounds;

    public SceneObject camera = null!;
    public SceneObject managers = null!;
    public SceneObject gameWorld = null!;
    public SceneObject board = null!;
    public SceneObject pieces = null!;
    public SceneObject audioObject = null!;
    public Template[] pieceTemplates = null!;

    public GameManager gameManager = null!;
    public BoardManager boardManager = null!;
    public InputManager inputManager = null!;
    public ProgressManager progressManager = null!;
    public ScenesManager scenesManager = null!;
    public AudioManager audioManager = null!;
    public TravelMgr travelMgr = null!;
    public AdManager adManager = null!;
    public AnalyticsMgr analyticsMgr = null!;
    public MotionSettings motionSettings = null!;
    public ContrastSettings contrastSettings = null!;

    GameScene(Engine engine, Art? art)
    {
        this.engine = engine;
        this.art = art ?? new Art();
        sounds = new SoundBank();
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
        camera = engine.CreateRoot("Main Camera");
        camera.localPosition = new Vector3(3.5f, CameraY, -10f);
        var cam = camera.AddComponent<Camera2D>();
        cam.backgroundColor = Color.Hex(0x222D63);
        engine.mainCamera = cam;

        managers = engine.CreateRoot("Managers");
        // The screen's fit comes first: the world and the screens are laid out by it.
        gameScaler = managers.AddComponent<GameScaler>();
        BuildAudio();
        BuildWorld();
        BuildScreens();
        BuildManagers();
        historyRecorder = managers.AddComponent<HistoryRecorder>();
        dailyGame = managers.AddComponent<DailyGame>();
        replayTape = managers.AddComponent<ReplayTape>();
        BuildReplayControls();
        HandInCollaborators();
    }

    public HistoryRecorder historyRecorder = null!;
    public DailyGame dailyGame = null!;
    /// <summary>Where every game is kept as a replay, or one is played back from.</summary>
    public ReplayTape replayTape = null!;
    public GameScaler gameScaler = null!;
    public StatsMgr statsMgr = null!;
    public AttributionMgr attributionMgr = null!;
    public ApplicationForeBackMgr foreBackMgr = null!;
    public DesktopKeys desktopKeys = null!;
    public DestroyManager destroyManager = null!;

    // Parts built with the screens, before the managers exist: each is handed its collaborators once they do.
    readonly List<Action> handIns = new();

    /// <summary>Hands a part built before the managers its collaborators, once the managers are made.</summary>
    void HandIn(Action handIn) => handIns.Add(handIn);

    // The tiles' question whether the game runs with less motion (one delegate for all of them).
    Func<bool>? lessMotionAsked;
    Func<bool> lessMotion => lessMotionAsked ??= () => motionSettings.reduceMotion;

    void BuildAudio()
    {
        audioObject = engine.CreateRoot("Audio");
        foreach (var clip in sounds.Roster)
        {
            var src = audioObject.AddComponent<AudioSource>();
            src.clip = clip;
        }
        audioManager = audioObject.AddComponent<AudioManager>();
    }

    // ------------------------------------------------------------------ the board world

    SceneObject trayBackdrop = null!, trayFrame = null!;
    SceneObject handTip1 = null!, handTip2 = null!;
    Template spawnPs = null!, touchPs = null!, colorBandPs = null!;

    void BuildWorld()
    {
        gameWorld = engine.CreateRoot("Game World");

        var bg = new SceneObject("Play Background", gameWorld);
        bg.localPosition = new Vector3(3.5f, CameraY, 30f);
        bg.localScale = new Vector3(1.25f);
        bg.AddComponent<SpriteRenderer>().sprite = art.playBackground;
        bg.AddComponent<CoverView>().baseScale = 1.25f;

        board = new SceneObject("Board", gameWorld);
        var frame = new SceneObject("Board frame", board);
        frame.localPosition = new Vector3(3.5f, 3.5f, 0.5f);
        frame.AddComponent<SpriteRenderer>().sprite = art.boardFrame;

        pieces = new SceneObject("Pieces", gameWorld);

        // The board puts the tray 0.1 above its pieces' row; the frame sits centred on the row, tall
        // enough for the five-tile column with a margin above and below.
        trayBackdrop = new SceneObject("Tray", gameWorld);
        trayBackdrop.localPosition = new Vector3(3.5f, 0, 1f);
        trayFrame = new SceneObject("Frame", trayBackdrop);
        trayFrame.localPosition = new Vector3(0, -0.1f, 0);
        trayFrame.localScale = new Vector3(1f, 1.03f, 1f);
        trayFrame.AddComponent<SpriteRenderer>().sprite = art.trayBackdrop;

        handTip1 = Hand("Hand tip 1", new Vector3(3.7f, 3.82f, -3f), second: false);
        handTip2 = Hand("Hand tip 2", new Vector3(3.6f, 3.93f, -3f), second: true);

        spawnPs = Burst("Spawn sparkle", art.sparkle, count: 16, life: (0.35f, 0.7f), speed: (1.5f, 3.5f), size: (0.12f, 0.3f), gravity: 0,
            new[] { Color.white, Color.Hex(0xFFF3B0), Color.Hex(0xBFE9FF) }, area: new Vector2(0.6f, 0.4f));
        touchPs = Burst("Touch ring", art.softDot, count: 10, life: (0.25f, 0.45f), speed: (1f, 2.2f), size: (0.15f, 0.28f), gravity: 0,
            new[] { Color.white.WithAlpha(0.8f) });
        colorBandPs = Burst("Celebration", art.confetti, count: 60, life: (1.2f, 2.2f), speed: (2f, 6f), size: (0.12f, 0.22f), gravity: 6f,
            Art.TileColors.Select(c => Color.Hex(c)).ToArray(), area: new Vector2(2f, 0.3f), angleMin: 40, angleMax: 140, spin: 360);

        BuildTravelWorld();
    }

    SceneObject Hand(string name, Vector3 parentPos, bool second)
    {
        var holder = new SceneObject(name + " holder", gameWorld);
        holder.localPosition = parentPos;
        holder.localScale = new Vector3(0.01f);
        var hand = new SceneObject(name, holder);
        hand.localScale = new Vector3(100f * 0.9f);
        var sr = hand.AddComponent<SpriteRenderer>();
        sr.sprite = art.handPointer;
        sr.sortingOrder = 20;
        sr.color = Color.white.WithAlpha(0);
        HandTipAnimation tip = second ? hand.AddComponent<HandTipAnimation1>() : hand.AddComponent<HandTipAnimation>();
        tip.trayRowY = gameScaler.GetBlockY;
        hand.AddComponent<HandFade>().hand = sr;
        hand.SetActive(false);
        return hand;
    }

    /// <summary>
    /// The guide's hand starts each slide low, by the tray: it shows only as far as it is clear of
    /// the ad banner's slot, so it seems to rise out of the tray instead of sliding out from under the banner.
    /// </summary>
    sealed class HandFade : Component
    {
        public SpriteRenderer hand = null!;
        const float FadeSpan = 0.3f;

        protected internal override void OnEnable() => Fade();
        protected internal override bool StepsEachFrame => true;
        protected internal override void OnUpdate() => Fade();

        void Fade()
        {
            var cam = engine.mainCamera;
            if (cam == null || hand.sprite == null) return;
            float k = engine.screen.width / Canvas.ReferenceWidth;
            float slotTop = cam.ScreenToWorldPoint(new Vector3(0, BannerHeight * k, 0)).Y;
            var sp = hand.sprite;
            // The lowest point of the picture, whatever its scale.
            float bottom = obj.TransformPoint(new Vector3(0, -sp.pivot.Y * sp.worldSize.Y, 0)).Y;
            hand.color = hand.color.WithAlpha(Mathf.Clamp01((bottom - slotTop) / FadeSpan));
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
            ps.sprite = sprite;
            ps.maxParticles = count + 4;
            ps.burst = count;
            ps.lifeMin = life.min; ps.lifeMax = life.max;
            ps.speedMin = speed.min; ps.speedMax = speed.max;
            ps.sizeMin = size.min; ps.sizeMax = size.max;
            ps.gravity = gravity;
            ps.drag = 1.5f;
            ps.colors = colors;
            ps.area = area;
            ps.angleMin = angleMin; ps.angleMax = angleMax;
            ps.spinMin = -spin; ps.spinMax = spin;
            ps.destroyWhenDone = true;
            ps.sortingOrder = 30;
            return o;
        });
    }

    // ------------------------------------------------------------------ pieces and tiles

    Template BoardCellTemplate() => new("Board tile", parent =>
    {
        var o = new SceneObject("Board tile", parent);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = art.boardCell;
        return o;
    });

    SceneObject NewTile(SceneObject parent, Sprite sprite)
    {
        var t = new SceneObject(Block.TileName, parent);
        var sr = t.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = 1;
        t.AddComponent<BlockTile>().TakeOwnLook(sr);
        t.AddComponent<BlockFadeAnimation>().enabled = false;
        t.AddComponent<BlockFallAnimation>().enabled = false;
        var shrink = t.AddComponent<BlockDestroyAnimation>();
        shrink.enabled = false;
        shrink.lessMotion = lessMotion;
        return t;
    }

    Template LooseTileTemplate() => new("Block tile", parent => NewTile(parent, art.tiles[0]));

    /// <summary>A piece template to the template contract: child 0 marks the anchor (lower-left) cell.</summary>
    Template PieceTemplate(int id)
    {
        var cells = Shapes.Cells(id).ToArray();
        var size = Shapes.Size(id);
        return new Template($"Block {id}", parent =>
        {
            var p = new SceneObject($"Block {id}", parent) { tag = "Block" };
            p.localScale = TrayScale;
            var block = p.AddComponent<Block>();
            block.Init(boardManager, gameScaler);
            var col = p.AddComponent<BoxCollider2D>();
            col.size = PieceCollider;
            p.AddComponent<BlockMovingAnimation>().enabled = false;
            p.AddComponent<BlockScaleAnimation>().enabled = false;

            var structure = new List<Vec2i>();
            var anchor = new Vec2i(0, 0);
            bool anchorIsTile = cells.Contains(anchor);
            if (!anchorIsTile)
            {
                var marker = new SceneObject("Anchor", p);
                marker.localPosition = Offset(anchor, size);
                structure.Add(anchor);
            }
            var ordered = cells.OrderBy(c => c == anchor ? 0 : 1).ThenBy(c => c.y).ThenBy(c => c.x);
            // Each shape has a colour of its own until the dealer gives it one.
            var own = art.tiles[id % art.tiles.Length];
            foreach (var c in ordered)
            {
                var t = NewTile(p, own);
                t.localPosition = Offset(c, size);
                structure.Add(c);
            }
            block.templateIndex = id;
            block.size = new Vector2(size.x, size.y);
            block.structure = structure.ToArray();
            block.blockCount = cells.Length;
            block.spriteList = art.tiles;
            block.defaultColor = Color.white;
            block.CurSprite = own;
            return p;
        });
    }

    static Vector3 Offset(Vec2i c, Vec2i size) => new(c.x - (size.x - 1) / 2f, c.y - (size.y - 1) / 2f, 0);

    // ------------------------------------------------------------------ managers

    void BuildManagers()
    {
        motionSettings = managers.AddComponent<MotionSettings>();
        contrastSettings = managers.AddComponent<ContrastSettings>();

        gameManager = managers.AddComponent<GameManager>();
        progressManager = managers.AddComponent<ProgressManager>();
        progressManager.spriteList = art.tiles;
        inputManager = managers.AddComponent<InputManager>();
        scenesManager = managers.AddComponent<ScenesManager>();
        travelMgr = managers.AddComponent<TravelMgr>();
        adManager = managers.AddComponent<AdManager>();
        analyticsMgr = managers.AddComponent<AnalyticsMgr>();
        statsMgr = managers.AddComponent<StatsMgr>();
        attributionMgr = managers.AddComponent<AttributionMgr>();
        foreBackMgr = managers.AddComponent<ApplicationForeBackMgr>();
        desktopKeys = managers.AddComponent<DesktopKeys>();

        pieceTemplates = new Template[BoardManager.BLOCK_TEMPLATES_AMOUNT];
        for (int id = 0; id < pieceTemplates.Length; id++) pieceTemplates[id] = PieceTemplate(id);

        destroyManager = board.AddComponent<DestroyManager>();
        boardManager = board.AddComponent<BoardManager>();
        boardManager.boardTileTemplate = BoardCellTemplate();
        boardManager.blockTileTemplate = LooseTileTemplate();
        boardManager.blockTemplates = pieceTemplates;
        boardManager.gameTransform = pieces;
        boardManager.boardTransform = board;
        boardManager.boardColor = Color.white;
        boardManager.highlightColor = Color.white;
        boardManager.defaultSprite = art.boardCell;
        boardManager.ShowAreaBg = trayBackdrop;

        gameManager.spawnBlockPs = spawnPs;
        gameManager.touchPs = touchPs;
        gameManager.colorBandPs = colorBandPs;
        gameManager.handTipObj = handTip1;
        gameManager.handTipObj2 = handTip2;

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
        gameScaler.Init(boardManager);
        boardManager.Init(gameScaler, gameManager, inputManager, progressManager, scenesManager, adManager);
        destroyManager.Init(gameManager, audioManager);
        inputManager.Init(boardManager, gameManager, progressManager, scenesManager, audioManager, analyticsMgr, lessMotion);
        gameManager.Init(boardManager, inputManager, progressManager, scenesManager, audioManager, adManager, travelMgr, motionSettings);
        progressManager.Init(boardManager, inputManager, gameManager, scenesManager, audioManager, travelMgr);
        scenesManager.Init(boardManager, inputManager, gameManager, progressManager, audioManager, travelMgr, adManager, analyticsMgr, attributionMgr);
        audioManager.Init(() => boardManager.comboCount);
        travelMgr.Init(gameScaler, gameManager, inputManager, progressManager, scenesManager, audioManager, analyticsMgr, motionSettings);
        adManager.Init(boardManager, gameManager, progressManager, scenesManager, analyticsMgr, attributionMgr);
        foreBackMgr.Init(progressManager, adManager);
        desktopKeys.Init(travelMgr, gameManager, inputManager, progressManager, scenesManager);
        historyRecorder.Init(boardManager, inputManager, gameManager, progressManager, scenesManager);
        dailyGame.Init(boardManager, gameManager, progressManager, scenesManager, historyRecorder);
        replayTape.Init(boardManager, inputManager, gameManager, scenesManager, historyRecorder);
        boardManager.UseTape(replayTape);
        gameManager.UseTape(replayTape);
        foreach (var handIn in handIns) handIn();
        handIns.Clear();

        gameManager.onDestroyBlockEvent += travelMgr.destroyBlockScore;
        gameManager.onGetScoreEvent += travelMgr.increaseScoreEvent;
        gameManager.onGameOverEvent += travelMgr.showGameOver;
    }

    /// <summary>The game's figures for the summary line.</summary>
    public void WriteSummary(Utf8JsonWriter w)
    {
        w.WriteNumber("score", gameManager.score);
        w.WriteNumber("bestScore", gameManager.bestScore);
        w.WriteNumber("placements", inputManager.placementsTotal);
        w.WriteNumber("linesCleared", boardManager.linesClearedTotal);
        w.WriteNumber("gamesOver", gameManager.gamesOverTotal);
        w.WriteString("scene", scenesManager.getCurrentScene().ToString());
        w.WriteNumber("guideStep", progressManager.curGuideStep);
        w.WriteNumber("launches", engine.store.GetInt(StoreKeys.PlayGameCount));
        WriteTravelSummary(w);
        w.WriteNumber("events", analyticsMgr.eventsLogged);
    }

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
    public float baseScale = 1f;
    float seenSize = -1, seenAspect = -1;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var cam = engine.mainCamera;
        var sr = GetComponent<SpriteRenderer>();
        if (cam == null || sr?.sprite == null) return;
        float size = cam.orthographicSize, aspect = cam.aspect;
        if (size == seenSize && aspect == seenAspect) return;
        seenSize = size;
        seenAspect = aspect;
        var picture = sr.sprite.worldSize;
        // A little over the view, so that no edge shows while the camera shakes.
        float need = 1.04f * MathF.Max(2 * size / picture.Y, 2 * size * aspect / picture.X);
        obj.localScale = new Vector3(MathF.Max(baseScale, need));
    }
}
