using System.Numerics;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Services;

/// <summary>The stores the service tests launch on, built with <see cref="StorePreset"/>.</summary>
public static class Stores
{
    /// <summary>A player past the guide, in the given launch, with the given running time so far.</summary>
    public static StorePreset Player(int launch = 5, int runningSeconds = 400) =>
        // The game counts the launch it is in.
        StorePreset.Regular().Int(StoreKeys.CurGameTime, runningSeconds).Int(StoreKeys.PlayGameCount, launch - 1);

    /// <summary>A saved game: tiles on the given cells, the given shapes in the tray.</summary>
    public static StorePreset Board(this StorePreset p, IEnumerable<(int x, int y)> filled, params int[] tray)
    {
        foreach (var (x, y) in filled)
        {
            string k = ProgressManager.GetBlockKey(x, y);
            p.Float(k, 0);
            for (int c = 0; c < 4; c++) p.Float(StoreKeys.Element(c, k), 1);
            p.Int(ProgressManager.GetBlockKey1(x, y), 0);
        }
        for (int i = 0; i < tray.Length; i++) p.Int(StoreKeys.Shape(i), tray[i]);
        return p.Int(StoreKeys.CurOptBlockCount, tray.Length);
    }

    /// <summary>
    /// One move from the end: every row and column keeps a hole, no 3×3 square fits, and the tray
    /// holds a single tile and two 3×3 squares. The single tile dropped on (0, 0) clears nothing
    /// and nothing fits afterwards.
    /// </summary>
    public static StorePreset LastMove(this StorePreset p)
    {
        var holes = new HashSet<(int, int)> { (1, 0), (0, 1) };
        for (int i = 0; i < 8; i++) holes.Add((i, i));
        var filled = from x in Enumerable.Range(0, 8) from y in Enumerable.Range(0, 8) where !holes.Contains((x, y)) select (x, y);
        return p.Board(filled, Shapes.SingleTile, Square, Square);
    }

    public const int Square = 11;
}

/// <summary>
/// The whole game scene on a temp folder, headless, with the recording service fakes (or, with
/// <c>local</c>, the desktop's own stand-ins) and a network switch.
/// </summary>
public sealed class ServiceScene : HeadlessGame
{
    public readonly FixedReachability Net = new(Reachability.ReachableViaLocalNetwork);
    public readonly ServiceSet? Services;

    ServiceScene(TempDir dir, bool local) : base(dir)
    {
        Services = local ? null : ServiceSet.Recording();
        // Without services of its own the game makes the desktop's stand-ins.
        // The desktop's share sheet of the stand-ins would start the real picture viewer.
        Launch(new AppConfig { Seed = 1, Services = Services, Reachability = Net, OpenShareViewer = false }, frames: 1);
    }

    /// <summary>
    /// A launch on a new data folder holding the given store (a player past the guide by default)
    /// and settings, after anything else <paramref name="prepare"/> puts there.
    /// </summary>
    public static ServiceScene Launch(StorePreset? store = null, bool local = false, string? settingsJson = null, Action<TempDir>? prepare = null)
    {
        var dir = new TempDir();
        (store ?? Stores.Player()).WriteTo(dir.Path);
        if (settingsJson != null) File.WriteAllText(dir.File("settings.json"), settingsJson);
        prepare?.Invoke(dir);
        return new ServiceScene(dir, local);
    }

    /// <summary>The next launch on the same folder: this one quits, and so saves, first.</summary>
    public ServiceScene Relaunch()
    {
        Host.Quit();
        return new ServiceScene(Dir, Services == null);
    }

    public ScriptedAdMediation Ads => (ScriptedAdMediation)Services!.Ads;
    public List<string> Events => ((RecordingAnalytics)Services!.Analytics).Events;
    public List<string> Stats => ((RecordingStats)Services!.Stats).Events;
    public List<string> Tokens => ((RecordingAttribution)Services!.Attribution).Tokens;
    public int Count(string evt) => Events.Count(e => e == evt);
    public Scene Screen => Scene.ScenesManager.GetCurrentScene();
    public ScenesManager Scenes => Scene.ScenesManager;
    public BoardManager Board => Scene.BoardManager;

    /// <summary>Moves the wall clock on by the given seconds within one frame (the game's stopwatches run on it).</summary>
    public void WallSeconds(double seconds)
    {
        Host.Clock.Advance(seconds);
        Host.Step();
    }

    /// <summary>Taps Play in the menu and waits for the game screen.</summary>
    public void Play()
    {
        Host.StepSeconds(1f);
        Assert.True(Host.EnterGame(), "the game screen did not open");
    }

    /// <summary>Drags the piece of a tray slot so that its lower-left cell lands on the given cell.</summary>
    public void Place(int slot, int x, int y)
    {
        var b = Board.Blocks[slot] ?? throw new InvalidOperationException($"tray slot {slot} is empty");
        var from = Host.WorldToScreen(b.Obj.Position);
        var centre = new Vector3(x + (b.Size.X - 1) / 2f, y + (b.Size.Y - 1) / 2f - InputManager.FingerOffsetY, 0);
        long placed = Scene.InputManager.PlacementsTotal;
        Host.Drag(from, Host.WorldToScreen(centre), moveFrames: 20);
        StepSeconds(0.1f);
        Assert.True(Scene.InputManager.PlacementsTotal == placed + 1, $"the piece of slot {slot} was not placed on ({x}, {y})");
    }

    /// <summary>On the <see cref="Stores.LastMove"/> board: plays the last move and waits for the revive offer.</summary>
    public void EndGame()
    {
        Place(0, 0, 0);
        Assert.True(StepUntil(() => Scenes.IsReviveOfferOpen, 2f), "the revive offer did not open");
    }

    /// <summary>The shapes in the tray, in slot order.</summary>
    public int[] Tray => Board.Blocks.Select(b => b?.TemplateIndex ?? -1).ToArray();

    /// <summary>The game has run the game-over sequence to its end.</summary>
    public bool GameOverShown => Screen == Octoblock.Flow.Scene.GameOverScreen;
}
