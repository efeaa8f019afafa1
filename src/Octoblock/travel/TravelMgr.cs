using System.Globalization;
using System.Numerics;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Travel;

/// <summary>
/// Turns the points of the puzzle into a journey: every point is one metre walked by the hero along
/// a road through Home, America and Mexico toward fifteen distance targets. Reaching a target collects
/// an item or, at the end of a leg, plays a flight to the next country; finished legs unlock postcards.
/// </summary>
public sealed partial class TravelMgr : Component, IJourney
{
    // The parts it works with, handed in once by the scene that builds the game.
    GameScaler gameScaler = null!;
    GameManager gameManager = null!;
    InputManager inputManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;
    AudioManager audioManager = null!;
    AnalyticsMgr analyticsMgr = null!;
    MotionSettings motionSettings = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(GameScaler gameScaler, GameManager gameManager, InputManager inputManager, ProgressManager progressManager, ScenesManager scenesManager, AudioManager audioManager, AnalyticsMgr analyticsMgr, MotionSettings motionSettings)
    {
        this.gameScaler = gameScaler;
        this.gameManager = gameManager;
        this.inputManager = inputManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.audioManager = audioManager;
        this.analyticsMgr = analyticsMgr;
        this.motionSettings = motionSettings;
    }

    public const float SPEED_TIME = 5f;
    public const float SPEED_PROGRESS = 0.5f;
    public const float PROGRESS_LEN = 1.08f;
    public const float DEFAULT_SPEED = 6f;
    public const float QUICK_SPEED = 12f;

    public readonly int[] meetTargetScoreArr = { 200, 400, 700, 900, 1000, 2100, 3600, 5700, 8500, 8500, 1700, 3000, 5000, 7600, 10000 };
    public readonly int[] collectTargetScoreArr = new int[15];
    public readonly int[] cardStateArr = { 4, 10, 15 };
    public readonly float[] collectPosYArr = { 1.92f, 1.22f, 0.42f };

    public int curGetScore;
    public int curTargetScore;
    public int curCollectScore;
    public bool isCanCollect;
    public bool isCollectStart;
    public bool isShowProgressAni;
    public float curProgressValue;
    public int curCountInProgress;
    public float maxProgress;
    public bool isDestroyBlockState;
    public bool isCanRePlayGame = true;
    public bool isIdleState;
    public bool isShowCollectIdle = true;
    public SceneObject? m_particles;
    public bool m_isPlayingPlane;
    public bool m_isPlayingBefore;

    // Scene references.
    public Template? m_starEff;
    public SceneObject? m_travelNode;
    public SceneObject? m_moveBg;
    public SceneObject? m_moveBgNode;
    public SceneObject? m_cloudNode;
    public SceneObject? m_xianrenzhangNode;
    public SkeletonAnim? m_heroWalk;
    public SkeletonAnim? m_heroIdle;
    public SceneObject? m_collectNode;
    public SceneObject? m_collectAniNode;
    public SceneObject? m_shucongNode;
    public SceneObject? m_grassRoad;
    public SpriteRenderer? m_collectProgress;
    public SceneObject? m_collectProgressBg;
    public TextMesh? m_collectNeedScoreText;
    public Slider?[] m_progressBarArr = new Slider?[3];
    public Slider? m_progressBar;
    public SceneObject?[] m_cardAniNodeArr = new SceneObject?[3];
    public SceneObject?[] m_cardNodeArr = new SceneObject?[3];
    public SceneObject? m_targetScoreNode;
    public Text? m_targetText;
    public Slider? m_topProgressBar;
    public SceneObject? m_light;
    public SceneObject? m_transSceneNode;

    Action? fastEvent, defaultEvent, stopEvent;
    public event Action? onFastEvent { add => fastEvent += value; remove => fastEvent -= value; }
    public event Action? onDefaultEvent { add => defaultEvent += value; remove => defaultEvent -= value; }
    public event Action? onStopEvent { add => stopEvent += value; remove => stopEvent -= value; }

