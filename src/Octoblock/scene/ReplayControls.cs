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

    public SceneObject Layer = null!;
    public Button PauseButton = null!, SpeedButton = null!, LeaveButton = null!;
    public Text PauseLabel = null!, SpeedLabel = null!, ScoreLabel = null!;

    /// <summary>Steps of the game per frame.</summary>
    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    /// <summary>The watcher asked to leave.</summary>
    public bool LeaveAsked { get; private set; }
    /// <summary>The replay is over: its game stands on its final board.</summary>
    public bool Over { get; private set; }

    protected internal override void OnCreate()
    {
        bool playing = tape.Playing != null;
        Layer.SetActive(playing);
        if (!playing) return;
        ScoreLabel.Buffer.SetNumber(tape.Playing!.Figures.Score, "Replay of a game of ", " points");
        Engine.Input.Hold(Layer);
        Show();
    }

    public void TogglePause()
    {
        if (Over) return;
        Paused = !Paused;
        Engine.Clock.TimeScale = Paused ? 0 : 1;
        Show();
    }

    public void NextSpeed()
    {
        Speed = Speed >= Speeds[^1] ? Speeds[0] : Speed * 2;
        Show();
    }

    public void Leave() => LeaveAsked = true;

    void Show()
    {
        PauseLabel.Content = Over ? "Over" : Paused ? "Play" : "Pause";
        SpeedLabel.Buffer.SetNumber(Speed, "", "×");
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (tape?.Playing == null) return;
        var input = Engine.Input;
        if (input.GetActionFor(Layer, InputAction.Pause)) TogglePause();
        if (input.GetActionFor(Layer, InputAction.Cancel)) Leave();
        if (!Over && tape.PlayedThrough)
        {
            // The game stops as it was lost, on its last board.
            Over = true;
            Paused = false;
            Engine.Clock.TimeScale = 0;
            Show();
        }
    }
}

/// <summary>The replay bar and the ways to a kept game: Watch on the statistics screen and on the game-over card.</summary>
public sealed partial class GameScene
{
    public ReplayControls ReplayControls { get; private set; } = null!;
    public Button WatchBestButton { get; private set; } = null!;
    public Button WatchLastButton { get; private set; } = null!;
    public Button WatchGameButton { get; private set; } = null!;

    /// <summary>Set by the host: watches a kept game in place of this one; false when it cannot.</summary>
    public Func<Replay, bool>? WatchAsked;

    void BuildReplayControls()
    {
        // On the ads' canvas, over everything: the bar takes the banner's place.
        var layer = Stretch(AdsCanvas, "Replay controls");
        ReplayControls = AdsCanvas.AddComponent<ReplayControls>();
        ReplayControls.Layer = layer;
        // In the strip at the bottom the game keeps free for a banner, which a game played back never shows.
        var bar = Sliced(layer, "Bar", Art.Panel, Anchor.Bottom, at: new(0, GameScene.BannerHeight / 2), size: new(1080, GameScene.BannerHeight)).Obj;
        ReplayControls.ScoreLabel = Label(bar, "Replay", "Replay", TextSmall, Ink, Anchor.Top, at: new(0, -40), size: new(1000, 58));
        Button Control(string name, float x, Sprite face, Action click, out Text label)
        {
            var b = MakeButton(bar, name, face, Anchor.Bottom, at: new(x, 50), size: new(300, 64), click, label: name, labelSize: TextSmall);
            label = b.Obj.Find("Label")!.GetComponent<Text>()!;
            return b;
        }
        var c = ReplayControls;
        c.PauseButton = Control("Pause", -340, Art.ButtonOrange, c.TogglePause, out c.PauseLabel);
        c.SpeedButton = Control("Speed", 0, Art.ButtonBlue, c.NextSpeed, out c.SpeedLabel);
        c.LeaveButton = Control("Leave", 340, Art.ButtonGrey, c.Leave, out _);
        HandIn(() => c.Init(ReplayTape, GameManager));
        layer.SetActive(false);
    }

    /// <summary>Watches a kept game of the shelf; the player hears why when it cannot be.</summary>
    public void Watch(ShelfEntry? entry)
    {
        var shelf = ReplayTape.Shelf;
        var replay = entry is ShelfEntry e && shelf != null ? shelf.Load(e) : null;
        if (replay == null)
        {
            Travel.Toast.Show(Engine, "That game is no longer kept");
            return;
        }
        WatchAsked?.Invoke(replay);
    }

    /// <summary>The newest game kept.</summary>
    public ShelfEntry? LastKept()
    {
        var list = ReplayTape.Shelf?.Entries;
        return list != null && list.Count > 0 ? list[0] : null;
    }

    /// <summary>The Watch buttons show where there is a game to watch.</summary>
    void ShowWatchButtons()
    {
        bool any = ReplayTape.Shelf?.Any ?? false;
        WatchBestButton.Obj.SetActive(any);
        WatchLastButton.Obj.SetActive(any);
    }
}
