using System.Numerics;
using SkiaSharp;

namespace Octoblock.Platform;

/// <summary>
/// A picture: a size in pixels, how many pixels make one world unit, a pivot, an optional
/// nine-slice border, and the recipe that paints it. Recipes run once, when a renderer first
/// needs the pixels; a headless run never paints anything.
/// </summary>
public sealed class Sprite
{
    public readonly string Name;
    public readonly int Width, Height;
    public readonly float PixelsPerUnit;
    public readonly Vector2 Pivot;
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public readonly Vector4 Border;
    public readonly Action<SKCanvas, int, int>? Recipe;
    /// <summary>Whether the picture repeats cleanly when tiled.</summary>
    public bool Tileable;

    /// <summary>The picture's high-contrast look, of the same size, drawn in its place while the engine's setting is on.</summary>
    public Sprite? HighContrast;

    /// <summary>Where the picture lies in the texture atlas, once it has been packed into one.</summary>
    public AtlasSpot? AtlasSpot;

    /// <summary>Set by the renderer that uploaded the pixels.</summary>
    public object? HostHandle;

    public Sprite(string name, int width, int height, Action<SKCanvas, int, int>? recipe,
        float pixelsPerUnit = 100f, Vector2? pivot = null, Vector4 border = default)
    {
        this.Name = name;
        this.Width = width;
        this.Height = height;
        this.Recipe = recipe;
        this.PixelsPerUnit = pixelsPerUnit;
        this.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.Border = border;
    }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Paints the recipe into premultiplied RGBA8 pixels, row 0 at the top.</summary>
    public byte[] Rasterize()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            Recipe?.Invoke(canvas, Width, Height);
            canvas.Flush();
        }
        var bytes = bmp.Bytes;
        // Hosts want straight alpha.
        for (int i = 0; i < bytes.Length; i += 4)
        {
            int a = bytes[i + 3];
            if (a == 0 || a == 255) continue;
            bytes[i] = (byte)Math.Min(255, bytes[i] * 255 / a);
            bytes[i + 1] = (byte)Math.Min(255, bytes[i + 1] * 255 / a);
            bytes[i + 2] = (byte)Math.Min(255, bytes[i + 2] * 255 / a);
        }
        BleedEdges(bytes, Width, Height, 4);
        return bytes;
    }

    /// <summary>
    /// Gives fully transparent pixels next to visible ones the colour of their neighbours, so that
    /// filtering and mipmaps do not darken the edges of a picture.
    /// </summary>
    static void BleedEdges(byte[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < w * h; i++) filled[i] = px[i * 4 + 3] != 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    void Take(int j) { r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++; }
                    if (x > 0 && filled[i - 1]) Take(i - 1);
                    if (x < w - 1 && filled[i + 1]) Take(i + 1);
                    if (y > 0 && filled[i - w]) Take(i - w);
                    if (y < h - 1 && filled[i + w]) Take(i + w);
                    if (n == 0) continue;
                    px[i * 4] = (byte)(r / n);
                    px[i * 4 + 1] = (byte)(g / n);
                    px[i * 4 + 2] = (byte)(b / n);
                    next.Add(i);
                }
            }
            if (next.Count == 0) break;
            foreach (int i in next) filled[i] = true;
        }
    }

    public override string ToString() => $"Sprite({Name})";
}

public enum SpriteDrawMode { Simple, Tiled }
public enum MaskInteraction { None, VisibleInsideMask }

/// <summary>Draws a sprite in the world, tinted, at its natural size or tiled over a drawn size.</summary>
public sealed class SpriteRenderer : Component, IAlpha
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;
    /// <summary>Drawn size in world units; used in tiled mode.</summary>
    public Vector2 Size = Vector2.One;
    public MaskInteraction MaskInteraction = MaskInteraction.None;
    public int SortingOrder;
    public bool FlipX;

    public float Alpha { get => Color.A; set => Color.A = value; }
}

/// <summary>Limits sprites that are marked to be visible inside a mask to a world rectangle.</summary>
public sealed class SpriteMask : Component
{
    /// <summary>Size of the mask in local units, centred on the object.</summary>
    public Vector2 Size = Vector2.One;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontWeight { Bold, Medium }

/// <summary>Characters of a text, settable from numbers without allocating.</summary>
public sealed class TextBuffer
{
    char[] chars = new char[16];
    int length;
    string? cached = "";
    public int Version { get; private set; }

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);
    public int Length => length;

    public void Set(string? s)
    {
        s ??= "";
        if (cached != null && ReferenceEquals(cached, s)) return;
        if (s.AsSpan().SequenceEqual(Span)) { cached = s; return; }
        Ensure(s.Length);
        s.AsSpan().CopyTo(chars);
        length = s.Length;
        cached = s;
        Version++;
    }

