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
        root.AddComponent<Canvas>().sortingOrder = order;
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
        o.MakeRect().At(anchor.x, anchor.y, at.X, at.Y, size.X, size.Y);
        return o;
    }

    public static Image Img(SceneObject parent, string name, Sprite? sprite, Anchor anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        var o = Rect(parent, name, anchor, at, size);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        return img;
    }

    public static Image Sliced(SceneObject parent, string name, Sprite sprite, Anchor anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        var img = Img(parent, name, sprite, anchor, at, size, color);
        img.type = ImageType.Sliced;
        return img;
    }

    public static Image StretchImg(SceneObject parent, string name, Sprite sprite, Color? color = null, float inset = 0)
    {
        var o = Stretch(parent, name, inset, inset, inset, inset);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, float textSize, Color color,
        Anchor anchor, Vector2 at, Vector2 size, TextAnchor align = TextAnchor.MiddleCenter, FontWeight weight = FontWeight.Bold)
    {
        var o = Rect(parent, name, anchor, at, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = textSize;
        t.color = color;
        t.alignment = align;
        t.weight = weight;
        return t;
    }

    /// <summary>A button: a face picture (nine-sliced when it has a border), an optional icon and label.</summary>
    public static Button Btn(SceneObject parent, string name, Sprite face, Anchor anchor, Vector2 at, Vector2 size,
        Action onClick, string? label = null, Sprite? icon = null, float labelSize = 56)
    {
        var img = Img(parent, name, face, anchor, at, size);
        if (face.border != Vector4.Zero) img.type = ImageType.Sliced;
        var b = img.obj.AddComponent<Button>();
        b.AddListener(onClick);
        float w = size.X, h = size.Y;
        if (icon != null)
        {
            float s = MathF.Min(w, h) * 0.58f;
            float ix = label == null ? 0 : -w / 2 + h * 0.55f;
            Img(img.obj, "Icon", icon, Anchor.Centre, at: new(ix, h * 0.03f), size: new(s, s));
        }
        if (label != null)
        {
            float lx = icon == null ? 0 : h * 0.28f;
            var t = Label(img.obj, "Label", label, labelSize, Color.white, Anchor.Centre, at: new(lx, h * 0.04f), size: new(w - 40, h), TextAnchor.MiddleCenter);
            t.outlineColor = new Color(0, 0, 0, 0.25f);
            t.outlineWidth = 3;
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
public readonly record struct Anchor(float x, float y)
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
    public Func<bool> open = static () => true;
    public Func<string?> why = static () => null;
    Button? button;

    protected internal override void OnCreate()
    {
        button = GetComponent<Button>();
        button?.onRefused.Add(() =>
        {
            if (why() is { } reason) Travel.Toast.Show(engine, reason);
        });
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (button != null) button.interactable = open();
    }
}

/// <summary>
/// Keeps an interface element at the screen height of a world height, so that it stays beside the
/// world's parts (the travel strip, the board) whatever the shape of the window.
/// </summary>
public sealed class WorldAnchor : Component
{
    public float worldY;
    float lastScreen = float.NaN;

    protected internal override void OnStart() => Place();
    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Place();

    void Place()
    {
        var cam = engine.mainCamera;
        var r = obj.rect;
        var canvas = obj.GetComponentInParent<Canvas>();
        if (cam == null || r == null || canvas == null) return;
        float sy = cam.WorldToScreenPoint(new System.Numerics.Vector3(0, worldY, 0)).Y;
        if (sy == lastScreen) return;
        lastScreen = sy;
        r.anchorMin = new System.Numerics.Vector2(r.anchorMin.X, 0);
        r.anchorMax = new System.Numerics.Vector2(r.anchorMax.X, 0);
        r.anchoredPosition = new System.Numerics.Vector2(r.anchoredPosition.X, sy / canvas.scaleFactor);
    }
}

/// <summary>
/// Keeps the score bar with the play area: at the top of the screen, and lowered by the extra
/// height of a window taller than 1:2 so that no gap opens between it and the journey strip.
/// </summary>
public sealed class TopBarFit : Component
{
    public float restY;
    /// <summary>The screen's fit, handed in by the scene.</summary>
    public Octoblock.Flow.GameScaler scaler = null!;

    protected internal override void OnStart() => Place();
    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate() => Place();

    void Place()
    {
        var r = obj.rect;
        if (r == null) return;
        float y = restY - scaler.GetExtraTopCanvas();
        if (r.anchoredPosition.Y != y) r.anchoredPosition = new System.Numerics.Vector2(r.anchoredPosition.X, y);
    }
}

/// <summary>
/// Stacks the shown children of a panel from its top down, each centred, and makes the panel as
/// tall as they are: a child that is hidden leaves no gap behind.
/// </summary>
public sealed class VStack : Component
{
    public float padTop, padBottom, spacing;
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
        for (int i = 0; i < obj.childCount && i < 64; i++)
            if (obj.GetChild(i).activeSelf) shown |= 1UL << i;
        if (shown == laidOutFor) return;
        laidOutFor = shown;
        float y = -padTop;
        bool first = true;
        for (int i = 0; i < obj.childCount; i++)
        {
            var c = obj.GetChild(i);
            var r = c.rect;
            if (!c.activeSelf || r == null) continue;
            if (!first && !tight.Contains(c)) y -= spacing;
            first = false;
            r.anchorMin = r.anchorMax = new System.Numerics.Vector2(0.5f, 1f);
            r.pivot = new System.Numerics.Vector2(0.5f, 1f);
            r.anchoredPosition = new System.Numerics.Vector2(r.anchoredPosition.X, y);
            y -= r.sizeDelta.Y;
        }
        var own = obj.rect;
        if (own != null) own.sizeDelta = new System.Numerics.Vector2(own.sizeDelta.X, -y + padBottom);
    }
}
