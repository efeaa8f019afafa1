using Octoblock.Core;
using Octoblock.Daily;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Replays;
using Octoblock.Rules;

namespace Octoblock.Flow;

/// <summary>
/// Keeps every game (journey or daily) as a replay, and plays one back.
///
/// Recording: a game begun afresh (<see cref="GameBegan"/>) is recorded as it is played, each
/// deal, placement and revive at its step of the game (a step of play: the steps of a paused game
/// do not count), and at its game over it is kept on the shelf beside the store. A game taken up
/// again from its game-over card goes on being recorded and, when it ends again, takes the place
/// of what was kept of it. A game left at a quit is written beside the store as a game so far
/// (<see cref="SoFarName"/>) and, when the relaunch takes up the very same game (its placements,
/// lines and score as the store has them), it goes on being recorded. The player's first game goes
/// on from the guide's last lesson: it is recorded from that lesson's board and piece on
/// (<see cref="GuideLastLessonLaidOut"/>), the lesson's move its first. Games begun before this
/// build are not recorded.
///
/// Playing back (<see cref="Play"/>): the game takes its deals and its revive's lines from the
/// replay, and the tape makes each recorded move at its step, or as soon after it as the piece
/// can go there; a revive offer is taken or let go as it was. Nothing is kept then.
/// </summary>
public sealed class ReplayTape : Component, IPlayTape
{
    /// <summary>The game in progress at the last quit, beside the store.</summary>
    public const string SoFarName = "replay-game.obr";

