using System.Numerics;
using Octoblock.Daily;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Core;

public sealed partial class BoardManager
{
    /// <summary>Deals placed over the whole run, for the summary.</summary>
    public long DealsTotal { get; private set; }

    /// <summary>
    /// The stream a daily game deals from, seeded by its date; null for a journey game, which deals
    /// from the shared random source. A daily game takes nothing from the shared source.
    /// </summary>
    public DealRandom? DailyDeals { get; set; }

    /// <summary>A whole number from a..b, both included, from the deals' source.</summary>
    public int DealWhole(int a, int b) => DailyDeals?.Whole(a, b) ?? Engine.Random.Whole(a, b);

    /// <summary>A float in [min, max), from the deals' source.</summary>
    public float DealRange(float min, float max) => DailyDeals?.Range(min, max) ?? Engine.Random.Range(min, max);

    /// <summary>Mode counters reset: normal mode, N = 3, B drawn from 3..8.</summary>
    public void InitRreshCount()
    {
        RefreshCount = 0;
        NormalRefreshCount = 3;
        BestRefreshCount = DealWhole(3, 8);
        IsBestRefresh = false;
    }

    /// <summary>A whole number drawn uniformly from min..max − 1.</summary>
    public int Rand(int min, int max) => (int)DealRange(min, max);

    // The colour draw's own generator, seeded afresh for every draw.
    readonly ReseedableRandom colourRandom = new(0);

    /// <summary>Three distinct colour indices 0..6, from a generator of their own.</summary>
    public int[] GetRandomArr()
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
        else Engine.Random.SeedGenerator(rng);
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
        RefreshCount += 1;
        if (RefreshCount == NormalRefreshCount && !IsBestRefresh && score < 3000)
        {
            BestRefreshCount = DealWhole(3, 8);
            RefreshCount = 0;
            IsBestRefresh = true;
        }
        else if ((RefreshCount == BestRefreshCount && IsBestRefresh) || score >= 3000)
        {
            NormalRefreshCount = DealWhole(3, 5);
            RefreshCount = 0;
            IsBestRefresh = false;
        }
        if (RandomArr.Length < 3) RandomArr = new int[3];
        DrawColours(RandomArr);
        for (int k = 0; k < BlocksAmount; k++)
        {
            // A piece still in the tray (only a revive deal finds any) is hidden at once and leaves
            // play: nothing holds it any more.
            var b = Blocks[k];
            if (b == null || !SceneObject.Exists(b.Obj) || !(b.Collider?.Enabled ?? false)) continue;
            b.Obj.LocalScale = Vector3.Zero;
            Recycle(b.Obj);
        }
        for (int k = 0; k < BlocksAmount; k++) Blocks[k] = SpawnBlock(k, DealWhole(0, 36));
        CurOptBlockCount = 3;
        DealsTotal++;
        PlayTape?.TrayDealt();
    }

    /// <summary>Where the game's deals and placements are told (a replay being kept or played back), if anywhere.</summary>
    public IPlayTape? PlayTape { get; private set; }

    /// <summary>Hands in the tape the game is recorded on (or played back from); the scene calls it once, as it builds the game.</summary>
    public void UseTape(IPlayTape tape) => PlayTape = tape;

    /// <summary>The colour index of tray slot <paramref name="slot"/> as last dealt.</summary>
    public int TrayColourOf(int slot) => RandomArr[slot];

    /// <summary>
    /// Puts the given tray in place of the one in hand (a game played back brings its own deals):
    /// each slot's piece goes, the given shape in the given colour takes its place.
    /// </summary>
    public void ForceTray(ReadOnlySpan<int> shapes, ReadOnlySpan<int> colours)
    {
        for (int k = 0; k < BlocksAmount; k++)
        {
            var b = Blocks[k];
            if (b != null && SceneObject.Exists(b.Obj) && (b.Collider?.Enabled ?? false))
            {
                b.Obj.LocalScale = Vector3.Zero;
                Recycle(b.Obj);
            }
            int shape = Math.Clamp(shapes[k], 0, BlockTemplatesAmount - 1);
            if (RandomArr.Length < 3) RandomArr = new int[3];
            RandomArr[k] = colours[k];
            var p = NewPiece(shape, colours[k]);
            p.SetBasePosition(k, true);
            Blocks[k] = p;
        }
        CurOptBlockCount = 3;
    }

    /// <summary>
    /// A placed piece lives on as the parent of its tiles; once its last tile has gone nothing
    /// refers to it after the next deal, so it goes back to its pool then.
    /// </summary>
    void RemoveEmptyPlacedPieces()
    {
        var list = GameTransform.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.IsPendingRemoval || o.IsRemoved) continue;
            var b = o.GetComponent<Block>();
            if (b == null || (b.Collider?.Enabled ?? true)) continue;
            bool hasTile = false;
            for (int c = 0; c < o.ChildCount; c++)
            {
                var ch = o.GetChild(c);
                if (ch.Name == Block.TileName && !ch.IsPendingRemoval && !ch.IsRemoved) { hasTile = true; break; }
            }
            if (!hasTile) Recycle(o);
        }
    }

    /// <summary>Creates the piece of tray slot i, proposing shape x (the dealer may change it).</summary>
    public Block SpawnBlock(int i, int x)
    {
        bool cont = adManager?.RevivedByReward ?? false;
        if (IsBestRefresh)
        {
            var ids = GetEnableBlockIds();
            if (ids.Count > i) x = ids[i];
        }
        // A replacement piece (a revive deal's, or the single tile of a guaranteed slot) shows the
        // slot's colour too: the stored colour is what a relaunch shows, and the three pieces of a
        // deal keep three colours.
        int colour = RandomArr[i];
        var p = NewPiece(x, colour);
        Engine.Store.SetInt(StoreKeys.TrayColour(i), colour);
        if (cont)
        {
            adManager?.RewardDealt();
            int r = DealWhole(0, 9) % 3;
            Recycle(p.Obj);
            p = NewPiece(i == r ? 1 : Shapes.SingleTile, colour);
        }
        else
        {
            int r = DealWhole(0, 99) % 3;
            if (i == r)
            {
                Blocks[i] = p;
                if (!CheckBlock(i))
                {
                    Recycle(p.Obj);
                    p = NewPiece(Shapes.SingleTile, colour);
                }
            }
        }
        p.SetBasePosition(i, true);
        p.FadeIn(0.5f, gameManager?.GameScope);
        var gm = gameManager;
        if (gm?.DealSparkle != null)
        {
            var ps = gm.DealSparkle.Take(GameTransform);
            ps.Position = p.Obj.Position;
            ps.GetComponent<ParticleSystem>()?.Play();
        }
        return p;
    }

    Block NewPiece(int id) => BlockTemplates[id].Take(GameTransform).RequireComponent<Block>();

    Block NewPiece(int id, int colour)
    {
        var p = NewPiece(id);
        if (colour >= 0 && colour < p.SpriteList.Length) p.ShowSprite(p.SpriteList[colour]);
        return p;
    }

    /// <summary>Recreates a saved tray piece: no fit test, no fade, no effect.</summary>
    public Block SpawnSaveBlock(int i, int x)
    {
        var p = NewPiece(x);
        if (Engine.Store.HasKey(StoreKeys.TrayColour(i)))
        {
            int k = Engine.Store.GetInt(StoreKeys.TrayColour(i));
            if (k >= 0 && k < p.SpriteList.Length) p.ShowSprite(p.SpriteList[k]);
        }
        p.SetBasePosition(i, true);
        return p;
    }

}
