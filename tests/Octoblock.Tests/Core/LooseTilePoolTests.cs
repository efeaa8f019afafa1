using System.Numerics;
using Octoblock.Anim;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>
/// Loose tiles (of a resumed board, of a guide board) come from a pool: a tile that leaves play
/// however it left, and is laid again, looks and behaves as a tile just made.
/// </summary>
public class LooseTilePoolTests
{
    // How a tile leaves play: what is done to it on the board, and whether it is then put away
    // at once (a restart) or goes away by itself (a cleared line).
    public static TheoryData<string> Ways => new()
    {
        "given the look of a resumed board",
        "put away in the middle of a fade",
        "put away halfway through its clearing",
        "cleared to the end",
        "moved, turned and shrunk",
    };

    static void Use(PuzzleGame g, BlockTile t, string way)
    {
        var art = g.Host.App.Scene.Art;
        var red = new Color(0.9f, 0.1f, 0.1f, 1f);
        switch (way)
        {
            case "given the look of a resumed board":
                t.Renderer!.Color = red;
                t.DefaultColor = red;
                t.Renderer.Sprite = art.Tiles[3];
                t.DefaultSp = art.Tiles[3];
                g.Step();
                Component.Recycle(t.Obj);
                break;
            case "put away in the middle of a fade":
                t.Fade(0.5f, red);
                g.Step(10);
                Component.Recycle(t.Obj);
                break;
            case "put away halfway through its clearing":
                t.Destroy(0.5f);
                g.Step(15);
                Assert.True(SceneObject.Exists(t.Obj), "the clearing was over before the tile was put away");
                Component.Recycle(t.Obj);
                break;
            case "cleared to the end":
                t.Destroy(0.3f);
                Assert.True(g.Host.StepUntil(() => !SceneObject.Exists(t.Obj), 2f), "the cleared tile stayed");
                break;
            case "moved, turned and shrunk":
                t.Obj.Position = new Vector3(6, 1, -3);
                t.Obj.LocalEulerAngles = new Vector3(0, 0, 120);
                t.Obj.LocalScale = new Vector3(0.2f);
                g.Step();
                Component.Recycle(t.Obj);
                break;
        }
        g.FreeCell(2, 5);
        g.Step();
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_tile_laid_again_looks_as_made(string way)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        g.Step();

        // The look of a tile just made from the template.
        var fresh = g.Board.BlockTileTemplate.Instantiate(g.Board.BoardTransform).RequireComponent<BlockTile>();
        Color madeColor = fresh.Renderer!.Color;
        Sprite? madeSprite = fresh.Renderer.Sprite;
        Component.Destroy(fresh.Obj);
        g.Step();

        var first = g.Board.SpawnBlockTile(2, 5);
        g.Step();
        Use(g, first, way);

        var again = g.Board.SpawnBlockTile(2, 5);
        Assert.Same(first, again);
        g.StepSeconds(1f);

        Assert.True(SceneObject.Exists(again.Obj) && again.Obj.ActiveInHierarchy, $"{way}: the tile laid again is not in play");
        Assert.Equal(madeColor, again.Renderer!.Color);
        Assert.Same(madeSprite, again.Renderer.Sprite);
        Assert.Equal(madeColor, again.DefaultColor);
        Assert.Same(madeSprite, again.DefaultSp);
        Assert.Equal(new Vector3(2, 5, -1), again.Obj.Position);
        Assert.Equal(g.Board.BoardTileScale, again.Obj.LocalScale);
        Assert.Equal(Vector3.Zero, again.Obj.LocalEulerAngles);
        Assert.False(again.DestroyAnimation?.Enabled ?? false, $"{way}: the tile laid again is being cleared");
        Assert.False(again.GetComponent<BlockFadeAnimation>()?.Enabled ?? false, $"{way}: the tile laid again is still fading");
        Assert.Same(again, g.Board.BoardBlocks[2, 5]);
    }
}
