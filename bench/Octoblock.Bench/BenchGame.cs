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
    public readonly int Thread = Environment.CurrentManagedThreadId;

    public BoardManager Board => Scene.BoardManager;
    public InputManager Input => Scene.InputManager;

    public BenchGame(int seed = 1)
    {
        WriteStore(StorePreset.Regular());
        Launch(seed, frames: 5);
        if (!Host.EnterGame()) throw new InvalidOperationException("the game did not reach the board screen");
    }

    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != Thread)
            throw new InvalidOperationException("the benchmark ran on another thread than its game");
    }
}
