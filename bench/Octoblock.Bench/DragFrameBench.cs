using System.Numerics;
using BenchmarkDotNet.Attributes;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Bench;

/// <summary>
/// One headless frame while a piece is held over the board and the finger stays still: the
/// steady state of a drag, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DragFrameBench
{
    BenchGame game = null!;
    Block piece = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new BenchGame();
        game.ClearBoard();
        game.Step();
        game.PlaceTile(0, 0);
        game.PlaceTile(7, 7);
        piece = game.PutInTray(0, 10);
        game.Step();
        var host = game.Host;
        var from = piece.Obj.Position with { Z = 0 };
        // The anchor on cell (3, 3): the piece rides two units above the finger.
        var to = new Vector3(3.5f, 3.5f - InputManager.FingerOffsetY, 0);
        host.PointerDown(host.WorldToScreen(from));
        host.Step();
        for (int i = 1; i <= 20; i++)
        {
            host.PointerMove(host.WorldToScreen(Vector3.Lerp(from, to, i / 20f)));
            host.Step();
        }
        // Let the pick-up motions finish, then hold still.
        host.Step(60);
        if (game.Input.DraggedBlock != piece || game.Input.LastPos != new Vec2i(3, 3))
            throw new InvalidOperationException("the piece is not held over cell (3, 3)");
    }

    [Benchmark]
    public void HeldStillFrame() => game.Host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        game.CheckThread();
        if (game.Input.DraggedBlock != piece) throw new InvalidOperationException("the piece was dropped during the benchmark");
        game.Dispose();
    }
}