    Action defaultWalkCall = null!, defaultMoveBgCall = null!, changeDefaultStateCall = null!, destroyParticleCall = null!;
    bool stepWarned;

    /// <summary>The travel displays show from the guide's third step on.</summary>
    public bool m_isShowTravel => (progressManager?.curGuideStep ?? 4) > 2;

    // What the game's flow asks of the journey.
    bool IJourney.CelebratingArrival => m_isPlayingBefore;
    bool IJourney.Flying => m_isPlayingPlane;
    bool IJourney.CanPlayAgain => isCanRePlayGame;
    SceneObject? IJourney.FlightScreen => m_transSceneNode;
    IReadOnlyList<SceneObject?> IJourney.Postcards => m_cardAniNodeArr;
    ScrollRect? IJourney.BookItems => scenesManager?.bagUI?.GetComponent<BagUI_Ctr>()?.collectScrollView;

    void IJourney.ClosePostcard(int k)
    {
        var card = m_cardAniNodeArr[k]!;
        var closer = card.GetComponent<CloseCardShow>();
        if (closer != null) closer.onClickClose(k);
        else card.SetActive(false);
    }

    void IJourney.ShowStrip()
    {
        m_travelNode?.SetActive(m_isShowTravel);
        m_targetScoreNode?.SetActive(m_isShowTravel);
    }

    protected internal override void OnCreate()
    {
        defaultWalkCall = defaultWalk;
        defaultMoveBgCall = defaultMoveBg;
        changeDefaultStateCall = changeDefaultState;
        destroyParticleCall = destroyParticle;
    }

    protected internal override void OnStart()
    {
        m_travelNode?.SetActive(m_isShowTravel);
        m_targetScoreNode?.SetActive(m_isShowTravel);
        ValidateStoredJourney();
        StartRoutine(CopyFile());
        initTravelState();
        showCurTargetScoreBg();
        scenesManager?.redPoint?.SetActive(engine.store.GetString(StoreKeys.IsRedPoint) == "true");
    }

    // ------------------------------------------------------------------ the stored journey

    /// <summary>The journey step, 0..15; a stored value outside that range is clamped (and said once).</summary>
    public int Step
    {
        get
        {
            int s = engine.store.GetInt(StoreKeys.CurTargeState);
            if (s >= 0 && s <= 15) return s;
            int c = Math.Clamp(s, 0, 15);
            if (!stepWarned)
            {
                stepWarned = true;
                engine.log.Info($"travel: stored journey step {s} is out of 0..15; using {c}");
            }
            engine.store.SetInt(StoreKeys.CurTargeState, c);
            return c;
        }
    }

    /// <summary>The distance target of a step; a finished journey has none.</summary>
    int TargetOf(int step) => step < 15 ? meetTargetScoreArr[step] : 0;

    /// <summary>
    /// At start-up: a journey stored out of its range (a damaged or hand-edited store) is put back
    /// into it, and said once. The remaining distance lies between 0 and the step's target; the
    /// collect points still needed between 0 and what the step's item needs.
    /// </summary>
    void ValidateStoredJourney()
    {
        int step = Step;
        int v = engine.store.GetInt(StoreKeys.CurTargetScore);
        int target = TargetOf(step);
        if (v < 0)
        {
            engine.log.Info($"travel: stored remaining distance {v} is negative; the target starts afresh");
            engine.store.SetInt(StoreKeys.CurTargetScore, 0);
        }
        else if (v > target)
        {
            engine.log.Info($"travel: stored remaining distance {v} is beyond the target of {target}; the target starts afresh");
            engine.store.SetInt(StoreKeys.CurTargetScore, 0);
        }
        int c = engine.store.GetInt(StoreKeys.CurCollectScore);
        int need = step < 15 ? collectTargetScoreArr[step] : 0;
        if (c < 0 || c > need)
        {
            if (c > need) engine.log.Info($"travel: stored collect points {c} are more than the item needs ({need})");
            engine.store.SetInt(StoreKeys.CurCollectScore, need);
        }
    }

