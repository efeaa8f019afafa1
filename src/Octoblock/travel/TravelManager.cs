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
public sealed partial class TravelManager : Component, IJourney
{
    // The parts it works with, handed in once by the scene that builds the game.
    GameScaler gameScaler = null!;
    GameManager gameManager = null!;
    InputManager inputManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;
    AudioManager audioManager = null!;
    AnalyticsManager analyticsManager = null!;
    MotionSettings motionSettings = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(GameScaler gameScaler, GameManager gameManager, InputManager inputManager, ProgressManager progressManager, ScenesManager scenesManager, AudioManager audioManager, AnalyticsManager analyticsManager, MotionSettings motionSettings)
    {
        this.gameScaler = gameScaler;
        this.gameManager = gameManager;
        this.inputManager = inputManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.audioManager = audioManager;
        this.analyticsManager = analyticsManager;
        this.motionSettings = motionSettings;
    }

    public const float SpeedTime = 5f;
    public const float SpeedProgress = 0.5f;
    public const float ProgressLen = 1.08f;
    public const float DefaultSpeed = 6f;
    public const float QuickSpeed = 12f;

    /// <summary>The journey itself: where the hero is, the targets, the metres still to walk and what is found.</summary>
    public JourneyProgress Journey { get; private set; } = null!;
    public int[] MeetTargetScoreArr => Journey.MeetTargetScoreArr;
    public int[] CollectTargetScoreArr => Journey.CollectTargetScoreArr;
    public int[] CardStateArr => Journey.CardStateArr;
    public readonly float[] CollectPosYArr = { 1.92f, 1.22f, 0.42f };

    public int CurGetScore { get => Journey.CurGetScore; set => Journey.CurGetScore = value; }
    public int CurTargetScore { get => Journey.CurTargetScore; set => Journey.CurTargetScore = value; }
    public int CurCollectScore { get => Journey.CurCollectScore; set => Journey.CurCollectScore = value; }
    public bool CanCollect { get => Journey.CanCollect; set => Journey.CanCollect = value; }
    public bool IsCollectStart => Journey.CollectStarted;
    public bool IsShowingProgressAnimation { get; private set; }
    public float CurProgressValue { get; private set; }
    public int CurCountInProgress { get; private set; }
    public float MaxProgress { get; private set; }
    public bool IsDestroyBlockState { get; private set; }
    public bool CanReplayGame { get; private set; } = true;
    public bool IsIdleState { get; private set; }
    public bool IsShowCollectIdle { get; private set; } = true;
    public SceneObject? Particles { get; private set; }
    public bool IsPlayingPlane { get; private set; }
    public bool IsPlayingBefore { get; private set; }

    // Scene references.
    public Template? StarEffect;
    public SceneObject? TravelNode;
    public SceneObject? MoveBg;
    public SceneObject? MoveBgNode;
    public SceneObject? CloudNode;
    public SceneObject? CactusNode;
    public SkeletonAnim? HeroWalk;
    public SkeletonAnim? HeroIdle;
    public SceneObject? CollectNode;
    public SceneObject? CollectAnimationNode;
    public SceneObject? BushNode;
    public SceneObject? GrassRoad;
    public SpriteRenderer? CollectProgress;
    public SceneObject? CollectProgressBg;
    public TextMesh? CollectNeedScoreText;
    public readonly Slider?[] ProgressBars = new Slider?[3];
    public Slider? ProgressBar { get; private set; }
    public readonly SceneObject?[] CardAnimationNodes = new SceneObject?[3];
    public readonly SceneObject?[] CardNodes = new SceneObject?[3];
    public SceneObject? TargetScoreNode;
    public Text? TargetText;
    public Slider? TopProgressBar;
    public SceneObject? Light;
    public SceneObject? TransSceneNode;

    Action? fastEvent, defaultEvent, stopEvent;
    public event Action? OnFastEvent { add => fastEvent += value; remove => fastEvent -= value; }
    public event Action? OnDefaultEvent { add => defaultEvent += value; remove => defaultEvent -= value; }
    public event Action? OnStopEvent { add => stopEvent += value; remove => stopEvent -= value; }

    Action defaultWalkCall = null!, defaultMoveBgCall = null!, changeDefaultStateCall = null!, destroyParticleCall = null!;
    DelayedCall defaultWalkPending, defaultMoveBgPending, changeDefaultStatePending, destroyParticlePending;

    /// <summary>The travel displays show from the guide's third step on.</summary>
    public bool IsShowTravel => (progressManager?.CurGuideStep ?? 4) > 2;

