/*
 * Keeps the hero's journey in step with the score, with the store as the meeting point of its
 * methods. OnCreate builds the journey state, and OnStart validates what is stored before
 * initTravelState loads it into the fields and refreshes the displays. increaseScoreEvent writes
 * the new distance to the store first, reloads through initTravelState, and then decides between
 * walking on, a flight and collecting an item. destroyBlockScore starts a timed fast run, which
 * isDestroyBlockState protects from the reloads that happen meanwhile.
 */
using System.Numerics;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;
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

    /// <summary>
    /// Seconds a fast run lasts after the latest line clear.
    /// </summary>
    public const float SPEED_TIME = 5f;
    /// <summary>
    /// Fill per second of the game-over bar: at 0.5, a leg that is wholly finished (1.0) takes two
    /// seconds.
    /// </summary>
    public const float SPEED_PROGRESS = 0.5f;
    /// <summary>
    /// Sprite width of the item bar when full; SetFill receives fractions of it.
    /// </summary>
    public const float PROGRESS_LEN = 1.08f;
    public const float DEFAULT_SPEED = 6f;
    public const float QUICK_SPEED = 12f;

    /// <summary>The journey itself: where the hero is, the targets, the metres still to walk and what is found.</summary>
    public JourneyProgress journey { get; private set; } = null!;
    /// <summary>
    /// These members forward to the journey, so using them before OnCreate has built it throws.
    /// </summary>
    public int[] meetTargetScoreArr => journey.meetTargetScoreArr;
    public int[] collectTargetScoreArr => journey.collectTargetScoreArr;
    public int[] cardStateArr => journey.cardStateArr;
    public readonly float[] collectPosYArr = { 1.92f, 1.22f, 0.42f };

    public int curGetScore { get => journey.curGetScore; set => journey.curGetScore = value; }
    public int curTargetScore { get => journey.curTargetScore; set => journey.curTargetScore = value; }
    public int curCollectScore { get => journey.curCollectScore; set => journey.curCollectScore = value; }
    public bool isCanCollect { get => journey.isCanCollect; set => journey.isCanCollect = value; }
    /// <summary>
    /// Set by the point that first reaches an item's target and cleared when the item is collected,
    /// so the start of a collection runs once.
    /// </summary>
    public bool isCollectStart;
    public bool isShowProgressAni;
    public float curProgressValue;
    public int curCountInProgress;
    public float maxProgress;
    /// <summary>
    /// True during a fast run. initHeroState then keeps its hands off the pace, which matters
    /// because each scored point calls it through initTravelState.
    /// </summary>
    public bool isDestroyBlockState;
    /// <summary>
    /// Held false by OnUpdate while the game-over bar fills, and true again once the bar is full
    /// and the postcards are checked.
    /// </summary>
    public bool isCanRePlayGame = true;
    /// <summary>
    /// While set, neither a line clear nor initHeroState starts the hero walking.
    /// </summary>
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

    /// <summary>
    /// OnCreate makes these delegates once, so scheduling a delayed call does not create a new one
    /// each time.
    /// </summary>
    Action defaultWalkCall = null!, defaultMoveBgCall = null!, changeDefaultStateCall = null!, destroyParticleCall = null!;
    /// <summary>
    /// Handles to the scheduled calls, kept so that a later event can cancel them. initHeroState
    /// may cancel the two default ones before anything was scheduled.
    /// </summary>
    DelayedCall defaultWalkPending, defaultMoveBgPending, changeDefaultStatePending, destroyParticlePending;

    /// <summary>The travel displays show from the guide's third step on.</summary>
    public bool m_isShowTravel => (progressManager?.curGuideStep ?? 4) > 2;

    // What the game's flow asks of the journey.
    bool IJourney.CelebratingArrival => m_isPlayingBefore;
    bool IJourney.Flying => m_isPlayingPlane;
    bool IJourney.CanPlayAgain => isCanRePlayGame;
    SceneObject? IJourney.FlightScreen => m_transSceneNode;
    IReadOnlyList<SceneObject?> IJourney.Postcards => m_cardAniNodeArr;
    ScrollRect? IJourney.BookItems => scenesManager?.bagUI?.GetComponent<BagUI_Ctr>()?.collectScrollView;

    /// <summary>
    /// The card at k must exist. Its own CloseCardShow does the closing if it has one; otherwise
    /// the card is just hidden.
    /// </summary>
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
        journey = new JourneyProgress(engine.store, engine.log);
        defaultWalkCall = defaultWalk;
        defaultMoveBgCall = defaultMoveBg;
        changeDefaultStateCall = changeDefaultState;
        destroyParticleCall = destroyParticle;
    }

    protected internal override void OnStart()
    {
        m_travelNode?.SetActive(m_isShowTravel);
        m_targetScoreNode?.SetActive(m_isShowTravel);
        // Has to come before initTravelState, which uses the step to index the target arrays.
        journey.ValidateStoredJourney();
        StartRoutine(CopyFile());
        initTravelState();
        showCurTargetScoreBg();
        scenesManager?.redPoint?.SetActive(engine.store.GetString(StoreKeys.IsRedPoint) == "true");
    }

    // ------------------------------------------------------------------ the stored journey

    /// <summary>The journey step, 0..15 (see <see cref="JourneyProgress.Step"/>).</summary>
    public int Step => journey.Step;

    /// <summary>Reloads the journey from the store and refreshes every display.</summary>
    public void initTravelState()
    {
        isCanCollect = engine.store.GetString(StoreKeys.IsCanCollect) == "true";
        int step = Step;
        // A stored 0 means no distance is under way, so the step's full target is loaded. That
        // value is deliberately not written back here: increaseScoreEvent needs the 0 in the store
        // to see that a target was hit exactly. While an item is being collected, neither branch
        // applies and the field keeps its value.
        int stored = engine.store.GetInt(StoreKeys.CurTargetScore);
        if (stored != 0 && !isCanCollect) curTargetScore = stored;
        else if (stored == 0 && step < 15 && !isCanCollect) curTargetScore = meetTargetScoreArr[step];
        // A stored 0 means the step's item has no count yet. Unlike the distance, the fresh count
        // is written back at once.
        int storedCollect = engine.store.GetInt(StoreKeys.CurCollectScore);
        if (storedCollect != 0) curCollectScore = storedCollect;
        else if (step < 15)
        {
            curCollectScore = collectTargetScoreArr[step];
            engine.store.SetInt(StoreKeys.CurCollectScore, curCollectScore);
        }
        ShowDistance(m_targetText, curTargetScore);
        // Reads isCanCollect and curCollectScore, so it must follow the loading above.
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
        // The reload on the next line reads the store, so without this write it would bring back
        // the distance from before the point.
        engine.store.SetInt(StoreKeys.CurTargetScore, curTargetScore);
        initTravelState();
        int step = Step;
        // Tests the store and not the field: after an exact hit the reload has already put the
        // field back to the full target. An overshoot leaves a negative number, which also counts
        // as reached.
        if (engine.store.GetInt(StoreKeys.CurTargetScore) > 0)
        {
            isCanCollect = false;
            engine.store.SetString(StoreKeys.IsCanCollect, "false");
        }
        else if (step == 3 || step == 9)
        {
            // Steps 3 and 9 end a leg with a flight instead of an item. The next step and its full
            // distance are stored before the flight starts, and metres walked past the target are
            // dropped.
            engine.store.SetInt(StoreKeys.CurTargeState, step + 1);
            curTargetScore = meetTargetScoreArr[step + 1];
            engine.store.SetInt(StoreKeys.CurTargetScore, curTargetScore);
            StartRoutine(transScene());
        }
        else
        {
            if (!isCollectStart && !isCanCollect)
            {
                // The points that reach the target do not count toward the item, so the
                // subtraction below takes off nothing this time.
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
            // With 5 needed and 2 scored, 3 are left and the bar is (5 - 3) * 1.08 / 5 = 0.432
            // wide.
            curCollectScore -= curGetScore;
            engine.store.SetInt(StoreKeys.CurCollectScore, curCollectScore);
            m_collectNeedScoreText?.buffer.SetNumber(curCollectScore);
            int need = collectTargetScoreArr[step];
            SetFill(need == 0 ? PROGRESS_LEN : (need - curCollectScore) * PROGRESS_LEN / need);
            if (curCollectScore <= 0)
            {
                // An overshoot is cut to 0. The stored 0 also tells the reload below to load the
                // next item's count.
                curCollectScore = 0;
                engine.store.SetInt(StoreKeys.CurCollectScore, 0);
                m_collectNeedScoreText?.buffer.SetNumber(0);
                // Stopping at the item cancelled the timer that would have cleared this flag; left
                // set, it would keep initHeroState from starting the walk again.
                isDestroyBlockState = false;
                // After an overshoot the width set above exceeds the full bar, so it is set again
                // to exactly full.
                SetFill(PROGRESS_LEN);
                if (SignAngle() == 0) changeCollectToDefault();
                isCanCollect = false;
                engine.store.SetString(StoreKeys.IsCanCollect, "false");
                // The flag and the new step must be stored before initTravelState, which then
                // loads the next target, or leaves the distance at 0 once step 15 is reached.
                engine.store.SetInt(StoreKeys.CurTargeState, step + 1);
                isCollectStart = false;
                initTravelState();
                if (Step == 15) showCurTargetScoreBg();
            }
        }
        ShowDistance(m_targetText, curTargetScore);
    }

    /// <summary>
    /// A missing collect node gives 0, the same answer as a node standing at its stopping angle.
    /// </summary>
    float SignAngle() => m_collectNode?.localEulerAngles.Z ?? 0;

    void SetFill(float width)
    {
        if (m_collectProgress != null) m_collectProgress.size = new Vector2(width, m_collectProgress.size.Y);
    }

    /// <summary>A line clear makes the hero and the scenery run fast for five seconds.</summary>
    public void destroyBlockScore()
    {
        // A hero who is idle or standing at an item is not set running, though the star below can
        // still fly.
        if (!isIdleState && !(isCanCollect && SignAngle() == 0))
        {
            isDestroyBlockState = true;
            quickWalk();
            // Cancelling first makes a second clear restart the five seconds: clears at 0 s and 3
            // s end the run at 8 s, where the old timer would have cut it off at 5 s.
            defaultWalkPending.Cancel();
            defaultWalkPending = After(SPEED_TIME, defaultWalkCall);
            quickMoveBg();
            defaultMoveBgPending.Cancel();
            defaultMoveBgPending = After(SPEED_TIME, defaultMoveBgCall);
        }
        if (isCanCollect) spawnStarEff();
    }
}
