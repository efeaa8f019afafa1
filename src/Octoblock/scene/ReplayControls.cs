using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Replays;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

/// <summary>
/// The bar over a game played back: pause, the speed (1×, 2×, 4× steps a frame) and leave, by
/// mouse, by keys (the focus ring's Tab and arrows go from button to button and Enter presses one;
/// Escape leaves) and by pad (the d-pad and A as the keys, Start pauses, B leaves). While it is
/// up it holds the input, so the game
/// beneath, which the replay plays, takes no touch or key of the watcher's. Once the replay has
/// made its last move and its game is lost, the game stops on its final board.
/// </summary>
public sealed class ReplayControls : Component
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    ReplayTape tape = null!;
    GameManager gameManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(ReplayTape tape, GameManager gameManager)
    {
        this.tape = tape;
        this.gameManager = gameManager;
    }

    public SceneObject layer = null!;
    public Button pauseButton = null!, speedButton = null!, leaveButton = null!;
    public Text pauseLabel = null!, speedLabel = null!, scoreLabel = null!;

    /// <summary>Steps of the game per frame.</summary>
    public int speed { get; private set; } = 1;
    public bool paused { get; private set; }
    /// <summary>The watcher asked to leave.</summary>
    public bool leaveAsked { get; private set; }
    /// <summary>The replay is over: its game stands on its final board.</summary>
    public bool over { get; private set; }

    protected internal override void OnCreate()
    {
        bool playing = tape.playing != null;
        layer.SetActive(playing);
        if (!playing) return;
        scoreLabel.buffer.SetNumber(tape.playing!.Figures.Score, "Replay of a game of ", " points");
        engine.input.Hold(layer);
        Show();
    }

    public void TogglePause()
    {
        if (over) return;
        paused = !paused;
        engine.clock.timeScale = paused ? 0 : 1;
        Show();
    }

    public void NextSpeed()
    {
        speed = speed >= Speeds[^1] ? Speeds[0] : speed * 2;
        Show();
    }

    public void Leave() => leaveAsked = true;

    void Show()
    {
        pauseLabel.text = over ? "Over" : paused ? "Play" : "Pause";
        speedLabel.buffer.SetNumber(speed, "", "×");
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (tape?.playing == null) return;
        var input = engine.input;
        if (input.GetActionFor(layer, InputAction.Pause)) TogglePause();
        if (input.GetActionFor(layer, InputAction.Cancel)) Leave();
        if (!over && tape.playedThrough)
        {
            // The game stops as it was lost, on its last board.
            over = true;
            paused = false;
            engine.clock.timeScale = 0;
            Show();
        }
    }
}

/// <summary>The replay bar and the ways to a kept game: Watch on the statistics screen and on the game-over card.</summary>
public sealed partial class GameScene
{
    public ReplayControls replayControls = null!;
    public Button watchBestButton = null!, watchLastButton = null!, watchGameButton = null!;

    /// <summary>Set by the host: watches a kept game in place of this one; false when it cannot.</summary>
    public Func<Replay, bool>? watchAsked;

    void BuildReplayControls()
    {
        // On the ads' canvas, over everything: the bar takes the banner's place.
        var layer = Stretch(adsCanvas, "Replay controls");
        replayControls = adsCanvas.AddComponent<ReplayControls>();
        replayControls.layer = layer;
        // In the strip at the bottom the game keeps free for a banner, which a game played back never shows.
        var bar = Sliced(layer, "Bar", art.panel, Anchor.Bottom, at: new(0, GameScene.BannerHeight / 2), size: new(1080, GameScene.BannerHeight)).obj;
        replayControls.scoreLabel = Label(bar, "Replay", "Replay", TextSmall, Ink, Anchor.Top, at: new(0, -40), size: new(1000, 58));
        Button Control(string name, float x, Sprite face, Action click, out Text label)
        {
            var b = Btn(bar, name, face, Anchor.Bottom, at: new(x, 50), size: new(300, 64), click, label: name, labelSize: TextSmall);
            label = b.obj.Find("Label")!.GetComponent<Text>()!;
            return b;
        }
        var c = replayControls;
        c.pauseButton = Control("Pause", -340, art.buttonOrange, c.TogglePause, out c.pauseLabel);
        c.speedButton = Control("Speed", 0, art.buttonBlue, c.NextSpeed, out c.speedLabel);
        c.leaveButton = Control("Leave", 340, art.buttonGrey, c.Leave, out _);
        HandIn(() => c.Init(replayTape, gameManager));
        layer.SetActive(false);
    }

    /// <summary>Watches a kept game of the shelf; the player hears why when it cannot be.</summary>
    public void Watch(ShelfEntry? entry)
    {
        var shelf = replayTape.shelf;
        var replay = entry is ShelfEntry e && shelf != null ? shelf.Load(e) : null;
        if (replay == null)
        {
            Travel.Toast.Show(engine, "That game is no longer kept");
            return;
        }
        watchAsked?.Invoke(replay);
    }

    /// <summary>The newest game kept.</summary>
    public ShelfEntry? LastKept()
    {
        var list = replayTape.shelf?.Entries;
        return list != null && list.Count > 0 ? list[0] : null;
    }

    /// <summary>The Watch buttons show where there is a game to watch.</summary>
    void ShowWatchButtons()
    {
        bool any = replayTape.shelf?.Any ?? false;
        watchBestButton.obj.SetActive(any);
        watchLastButton.obj.SetActive(any);
    }
}