    /// <summary>Reloads the journey from the store and refreshes every display.</summary>
    public void initTravelState()
    {
        isCanCollect = engine.store.GetString(StoreKeys.IsCanCollect) == "true";
        int step = Step;
        int stored = engine.store.GetInt(StoreKeys.CurTargetScore);
        if (stored != 0 && !isCanCollect) curTargetScore = stored;
        else if (stored == 0 && step < 15 && !isCanCollect) curTargetScore = meetTargetScoreArr[step];
        int storedCollect = engine.store.GetInt(StoreKeys.CurCollectScore);
        if (storedCollect != 0) curCollectScore = storedCollect;
        else if (step < 15)
        {
            curCollectScore = collectTargetScoreArr[step];
            engine.store.SetInt(StoreKeys.CurCollectScore, curCollectScore);
        }
        ShowDistance(m_targetText, curTargetScore);
        initHeroState();
        initCollectAniState();
        updateTopProgress();
        showTopRightIcon();
    }

    // ------------------------------------------------------------------ score events

    /// <summary>Every point walks one metre; at a target an item is collected or a flight starts.</summary>
    public void increaseScoreEvent()
    {
        if (Step >= 15) return;
        int single = gameManager?.singleScore ?? 0;
        curGetScore = single;
        curTargetScore -= single;
        engine.store.SetInt(StoreKeys.CurTargetScore, curTargetScore);
        initTravelState();
        int step = Step;
        if (engine.store.GetInt(StoreKeys.CurTargetScore) > 0)
        {
            isCanCollect = false;
            engine.store.SetString(StoreKeys.IsCanCollect, "false");
        }
        else if (step == 3 || step == 9)
        {
            engine.store.SetInt(StoreKeys.CurTargeState, step + 1);
            curTargetScore = meetTargetScoreArr[step + 1];
            engine.store.SetInt(StoreKeys.CurTargetScore, curTargetScore);
            StartRoutine(transScene());
        }
        else
        {
            if (!isCollectStart && !isCanCollect)
            {
                curGetScore = 0;
                isCollectStart = true;
                var rc = m_collectNode?.GetComponent<RotateCollect>();
                if (rc != null) rc.enabled = true;
                showCurCollect();
            }
            curTargetScore = 0;
            engine.store.SetInt(StoreKeys.CurTargetScore, 0);
            int storedCollect = engine.store.GetInt(StoreKeys.CurCollectScore);
            if (storedCollect != 0) curCollectScore = storedCollect;
            else
            {
                curCollectScore = collectTargetScoreArr[step];
                engine.store.SetInt(StoreKeys.CurCollectScore, curCollectScore);
            }
            curCollectScore -= curGetScore;
            engine.store.SetInt(StoreKeys.CurCollectScore, curCollectScore);
            m_collectNeedScoreText?.buffer.SetNumber(curCollectScore);
            int need = collectTargetScoreArr[step];
            SetFill(need == 0 ? PROGRESS_LEN : (need - curCollectScore) * PROGRESS_LEN / need);
            if (curCollectScore <= 0)
            {
                curCollectScore = 0;
                engine.store.SetInt(StoreKeys.CurCollectScore, 0);
                m_collectNeedScoreText?.buffer.SetNumber(0);
                isDestroyBlockState = false;
                SetFill(PROGRESS_LEN);
                if (SignAngle() == 0) changeCollectToDefault();
                isCanCollect = false;
                engine.store.SetString(StoreKeys.IsCanCollect, "false");
                engine.store.SetInt(StoreKeys.CurTargeState, step + 1);
                isCollectStart = false;
                initTravelState();
                if (Step == 15) showCurTargetScoreBg();
            }
        }
        ShowDistance(m_targetText, curTargetScore);
    }

