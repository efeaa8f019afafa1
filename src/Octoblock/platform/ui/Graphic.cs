namespace Octoblock.Platform;

/// <summary>Something drawn in a canvas.</summary>
public abstract class Graphic : Component, IAlpha
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public float alpha { get => color.a; set => color.a = value; }
    public RectXf rect => obj.rect!;

    protected internal override void OnCreate() => obj.MakeRect();
}
