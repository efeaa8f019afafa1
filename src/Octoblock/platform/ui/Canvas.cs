using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// The root of a user-interface layer. Its rectangle is the screen in canvas units: 1080 units
/// wide and as tall as the screen's aspect makes it. Canvases draw after the world, in order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    int _sortingOrder;

    /// <summary>Canvases draw in rising order; canvases of equal order draw in tree order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            obj?.engine.ui.TreeChanged();
        }
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor => engine.screen.width / ReferenceWidth;

    public Vector2 canvasSize => new(ReferenceWidth, engine.screen.height / scaleFactor);

    protected internal override void OnCreate() => Fit();

    internal void Fit()
    {
        var r = obj.MakeRect();
        var s = canvasSize;
        r.fixedSize = s;
        r.pivot = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;
}