    float SignAngle() => m_collectNode?.localEulerAngles.Z ?? 0;

    void SetFill(float width)
    {
        if (m_collectProgress != null) m_collectProgress.size = new Vector2(width, m_collectProgress.size.Y);
    }

    /// <summary>A line clear makes the hero and the scenery run fast for five seconds.</summary>
    public void destroyBlockScore()
    {
        if (!isIdleState && !(isCanCollect && SignAngle() == 0))
        {
            isDestroyBlockState = true;
            quickWalk();
            CancelInvoke(nameof(defaultWalk));
            Invoke(nameof(defaultWalk), defaultWalkCall, SPEED_TIME);
            quickMoveBg();
            CancelInvoke(nameof(defaultMoveBg));
            Invoke(nameof(defaultMoveBg), defaultMoveBgCall, SPEED_TIME);
        }
        if (isCanCollect) spawnStarEff();
    }

    // ------------------------------------------------------------------ hero and scenery speed

    void ShowHero(bool walking)
    {
        m_heroIdle?.obj.SetActive(!walking);
        m_heroWalk?.obj.SetActive(walking);
    }

    public void quickWalk()
    {
        ShowHero(true);
        if (m_heroWalk != null) m_heroWalk.timeScale = 1.6f;
    }

    public void defaultWalk()
    {
        isDestroyBlockState = false;
        ShowHero(true);
        if (m_heroWalk != null) m_heroWalk.timeScale = 0.8f;
    }

    public void stopWalk() => ShowHero(false);

    void SetSpeedState(int state)
    {
        // Every scrolling layer takes the state, shown or not: the leg backgrounds, the clouds and
        // the cacti. A layer shown later (a new leg) then runs at the pace of the rest at once.
        SetLayerState(m_moveBg, state);
        if (m_moveBgNode != null)
            for (int i = 0; i < m_moveBgNode.childCount; i++) SetLayerState(m_moveBgNode.GetChild(i), state);
        SetLayerState(m_cloudNode, state);
        SetLayerState(m_xianrenzhangNode, state);
        var rc = m_collectNode?.GetComponent<RotateCollect>();
        if (rc != null) rc.m_curStat = state;
        var rg = m_shucongNode?.GetComponent<RotateGrass>();
        if (rg != null) rg.m_curStat = state;
        var gr = m_grassRoad?.GetComponent<GrassRoad>();
        if (gr != null) gr.m_curStat = state;
    }

    static void SetLayerState(SceneObject? layer, int state)
    {
        var mb = layer?.GetComponent<MoveBg>();
        if (mb != null) mb.m_curStat = state;
    }

    public void quickMoveBg()
    {
        SetSpeedState(MoveBg.FAST);
        fastEvent?.Invoke();
    }

    public void defaultMoveBg()
    {
        SetSpeedState(MoveBg.DEFAULT);
        defaultEvent?.Invoke();
    }

    public void stopMoveBg()
    {
        SetSpeedState(MoveBg.STOP);
        stopEvent?.Invoke();
    }

    public void initHeroState()
    {
        if (isCanCollect && SignAngle() == 0)
        {
            showCurCollect();
            var rc = m_collectNode?.GetComponent<RotateCollect>();
            if (rc != null) rc.enabled = false;
            m_collectNeedScoreText?.buffer.SetNumber(curCollectScore);
            int need = collectTargetScoreArr[Math.Min(Step, 14)];
            SetFill(need == 0 ? PROGRESS_LEN : (need - curCollectScore) * PROGRESS_LEN / need);
            CancelInvoke(nameof(defaultWalk));
            CancelInvoke(nameof(defaultMoveBg));
            stopMoveBg();
            stopWalk();
        }
        else if (!isDestroyBlockState && !isIdleState)
        {
            defaultMoveBg();
            defaultWalk();
        }
    }