    /// <summary>Sets the characters of a span (written on the stack, say), without making a string.</summary>
    public void Set(ReadOnlySpan<char> s)
    {
        if (s.SequenceEqual(Span)) return;
        Ensure(s.Length);
        s.CopyTo(chars);
        length = s.Length;
        cached = null;
        Version++;
    }

    /// <summary>Sets prefix + number + suffix.</summary>
    public void SetNumber(long n, string? prefix = null, string? suffix = null)
    {
        Span<char> tmp = stackalloc char[64];
        int len = 0;
        if (prefix != null) { prefix.AsSpan().CopyTo(tmp); len += prefix.Length; }
        n.TryFormat(tmp[len..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        len += w;
        if (suffix != null) { suffix.AsSpan().CopyTo(tmp[len..]); len += suffix.Length; }
        if (tmp[..len].SequenceEqual(Span)) return;
        Ensure(len);
        tmp[..len].CopyTo(chars);
        length = len;
        cached = null;
        Version++;
    }

    /// <summary>Makes room for <paramref name="n"/> characters now, so that no text set later, in play, grows the buffer.</summary>
    public void Reserve(int n) => Ensure(n);

    void Ensure(int n)
    {
        if (chars.Length < n) chars = new char[Math.Max(n, chars.Length * 2)];
    }

    public override string ToString() => cached ??= new string(chars, 0, length);
}

/// <summary>Text drawn in the world, sized in world units.</summary>
public sealed class TextMesh : Component, IAlpha
{
    public readonly TextBuffer Buffer = new();
    public float CharacterSize = 0.5f;
    public Color Color = Color.White;
    public readonly TextAnchor Anchor = TextAnchor.MiddleCenter;
    public readonly FontWeight Weight = FontWeight.Bold;
    public readonly int SortingOrder;
    public Color OutlineColor = Color.Clear;

    public string Text { get => Buffer.ToString(); set => Buffer.Set(value); }
    public float Alpha { get => Color.A; set => Color.A = value; }
}

/// <summary>The main camera: orthographic, looking along +z.</summary>
public sealed class Camera2D : Component
{
    /// <summary>Half of the visible height in world units.</summary>
    public float OrthographicSize = 8f;
    public Color BackgroundColor = Color.Black;

    protected internal override void OnCreate()
    {
        Engine.MainCamera ??= this;
    }

    public float Aspect => Engine.Screen.Width / (float)Engine.Screen.Height;

    /// <summary>Screen pixels (origin bottom-left) to a world position at the camera's depth plus z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Obj.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float x = c.X + (screen.X / Engine.Screen.Width * 2 - 1) * halfW;
        float y = c.Y + (screen.Y / Engine.Screen.Height * 2 - 1) * halfH;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    /// <summary>World position to screen pixels (origin bottom-left); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Obj.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * Aspect;
        float sx = ((world.X - c.X) / halfW * 0.5f + 0.5f) * Engine.Screen.Width;
        float sy = ((world.Y - c.Y) / halfH * 0.5f + 0.5f) * Engine.Screen.Height;
        return new Vector3(sx, sy, world.Z - c.Z);
    }

    /// <summary>Pixels per world unit on the current screen.</summary>
    public float PixelsPerUnit => Engine.Screen.Height / (2 * OrthographicSize);
}

/// <summary>A touch area for ray casts.</summary>
public abstract class Collider2D : Component
{
    internal abstract bool ContainsLocal(Vector2 local);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    internal override bool ContainsLocal(Vector2 p)
    {
        var d = p - Offset;
        return MathF.Abs(d.X) <= Size.X * 0.5f && MathF.Abs(d.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>Ray casts from the camera along +z against the touch areas of the scene.</summary>
public sealed class Physics2D
{
    readonly Engine engine;
    // Room for every piece's touch area, those of the pooled pieces among them.
    readonly List<Collider2D> colliders = new(128);

    internal Physics2D(Engine engine) { this.engine = engine; }

    internal void Register(Collider2D c) => ExactList.Add(colliders, c);
    internal void Unregister(Collider2D c) => colliders.Remove(c);

    /// <summary>The nearest enabled touch area hit by a ray along +z from <paramref name="origin"/> within <paramref name="maxDistance"/>.</summary>
    public Collider2D? Raycast(Vector3 origin, float maxDistance)
    {
        Collider2D? best = null;
        float bestT = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            var o = c.Obj;
            var wp = o.Position;
            float t = wp.Z - origin.Z;
            if (t < 0 || t > maxDistance || t >= bestT) continue;
            var local = o.InverseTransformPoint(new Vector3(origin.X, origin.Y, wp.Z));
            if (c.ContainsLocal(new Vector2(local.X, local.Y)))
            {
                best = c;
                bestT = t;
            }
        }
        return best;
    }
}
