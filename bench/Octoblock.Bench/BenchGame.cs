using Octoblock.Core;
using Octoblock.Host;
using Octoblock.Tests;

namespace Octoblock.Bench;

/// <summary>
/// A headless game on a fresh data folder, started past the menu, for benchmarks that need the
/// real scene: the tests' game fixture, with its board and tray set-up. Its instances are per
/// thread: build it on the thread that runs the benchmark.
/// </summary>
public sealed class BenchGame : HeadlessGame
{
    public readonly int thread = Environment.CurrentManagedThreadId;

    public BoardManager board => scene.boardManager;
    public InputManager input => scene.inputManager;

    public BenchGame(int seed = 1)
    {
        WriteStore(StorePreset.Regular());
        Launch(seed, frames: 5);
        if (!host.EnterGame()) throw new InvalidOperationException("the game did not reach the board screen");
    }

    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("the benchmark ran on another thread than its game");
    }
}
