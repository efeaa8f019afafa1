using System.Numerics;

namespace Octoblock.Platform;

/// <summary>Text in a canvas.</summary>
public sealed class Text : Graphic
{
    public readonly TextBuffer buffer = new();
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontWeight weight = FontWeight.Bold;
    public bool wrap;
    public float lineSpacing = 1.15f;
    public Color outlineColor = Color.clear;
    public float outlineWidth = 4;
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0, -6);

    public Text() { raycastTarget = false; }

    public string text { get => buffer.ToString(); set => buffer.Set(value); }
}