    // ------------------------------------------------------------------ collecting

    /// <summary>The celebration once the sign stands upright: the hero stops for two seconds.</summary>
    public void changeCollectToDefault()
    {
        var rc = m_collectNode?.GetComponent<RotateCollect>();
        if (rc != null) rc.enabled = false;
        isIdleState = true;
        audioManager?.PlayCollectSound();
        // The burst of light behind the hero; with less motion the celebrations go without it.
        if (!(motionSettings?.reduceMotion == true)) m_light?.SetActive(true);
        Celebrate();
        scenesManager?.redPoint?.SetActive(true);
        engine.store.SetString(StoreKeys.IsRedPoint, "true");
        CancelInvoke(nameof(defaultWalk));
        CancelInvoke(nameof(defaultMoveBg));
        stopMoveBg();
        stopWalk();
        CancelInvoke(nameof(changeDefaultState));
        Invoke(nameof(changeDefaultState), changeDefaultStateCall, 2f);
    }

    void Celebrate()
    {
        var tpl = gameManager?.colorBandPs;
        if (tpl == null || m_travelNode == null) return;
        destroyParticle();
        m_particles = tpl.Take(m_travelNode);
        float heroY = m_heroWalk?.obj.position.Y ?? 8f;
        m_particles.position = new Vector3(3.5f, heroY + 1.5f, -10);
        var ps = m_particles.GetComponent<ParticleSystem>();
        if (ps != null)
        {
            ps.destroyWhenDone = false;
            ps.Play();
        }
    }

    public void changeDefaultState()
    {
        isShowCollectIdle = true;
        initCollectAniState();
        CancelInvoke(nameof(destroyParticle));
        Invoke(nameof(destroyParticle), destroyParticleCall, 3f);
        isIdleState = false;
        defaultWalk();
        defaultMoveBg();
        initCollectProgress();
    }

    public void destroyParticle()
    {
        if (SceneObject.Exists(m_particles)) Recycle(m_particles);
        m_particles = null;
    }

    public void initCollectProgress()
    {
        hideAllCollect();
        if (m_collectNeedScoreText != null) m_collectNeedScoreText.text = "";
        SetFill(0);
    }

    public void setCollectProgress(float curVal)
    {
        if (curVal < 0)
        {
            int step = Math.Min(Step, 14);
            engine.store.SetInt(StoreKeys.CurCollectScore, collectTargetScoreArr[step]);
            curCollectScore = engine.store.GetInt(StoreKeys.CurCollectScore);
            curVal = 0;
        }
        SetFill(curVal);
    }

    // ------------------------------------------------------------------ the flight

    /// <summary>The flight to the next country: 3 s of celebration, then 3 s of plane.</summary>
    public IEnumerator<float> transScene() => flightSteps.Begin();

    readonly RoutineSteps flightSteps;

    public TravelMgr() => flightSteps = new RoutineSteps(FlightStep);

    float FlightStep(int k)
    {
        switch (k)
        {
            case 0:
                m_isPlayingBefore = true;
                return 0.01f;
            case 1:
                FlightCelebration();
                return 3f;
            case 2:
                FlightTakesOff();
                return 3f;
            default:
                FlightLands();
                return RoutineSteps.End;
        }
    }

    void FlightCelebration()
    {
        ShowDistance(m_targetText, 0);
        if (!(motionSettings?.reduceMotion == true)) m_light?.SetActive(true);
        Celebrate();
        audioManager?.PlayCollectSound();
        scenesManager?.redPoint?.SetActive(true);
        engine.store.SetString(StoreKeys.IsRedPoint, "true");
        engine.store.SetString(StoreKeys.IsCardShow, "true");
    }

    /// <summary>The plane flies just above the "Next stop" banner (650 high), clear of its words.</summary>
    public static float FlightPlaneY(GameScaler scaler) => scaler.GetTransBgPosY() + 325 + 125;