    BoardManager boardManager = null!;
    InputManager inputManager = null!;
    GameManager gameManager = null!;
    ScenesManager scenesManager = null!;
    HistoryRecorder historyRecorder = null!;
    DailyGame dailyGame = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, InputManager inputManager, GameManager gameManager, ScenesManager scenesManager, HistoryRecorder historyRecorder, DailyGame dailyGame)
    {
        this.dailyGame = dailyGame;
        this.boardManager = boardManager;
        this.inputManager = inputManager;
        this.gameManager = gameManager;
        this.scenesManager = scenesManager;
        this.historyRecorder = historyRecorder;
    }

    readonly ReplayRecorder recorder = new();
    // The game as it stood at its end, for the file beside the store.
    readonly ReplayRecorder again = new();
    readonly int[] shapes = new int[Replay.TraySlots], colours = new int[Replay.TraySlots];
    // What the game was before its game over: a game taken up again from its card goes on from it.
    byte[] beforeEnd = new byte[1024];
    int beforeEndLength;
    uint keptSequence;
    string build = "";
    int step;

    /// <summary>Told at each game over whether the game was kept (the game-over card offers to watch it).</summary>
    public Action<bool>? KeptAtEnd;

    /// <summary>Where kept games go; null while a game is played back, or with no data folder.</summary>
    public ReplayShelf? Shelf { get; private set; }

    /// <summary>The replay being played back, or null.</summary>
    public Replay? Playing { get; private set; }
    int next;

    /// <summary>A replay played back has made all its moves and reached its end.</summary>
    public bool PlayedThrough => Playing != null && next >= Playing.Events.Count && gameManager.GameOver;

    /// <summary>The events of the replay played back that have been made.</summary>
    public int MovesMade => next;

    /// <summary>Steps of play since the game began.</summary>
    public int GameStep => step;

    public ReplayRecorder Recording => recorder;

    /// <summary>This game plays <paramref name="replay"/> back instead of recording; set before the game loads.</summary>
    public void Play(Replay replay)
    {
        Playing = replay;
        next = 0;
    }

    protected internal override void OnCreate()
    {
        build = AppVersion.Text;
        if (Playing != null) return;
        Shelf = ReplayShelf.Open(Engine.App.PersistentDataPath, Engine.FileSystem, Engine.Log);
        if (!string.IsNullOrEmpty(Engine.App.PersistentDataPath))
        {
            // Made once: the game so far is written and removed with no path made each time.
            soFarPath = System.IO.Path.Combine(Engine.App.PersistentDataPath, SoFarName);
            soFarTempPath = soFarPath + ".tmp";
            soFarFile = Engine.FileSystem.ClosedFile();
        }
        TakeUpSoFar();
    }

    string soFarPath = "", soFarTempPath = "";

    /// <summary>The game the store brings back is the one written at the quit: it goes on being recorded.</summary>
    void TakeUpSoFar()
    {
        if (string.IsNullOrEmpty(Engine.App.PersistentDataPath)) return;
        var state = WholeFiles.Read(Engine.FileSystem, soFarPath, ReplayFormat.MaxBytes, out var bytes, out _);
        if (state != WholeFileState.Read) return;
        ReplayFacts so;
        try { so = ReplayFormat.Check(bytes, requireFinished: false); }
        catch (ReplayFormatException) { return; }
        var store = Engine.Store;
        if (so.Figures.Placements != historyRecorder.GamePlacements || so.Figures.Lines != historyRecorder.GameLines
            || so.Figures.Score != store.GetInt(StoreKeys.Score) || so.Rules != RulesIdentity.Current) return;
        if (!recorder.Resume(bytes)) return;
        step = recorder.LastFrame;
        // A game taken up at its end (its game-over card) replaces what was kept of it when it ends again.
        keptSequence = so.Sequence;
    }

    protected internal override void OnAppPause(bool paused)
    {
        if (paused) WriteSoFar();
    }

    protected internal override void OnAppQuit() => WriteSoFar();

    WritableFile? soFarFile;

    void WriteSoFar()
    {
        if (Playing != null || Shelf == null || !recorder.Recording) return;
        var bytes = recorder.EncodeSoFar(gameManager.Score, historyRecorder.GameLines, keptSequence);
        WriteSoFar(bytes);
    }

    void WriteSoFar(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty || soFarPath.Length == 0) return;
        try { WholeFiles.Write(Engine.FileSystem, Engine.App.PersistentDataPath, soFarPath, soFarTempPath, bytes, ref soFarFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Engine.Log.Info($"replays: the game so far could not be written ({e.Message})");
        }
    }

    // ------------------------------------------------------------------ what the game tells

    /// <summary>A new game began on an empty board with its first tray dealt.</summary>
    public void GameBegan()
    {
        step = 0;
        keptSequence = 0;
        beforeEndLength = 0;
        if (Playing != null)
        {
            next = 0;
            TrayDealt();
            return;
        }
        if (soFarPath.Length > 0) WholeFiles.TryDelete(Engine.FileSystem, soFarPath);
        recorder.Begin(OriginOfGameInHand());
        TrayDealt();
    }

    /// <summary>Where the game in hand comes from: a daily game is recorded with its date, and as practice when it is one.</summary>
    ReplayOrigin OriginOfGameInHand()
    {
        if (!dailyGame.InPlay) return new ReplayOrigin(RulesIdentity.Current, build, Engine.Random.Seed);
        return new ReplayOrigin(RulesIdentity.Current, build, Engine.Random.Seed, dailyGame.Date, dailyGame.Kind == DailyKind.Practice);
    }

    /// <summary>The guide's last lesson is laid out: the first game is recorded from it, or a replay of one played back from it.</summary>
    public void GuideLastLessonLaidOut()
    {
        step = 0;
        keptSequence = 0;
        beforeEndLength = 0;
        if (Playing != null)
        {
            next = 0;
            return;
        }
        if (soFarPath.Length > 0) WholeFiles.TryDelete(Engine.FileSystem, soFarPath);
        recorder.Begin(new ReplayOrigin(RulesIdentity.Current, build, Engine.Random.Seed, FromGuide: true));
    }

    public void TrayDealt()
    {
        if (Playing != null)
        {
            // The tray just dealt gives way to the recorded one.
            if (next < Playing.Events.Count && Playing.Events[next].Kind == ReplayEventKind.Deal)
            {
                var e = Playing.Events[next++];
                for (int i = 0; i < Replay.TraySlots; i++) { shapes[i] = e.Shape(i); colours[i] = e.Colour(i); }
                boardManager.ForceTray(shapes, colours);
            }
            return;
        }
        if (!recorder.Recording) return;
        for (int i = 0; i < Replay.TraySlots; i++)
        {
            var b = boardManager.Blocks[i];
            shapes[i] = b?.TemplateIndex ?? 0;
            colours[i] = boardManager.TrayColourOf(i);
        }
        recorder.Dealt(step, shapes, colours);
    }

    public void Placed(int slot, int x, int y)
    {
        if (Playing == null && recorder.Recording && slot >= 0) recorder.Placed(step, slot, x, y);
    }

    /// <summary>A continue makes room from <paramref name="firstLine"/> on, in rows or columns: recorded, or in a game played back, taken from the replay.</summary>
    public void Revive(ref int firstLine, ref bool rows)
    {
        if (Playing != null)
        {
            if (next < Playing.Events.Count && Playing.Events[next].Kind == ReplayEventKind.Revive)
            {
                var e = Playing.Events[next++];
                firstLine = e.FirstLine;
                rows = !e.Columns;
            }
            return;
        }
        if (recorder.Recording) recorder.Revived(step, firstLine, !rows);
    }

    /// <summary>The game-over card opened: the game is kept (in place of what was kept of it before a continue).</summary>
    public void GameEnded()
    {
        if (Playing != null || !recorder.Recording) return;
        int score = gameManager.Score, lines = historyRecorder.GameLines;
        var soFar = recorder.EncodeSoFar(score, lines);
        if (soFar.Length > beforeEnd.Length) beforeEnd = new byte[soFar.Length * 2];
        soFar.CopyTo(beforeEnd);
        beforeEndLength = soFar.Length;
        recorder.Ended(step, score, lines, gameManager.GetTimestampToSeconds());
        if (Shelf == null) return;
        bool kept = Shelf.Keep(recorder, keptSequence);
        if (kept) keptSequence = Shelf.LastKept;
        KeptAtEnd?.Invoke(kept);
        // The game as it stood at its end stays beside the store until the next game begins: a
        // relaunch may take it up from its game-over card.
        if (again.Resume(beforeEnd.AsSpan(0, beforeEndLength))) WriteSoFar(again.EncodeSoFar(score, lines, keptSequence));
    }

    /// <summary>The game is taken up again from its game-over card: it goes on being recorded.</summary>
    public void GameContinued()
    {
        if (Playing != null || recorder.Recording || beforeEndLength == 0) return;
        if (!recorder.Resume(beforeEnd.AsSpan(0, beforeEndLength))) return;
        beforeEndLength = 0;
    }

    // ------------------------------------------------------------------ the steps

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        // The revive offer stops the game's clock: it is answered as it was, the clock stopped or not.
        if (Playing != null && scenesManager.IsReviveOfferOpen) AnswerReviveOffer();
        if (Engine.Clock.DeltaTime <= 0) return;
        if (Playing != null) PlayDue();
        step++;
    }

    /// <summary>A deal next that no placement makes is a revive's: the offer was taken; else it was let go.</summary>
    void AnswerReviveOffer()
    {
        var events = Playing!.Events;
        if (next < events.Count && events[next].Kind == ReplayEventKind.Deal) scenesManager.TakeReviveOffer();
        else scenesManager.DeclineRevive();
    }

    /// <summary>The recorded moves that are due are made; one that cannot be made yet waits.</summary>
    void PlayDue()
    {
        var events = Playing!.Events;
        while (next < events.Count && events[next].Frame <= step)
        {
            var e = events[next];
            switch (e.Kind)
            {
                case ReplayEventKind.Place:
                    if (gameManager.GameOver || boardManager.IsEndGame || scenesManager.Transition) return;
                    // Taken before it is made: the deal a placement makes is the event after it.
                    next++;
                    if (!inputManager.PlaceAt(e.Slot, e.X, e.Y)) { next--; return; }
                    break;
                case ReplayEventKind.Revive:
                    // A continue from the game-over card: its room is made with the recorded lines.
                    if (scenesManager.GetCurrentScene() == Scene.GameOverScreen && !scenesManager.Transition && gameManager.GameOver)
                        gameManager.ContinueGame();
                    return;
                default:
                    // A revive's deal waits for its offer.
                    return;
            }
        }
    }
}
