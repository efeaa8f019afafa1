namespace Octoblock.Desktop;

/// <summary>
/// How the window's own units relate to the pixels the game draws in. On macOS a window is
/// measured in points and a Retina framebuffer holds <see cref="ContentScale"/> pixels per point; on
/// X11 and Windows a window is measured in pixels already, and the desktop's scale (200 % on a
/// high-density screen) says only how large things should look. The game always draws at the
/// framebuffer's full resolution; its layout follows the framebuffer's size.
/// </summary>
public readonly record struct DisplayScale(int FramebufferWidth, int FramebufferHeight, float PixelsPerUnit, float ContentScale)
{
    /// <summary>The window's measure in framebuffer pixels.</summary>
    /// <param name="windowW">Window width in window units.</param>
    /// <param name="windowH">Window height in window units.</param>
    /// <param name="reportedScale">The desktop's content scale for the window (1 at 100 %).</param>
    /// <param name="unitsArePoints">Whether window units are points with a scaled framebuffer (macOS).</param>
    public static DisplayScale Of(int windowW, int windowH, float reportedScale, bool unitsArePoints)
    {
        float cs = Sane(reportedScale);
        float k = unitsArePoints ? cs : 1f;
        int fw = Math.Max(1, (int)MathF.Round(Math.Max(1, windowW) * k));
        int fh = Math.Max(1, (int)MathF.Round(Math.Max(1, windowH) * k));
        return new DisplayScale(fw, fh, k, cs);
    }

    /// <summary>
    /// A size given in the desktop's units (pixels at 100 % scale, as on the command line) in window
    /// units: scaled up by the desktop's scale where windows are measured in pixels.
    /// </summary>
    public static (int w, int h) WindowUnits(int w, int h, float reportedScale, bool unitsArePoints)
    {
        float k = unitsArePoints ? 1f : Sane(reportedScale);
        return ((int)MathF.Round(w * k), (int)MathF.Round(h * k));
    }

    /// <summary>A scale the desktop may report as 0, NaN or something absurd becomes 1; others stay within 0.5..8.</summary>
    static float Sane(float s) => float.IsFinite(s) && s > 0.01f ? Math.Clamp(s, 0.5f, 8f) : 1f;
}