    void FlightTakesOff()
    {
        destroyParticle();
        var node = m_transSceneNode;
        if (node != null)
        {
            node.SetActive(true);
            if (node.childCount > 0)
            {
                var panel = node.GetChild(0);
                if (panel.rect != null) panel.rect.anchoredPosition = new Vector2(panel.rect.anchoredPosition.X, gameScaler.GetTransBgPosY());
                for (int i = 0; i < panel.childCount; i++) panel.GetChild(i).SetActive(false);
                int s = Step;
                if (s == 4 && panel.childCount > 0) panel.GetChild(0).SetActive(true);
                if (s == 10 && panel.childCount > 1) panel.GetChild(1).SetActive(true);
            }
            if (node.childCount > 1)
            {
                var planeRect = node.GetChild(1).rect;
                if (planeRect != null) planeRect.anchoredPosition = new Vector2(planeRect.anchoredPosition.X, FlightPlaneY(gameScaler));
                var plane = node.GetChild(1).GetComponent<SkeletonAnim>();
                if (plane != null)
                {
                    plane.timeScale = 0.5f;
                    plane.ClearTracks();
                    plane.SetAnimation(0, "idle", false);
                }
            }
        }
        audioManager?.PlayPlaneSound();
        m_isPlayingPlane = true;
        m_isPlayingBefore = false;
    }

    void FlightLands()
    {
        m_isPlayingPlane = false;
        ShowDistance(m_targetText, curTargetScore);
        if (m_collectAniNode != null)
            for (int i = 0; i < m_collectAniNode.childCount; i++) m_collectAniNode.GetChild(i).SetActive(false);
        showCurTargetScoreBg();
        updateTopProgress();
        showTopRightIcon();
        m_transSceneNode?.SetActive(false);
    }

    // ------------------------------------------------------------------ displays

    /// <summary>"999m", "1km", "1.7km", "1.23km", "10km".</summary>
    public static string formatDistance(int distance)
    {
        Span<char> text = stackalloc char[DistanceChars];
        return new string(text[..WriteDistance(text, distance)]);
    }

    /// <summary>Shows a distance as <see cref="formatDistance"/> writes it, without making a string (it changes after every drop).</summary>
    public static void ShowDistance(Text? label, int distance)
    {
        if (label == null) return;
        Span<char> text = stackalloc char[DistanceChars];
        label.buffer.Set(text[..WriteDistance(text, distance)]);
    }

    const int DistanceChars = 48;

    static int WriteDistance(Span<char> into, int distance)
    {
        int n;
        ReadOnlySpan<char> unit;
        if (distance >= 0 && distance <= 999)
        {
            distance.TryFormat(into, out n, default, CultureInfo.InvariantCulture);
            unit = "m";
        }
        else
        {
            double km = (double)(distance / 1000f);
            double r = Math.Round(km, 2, MidpointRounding.ToEven);
            r.TryFormat(into, out n, "G", CultureInfo.InvariantCulture);
            unit = "km";
        }
        unit.CopyTo(into[n..]);
        return n + unit.Length;
    }

    public void updateTopProgress()
    {
        int step = Step;
        if (step >= 15)
        {
            if (m_targetScoreNode != null && m_targetScoreNode.childCount > 3) m_targetScoreNode.GetChild(3).SetActive(true);
            if (m_topProgressBar != null) m_topProgressBar.value = 1;
            return;
        }
        float target = meetTargetScoreArr[step];
        if (m_topProgressBar != null) m_topProgressBar.value = (target - curTargetScore) / Math.Max(target, 1f);
    }

    public void showTopRightIcon()
    {
        var n = m_targetScoreNode;
        if (n == null) return;
        for (int i = 5; i < n.childCount; i++) n.GetChild(i).SetActive(false);
        int step = Step;
        int show = step == 3 ? 6 : step == 9 ? 7 : 5;
        if (show < n.childCount) n.GetChild(show).SetActive(true);
    }

