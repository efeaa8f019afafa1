using Octoblock.Core;
using Octoblock.Flow;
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
        foreach (var r in engine.rootObjects) Count(r, ref all, ref live);
        return (all, live);
    }

    static void Count(SceneObject o, ref int all, ref int live)
    {
        all++;
        if (!o.isRemoved) live++;
        for (int i = 0; i < o.childCount; i++) Count(o.GetChild(i), ref all, ref live);
    }

    [Fact]
    public void A_long_autoplay_keeps_the_scene_at_its_level_game_after_game()
    {
        using var dir = new TempDir();
        // The desktop's own services, as a real run has them.
        var host = new HeadlessHost(new AppConfig
        {
            dataDir = dir.path,
            seed = 7,
            mute = true,
            reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
        });
        try
        {
            var player = new AutoPlayer(host.app, 7);
            var scene = host.app.scene;
            var gm = scene.gameManager;
            int generation = gm.gameScope.generation, sampleAt = -1;
            var levels = new List<(int all, int live)>();
            for (int f = 0; f < 100_000 && levels.Count < 3; f++)
            {
                player.BeforeFrame();
                host.Step();
                if (gm.gameScope.generation != generation)
                {
                    generation = gm.gameScope.generation;
                    sampleAt = f + 60;
                }
                if (f != sampleAt) continue;
                // A new game has begun: only its tray is out; every piece of the last game has gone.
                int inPlay = scene.pieces.children.Count(p => !p.isRemoved && !p.isPendingRemoval && p.GetComponent<Block>() != null);
                Assert.InRange(inPlay, 1, BoardManager.BLOCKS_AMOUNT);
                var counted = CountTree(host.engine);
                Assert.Equal((host.engine.sceneObjectCount, host.engine.liveObjectCount), counted);
                levels.Add(counted);
            }
            Assert.True(levels.Count >= 3, $"only {levels.Count} games began, {gm.gamesOverTotal} ended, scene {scene.scenesManager.getCurrentScene()}, placements {scene.inputManager.placementsTotal}");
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
        var options = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "3000", "--summary", "--data-dir", dir.path }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options!, output));
        using var doc = System.Text.Json.JsonDocument.Parse(output.ToString());
        int live = doc.RootElement.GetProperty("sceneObjects").GetInt32();
        int pooled = doc.RootElement.GetProperty("pooledObjects").GetInt32();
        // The board's 64 cells, the screens, the travel scenery; the pools made ahead for every shape.
        Assert.InRange(live, 300, 1500);
        Assert.InRange(pooled, BoardManager.BLOCK_TEMPLATES_AMOUNT * BoardManager.POOLED_PIECES_PER_SHAPE, 4000);
    }

    [Fact]
    public void A_revive_deal_takes_the_pieces_it_replaces_out_of_play()
    {
        using var g = FlowGame.Lost(clearing: false);
        var replaced = g.bm.blocks.Where(b => b != null && (b.collider?.enabled ?? false)).Select(b => b!.obj).ToList();
        Assert.NotEmpty(replaced);
        g.TakeTheRevive();
        Assert.All(replaced, o => Assert.True(o.isRemoved, $"{o.name} of the lost tray is still in the scene"));
        Assert.All(replaced, o => Assert.DoesNotContain(o, g.scene.pieces.children));
        Assert.Equal(3, g.bm.blocks.Count(b => b != null && SceneObject.Exists(b.obj) && (b.collider?.enabled ?? false)));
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
        g.board.isBestRefresh = false;

        // What the frames make. A frame in which the store writes its file is left out: how the
        // store writes is the store's own business.
        long Frames(int n)
        {
            long made = 0;
            for (int i = 0; i < n; i++)
            {
                int writes = g.store.writes;
                long m = Allocated(() => g.Step());
                if (g.store.writes == writes) made += m;
            }
            return made;
        }

        long Deal()
        {
            long made = Allocated(() =>
            {
                for (int i = 0; i < BoardManager.BLOCKS_AMOUNT; i++)
                {
                    var old = g.board.blocks[i];
                    if (old != null) Component.Recycle(old.obj);
                    g.board.blocks[i] = g.board.SpawnBlock(i, 5 + i);
                }
            });
            return made + Frames(60);
        }

        var placed = new List<Block>();

        long Clear()
        {
            // A plain clear each time (no combo growing from clear to clear); its emptied pieces go
            // as the next deal takes them away.
            g.board.comboCount = 0;
            long made = Allocated(() => g.board.CheckBoard(false)) + Frames(60);
            made += Allocated(() =>
            {
                foreach (var p in placed) Component.Recycle(p.obj);
                placed.Clear();
            });
            return made + Frames(1);
        }

        // A row of placed single tiles, taken from their pool as a deal takes them.
        void FillRow()
        {
            for (int x = 0; x < 8; x++)
            {
                var piece = g.board.blockTemplates[Shapes.SingleTile].Take(g.board.gameTransform).RequireComponent<Block>();
                piece.obj.position = new System.Numerics.Vector3(x, 3, -1);
                piece.obj.localScale = System.Numerics.Vector3.One;
                piece.ScaleTiles(g.board.boardTileScale);
                PuzzleGame.MarkPlaced(piece);
                g.board.boardBlocks[x, 3] = piece.obj.GetChild(0).RequireComponent<BlockTile>();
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
