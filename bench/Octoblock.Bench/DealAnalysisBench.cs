/*
 * Times the empty-area analysis on a real headless game. Setup fills the board once for each
 * layout, the benchmark then repeats the two calls on it, and Cleanup confirms the thread before
 * disposing of the game.
 */
using BenchmarkDotNet.Attributes;

namespace Octoblock.Bench;

/// <summary>
/// The empty-area analysis of a deal: <c>setEmptyDirs</c> then <c>getEnableBlockIds</c>, on boards
/// whose taken cells hold tiles of placed pieces.
/// </summary>
[MemoryDiagnoser]
public class DealAnalysisBench
{
    public enum Layout { Empty, Hole2x2, RandomHalf, Checkerboard }

    [Params(Layout.Empty, Layout.Hole2x2, Layout.RandomHalf, Layout.Checkerboard)]
    public Layout Board;

    BenchGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new BenchGame();
        game.ClearBoard();
        game.Step();
        var taken = new bool[8, 8];
        // Empty has no case, so every cell stays untaken.
        switch (Board)
        {
            case Layout.Hole2x2:
                // Only the four cells with x and y both 3 or 4 stay free; 60 are taken.
                for (int x = 0; x < 8; x++)
                    for (int y = 0; y < 8; y++)
                        taken[x, y] = !(x is 3 or 4 && y is 3 or 4);
                break;
            case Layout.RandomHalf:
                // The fixed seed repeats the same 32 distinct cells; cell 19 becomes x 3, y 2.
                var rng = new Random(20240601);
                var cells = Enumerable.Range(0, 64).OrderBy(_ => rng.Next()).Take(32);
                foreach (int c in cells) taken[c % 8, c / 8] = true;
                break;
            case Layout.Checkerboard:
                for (int x = 0; x < 8; x++)
                    for (int y = 0; y < 8; y++)
                        taken[x, y] = (x + y) % 2 == 0;
                break;
        }
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (taken[x, y]) game.PlaceTile(x, y);
    }

    [Benchmark]
    public int SetEmptyDirsThenEnableIds()
    {
        var bm = game.Board;
        bm.SetEmptyDirs();
        // Returning the count keeps the result in use.
        return bm.GetEnableBlockIds().Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.CheckThread();
        game.Dispose();
    }
}
