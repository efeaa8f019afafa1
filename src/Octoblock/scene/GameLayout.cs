using System.Numerics;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.SceneLayout;

/// <summary>What the layout check needs to know of the scene beyond its rectangles.</summary>
public sealed partial class GameScene
{
    public SceneObject AdsCanvas { get; private set; } = null!;

    // Pictures that are solid all over (inside their rounded corners): what they cover is not seen.
    HashSet<Sprite> OpaquePictures => opaquePictures ??= new()
    {
        Art.White, Art.Panel, Art.MenuBackground, Art.BannerStrip, Art.AdArt, Art.Postcards[0], Art.Postcards[1], Art.Postcards[2],
    };

    // Pictures other things are written on: a label on one of them stays within it.
    HashSet<Sprite> SurfacePictures => surfacePictures ??= new()
    {
        Art.Ribbon, Art.PanelDark, Art.ChipGold, Art.TabOn, Art.TabOff, Art.LegTab, Art.ItemCell,
    };

    HashSet<Sprite>? opaquePictures, surfacePictures;

    readonly HashSet<SceneObject> textPictures = new();
    readonly List<(SceneObject a, SceneObject b)> designedOnto = new();
    readonly List<SceneObject> floating = new();

    /// <summary>Pictures of words (the praise words, the combo word): they count as texts.</summary>
    void TextPicture(SceneObject o) => textPictures.Add(o);

    /// <summary>Two elements drawn one onto the other on purpose.</summary>
    void DesignOnto(SceneObject a, SceneObject b) => designedOnto.Add((a, b));

    /// <summary>A passing message that floats over whatever is beneath it and lets every touch through.</summary>
    void FloatsOverAll(SceneObject o) => floating.Add(o);

    public bool IsTextPicture(SceneObject o) => textPictures.Contains(o);
    public bool IsOpaquePicture(Sprite s) => OpaquePictures.Contains(s);
    public bool IsSurfacePicture(Sprite s) => SurfacePictures.Contains(s);

    public bool IsDesignedOnto(SceneObject a, SceneObject b)
    {
        foreach (var f in floating)
            if (Under(a, f) || Under(b, f)) return true;
        foreach (var (x, y) in designedOnto)
            if ((Under(a, x) && Under(b, y)) || (Under(a, y) && Under(b, x))) return true;
        return false;
    }

    static bool Under(SceneObject o, SceneObject root) => o == root || o.IsChildOf(root);

    /// <summary>Whether an element is part of the feedback shown over the board (points, praise, banners).</summary>
    public bool IsBoardFeedback(SceneObject o) => Under(o, Encourage) || Under(o, PointsShell.Obj);

    /// <summary>Where feedback over the board may go: the board's square up to the bottom of the travel strip, in canvas units.</summary>
    public RectF? FeedbackArea()
    {
        var cam = Engine.MainCamera;
        if (cam == null || !GameWorld.ActiveInHierarchy) return null;
        float k = Engine.Screen.Width / Canvas.ReferenceWidth;
        var a = cam.WorldToScreenPoint(new Vector3(-0.5f, -0.5f, 0));
        var b = cam.WorldToScreenPoint(new Vector3(Rules.Board.BoardSize - 0.5f, MathF.Min(Rules.Board.BoardSize - 0.5f, StripBottom), 0));
        return new RectF(a.X / k, a.Y / k, (b.X - a.X) / k, (b.Y - a.Y) / k);
    }

    /// <summary>The ad banner's slot at the bottom of the screen, in canvas units.</summary>
    public RectF BannerSlot() => AdCards.Banner.Rect!.WorldBounds();

    /// <summary>The tray's frame on screen, in canvas units, while the board world is shown.</summary>
    public RectF? TrayBounds()
    {
        var cam = Engine.MainCamera;
        var sr = trayFrame.GetComponent<SpriteRenderer>();
        if (cam == null || sr?.Sprite == null || !trayFrame.ActiveInHierarchy) return null;
        var sp = sr.Sprite;
        var m = trayFrame.LocalToWorld;
        float k = Engine.Screen.Width / Canvas.ReferenceWidth;
        var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(-sp.Pivot.X * sp.WorldSize.X, -sp.Pivot.Y * sp.WorldSize.Y, 0), m));
        var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3((1 - sp.Pivot.X) * sp.WorldSize.X, (1 - sp.Pivot.Y) * sp.WorldSize.Y, 0), m));
        return new RectF(MathF.Min(a.X, b.X) / k, MathF.Min(a.Y, b.Y) / k, MathF.Abs(b.X - a.X) / k, MathF.Abs(b.Y - a.Y) / k);
    }

    /// <summary>The parts of the board world that must stay in view and clear of the interface.</summary>
    public IEnumerable<(SceneObject obj, LayoutCheck.Kind kind, string name)> WorldElements()
    {
        for (int i = 0; i < BoardManager.Blocks.Length; i++)
        {
            var b = BoardManager.Blocks[i];
            if (b == null || !SceneObject.Exists(b.Obj) || !(b.Collider?.Enabled ?? false)) continue;
            if (InputManager.DraggedBlock == b || b.IsMoving() || b.IsScaling()) continue;
            yield return (b.Obj, LayoutCheck.Kind.Piece, $"piece in tray slot {i}");
        }
        yield return (CollectFillBg.Parent!, LayoutCheck.Kind.Bar, "collect bar");
        yield return (CollectNeedText.Obj, LayoutCheck.Kind.Label, "collect count");
        yield return (handTip1, LayoutCheck.Kind.Figure, "guide hand 1");
        yield return (handTip2, LayoutCheck.Kind.Figure, "guide hand 2");
    }
}
