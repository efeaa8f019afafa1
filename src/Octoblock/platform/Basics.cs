/*
 * Small value types and float helpers: a colour, an integer pair, a rectangle, and functions that
 * clamp, blend, step and wrap numbers. All the types are structs, so assigning one copies it;
 * Color and RectF fields can be changed in place, while a Vec2i is replaced whole. Clamped blends
 * pass their factor through Clamp01 first. The only state shared is constant, so calls may come in
 * any order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Octoblock.Platform;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing here clamps the channels: arithmetic can carry them outside 0..1.
    /// </summary>
    public float r, g, b, a;

    /// <summary>
    /// The alpha default applies only when this constructor runs; default(Color) is all zeros and
    /// equals clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>Builds a colour from a 0xRRGGBB value.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Alpha is multiplied too, so two half-transparent colours give 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Exact comparison with no tolerance: colours reached by different arithmetic may differ in
    /// the last bit.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>An integer pair: a board cell, a grid size.</summary>
public readonly struct Vec2i : IEquatable<Vec2i>
{
    public readonly int x, y;
    public Vec2i(int x, int y) { this.x = x; this.y = y; }
    public static Vec2i operator +(Vec2i a, Vec2i b) => new(a.x + b.x, a.y + b.y);
    public static Vec2i operator -(Vec2i a, Vec2i b) => new(a.x - b.x, a.y - b.y);
    public bool Equals(Vec2i o) => x == o.x && y == o.y;
    public override bool Equals(object? obj) => obj is Vec2i v && Equals(v);
    /// <summary>
    /// HashCode is seeded per process, so this value must not be saved or compared between runs.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vec2i a, Vec2i b) => a.Equals(b);
    public static bool operator !=(Vec2i a, Vec2i b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y})";
}

/// <summary>An axis-aligned rectangle.</summary>
public struct RectF
{
    public float x, y, width, height;
    public RectF(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>
    /// All four edges count as inside, so a point on the border of two adjoining rectangles is in
    /// both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static RectF Intersect(RectF a, RectF b)
    {
        // The later start and the earlier end on each axis: (0, 0, 10, 10) with (6, 4, 10, 10)
        // gives (6, 4, 4, 6).
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that are apart would give a negative size; it is held at 0, so test the size
        // to learn whether they overlap.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override readonly string ToString() => $"Rect({x}, {y}, {width}, {height})";
}

/// <summary>Float helpers the game uses everywhere.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>
    /// The low bound is tested first and crossed bounds do not throw, so callers must keep lo &lt;=
    /// hi.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        return new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Landing on the target exactly prevents overshoot: 0 towards 10 by 3 goes 3, 6, 9, 10.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Wraps an angle into 0..360.</summary>
    public static float Repeat360(float degrees)
    {
        // The remainder keeps the sign of the angle, hence the added turn: -90 stays -90 and
        // becomes 270, while 725 gives 5.
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }
}

/// <summary>The screen orientation as the game sees it.</summary>
public enum ScreenOrientation { Portrait = 1, Landscape = 3 }
