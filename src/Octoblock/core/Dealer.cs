using System.Numerics;
using Octoblock.Daily;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Core;

public sealed partial class BoardManager
{
    /// <summary>Deals placed over the whole run, for the summary.</summary>
    public long dealsTotal;

    /// <summary>
    /// The stream a daily game deals from, seeded by its date; null for a journey game, which deals
    /// from the shared random source. A daily game takes nothing from the shared source.
    /// </summary>
    public DealRandom? DailyDeals { get; set; }

    /// <summary>A whole number from a..b, both included, from the deals' source.</summary>
    public int DealWhole(int a, int b) => DailyDeals?.Whole(a, b) ?? engine.random.Whole(a, b);

    /// <summary>A float in [min, max), from the deals' source.</summary>
    public float DealRange(float min, float max) => DailyDeals?.Range(min, max) ?? engine.random.Range(min, max);

    /// <summary>Mode counters reset: normal mode, N = 3, B drawn from 3..8.</summary>
    public void initRreshCount()
    {
        refreshCount = 0;
        normalRefreshCount = 3;
        bestRefreshCount = DealWhole(3, 8);
        isBestRefresh = false;
    }

    /// <summary>A whole number drawn uniformly from min..max − 1.</summary>
    public int Rand(int min, int max) => (int)DealRange(min, max);

    // The colour draw's own generator, seeded afresh for every draw.
    readonly ReseedableRandom colourRandom = new(0);

    /// <summary>Three distinct colour indices 0..6, from a generator of their own.</summary>
    public int[] getRandomArr()
    {
        var arr = new int[3];
        DrawColours(arr);
        return arr;
    }

    /// <summary>Draws three distinct colour indices 0..6 into the first three places of <paramref name="into"/>.</summary>
    void DrawColours(int[] into)
    {
        var rng = colourRandom;
        if (DailyDeals != null) DailyDeals.SeedGenerator(rng);
        else engine.random.SeedGenerator(rng);
        for (int k = 0; k < 3; k++)
        {
            while (true)
            {
                int v = (int)(rng.NextDouble() * 7);
                bool repeat = false;
                for (int j = 0; j < k; j++) if (into[j] == v) repeat = true;
                if (!repeat) { into[k] = v; break; }
            }
        }
    }

    /// <summary>Deals three new pieces.</summary>
    public void SpawnBottomBlock()
    {
        RemoveEmptyPlacedPieces();
        int score = gameManager?.Score ?? 0;
        refreshCount += 1;
        if (refreshCount == normalRefreshCount && !isBestRefresh && score < 3000)
        {
            bestRefreshCount = DealWhole(3, 8);
            refreshCount = 0;
            isBestRefresh = true;
        }
        else if ((refreshCount == bestRefreshCount && isBestRefresh) || score >= 3000)
        {
            normalRefreshCount = DealWhole(3, 5);
            refreshCount = 0;
            isBestRefresh = false;
        }
        if (randomArr.Length < 3) randomArr = new int[3];
        DrawColours(randomArr);
        for (int k = 0; k < BLOCKS_AMOUNT; k++)
        {
            // A piece still in the tray (only a revive deal finds any) is hidden at once and leaves
            // play: nothing holds it any more.
            var b = blocks[k];
            if (b == null || !SceneObject.Exists(b.obj) || !(b.collider?.enabled ?? false)) continue;
            b.obj.localScale = Vector3.Zero;
            Recycle(b.obj);
        }
        for (int k = 0; k < BLOCKS_AMOUNT; k++) blocks[k] = SpawnBlock(k, DealWhole(0, 36));
        curOptBlockCount = 3;
        dealsTotal++;
        playTape?.TrayDealt();
    }

    /// <summary>Where the game's deals and placements are told (a replay being kept or played back), if anywhere.</summary>
    public IPlayTape? playTape { get; private set; }

    /// <summary>Hands in the tape the game is recorded on (or played back from); the scene calls it once, as it builds the game.</summary>
    public void UseTape(IPlayTape tape) => playTape = tape;

    /// <summary>The colour index of tray slot <paramref name="slot"/> as last dealt.</summary>
    public int TrayColourOf(int slot) => randomArr[slot];

