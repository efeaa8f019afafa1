using System.Numerics;
using System.Text.Json;
using Octoblock.Platform;

namespace Octoblock.SceneLayout;

/// <summary>
/// The one game scene, laid out in code: every object, template, screen and binding.
/// Looks and layout live here; rules live in the game's own folders.
/// </summary>
public sealed partial class GameScene
{
    public const float CameraY = 4f;

    public readonly Engine engine;
    public readonly Art art;
    public SceneObject camera = null!;
    public SceneObject board = null!;

    GameScene(Engine engine)
    {
        this.engine = engine;
        art = new Art();
    }

    public static GameScene Build(Engine engine)
    {
        engine.MakeCurrent();
        var s = new GameScene(engine);
        s.BuildAll();
        return s;
    }

    void BuildAll()
    {
        camera = engine.CreateRoot("Main Camera");
        camera.localPosition = new Vector3(3.5f, CameraY, -10f);
        var cam = camera.AddComponent<Camera2D>();
        cam.backgroundColor = Color.Hex(0x2B3A78);
        engine.mainCamera = cam;

        board = engine.CreateRoot("Board");
        var frame = new SceneObject("Board frame", board);
        frame.localPosition = new Vector3(3.5f, 3.5f, 1f);
        frame.AddComponent<SpriteRenderer>().sprite = art.boardFrame;
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                var cell = new SceneObject("Board tile", board);
                cell.localPosition = new Vector3(x, y, 0);
                cell.localScale = new Vector3(0.975f);
                cell.AddComponent<SpriteRenderer>().sprite = art.boardCell;
            }
        }
    }

    /// <summary>The game's figures for the summary line.</summary>
    public void WriteSummary(Utf8JsonWriter w)
    {
    }
}
