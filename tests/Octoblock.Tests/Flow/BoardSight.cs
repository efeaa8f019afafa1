using System.Numerics;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.SceneLayout;

namespace Octoblock.Tests.Flow;

/// <summary>
/// What a player sees of the board against what the board counts: every counted cell shows a tile
/// there, and every tile shown on the board stands on a counted cell. Read it when the board is at
/// rest (no piece gliding, no clearing wave or destroy animation under way).
/// </summary>
public static class BoardSight
{
    /// <summary>Whether a tile is drawn: on an active object, with a sprite, not transparent, not shrunk away.</summary>
    public static bool Drawn(SceneObject tile, SceneObject world)
    {
        if (!SceneObject.Exists(tile) || tile.IsPendingRemoval) return false;
        for (var o = tile; o != null && o != world; o = o.Parent)
        {
            if (!o.ActiveSelf) return false;
            var s = o.LocalScale;
            if (MathF.Abs(s.X) < 1e-4f || MathF.Abs(s.Y) < 1e-4f) return false;
        }
        var sr = tile.GetComponent<SpriteRenderer>();
        return sr != null && sr.Enabled && sr.Sprite != null && sr.Color.A > 0.01f;
    }

    /// <summary>The tiles lying on the board: loose ones and those of placed pieces.</summary>
    public static IEnumerable<SceneObject> BoardTiles(GameScene scene)
    {
        foreach (var o in scene.Board.Children)
            if (o.Name == Block.TileName && o.GetComponent<BlockTile>() != null) yield return o;
        foreach (var p in scene.Pieces.Children)
        {
            var b = p.GetComponent<Block>();
            if (b == null || (b.Collider?.Enabled ?? true)) continue;
            foreach (var t in p.Children)
                if (t.Name == Block.TileName) yield return t;
        }
    }

    /// <summary>Everything that disagrees, in words; empty when the board and its tiles agree.</summary>
    public static List<string> Faults(GameScene scene)
    {
        var faults = new List<string>();
        var bm = scene.BoardManager;
        var counted = new HashSet<SceneObject>();
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                var t = bm.BoardBlocks[x, y];
                if (bm.Model.IsFilled(x, y) != (t != null))
                    faults.Add($"cell ({x}, {y}) is {(t != null ? "counted" : "free")} but the board's rules have it {(t != null ? "free" : "filled")}");
                else if (t != null && bm.Model.IsLoose(x, y) != (t.Piece == null))
                    faults.Add($"cell ({x}, {y}) holds a {(t.Piece == null ? "loose tile" : "piece's tile")} but the board's rules have the other");
                if (t == null) continue;
                counted.Add(t.Obj);
                if (!Drawn(t.Obj, scene.GameWorld))
                {
                    var sr = t.Renderer;
                    faults.Add($"cell ({x}, {y}) is counted but its tile is not shown (alpha {sr?.Color.A}, active {t.Obj.ActiveSelf}, removed {t.Obj.IsRemoved || t.Obj.IsPendingRemoval})");
                    continue;
                }
                var p = t.Obj.Position;
                if (MathF.Abs(p.X - x) > 0.05f || MathF.Abs(p.Y - y) > 0.05f)
                    faults.Add($"cell ({x}, {y}) is counted but its tile lies at ({p.X:0.00}, {p.Y:0.00})");
            }
        }
        foreach (var t in BoardTiles(scene))
        {
            if (counted.Contains(t) || !Drawn(t, scene.GameWorld)) continue;
            var p = t.Position;
            faults.Add($"a tile is shown at ({p.X:0.00}, {p.Y:0.00}) on no counted cell");
        }
        return faults;
    }

    /// <summary>Whether anything on the board is still moving: a piece gliding or scaling, a wave or a tile on its way out.</summary>
    public static bool AtRest(GameScene scene)
    {
        if (scene.BoardManager.DM.WavesUnderWay > 0) return false;
        foreach (var p in scene.Pieces.Children)
        {
            var b = p.GetComponent<Block>();
            if (b != null && (b.IsMoving() || b.IsScaling())) return false;
        }
        foreach (var t in BoardTiles(scene))
        {
            if (t.GetComponent<BlockTile>()?.DestroyAnimation is { Enabled: true }) return false;
            if (t.GetComponent<Octoblock.Anim.BlockFadeAnimation>() is { Enabled: true }) return false;
        }
        return true;
    }

    /// <summary>The alpha the tiles of a piece are drawn with.</summary>
    public static float AlphaOf(Block b)
    {
        foreach (var t in b.Obj.Children)
            if (t.Name == Block.TileName && t.GetComponent<SpriteRenderer>() is { } sr) return sr.Color.A;
        return -1;
    }

    public static Vector3 Cell(int x, int y) => new(x, y, 0);
}
