/*
 * Gives pictures and text a shared base: a rectangle made on creation, a colour whose A doubles as
 * Alpha, and a flag hit testing reads.
 */
namespace Octoblock.Platform;

/// <summary>Something drawn in a canvas.</summary>
public abstract class Graphic : Component, IAlpha
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;
    public float Alpha { get => Color.A; set => Color.A = value; }
    public RectXf Rect => Obj.Rect!;

    protected internal override void OnCreate() => Obj.MakeRect();
}