    public void showCurTargetScoreBg()
    {
        audioManager?.playBgByCountry();
        hideAllCountryIcon();
        int step = Step;
        var n = m_targetScoreNode;
        void Icon(int i) { if (n != null && n.childCount > i) n.GetChild(i).SetActive(true); }
        SceneObject? Bg(int i) => m_moveBgNode != null && m_moveBgNode.childCount > i ? m_moveBgNode.GetChild(i) : null;
        if (step >= 0 && step <= 3)
        {
            Icon(1);
            m_moveBg = Bg(0) ?? m_moveBg;
        }
        else if (step >= 4 && step <= 9)
        {
            Icon(2);
            m_moveBg = Bg(1) ?? m_moveBg;
            m_cloudNode?.SetActive(true);
            IgnoreMasks(m_moveBg);
        }
        else if (step >= 10 && step <= 15)
        {
            Icon(3);
            m_moveBg = Bg(2) ?? m_moveBg;
            m_xianrenzhangNode?.SetActive(true);
            IgnoreMasks(m_moveBg);
        }
        m_moveBg?.SetActive(true);
    }

    static void IgnoreMasks(SceneObject? bg)
    {
        var sr = bg?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.maskInteraction = MaskInteraction.None;
    }

    public void hideAllCountryIcon()
    {
        var n = m_targetScoreNode;
        if (n != null) for (int i = 1; i <= 3 && i < n.childCount; i++) n.GetChild(i).SetActive(false);
        if (m_moveBgNode != null) for (int i = 0; i < m_moveBgNode.childCount; i++) m_moveBgNode.GetChild(i).SetActive(false);
        m_cloudNode?.SetActive(false);
        m_xianrenzhangNode?.SetActive(false);
    }

    public void showCurCollect()
    {
        hideAllCollect();
        int step = Step;
        if (step < 15 && m_collectNode != null && step < m_collectNode.childCount) m_collectNode.GetChild(step).SetActive(true);
    }

    public void hideAllCollect()
    {
        var n = m_collectNode;
        if (n == null) return;
        for (int i = 0; i <= n.childCount - 3; i++) n.GetChild(i).SetActive(false);
    }

    /// <summary>The row of up to three collected items of the current leg behind the hero.</summary>
    public void initCollectAniState()
    {
        if (!isShowCollectIdle) return;
        var n = m_collectAniNode;
        if (n != null)
        {
            for (int i = 0; i < n.childCount; i++) n.GetChild(i).SetActive(false);
            int s = Step;
            void Show(int child, float x)
            {
                if (child < 0 || child >= n.childCount) return;
                var c = n.GetChild(child);
                c.SetActive(true);
                var lp = c.localPosition;
                c.localPosition = new Vector3(x, lp.Y, lp.Z);
            }
            if (s == 1 || s == 5 || s == 11) Show(s - 1, collectPosYArr[0]);
            else if (s == 2 || s == 6 || s == 12) { Show(s - 2, collectPosYArr[1]); Show(s - 1, collectPosYArr[0]); }
            else if (s >= 3 && s != 4 && s != 10)
            {
                Show(s - 1, collectPosYArr[0]);
                Show(s - 2, collectPosYArr[1]);
                Show(s - 3, collectPosYArr[2]);
            }
        }
        isShowCollectIdle = false;
    }

    // ------------------------------------------------------------------ game over

    /// <summary>At game over the leg's progress bar fills; a restart waits until it is full.</summary>
    public void showGameOver()
    {
        foreach (var b in m_progressBarArr) b?.obj.SetActive(false);
        isShowProgressAni = true;
        curProgressValue = 0;
        int step = engine.store.GetInt(StoreKeys.CurTargeState);
        curCountInProgress = step;
        maxProgress = 0;
        if (step >= 0 && step <= 3) { maxProgress = step / 3f; m_progressBar = m_progressBarArr[0]; }
        else if (step >= 4 && step <= 9) { maxProgress = (step - 4) / 5f; m_progressBar = m_progressBarArr[1]; }
        else if (step >= 10 && step <= 15) { maxProgress = (step - 10) / 5f; m_progressBar = m_progressBarArr[2]; }
        m_progressBar?.obj.SetActive(true);
        if (m_progressBar != null) m_progressBar.value = 0;
    }

