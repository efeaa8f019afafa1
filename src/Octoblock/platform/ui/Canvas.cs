using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// The root of a user-interface layer. Its rectangle is the screen in canvas units: 1080 units
/// wide and as tall as the screen's aspect makes it. Canvases draw after the world, in order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    int sortingOrder;

    /// <summary>Canvases draw in rising order; canvases of equal order draw in tree order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value) return;
            sortingOrder = value;
            Obj?.Engine.UI.TreeChanged();
        }
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor => Engine.Screen.Width / ReferenceWidth;

    public Vector2 CanvasSize => new(ReferenceWidth, Engine.Screen.Height / ScaleFactor);

    protected internal override void OnCreate() => Fit();

    internal void Fit()
    {
        var r = Obj.MakeRect();
        var s = CanvasSize;
        r.FixedSize = s;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}
