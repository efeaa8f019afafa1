using System.Globalization;
using System.Numerics;
using Octoblock.Anim;
using Octoblock.Audio;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Rules;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// The rule keeper of a game: points and combos and their feedback, the best score, the game-over
/// sequence and the continue, a new game, pausing, and the running time and launch counters.
/// </summary>
public sealed class GameManager : Component, IGameInHand
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    InputManager inputManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;
    AudioManager audioManager = null!;
    AdManager adManager = null!;
    IJourney journey = null!;
    MotionSettings motionSettings = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, InputManager inputManager, ProgressManager progressManager, ScenesManager scenesManager, AudioManager audioManager, AdManager adManager, IJourney journey, MotionSettings motionSettings)
    {
        this.boardManager = boardManager;
        this.inputManager = inputManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
        this.audioManager = audioManager;
        this.adManager = adManager;
        this.journey = journey;
        this.motionSettings = motionSettings;
    }

    Action? destroyBlockEvent, getScoreEvent, gameOverEvent;

    /// <summary>Raised by a score change that came from clearing lines, before <see cref="OnGetScoreEvent"/>.</summary>
    public event Action? OnDestroyBlockEvent { add => destroyBlockEvent += value; remove => destroyBlockEvent -= value; }
    /// <summary>Raised after every score change.</summary>
    public event Action? OnGetScoreEvent { add => getScoreEvent += value; remove => getScoreEvent -= value; }
    /// <summary>Raised last by <see cref="SetGameOver"/>.</summary>
    public event Action? OnGameOverEvent { add => gameOverEvent += value; remove => gameOverEvent -= value; }

    // Display references, set by the scene layout.
    public Text? Fps;
    public Text? ScoreText, BestScoreText;
    public Text? GameOverScoreText, GameOverBestScoreText, GameOverBestScoreTextNew;
    public SceneObject? GameOverNew, GameOverOld;
    public StateAnimator? BestScoreIconLayer;
    public Button? ContinueButton;
    public StateAnimator? AddedPointsShell;
    public SceneObject? ShowEncourage;
    public Text? ComboCountText;
    public SceneObject? ComboNumberPs, ComboColorPs, ComboStarPs;
    public StateAnimator? CupIconAnimator;
    public Template? SpawnBlockPs, ColorBandPs, TouchPs;
    public Slider? DebugSlider;
    public SceneObject? HandTipObj, HandTipObj2;
    /// <summary>The banner over the board's top edge that greets a new best score.</summary>
    public SceneObject? NewBestBanner;
    /// <summary>The game-over card's lines of how the score was made: tiles, lines, combo bonus, and their holder.</summary>
    public Text? BreakdownTilesText, BreakdownTilesPoints, BreakdownLinesText, BreakdownLinesPoints, BreakdownComboPoints;
    public SceneObject? BreakdownPanel;

    public bool GameOver;
    public bool Paused;
    public bool FirstBeatenScore = true;
    public bool CanContinueGame = true;
    public int BestScore;
    /// <summary>The score of the game in hand.</summary>
    public int Score { get => ScoreSheet.Score; set => ScoreSheet.Score = value; }
    public int SingleScore;
    public double CurGameTime { get; private set; }
    public int TemTime { get; private set; }
    public WallStopwatch Stopwatch { get; private set; } = null!;
    public bool IsUnbelievable { get; private set; }
    bool isShowCombo;

    /// <summary>The score of the game in hand and how it was made, as the rules keep it.</summary>
    public readonly ScoreSheet ScoreSheet = new();

    /// <summary>How the score of the game in hand was made.</summary>
    public ScoreBreakdown Breakdown => ScoreSheet.Breakdown;

    /// <summary>
    /// Set when the guide's last lesson is placed: the clear it makes shows off (the words of an
    /// emptied board) but scores nothing, like the two lessons before it, so that the first real
    /// game starts from 0 and no best score comes from the guide.
    /// </summary>
    public bool GuideLessonPending { get; private set; }

    /// <summary>How many times a new best score has been greeted over the run (once a game at most).</summary>
    public long NewBestMoments { get; private set; }

    /// <summary>How long the new-best banner stays up, in seconds.</summary>
    public const float NewBestSeconds = 1.5f;
    Action hideNewBestCall = null!;
    DelayedCall hideNewBestPending;
    public readonly float WaveDurTime = 0.35f;
    public readonly float WaveMagnitude = 0.1f;
    public readonly int WaveTimes = 3;
    public Vector3 OriginPos;

    /// <summary>
    /// The life of the game in hand: the timed work a game starts (its clearing waves, words, camera
    /// shake, the wait for the revive offer or the end advert, the game-over sequence, the guide's
    /// next board) belongs to it, and <see cref="BeginGame"/> ends all of it at once.
    /// </summary>
    public WorkScope Scope { get; private set; } = null!;

    /// <summary>Game-over screens shown over the whole run, for the summary.</summary>
    public long GamesOverTotal { get; private set; }

    Action resetEncourageCall = null!;

    public bool IsShowAds => CurGameTime > 180;
    public bool IsCombo => boardManager?.Combo.IsOn ?? false;

    // What the board asks of the game in hand.
    WorkScope IGameInHand.GameScope => Scope;
    int IGameInHand.Score => Score;
    bool IGameInHand.Paused => Paused;
    bool IGameInHand.Over => GameOver;
    IEnumerator<float> IGameInHand.BoardEmptied()
    {
        IsUnbelievable = true;
        return ShowUnbelievable();
    }
    void IGameInHand.GuideLessonPlaced() => GuideLessonPending = true;
    void IGameInHand.ShowHandTips(bool first, bool second)
    {
        HandTipObj?.SetActive(first);
        HandTipObj2?.SetActive(second);
    }
    Template? IGameInHand.DealSparkle => SpawnBlockPs;
    Template? IGameInHand.PickUpSparkle => TouchPs;
    float IGameInHand.DragLag => DebugSlider?.Value ?? 0f;

    protected internal override void OnCreate()
    {
        Scope = new WorkScope(Engine, "game");
        resetEncourageCall = ResetShowEncourageImg;
        hideNewBestCall = HideNewBest;
        Engine.Clock.TargetFrameRate = 60;
        BestScore = progressManager.GetBestScore();
        if (Engine.Store.GetInt(StoreKeys.CurGameTime) == 0) Engine.Store.SetInt(StoreKeys.CurGameTime, 0);
        TemTime = Engine.Store.GetInt(StoreKeys.CurGameTime);
        Stopwatch = WallStopwatch.StartNew(Engine.WallClock);
        if (Engine.MainCamera != null) OriginPos = Engine.MainCamera.Obj.LocalPosition;
        // A deal's three sparkles, a pick-up's ring and a collect's confetti are made ahead, to be taken in play.
        if (SpawnBlockPs != null) Engine.Pools.For(SpawnBlockPs).Prefill(BoardManager.BlocksAmount);
        if (TouchPs != null) Engine.Pools.For(TouchPs).Prefill(4);
        if (ColorBandPs != null) Engine.Pools.For(ColorBandPs).Prefill(1);
    }

    /// <summary>
    /// Counts this launch, once the saved game has been restored: a launch quit before that has
    /// played nothing and is not counted.
    /// </summary>
    public void CountLaunch()
    {
        int launches = Engine.Store.GetInt(StoreKeys.PlayGameCount);
        if (launches < 0)
        {
            // Only damage makes a launch count negative: count again from this launch.
            Engine.Log.Info($"progress: stored launch count {launches} is negative; counting starts again");
            launches = 0;
        }
        if (launches != 0) Engine.Store.SetInt(StoreKeys.PlayGameCount, launches == int.MaxValue ? launches : launches + 1);
        else
        {
            Engine.Store.SetInt(StoreKeys.PlayGameCount, 0);
            Engine.Store.SetInt(StoreKeys.PlayGameCount, 1);
        }
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float sd = Engine.Clock.SmoothDeltaTime;
        if (Fps != null && sd > 0) Fps.Buffer.SetNumber((int)(1f / sd));
        Engine.Store.SetInt(StoreKeys.CurGameTime, (int)(Stopwatch.ElapsedSeconds + TemTime));
        CurGameTime = Engine.Store.GetInt(StoreKeys.CurGameTime);
        if (scenesManager?.GetCurrentScene() == Scene.Game)
        {
            bool combo = IsCombo;
            if (CupIconAnimator != null) CupIconAnimator.Enabled = combo;
            ComboStarPs?.SetActive(combo);
        }
    }

    // ------------------------------------------------------------------ scoring

    /// <summary>
    /// Scores a placement of the dragged piece that left <paramref name="e"/> cells free and
    /// cleared <paramref name="l"/> lines (the points are the rules', <see cref="Scoring.PointsFor"/>),
    /// and shows it: the floating "+N", the counter's roll-up, the combo's words and shake.
    /// </summary>
    public void ChangePoints(int e, int l)
    {
        int step = progressManager?.CurGuideStep ?? 4;
        if (step >= 0 && step <= 3) return;
        if (GuideLessonPending)
        {
            // The guide's last lesson: its clear leaves neither points nor a combo behind.
            GuideLessonPending = false;
            var b = boardManager;
            if (b != null)
            {
                b.ComboCount = 0;
                Engine.Store.SetInt(StoreKeys.ComboCount, 0);
            }
            return;
        }

        PlacePointsLabel();
        int n = inputManager?.DraggedBlock?.BlockCount ?? 0;
        int c = boardManager?.ComboCount ?? 0;
        int points = Scoring.PointsFor(n, l, c);
        if (c > 1 && l >= 1) ComboFeedback(c);

        StartRoutine(ShowComeon(l), Scope);
        var label = AddedPointsShell != null && AddedPointsShell.Obj.ChildCount > 0
            ? AddedPointsShell.Obj.GetChild(0).GetComponent<Text>() : null;
        label?.Buffer.SetNumber(points, "+");
        if (ScoreText != null)
        {
            var anim = ScoreText.GetComponent<ScoreAddAnimation>();
            if (anim != null)
            {
                anim.Enabled = true;
                anim.SetAnimation(points, Score, 0.4f);
            }
            else ScoreText.Buffer.SetNumber(Scoring.SaturatingAdd(Score, points));
        }
        ScoreSheet.Record(n, l, points);
        if (l >= 1) AddedPointsShell?.Play("Fade in");
        progressManager?.SetBestScore(Score);
        SingleScore = points;
        if (l >= 1) destroyBlockEvent?.Invoke();
        getScoreEvent?.Invoke();
    }

    void PlacePointsLabel()
    {
        var shell = AddedPointsShell?.Obj;
        var cam = Engine.MainCamera;
        var im = inputManager;
        if (shell?.Rect == null || cam == null || im == null) return;
        var s = cam.WorldToScreenPoint(im.LastPosition);
        var canvas = shell.GetComponentInParent<Canvas>();
        float k = canvas?.ScaleFactor ?? 1f;
        shell.Rect.AnchorMin = shell.Rect.AnchorMax = Vector2.Zero;
        shell.Rect.AnchoredPosition = new Vector2(s.X, s.Y) / k;
    }

    void ComboFeedback(int c)
    {
        if (ShowEncourage == null) return;
        isShowCombo = true;
        ComboColorPs?.SetActive(true);
        if (ShowEncourage.ChildCount > 5) ShowEncourage.GetChild(5).SetActive(true);
        After(1f, resetEncourageCall, Scope);
        ComboCountText?.Buffer.SetNumber(c - 1);
        audioManager?.PlayComboSound(Math.Min(c - 1, 8));
        if (ComboNumberPs != null)
        {
            var lp = ComboNumberPs.LocalPosition;
            ComboNumberPs.LocalPosition = new Vector3(c - 1 >= 10 ? 407 : 360, lp.Y, lp.Z);
        }
        StartRoutine(CameraShake(WaveDurTime, WaveMagnitude, WaveTimes), Scope);
    }

    // The feedback routines below run after most drops: each is a small step machine kept for the
    // next run once it has ended, so that play makes nothing for them.
    readonly Stack<ShakeRoutine> spareShakes = new(FeedbackAhead);
    readonly Stack<WordRoutine> spareWords = new(FeedbackAhead);

    /// <summary>Shakes the camera from its place and back over <paramref name="duration"/>, <paramref name="timeSeconds"/> times.</summary>
    public IEnumerator<float> CameraShake(float duration, float magnitude, float timeSeconds) =>
        (spareShakes.Count > 0 ? spareShakes.Pop() : new ShakeRoutine(this)).Begin(duration, magnitude, timeSeconds);

    /// <summary>The encouragement word after a clear of two or more lines.</summary>
    public IEnumerator<float> ShowComeon(int line) => TakeWord().Begin(line);

    /// <summary>The all-clear celebration.</summary>
    public IEnumerator<float> ShowUnbelievable() => TakeWord().Begin(WordRoutine.AllClear);

    WordRoutine TakeWord() => spareWords.Count > 0 ? spareWords.Pop() : new WordRoutine(this);

    sealed class ShakeRoutine : ReusableRoutine
    {
        readonly GameManager gm;
        SceneObject? cam;
        float duration, magnitude, period, t;
        int state;

        public ShakeRoutine(GameManager gm) { this.gm = gm; }

        public ShakeRoutine Begin(float duration, float magnitude, float timeSeconds)
        {
            this.duration = duration;
            this.magnitude = magnitude;
            period = duration / timeSeconds;
            t = 0;
            state = 0;
            Restart();
            return this;
        }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    cam = gm.Engine.MainCamera?.Obj;
                    // With less motion the camera keeps still.
                    if (cam == null || (gm.motionSettings?.ReduceMotion == true)) { state = 2; return false; }
                    state = 1;
                    break;
                case 1:
                    t += gm.Engine.Clock.DeltaTime;
                    break;
                default:
                    return false;
            }
            if (t < duration)
            {
                var o = gm.OriginPos;
                float offset = magnitude * MathF.Sin(2 * MathF.PI * (t % period) / period) * (1 - t / duration);
                cam!.LocalPosition = new Vector3(o.X + offset, o.Y + offset, o.Z);
                return true;
            }
            cam!.LocalPosition = gm.OriginPos;
            state = 2;
            return false;
        }

        protected override void OnEnd()
        {
            cam = null;
            gm.spareShakes.Push(this);
        }
    }

    /// <summary>A word after a clear: the encouragement for its lines, or the all-clear celebration.</summary>
    sealed class WordRoutine : ReusableRoutine
    {
        public const int AllClear = -1;

        readonly GameManager gm;
        int line;
        int state;

        public WordRoutine(GameManager gm) { this.gm = gm; }

        public WordRoutine Begin(int line)
        {
            this.line = line;
            state = 0;
            Restart();
            return this;
        }

        // The word waits a moment, or a second while a combo banner shows; a clear of one line
        // waits a frame first and shows nothing.
        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    if ((gm.progressManager?.CurGuideStep ?? 4) < 4) { state = 3; return false; }
                    if (line != AllClear && line <= 1)
                    {
                        state = 1;
                        Wait = Platform.Wait.Frame;
                        return true;
                    }
                    goto case 1;
                case 1:
                    state = 2;
                    Wait = gm.isShowCombo ? 1.001f : 0.001f;
                    return true;
                case 2:
                    state = 3;
                    if (line == AllClear) gm.ShowAllClearWord();
                    else gm.ShowLinesWord(line);
                    return false;
                default:
                    return false;
            }
        }

        protected override void OnEnd() => gm.spareWords.Push(this);
    }

    void ShowLinesWord(int line)
    {
        if (line <= 1) return;
        if (line > 4) line = 5;
        if (ShowEncourage == null || IsUnbelievable) return;
        var am = audioManager;
        switch (line)
        {
            case 2: am?.PlayGoodSound(); break;
            case 3: am?.PlayGreatSound(); break;
            case 4: am?.PlayExcellentSound(); break;
            default: am?.PlayAmazingSound(); break;
        }
        int child = line - 2;
        if (ShowEncourage.ChildCount > child) ShowEncourage.GetChild(child).SetActive(true);
        After(1f, resetEncourageCall, Scope);
        isShowCombo = false;
    }

    void ShowAllClearWord()
    {
        if (ShowEncourage == null) return;
        audioManager?.PlayUnbelieveableSound();
        if (ShowEncourage.ChildCount > 4) ShowEncourage.GetChild(4).SetActive(true);
        IsUnbelievable = false;
        isShowCombo = false;
        After(1f, resetEncourageCall, Scope);
    }

    /// <summary>
    /// Greets a new best score the moment the game passes the one before, <paramref name="previousBest"/>:
    /// a banner over the board's top edge for a moment, and the record sound. A first game, with no
    /// best before it (0), has nothing to beat and is not greeted: its record shows on its card.
    /// </summary>
    public void ShowNewScore(int previousBest)
    {
        if (previousBest <= 0) return;
        NewBestMoments++;
        audioManager?.PlayNewRecordSound();
        if (NewBestBanner == null) return;
        NewBestBanner.SetActive(false);
        NewBestBanner.SetActive(true);
        hideNewBestPending.Cancel();
        hideNewBestPending = After(NewBestSeconds, hideNewBestCall, Scope);
    }

    void HideNewBest() => NewBestBanner?.SetActive(false);

    /// <summary>Writes the game-over card's lines of how the score was made (nothing is made: numbers go into the labels' own buffers).</summary>
    void ShowBreakdown()
    {
        var b = Breakdown;
        BreakdownPanel?.SetActive(b.Known);
        if (!b.Known) return;
        BreakdownTilesText?.Buffer.SetNumber(b.TilesPlaced, null, b.TilesPlaced == 1 ? " tile placed" : " tiles placed");
        BreakdownTilesPoints?.Buffer.SetNumber(b.TilesPlaced, "+");
        BreakdownLinesText?.Buffer.SetNumber(b.LinesCleared, null, b.LinesCleared == 1 ? " line cleared" : " lines cleared");
        BreakdownLinesPoints?.Buffer.SetNumber(b.LinePoints, "+");
        BreakdownComboPoints?.Buffer.SetNumber(b.ComboBonus, "+");
    }

    public void ResetShowEncourageImg()
    {
        if (ShowEncourage == null) return;
        ComboColorPs?.SetActive(false);
        for (int i = 0; i < ShowEncourage.ChildCount; i++) ShowEncourage.GetChild(i).SetActive(false);
    }

    // ------------------------------------------------------------------ the end of a game

    static readonly Color GameOverGrey = new(0.09f, 0.122f, 0.153f, 1f);

    /// <summary>The game-over sequence: greys the board row by row from the top, then opens the game-over screen.</summary>
    public IEnumerator<float> WaitForFade() => fadeSteps.Begin();

    readonly RoutineSteps fadeSteps;

    // Feedback routines made with the manager: a word or a shake lasts up to about a second, and
    // quick drops (or a fast display, which lets the built-in player drop sooner) start one while
    // the last ones still run.
    const int FeedbackAhead = 6;

    public GameManager()
    {
        fadeSteps = new RoutineSteps(FadeStep);
        for (int i = 0; i < FeedbackAhead; i++)
        {
            spareShakes.Push(new ShakeRoutine(this));
            spareWords.Push(new WordRoutine(this));
        }
    }

    // Step 0 waits for a celebration or a flight still playing; then the cells grey from the top
    // row down, left to right, with a short wait after each cell of an even column (cell i is
    // column i % 8 of row 7 − i / 8): step 1 greys cell 0, each later step the next two; after
    // the last cell a last wait, and the screen opens.
    // The greying does not begin while the game is paused (the pause screen opened in the very
    // frame the lost game came to its end): once begun it is a change of screen, which refuses the
    // keys, Home and Restart, so the paused clock would hold it and the pause screen over it with
    // no way out but a pointer on Resume. It begins as soon as the game goes on; Home or Restart
    // from the pause screen replaces the lost game as before.
    float FadeStep(int k)
    {
        const int Cells = Board.CellCount;
        if (k == 0)
        {
            var tm = journey;
            if (tm != null && tm.CelebratingArrival) return 6f;
            if (tm != null && tm.Flying) return 3f;
            return RoutineSteps.Next;
        }
        if (k == 1)
        {
            if (Paused) return RoutineSteps.Again;
            GameOver = true;
            if (scenesManager != null) scenesManager.Transition = true;
        }
        int first = k == 1 ? 0 : 2 * k - 3;
        if (first < Cells)
        {
            var bm = boardManager;
            for (int i = first; i <= 2 * k - 2 && i < Cells; i++)
            {
                var t = bm?.BoardBlocks[i % Board.BoardSize, Board.BoardSize - 1 - i / Board.BoardSize];
                t?.Fade(0.25f, GameOverGrey);
            }
            return first + 1 < Cells ? 0.01f : 0.25f;
        }
        scenesManager?.LoadGameOverScreen();
        return RoutineSteps.End;
    }

    public void SetGameOver()
    {
        GameOver = true;
        GamesOverTotal++;
        GameOverBestScoreText?.Buffer.SetNumber(BestScore);
        GameOverBestScoreTextNew?.Buffer.SetNumber(BestScore);
        GameOverScoreText?.Buffer.SetNumber(Score);
        ShowBreakdown();
        bool record = BestScore == Score;
        GameOverNew?.SetActive(record);
        GameOverOld?.SetActive(!record);
        if (record) audioManager?.PlayGameOverNewSound();
        else audioManager?.PlayGameOverSound();
        gameOverEvent?.Invoke();
        replayTape?.GameEnded();
    }

    ReplayTape? replayTape;

    /// <summary>Hands in the tape the game's games are kept on (or one is played back from); the scene calls it once.</summary>
    public void UseTape(ReplayTape tape) => replayTape = tape;

    public void ContinueGame()
    {
        GameOver = false;
        CanContinueGame = false;
        // A continued game is a game in progress like any other: it is no longer the lost game that
        // the next Play replaces with a fresh one, and its overlays open again.
        Engine.Store.SetInt(StoreKeys.FailState, 0);
        if (boardManager != null) boardManager.IsEndGame = false;
        ChangeBlocksColor();
        replayTape?.GameContinued();
        scenesManager?.LoadGameFromGameOverScreen();
    }

    /// <summary>Makes room after a continue: three rows (or columns, for a tall first piece) vanish.</summary>
    public void DestroyBlocks()
    {
        var bm = boardManager;
        if (bm == null) return;
        int a = (int)bm.DealRange(0, 5.999f);
        var first = bm.Blocks[0];
        bool rows = first == null || first.Size.X >= first.Size.Y;
        replayTape?.Revive(ref a, ref rows);
        for (int k = a; k < a + 3; k++)
        {
            for (int j = 0; j < Board.BoardSize; j++)
            {
                int x = rows ? j : k, y = rows ? k : j;
                var t = bm.BoardBlocks[x, y];
                if (t == null) continue;
                t.Destroy(0.25f);
                bm.BoardBlocks[x, y] = null;
            }
        }
        // The lost game froze the tray; with room made, its pieces can be picked up again.
        for (int i = 0; i < BoardManager.BlocksAmount; i++)
            if (bm.Blocks[i] != null) bm.Blocks[i]!.CanMove = true;
        bm.CheckBoard(false, afterPlacement: false);
        progressManager?.SaveProgress();
    }

    public void ChangeBlocksColor()
    {
        var bm = boardManager;
        if (bm == null) return;
        for (int x = 0; x < Board.BoardSize; x++)
            for (int y = 0; y < Board.BoardSize; y++)
                bm.BoardBlocks[x, y]?.Fade(0, bm.BoardBlocks[x, y]!.DefaultColor);
    }

    /// <summary>
    /// Starts a new game's life. Whatever the game in hand still had pending ends here (a clearing
    /// wave, a word, the wait for the revive offer or the end advert, the game-over sequence, the
    /// guide's next board), and every manager forgets what it kept for that game; nothing of an
    /// earlier game can act on a later one.
    /// </summary>
    public void BeginGame()
    {
        Scope.Cancel();
        ResetForNewGame();
        boardManager?.ResetForNewGame();
        scenesManager?.ResetForNewGame();
        adManager?.ResetForNewGame();
        inputManager?.ResetForNewGame();
        GameBegun?.Invoke();
    }

    /// <summary>Called as each new game's life begins (<see cref="BeginGame"/>), once every manager has forgotten the last.</summary>
    public Action? GameBegun;

    void ResetForNewGame()
    {
        isShowCombo = false;
        IsUnbelievable = false;
        GuideLessonPending = false;
        HideNewBest();
        ResetShowEncourageImg();
        var cam = Engine.MainCamera?.Obj;
        if (cam != null) cam.LocalPosition = OriginPos;
    }

    /// <summary>A new game: score 0, an empty board and a fresh tray (during the guide, the guide step afresh).</summary>
    public void RestartGame()
    {
        BeginGame();
        Score = 0;
        Breakdown.Reset();
        GameOver = false;
        FirstBeatenScore = true;
        CanContinueGame = true;
        ScoreText?.Buffer.SetNumber(0);
        var sa = ScoreText?.GetComponent<ScoreAddAnimation>();
        if (sa != null) sa.Enabled = false;
        BestScoreIconLayer?.Play("Idle");
        var bm = boardManager;
        if (bm == null) return;
        bm.ClearForNewGame();
        var pm = progressManager;
        if (pm != null && pm.CurGuideStep >= 1 && pm.CurGuideStep <= 3)
        {
            // A restart during the first-game guide takes the current step up again: its board and its piece.
            pm.RestartGuideStep();
        }
        else
        {
            for (int i = 0; i < BoardManager.BlocksAmount; i++)
            {
                int shape = boardManager.Rand(0, 37);
                bm.Blocks[i] = bm.SpawnBlock(i, shape);
            }
            bm.CurOptBlockCount = 3;
            replayTape?.GameBegan();
        }
        // The new game is what a relaunch brings back, even before its first drop.
        pm?.SaveProgress();
    }

    public void PauseGame()
    {
        Paused = true;
        Engine.Clock.TimeScale = 0;
    }

    public void UnpauseGame()
    {
        Paused = false;
        Engine.Clock.TimeScale = 1;
    }

    // ------------------------------------------------------------------ travel days

    public long GetTimestampToSeconds() =>
        (long)Math.Round((Engine.WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);

    /// <summary>Whole calendar days from the start date to the end date.</summary>
    public static int GetSubDays(DateTime startTimer, DateTime endTimer) => (endTimer.Date - startTimer.Date).Days;

    public int GetStayDays()
    {
        if (Engine.Store.GetString(StoreKeys.StartTimeStamp) == "")
            Engine.Store.SetString(StoreKeys.StartTimeStamp, GetTimestampToSeconds().ToString(CultureInfo.InvariantCulture));
        long seconds = long.TryParse(Engine.Store.GetString(StoreKeys.StartTimeStamp), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : GetTimestampToSeconds();
        var start = DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime();
        return GetSubDays(start, Engine.WallClock.LocalNow) + 1;
    }
}