    readonly List<int> unlocked = new(3);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (!isShowProgressAni) return;
        if (curProgressValue < maxProgress)
        {
            curProgressValue += engine.clock.deltaTime * SPEED_PROGRESS;
            if (m_progressBar != null) m_progressBar.value = curProgressValue;
            isCanRePlayGame = false;
            return;
        }
        isShowProgressAni = false;
        if (m_progressBar != null) m_progressBar.value = maxProgress;
        unlocked.Clear();
        for (int k = 0; k < 3; k++)
        {
            string key = StoreKeys.CardState(k);
            if (cardStateArr[k] <= curCountInProgress && engine.store.GetInt(key) == 0)
            {
                unlocked.Add(k);
                engine.store.SetInt(key, 1);
            }
        }
        if (unlocked.Count > 0)
        {
            analyticsMgr?.Finish_postcardTraceEvent();
            scenesManager?.cardBg?.SetActive(true);
            var card = m_cardAniNodeArr[unlocked[0]];
            if (card != null)
            {
                card.SetActive(true);
                Spin(card);
            }
        }
        isCanRePlayGame = true;
    }

    /// <summary>
    /// A postcard pop-up spins 720° about its forward axis in 0.8 s. With less motion it stays
    /// upright and only settles from a touch smaller to its size over the same 0.8 s.
    /// </summary>
    public void Spin(SceneObject card)
    {
        var e = card.localEulerAngles;
        card.localEulerAngles = new Vector3(e.X, e.Y, 0);
        card.engine.tweens.Kill(card);
        if ((motionSettings?.reduceMotion == true))
        {
            var size = card.localScale;
            card.localScale = size * 0.94f;
            card.engine.tweens.Scale(card, size, 0.8f).SetEase(Ease.OutQuad);
            return;
        }
        card.engine.tweens.Rotate(card, new Vector3(0, 0, 720), 0.8f).SetRelative().SetEase(Ease.OutQuad);
    }

    // ------------------------------------------------------------------ the star effect

    public void spawnStarEff()
    {
        if (m_starEff == null || m_travelNode == null || m_collectNode == null || m_collectNode.childCount == 0) return;
        var star = m_starEff.Instantiate(m_travelNode);
        star.position = inputManager?.lastPosition ?? Vector3.Zero;
        var s = star.position;
        var e = m_collectNode.GetChild(0).position;
        e.Z = s.Z;
        float cx = s.X < e.X ? (s.X + e.X) / 2 - 1 : (s.X + e.X) / 2 + 1;
        var c = new Vector3(cx, (s.Y + e.Y) / 2 + 1, s.Z);
        var points = BezierUtils.GetBeizerPointList(s, c, e, 20);
        engine.tweens.Path(star, points, 0.5f).SetEase(Ease.Linear).OnComplete(() => Destroy(star));
    }

    // ------------------------------------------------------------------ share images

    public static readonly string[] ShareImages = { "/ShareHome.png", "/ShareAmerica.png", "/ShareMexico.png" };

    /// <summary>Copies the three packaged postcard images to the data folder, one after another.</summary>
    public IEnumerator<float> CopyFile() => ShareFiles.Copy(engine);

    public void StartCopy() => StartRoutine(CopyFile());

    public void ShareHome() => Share(0);
    public void ShareAmerica() => Share(1);
    public void ShareMexico() => Share(2);

    void Share(int k)
    {
        if (ShareFiles.Share(engine, k)) analyticsMgr?.Finish_shareTraceEvent();
    }
}
