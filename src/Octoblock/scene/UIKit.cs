using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.SceneLayout;

/// <summary>
/// Short-hands for laying out interface elements in canvas units (1080 wide, y up). An element is
/// placed by an <see cref="Anchor"/> on its parent, the offset of its centre from that point and its size.
/// </summary>
public static class UIKit
{
    public static readonly Color Navy = Color.Hex(0x1B2449);
    public static readonly Color Cream = Color.Hex(0xFFF8EC);
    public static readonly Color Ink = Color.Hex(0x2A2F4F);

    // Text sizes in canvas units. The game's smallest window is 400 pixels wide, where a canvas unit
    // is 0.37 pixels: the small size still draws capitals 11 pixels high there.
    public const float TextSmall = 54;
    public const float TextBody = 58;
    public const float TextTitle = 66;

    public static SceneObject Canvas(Engine e, string name, int order)
    {
        var root = e.CreateRoot(name);
        root.MakeRect();
        root.AddComponent<Canvas>().SortingOrder = order;
        return root;
    }

    /// <summary>A plain element stretched over its parent, inset from each side (canvas units).</summary>
    public static SceneObject Stretch(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = new SceneObject(name, parent);
        o.MakeRect().Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A plain element: its centre <paramref name="at"/> from the <paramref name="anchor"/> point of its parent.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Anchor anchor, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.MakeRect().At(anchor.X, anchor.Y, at.X, at.Y, size.X, size.Y);
        return o;
    }

    public static Image Img(SceneObject parent, string name, Sprite? sprite, Anchor anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        var o = Rect(parent, name, anchor, at, size);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Image Sliced(SceneObject parent, string name, Sprite sprite, Anchor anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        var img = Img(parent, name, sprite, anchor, at, size, color);
        img.Type = ImageType.Sliced;
        return img;
    }

    public static Image StretchImg(SceneObject parent, string name, Sprite sprite, Color? color = null, float inset = 0)
    {
        var o = Stretch(parent, name, inset, inset, inset, inset);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, float textSize, Color color,
        Anchor anchor, Vector2 at, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter, FontWeight weight = FontWeight.Bold)
    {
        var o = Rect(parent, name, anchor, at, size);
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.FontSize = textSize;
        t.Color = color;
        t.Alignment = align;
        t.Weight = weight;
        return t;
    }

    /// <summary>A button: a face picture (nine-sliced when it has a border), an optional icon and label.</summary>
    public static Button MakeButton(SceneObject parent, string name, Sprite face, Anchor anchor, Vector2 at, Vector2 size,
        Action onClick, string? label = null, Sprite? icon = null, float labelSize = 56)
    {
        var img = Img(parent, name, face, anchor, at, size);
        if (face.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        var b = img.Obj.AddComponent<Button>();
        b.AddListener(onClick);
        float w = size.X, h = size.Y;
        if (icon != null)
        {
            float s = MathF.Min(w, h) * 0.58f;
            float ix = label == null ? 0 : -w / 2 + h * 0.55f;
            Img(img.Obj, "Icon", icon, Anchor.Centre, at: new(ix, h * 0.03f), size: new(s, s));
        }
        if (label != null)
        {
            float lx = icon == null ? 0 : h * 0.28f;
            var t = Label(img.Obj, "Label", label, labelSize, Color.White, Anchor.Centre, at: new(lx, h * 0.04f), size: new(w - 40, h), TextAnchor.MiddleCenter);
            t.OutlineColor = new Color(0, 0, 0, 0.25f);
            t.OutlineWidth = 3;
        }
        return b;
    }

    /// <summary>A full-screen dim that also takes the touches meant for what lies under it.</summary>
    public static Image Dim(SceneObject parent, Sprite white, float alpha = 0.6f)
    {
        return StretchImg(parent, "Dim", white, Navy.WithAlpha(alpha));
    }
}

/// <summary>
/// The point of a parent an element is placed from: (0, 0) its lower-left corner, (1, 1) its
/// upper-right, (0.5, 0.5) its centre.
/// </summary>
public readonly record struct Anchor(float X, float Y)
{
    public static readonly Anchor Centre = new(0.5f, 0.5f);
    public static readonly Anchor Top = new(0.5f, 1f);
    public static readonly Anchor Bottom = new(0.5f, 0f);
    public static readonly Anchor Left = new(0f, 0.5f);
    public static readonly Anchor Right = new(1f, 0.5f);
    public static readonly Anchor TopLeft = new(0f, 1f);
    public static readonly Anchor TopRight = new(1f, 1f);
    public static readonly Anchor BottomLeft = new(0f, 0f);
    public static readonly Anchor BottomRight = new(1f, 0f);
}

/// <summary>
/// Keeps a button's interactable flag on a rule of the game, so that a button that would refuse
/// looks disabled; a press on it then says why in a notice.
/// </summary>
public sealed class ButtonGate : Component
{
    public Func<bool> Open = static () => true;
    public Func<string?> Why = static () => null;
    Button? button;

    protected internal override void OnCreate()
    {
        button = GetComponent<Button>();
        button?.OnRefused.Add(() =>
        {
            if (Why() is { } reason) Travel.Toast.Show(Engine, reason);
        });
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (button != null) button.Interactable = Open();
    }
}

/// <summary>
/// Keeps an interface element at the screen height of a world height, so that it stays beside the
/// world's parts (the travel strip, the board) whatever the shape of the window.
/// </summary>
public sealed class WorldAnchor : Component
{
    public float WorldY;
    float lastScreen = float.NaN;

    protected internal override void OnStart() => Place();
    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Place();

    void Place()
    {
        var cam = Engine.MainCamera;
        var r = Obj.Rect;
        var canvas = Obj.GetComponentInParent<Canvas>();
        if (cam == null || r == null || canvas == null) return;
        float sy = cam.WorldToScreenPoint(new System.Numerics.Vector3(0, WorldY, 0)).Y;
        if (sy == lastScreen) return;
        lastScreen = sy;
        r.AnchorMin = new System.Numerics.Vector2(r.AnchorMin.X, 0);
        r.AnchorMax = new System.Numerics.Vector2(r.AnchorMax.X, 0);
        r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, sy / canvas.ScaleFactor);
    }
}

/// <summary>
/// Keeps the score bar with the play area: at the top of the screen, and lowered by the extra
/// height of a window taller than 1:2 so that no gap opens between it and the journey strip.
/// </summary>
public sealed class TopBarFit : Component
{
    public float RestY;
    /// <summary>The screen's fit, handed in by the scene.</summary>
    public Octoblock.Flow.GameScaler Scaler = null!;

