using System.Numerics;

namespace Octoblock.Platform;

public enum ImageType { Simple, Sliced, Filled, Tiled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture in a canvas, stretched over its rectangle, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;
    /// <summary>0..1; for radial fills the filled part starts at the top and runs clockwise.</summary>
    public float FillAmount = 1f;
    public readonly bool FillClockwise = true;
    public bool PreserveAspect;
    /// <summary>For tiled images: how many canvas units one repeat of the picture covers.</summary>
    public Vector2 TileSize = new(100, 100);
    public Vector2 TileOffset;
}