    /// <summary>
    /// Puts the given tray in place of the one in hand (a game played back brings its own deals):
    /// each slot's piece goes, the given shape in the given colour takes its place.
    /// </summary>
    public void ForceTray(ReadOnlySpan<int> shapes, ReadOnlySpan<int> colours)
    {
        for (int k = 0; k < BLOCKS_AMOUNT; k++)
        {
            var b = blocks[k];
            if (b != null && SceneObject.Exists(b.obj) && (b.collider?.enabled ?? false))
            {
                b.obj.localScale = Vector3.Zero;
                Recycle(b.obj);
            }
            int shape = Math.Clamp(shapes[k], 0, BLOCK_TEMPLATES_AMOUNT - 1);
            if (randomArr.Length < 3) randomArr = new int[3];
            randomArr[k] = colours[k];
            var p = NewPiece(shape, colours[k]);
            p.SetBasePosition(k, true);
            blocks[k] = p;
        }
        curOptBlockCount = 3;
    }

    /// <summary>
    /// A placed piece lives on as the parent of its tiles; once its last tile has gone nothing
    /// refers to it after the next deal, so it goes back to its pool then.
    /// </summary>
    void RemoveEmptyPlacedPieces()
    {
        var list = gameTransform.children;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.isPendingRemoval || o.isRemoved) continue;
            var b = o.GetComponent<Block>();
            if (b == null || (b.collider?.enabled ?? true)) continue;
            bool hasTile = false;
            for (int c = 0; c < o.childCount; c++)
            {
                var ch = o.GetChild(c);
                if (ch.name == Block.TileName && !ch.isPendingRemoval && !ch.isRemoved) { hasTile = true; break; }
            }
            if (!hasTile) Recycle(o);
        }
    }

    /// <summary>Creates the piece of tray slot i, proposing shape x (the dealer may change it).</summary>
    public Block SpawnBlock(int i, int x)
    {
        bool cont = adManager?.RevivedByReward ?? false;
        if (isBestRefresh)
        {
            var ids = getEnableBlockIds();
            if (ids.Count > i) x = ids[i];
        }
        // A replacement piece (a revive deal's, or the single tile of a guaranteed slot) shows the
        // slot's colour too: the stored colour is what a relaunch shows, and the three pieces of a
        // deal keep three colours.
        int colour = randomArr[i];
        var p = NewPiece(x, colour);
        engine.store.SetInt(StoreKeys.TrayColour(i), colour);
        if (cont)
        {
            adManager?.RewardDealt();
            int r = DealWhole(0, 9) % 3;
            Recycle(p.obj);
            p = NewPiece(i == r ? 1 : Shapes.SingleTile, colour);
        }
        else
        {
            int r = DealWhole(0, 99) % 3;
            if (i == r)
            {
                blocks[i] = p;
                if (!CheckBlock(i))
                {
                    Recycle(p.obj);
                    p = NewPiece(Shapes.SingleTile, colour);
                }
            }
        }
        p.SetBasePosition(i, true);
        p.FadeIn(0.5f, gameManager?.GameScope);
        var gm = gameManager;
        if (gm?.DealSparkle != null)
        {
            var ps = gm.DealSparkle.Take(gameTransform);
            ps.position = p.obj.position;
            ps.GetComponent<ParticleSystem>()?.Play();
        }
        return p;
    }

    Block NewPiece(int id) => blockTemplates[id].Take(gameTransform).RequireComponent<Block>();

    Block NewPiece(int id, int colour)
    {
        var p = NewPiece(id);
        if (colour >= 0 && colour < p.spriteList.Length) p.ShowSprite(p.spriteList[colour]);
        return p;
    }

    /// <summary>Recreates a saved tray piece: no fit test, no fade, no effect.</summary>
    public Block SpawnSaveBlock(int i, int x)
    {
        var p = NewPiece(x);
        if (engine.store.HasKey(StoreKeys.TrayColour(i)))
        {
            int k = engine.store.GetInt(StoreKeys.TrayColour(i));
            if (k >= 0 && k < p.spriteList.Length) p.ShowSprite(p.spriteList[k]);
        }
        p.SetBasePosition(i, true);
        return p;
    }

}