    protected internal override void OnStart() => Place();
    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Place();

    void Place()
    {
        var r = Obj.Rect;
        if (r == null) return;
        float y = RestY - Scaler.GetExtraTopCanvas();
        if (r.AnchoredPosition.Y != y) r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, y);
    }
}

/// <summary>
/// Stacks the shown children of a panel from its top down, each centred, and makes the panel as
/// tall as they are: a child that is hidden leaves no gap behind.
/// </summary>
public sealed class VStack : Component
{
    public float PadTop, PadBottom, Spacing;
    readonly HashSet<SceneObject> tight = new();
    ulong laidOutFor = ulong.MaxValue;

    /// <summary>This child follows the one before it with no space between them.</summary>
    public void Tight(SceneObject child) => tight.Add(child);

    protected internal override void OnStart() => Layout();
    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Layout();

    public void Layout()
    {
        ulong shown = 0;
        for (int i = 0; i < Obj.ChildCount && i < 64; i++)
            if (Obj.GetChild(i).ActiveSelf) shown |= 1UL << i;
        if (shown == laidOutFor) return;
        laidOutFor = shown;
        float y = -PadTop;
        bool first = true;
        for (int i = 0; i < Obj.ChildCount; i++)
        {
            var c = Obj.GetChild(i);
            var r = c.Rect;
            if (!c.ActiveSelf || r == null) continue;
            if (!first && !tight.Contains(c)) y -= Spacing;
            first = false;
            r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
            r.Pivot = new System.Numerics.Vector2(0.5f, 1f);
            r.AnchoredPosition = new System.Numerics.Vector2(r.AnchoredPosition.X, y);
            y -= r.SizeDelta.Y;
        }
        var own = Obj.Rect;
        if (own != null) own.SizeDelta = new System.Numerics.Vector2(own.SizeDelta.X, -y + PadBottom);
    }
}
