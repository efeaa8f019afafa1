using System.Numerics;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Flow;

/// <summary>
/// Fits the board world to the screen: the camera's size from the aspect ratio, pixel and world
/// conversions, the tray row, the tile scales, and a re-fit when the screen turns.
/// </summary>
public sealed class GameScaler : Component, ITrayFit
{
    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager)
    {
        this.boardManager = boardManager;
    }

    public const float LongScreenSize = 9.0f;
    public const float ShortScreenSize = 8.0f;
    public const float BlockSize = 1.0f;
    public const int BoardTileDistance = 3;
    public const int ScaledBlockTileDistance = 1;
    public const float ScaledBlockScale = 0.6f;
    public const int WidthDesign = 1080;

    ScreenOrientation screenOrientation;
    int screenVersion = -1;

    ScreenInfo Screen => Engine.Screen;

    /// <summary>
    /// Half the width the camera shows at least, in world units: the board (8 cells) and the tray
    /// with a margin of about half a cell each side. Screens from 16:9 to 1:2 show at least this much
    /// at their usual size; only narrower ones need a larger one.
    /// </summary>
    public const float MinHalfWidth = 4.49f;

    Camera2D? restingCamera;
    float restingCameraY;

    /// <summary>
    /// The camera's world height at rest, a value of the scene layout. A camera shake swings the
    /// camera around it for a moment; nothing placed meanwhile may take the swing for the layout.
    /// </summary>
    float CameraY
    {
        get
        {
            var cam = Engine.MainCamera;
            if (cam == null) return 0f;
            if (cam != restingCamera)
            {
                restingCamera = cam;
                restingCameraY = cam.Obj.Position.Y;
            }
            return restingCameraY;
        }
    }

    public float GetAspectRatio() => Screen.Height / (float)Screen.Width;

    public bool IsLongScreen() => GetAspectRatio() > 1.78f;

    /// <summary>
    /// The camera's half-height: 9 on a long screen, else 8, and more on a screen so narrow that
    /// the board and the tray would not fit its width (taller than 1:2).
    /// </summary>
    public float GetOrthographicSize()
    {
        float size = IsLongScreen() ? LongScreenSize : ShortScreenSize;
        return MathF.Max(size, MinHalfWidth * GetAspectRatio());
    }

    /// <summary>
    /// How much more world a window taller than 1:2 shows above and below the play area, in world
    /// units each side: the score bar, the journey strip, the board and the tray keep their spacing
    /// of a 1:2 screen and stand together in the middle, the extra height shared above and below.
    /// </summary>
    public float GetExtraHalfHeight() => MathF.Max(0f, GetOrthographicSize() - LongScreenSize);

    /// <summary>The extra height above the play area (see <see cref="GetExtraHalfHeight"/>) in canvas units.</summary>
    public float GetExtraTopCanvas()
    {
        float extra = GetExtraHalfHeight();
        if (extra <= 0f || Screen.Width <= 0) return 0f;
        float pixels = extra / (2 * GetOrthographicSize()) * Screen.Height;
        return pixels * Canvas.ReferenceWidth / Screen.Width;
    }

    /// <summary>A length in pixels turned into world units.</summary>
    public float ScreenToWorld(float y) => y / Screen.Height * 2 * GetOrthographicSize();

    /// <summary>The screen row (pixels from the bottom) of world height y.</summary>
    public int WorldToScreen(float y)
    {
        float h = 2 * GetOrthographicSize();
        return (int)(((y - CameraY) + h / 2) / h * Screen.Height);
    }

    /// <summary>The screen row halfway between the board's top edge and the top of the screen.</summary>
    public int GetScoreY()
    {
        int height = Screen.Height;
        return height - (height - WorldToScreen(Board.BoardSize - 0.5f)) / 2;
    }

    /// <summary>The world height of the tray row: halfway between the play area's bottom (the screen's, but on a window taller than 1:2) and the board's bottom edge.</summary>
    public float GetBlockY() => (CameraY - (GetOrthographicSize() - GetExtraHalfHeight()) - 0.5f) * 0.5f;

    public Vector3 GetBoardTileScale()
    {
        float s = BlockSize - ScreenToWorld(BoardTileDistance);
        return new Vector3(s);
    }

    public Vector3 GetScaledBlockTileScale()
    {
        float s = BlockSize - ScreenToWorld(ScaledBlockTileDistance) / ScaledBlockScale;
        return new Vector3(s);
    }

    public Vector2 GetReferenceResolution() => new(WidthDesign, (int)(Screen.Height / (float)Screen.Width * WidthDesign));

    /// <summary>The anchored height of the flight scene's background.</summary>
    public float GetTransitionBackgroundY() => IsLongScreen() ? -283f : -117f;

    public static void SetPositionY(SceneObject rt, float y)
    {
        var p = rt.Position;
        rt.Position = new Vector3(p.X, y, p.Z);
    }

    protected internal override void OnCreate()
    {
        StartRoutine(SetGameScale(0));
    }

    /// <summary>The re-fit: after s seconds of game time, the camera size and the tray row follow the screen.</summary>
    public IEnumerator<float> SetGameScale(float s)
    {
        screenOrientation = Screen.Orientation;
        screenVersion = Screen.Version;
        if (s > 0) yield return s;
        var cam = Engine.MainCamera;
        if (cam != null) cam.OrthographicSize = GetOrthographicSize();
        // The tray pieces go to the row they rest at, and return there after a drag.
        boardManager?.RefitTray();
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Screen.Orientation != screenOrientation)
        {
            StartRoutine(SetGameScale(0.1f));
        }
        else if (Screen.Version != screenVersion)
        {
            // A desktop window can change its shape without turning; the camera follows at once,
            // and the tray follows when the window passes between short and long.
            screenVersion = Screen.Version;
            var cam = Engine.MainCamera;
            if (cam != null && cam.OrthographicSize != GetOrthographicSize())
            {
                cam.OrthographicSize = GetOrthographicSize();
                boardManager?.RefitTray();
            }
        }
    }
}
