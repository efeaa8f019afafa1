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
        var art = g.host.app.scene.art;
        var red = new Color(0.9f, 0.1f, 0.1f, 1f);
        switch (way)
        {
            case "given the look of a resumed board":
                t.Renderer!.color = red;
                t.defaultColor = red;
                t.Renderer.sprite = art.tiles[3];
                t.defaultSp = art.tiles[3];
                g.Step();
                Component.Recycle(t.obj);
                break;
            case "put away in the middle of a fade":
                t.Fade(0.5f, red);
                g.Step(10);
                Component.Recycle(t.obj);
                break;
            case "put away halfway through its clearing":
                t.Destroy(0.5f);
                g.Step(15);
                Assert.True(SceneObject.Exists(t.obj), "the clearing was over before the tile was put away");
                Component.Recycle(t.obj);
                break;
            case "cleared to the end":
                t.Destroy(0.3f);
                Assert.True(g.host.StepUntil(() => !SceneObject.Exists(t.obj), 2f), "the cleared tile stayed");
                break;
            case "moved, turned and shrunk":
                t.obj.position = new Vector3(6, 1, -3);
                t.obj.localEulerAngles = new Vector3(0, 0, 120);
                t.obj.localScale = new Vector3(0.2f);
                g.Step();
                Component.Recycle(t.obj);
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
        var fresh = g.board.blockTileTemplate.Instantiate(g.board.boardTransform).RequireComponent<BlockTile>();
        Color madeColor = fresh.Renderer!.color;
        Sprite? madeSprite = fresh.Renderer.sprite;
        Component.Destroy(fresh.obj);
        g.Step();

        var first = g.board.SpawnBlockTile(2, 5);
        g.Step();
        Use(g, first, way);

        var again = g.board.SpawnBlockTile(2, 5);
        Assert.Same(first, again);
        g.StepSeconds(1f);

        Assert.True(SceneObject.Exists(again.obj) && again.obj.activeInHierarchy, $"{way}: the tile laid again is not in play");
        Assert.Equal(madeColor, again.Renderer!.color);
        Assert.Same(madeSprite, again.Renderer.sprite);
        Assert.Equal(madeColor, again.defaultColor);
        Assert.Same(madeSprite, again.defaultSp);
        Assert.Equal(new Vector3(2, 5, -1), again.obj.position);
        Assert.Equal(g.board.boardTileScale, again.obj.localScale);
        Assert.Equal(Vector3.Zero, again.obj.localEulerAngles);
        Assert.False(again.DestroyAnimation?.enabled ?? false, $"{way}: the tile laid again is being cleared");
        Assert.False(again.GetComponent<BlockFadeAnimation>()?.enabled ?? false, $"{way}: the tile laid again is still fading");
        Assert.Same(again, g.board.boardBlocks[2, 5]);
    }
}
