using System.Numerics;

namespace Octoblock.Platform;

public enum ImageType { Simple, Sliced, Filled, Tiled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture in a canvas, stretched over its rectangle, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>0..1; for radial fills the filled part starts at the top and runs clockwise.</summary>
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>For tiled images: how many canvas units one repeat of the picture covers.</summary>
    public Vector2 tileSize = new(100, 100);
    public Vector2 tileOffset;
}