    // What the game's flow asks of the journey.
    bool IJourney.CelebratingArrival => IsPlayingBefore;
    bool IJourney.Flying => IsPlayingPlane;
    bool IJourney.CanPlayAgain => CanReplayGame;
    SceneObject? IJourney.FlightScreen => TransSceneNode;
    IReadOnlyList<SceneObject?> IJourney.Postcards => CardAnimationNodes;
    ScrollRect? IJourney.BookItems => scenesManager?.BagUI?.GetComponent<BookController>()?.CollectScrollView;

    void IJourney.ClosePostcard(int k)
    {
        var card = CardAnimationNodes[k]!;
        var closer = card.GetComponent<CloseCardShow>();
        if (closer != null) closer.OnClickClose(k);
        else card.SetActive(false);
    }

    void IJourney.ShowStrip()
    {
        TravelNode?.SetActive(IsShowTravel);
        TargetScoreNode?.SetActive(IsShowTravel);
    }

    protected internal override void OnCreate()
    {
        Journey = new JourneyProgress(Engine.Store, Engine.Log);
        defaultWalkCall = DefaultWalk;
        defaultMoveBgCall = DefaultMoveBg;
        changeDefaultStateCall = ChangeDefaultState;
        destroyParticleCall = DestroyParticle;
    }

    protected internal override void OnStart()
    {
        TravelNode?.SetActive(IsShowTravel);
        TargetScoreNode?.SetActive(IsShowTravel);
        Journey.ValidateStoredJourney();
        StartRoutine(CopyFile());
        InitTravelState();
        ShowCurTargetScoreBg();
        scenesManager?.RedPoint?.SetActive(Engine.Store.GetString(StoreKeys.IsRedPoint) == "true");
    }

    // ------------------------------------------------------------------ the stored journey

    /// <summary>The journey step, 0..15 (see <see cref="JourneyProgress.Step"/>).</summary>
    public int Step => Journey.Step;

    /// <summary>Reloads the journey from the store and refreshes every display.</summary>
    public void InitTravelState()
    {
        Journey.Reload();
        ShowDistance(TargetText, CurTargetScore);
        InitHeroState();
        InitCollectAnimationState();
        UpdateTopProgress();
        ShowTopRightIcon();
    }

    // ------------------------------------------------------------------ score events

    /// <summary>Every point walks one metre; at a target an item is collected or a flight starts.</summary>
    public void IncreaseScoreEvent()
    {
        var walk = Journey.Walk(gameManager?.SingleScore ?? 0);
        if (!walk.Walked) return;
        // The displays as the hero reached the points' end, before a target's outcome.
        ShowDistance(TargetText, walk.Left);
        InitHeroState(walk.ItemReady, walk.ItemNeeded, walk.Step);
        InitCollectAnimationState(walk.Step);
        UpdateTopProgress(walk.Step, walk.Left);
        ShowTopRightIcon(walk.Step);
        if (walk.LegFinished) StartRoutine(TransScene());
        else if (walk.TargetReached)
        {
            if (walk.ItemShown)
            {
                var rc = CollectNode?.GetComponent<RotateCollect>();
                if (rc != null) rc.Enabled = true;
                ShowCurCollect(walk.Step);
            }
            CollectNeedScoreText?.Buffer.SetNumber(walk.ItemLeft);
            int need = CollectTargetScoreArr[walk.Step];
            SetFill(need == 0 ? ProgressLen : (need - walk.ItemLeft) * ProgressLen / need);
            if (walk.ItemCollected)
            {
                CollectNeedScoreText?.Buffer.SetNumber(0);
                IsDestroyBlockState = false;
                SetFill(ProgressLen);
                if (SignAngle() == 0) ChangeCollectToDefault();
                InitTravelState();
                if (Step == 15) ShowCurTargetScoreBg();
            }
        }
        ShowDistance(TargetText, CurTargetScore);
    }

    float SignAngle() => CollectNode?.LocalEulerAngles.Z ?? 0;

    void SetFill(float width)
    {
        if (CollectProgress != null) CollectProgress.Size = new Vector2(width, CollectProgress.Size.Y);
    }

    /// <summary>A line clear makes the hero and the scenery run fast for five seconds.</summary>
    public void DestroyBlockScore()
    {
        if (!IsIdleState && !(CanCollect && SignAngle() == 0))
        {
            IsDestroyBlockState = true;
            QuickWalk();
            defaultWalkPending.Cancel();
            defaultWalkPending = After(SpeedTime, defaultWalkCall);
            QuickMoveBg();
            defaultMoveBgPending.Cancel();
            defaultMoveBgPending = After(SpeedTime, defaultMoveBgCall);
        }
        if (CanCollect) SpawnStarEffect();
    }
}
