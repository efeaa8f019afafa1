/*
 * Holds a label's characters in a reusable buffer beside the font, layout, outline and shadow
 * settings it is drawn with.
 */
using System.Numerics;

namespace Octoblock.Platform;

/// <summary>Text in a canvas.</summary>
public sealed class Text : Graphic
{
    public readonly TextBuffer Buffer = new();
    public float FontSize = 48;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public FontWeight Weight = FontWeight.Bold;
    public bool Wrap;
    public float LineSpacing = 1.15f;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth = 4;
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(0, -6);

    /// <summary>
    /// Hit testing passes over labels by default, so a touch lands on the graphic behind them.
    /// </summary>
    public Text() { RaycastTarget = false; }

    public string Content { get => Buffer.ToString(); set => Buffer.Set(value); }
}
