/*
 * Supplies the value types for colours, integer pairs and rectangles, plus the float maths that
 * goes with them. Operators and helpers return new values and change no operand, so calls need no
 * set order and share no mutable state. Constructors store what they are given: channels are not
 * held to 0..1, nor are sizes kept from being negative. Color.Lerp limits its factor through
 * Mathf.Clamp01 and then leaves the blend to LerpUnclamped.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Octoblock.Platform;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Builds a colour from a 0xRRGGBB value.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0 to 1 at t = 1.5 a channel becomes 1.5, and
    /// nothing brings it back into range.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>
    /// Multiplies alpha as well as the colour channels, so tinting by White changes nothing and two
    /// half-transparent colours give alpha 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// Compares channels exactly, without a tolerance, so colours reached by different arithmetic
    /// may differ in the last bit.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>An integer pair: a board cell, a grid size.</summary>
public readonly struct Vec2i : IEquatable<Vec2i>
{
    public readonly int X, Y;
    public Vec2i(int x, int y) { this.X = x; this.Y = y; }
    public static Vec2i operator +(Vec2i a, Vec2i b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2i operator -(Vec2i a, Vec2i b) => new(a.X - b.X, a.Y - b.Y);
    public bool Equals(Vec2i o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Vec2i v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public static bool operator ==(Vec2i a, Vec2i b) => a.Equals(b);
    public static bool operator !=(Vec2i a, Vec2i b) => !a.Equals(b);
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>An axis-aligned rectangle.</summary>
public struct RectF
{
    public float X, Y, Width, Height;
    public RectF(float x, float y, float width, float height)
    {
        this.X = x; this.Y = y; this.Width = width; this.Height = height;
    }
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Without the floor at 0, rectangles that don't overlap would give a negative size: spans
        // 0..10 and 20..30 give x0 = 20 and x1 = 10, hence width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}

/// <summary>Float helpers the game uses everywhere.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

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
        // Returning the target itself once it is within reach prevents overshooting and ends
        // exactly on it: from 0 to 10 in steps of 3 gives 3, 6, 9, 10.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Wraps an angle into 0..360.</summary>
    public static float Repeat360(float degrees)
    {
        // The remainder keeps the sign of the input, so negative angles need one more turn added:
        // -450 leaves -90, which becomes 270.
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }
}

/// <summary>The screen orientation as the game sees it.</summary>
public enum ScreenOrientation { Portrait = 1, Landscape = 3 }
