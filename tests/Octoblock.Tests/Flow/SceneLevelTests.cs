using Octoblock.Core;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Tests.Core;

namespace Octoblock.Tests.Flow;

/// <summary>What comes and goes in play (pieces, their tiles, sparkles) is made once: the scene keeps its level.</summary>
public class SceneLevelTests
{
    static (int all, int live) CountTree(Engine engine)
    {
        int all = 0, live = 0;
        foreach (var r in engine.RootObjects) Count(r, ref all, ref live);
        return (all, live);
    }

    static void Count(SceneObject o, ref int all, ref int live)
    {
        all++;
        if (!o.IsRemoved) live++;
        for (int i = 0; i < o.ChildCount; i++) Count(o.GetChild(i), ref all, ref live);
    }

    [Fact]
    public void A_long_autoplay_keeps_the_scene_at_its_level_game_after_game()
    {
        using var dir = new TempDir();
        // The desktop's own services, as a real run has them.
        var host = new HeadlessHost(new AppConfig
        {
            DataDir = dir.Path,
            Seed = 7,
            Mute = true,
            Reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
        });
        try
        {
            var player = new AutoPlayer(host.App, 7);
            var scene = host.App.Scene;
            var gm = scene.GameManager;
            int generation = gm.Scope.Generation, sampleAt = -1;
            var levels = new List<(int all, int live)>();
            for (int f = 0; f < 100_000 && levels.Count < 3; f++)
            {
                player.BeforeFrame();
                host.Step();
                if (gm.Scope.Generation != generation)
                {
                    generation = gm.Scope.Generation;
                    sampleAt = f + 60;
                }
                if (f != sampleAt) continue;
                // A new game has begun: only its tray is out; every piece of the last game has gone.
                int inPlay = scene.Pieces.Children.Count(p => !p.IsRemoved && !p.IsPendingRemoval && p.GetComponent<Block>() != null);
                Assert.InRange(inPlay, 1, BoardManager.BlocksAmount);
                var counted = CountTree(host.Engine);
                Assert.Equal((host.Engine.SceneObjectCount, host.Engine.LiveObjectCount), counted);
                levels.Add(counted);
            }
            Assert.True(levels.Count >= 3, $"only {levels.Count} games began, {gm.GamesOverTotal} ended, scene {scene.ScenesManager.GetCurrentScene()}, placements {scene.InputManager.PlacementsTotal}");
            foreach (var (all, live) in levels.Skip(1))
            {
                Assert.InRange(all, levels[0].all - 20, levels[0].all + 20);
                Assert.InRange(live, levels[0].live - 20, levels[0].live + 20);
            }
        }
        finally { host.Quit(); }
    }

    [Fact]
    public void The_summary_counts_the_objects_in_play_and_those_put_away()
    {
        using var dir = new TempDir();
        var options = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "3000", "--summary", "--data-dir", dir.Path }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options!, output));
        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString());
        int live = doc.RootElement.GetProperty("sceneObjects").GetInt32();
        int pooled = doc.RootElement.GetProperty("pooledObjects").GetInt32();
        // The board's 64 cells, the screens, the travel scenery; the pools made ahead for every shape.
        Assert.InRange(live, 300, 1500);
        Assert.InRange(pooled, BoardManager.BlockTemplatesAmount * BoardManager.PooledPiecesPerShape, 4000);
    }

    [Fact]
    public void A_revive_deal_takes_the_pieces_it_replaces_out_of_play()
    {
        using var g = FlowGame.Lost(clearing: false);
        var replaced = g.Bm.Blocks.Where(b => b != null && (b.Collider?.Enabled ?? false)).Select(b => b!.Obj).ToList();
        Assert.NotEmpty(replaced);
        g.TakeTheRevive();
        Assert.All(replaced, o => Assert.True(o.IsRemoved, $"{o.Name} of the lost tray is still in the scene"));
        Assert.All(replaced, o => Assert.DoesNotContain(o, g.Scene.Pieces.Children));
        Assert.Equal(3, g.Bm.Blocks.Count(b => b != null && SceneObject.Exists(b.Obj) && (b.Collider?.Enabled ?? false)));
    }

    static long Allocated(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_deal_and_a_clearing_wave_make_nothing_once_the_game_runs()
    {
        using var g = PuzzleGame.Start();
        g.Board.IsBestRefresh = false;

        // What the frames make. A frame in which the store writes its file is left out: how the
        // store writes is the store's own business.
        long Frames(int n)
        {
            long made = 0;
            for (int i = 0; i < n; i++)
            {
                int writes = g.Store.Writes;
                long m = Allocated(() => g.Step());
                if (g.Store.Writes == writes) made += m;
            }
            return made;
        }

        long Deal()
        {
            long made = Allocated(() =>
            {
                for (int i = 0; i < BoardManager.BlocksAmount; i++)
                {
                    var old = g.Board.Blocks[i];
                    if (old != null) Component.Recycle(old.Obj);
                    g.Board.Blocks[i] = g.Board.SpawnBlock(i, 5 + i);
                }
            });
            return made + Frames(60);
        }

        var placed = new List<Block>();

        long Clear()
        {
            // A plain clear each time (no combo growing from clear to clear); its emptied pieces go
            // as the next deal takes them away.
            g.Board.ComboCount = 0;
            long made = Allocated(() => g.Board.CheckBoard(false)) + Frames(60);
            made += Allocated(() =>
            {
                foreach (var p in placed) Component.Recycle(p.Obj);
                placed.Clear();
            });
            return made + Frames(1);
        }

        // A row of placed single tiles, taken from their pool as a deal takes them.
        void FillRow()
        {
            for (int x = 0; x < 8; x++)
            {
                var piece = g.Board.BlockTemplates[Shapes.SingleTile].Take(g.Board.GameTransform).RequireComponent<Block>();
                piece.Obj.Position = new System.Numerics.Vector3(x, 3, -1);
                piece.Obj.LocalScale = System.Numerics.Vector3.One;
                piece.ScaleTiles(g.Board.BoardTileScale);
                PuzzleGame.MarkPlaced(piece);
                g.Board.BoardBlocks[x, 3] = piece.Obj.GetChild(0).RequireComponent<BlockTile>();
                placed.Add(piece);
            }
        }

        // Warmed up: the pools' first pieces have been out, the engine's lists have their size.
        for (int k = 0; k < 2; k++)
        {
            Deal();
            FillRow();
            Clear();
        }
        // A deal or a wave that makes something makes it every time; one round in which another
        // thread of the test process cost a few bytes once (a lock, a late worker) is let pass.
        var deals = new List<long>();
        var clears = new List<long>();
        for (int k = 0; k < 4; k++)
        {
            deals.Add(Deal());
            FillRow();
            clears.Add(Clear());
        }
        Assert.True(deals.Count(b => b > 0) <= 1, "bytes made by each deal: " + string.Join(", ", deals));
        Assert.True(clears.Count(b => b > 0) <= 1, "bytes made by each clearing wave: " + string.Join(", ", clears));
        Assert.Equal(0, g.TileCount());
    }
}
