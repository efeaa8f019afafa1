using System.Numerics;
using Octoblock.Anim;
using Octoblock.Platform;

namespace Octoblock.Core;

/// <summary>Constants shared across the game.</summary>
public static class Constants
{
    /// <summary>Seconds of a screen transition.</summary>
    public const float SceneTransitionDur = 0.3f;
}

/// <summary>
/// A piece: its shape, size, offsets, looks and tray place, and its motions (glide, grow and
/// shrink between tray and board size, recolour). Its tiles are its children.
/// </summary>
public sealed class Block : Component, IScalesTiles
{
    Vector3 IScalesTiles.BoardTileScale => BaseScale;
    Vector3 IScalesTiles.TrayTileScale => ScaledScale;

    // The parts it works with, handed in once by the scene that builds the game.
    BoardManager boardManager = null!;
    ITrayFit gameScaler = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(BoardManager boardManager, ITrayFit gameScaler)
    {
        this.gameScaler = gameScaler;
        this.boardManager = boardManager;
    }

    public const string TileName = "Block tile";

    public int TemplateIndex;
    public Color DefaultColor = Color.White;
    public Vector2 Size;
    public Vec2i[] Structure = Array.Empty<Vec2i>();
    public Sprite? CurSprite;
    public Sprite[] SpriteList = Array.Empty<Sprite>();
    public bool Movable = true;
    public bool CanMove = true;
    public Vector3 BasePosition;
    public Vector3 BaseScale;
    public Vector3 ScaledScale;
    float offsetX = 0.1f;
    public int BlockCount;

    BlockMovingAnimation? moving;
    BlockScaleAnimation? scaling;
    BoxCollider2D? box;

    public BoxCollider2D? Collider => box ??= GetComponent<BoxCollider2D>();

    // The sprite the template gave the piece, shown again when the piece is dealt anew from its pool.
    Sprite? madeSprite;

    protected internal override void OnCreate()
    {
        moving = GetComponent<BlockMovingAnimation>();
        scaling = GetComponent<BlockScaleAnimation>();
        box = GetComponent<BoxCollider2D>();
        madeSprite ??= CurSprite;
        fadeGetter = () => fadeLevel;
        fadeSetter = v => { fadeLevel = v; ApplyTrayAlpha(); };
        TakeBoardScales();
    }

    /// <summary>Dealt again from its pool: the piece is as the template makes it, with the board's scales of now.</summary>
    protected internal override void OnReuse()
    {
        Movable = true;
        CanMove = true;
        BasePosition = Vector3.Zero;
        trayAlpha = 1;
        fadeLevel = 1;
        if (madeSprite != null) ShowSprite(madeSprite);
        else CurSprite = null;
        TakeBoardScales();
    }

    void TakeBoardScales()
    {
        var bm = boardManager;
        if (bm != null)
        {
            BaseScale = bm.BoardTileScale;
            ScaledScale = bm.ScaledBlockTileScale;
        }
        ScaleTiles(ScaledScale);
    }

    /// <summary>Computes the tray place of slot <paramref name="i"/>; with <paramref name="cp"/> the piece goes there at once.</summary>
    public void SetBasePosition(int i, bool cp)
    {
        float w = Obj.LocalScale.X * (Collider?.Size.X ?? 1f);
        BasePosition = new Vector3(offsetX + w * i + (w * 0.5f - 0.5f), gameScaler.GetBlockY() + 0.5f, 0);
        if (cp) Obj.Position = BasePosition;
    }

    public void Move(float t, Vector3 d)
    {
        if (moving == null) return;
        moving.Enabled = true;
        moving.SetAnimation(t, d);
    }

    public bool IsMoving() => moving != null && moving.Enabled;

    /// <summary>A glide under way toward <paramref name="from"/> ends at <paramref name="to"/> instead.</summary>
    public void RetargetMove(Vector3 from, Vector3 to)
    {
        if (moving != null && moving.Enabled && Vector3.DistanceSquared(moving.Destination, from) < 1e-8f) moving.Destination = to;
    }

    public void Scale(bool s, float t)
    {
        if (scaling == null) return;
        scaling.Enabled = true;
        scaling.SetAnimation(s, t);
    }

    public bool IsScaling() => scaling != null && scaling.Enabled;

    /// <summary>The anchor cell: child 0's world position, plus 0.5 on each axis, truncated.</summary>
    public Vec2i GetFirstCoords()
    {
        if (Obj.ChildCount == 0) return new Vec2i(0, 0);
        var p = Obj.GetChild(0).Position;
        return new Vec2i((int)(p.X + 0.5f), (int)(p.Y + 0.5f));
    }

    public Color GetColor()
    {
        if (Obj.ChildCount > 0)
        {
            var c0 = Obj.GetChild(0);
            if (c0.Name == TileName)
            {
                var sr = c0.GetComponent<SpriteRenderer>();
                if (sr != null) return sr.Color;
            }
        }
        return Color.White;
    }

    public void ChangeColor(Color c)
    {
        for (int i = 0; i < Obj.ChildCount; i++)
        {
            var ch = Obj.GetChild(i);
            if (ch.Name != TileName) continue;
            var sr = ch.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Color = c;
        }
    }

    public void ChangeColor(float r, float g, float b, float a) => ChangeColor(new Color(r, g, b, a));

    // The alpha a piece rests at in the tray (1, or 0.5 when it fits nowhere), and how far its
    // fade-in has come: the tiles show the product, so a piece dealt where it fits nowhere fades
    // in to its dimmed look instead of to full colour.
    float trayAlpha = 1;
    float fadeLevel = 1;
    Func<float>? fadeGetter;
    Action<float>? fadeSetter;

    /// <summary>Sets the alpha the piece rests at in the tray; during its fade-in the tiles reach it at the end.</summary>
    public void SetTrayAlpha(float a)
    {
        trayAlpha = a;
        ApplyTrayAlpha();
    }

    void ApplyTrayAlpha()
    {
        var c = GetColor();
        ChangeColor(c.R, c.G, c.B, trayAlpha * fadeLevel);
    }

    /// <summary>Fades the piece in from nothing to the alpha it rests at, over <paramref name="seconds"/>.</summary>
    public void FadeIn(float seconds, WorkScope? scope)
    {
        fadeGetter ??= () => fadeLevel;
        fadeSetter ??= v => { fadeLevel = v; ApplyTrayAlpha(); };
        var c = GetColor();
        ChangeColor(c.R, c.G, c.B, 0);
        fadeLevel = 0;
        Engine.Tweens.Value(fadeGetter, fadeSetter, 1f, seconds, Obj).SetEase(Ease.InOutCubic).SetScope(scope);
    }

    /// <summary>Ends a fade-in at once (the piece is picked up): its tiles are left to the caller.</summary>
    public void EndFadeIn()
    {
        if (fadeLevel >= 1) return;
        Engine.Tweens.Kill(Obj);
        fadeLevel = 1;
    }

    /// <summary>At board size at once, as a piece picked up has grown to by the time it is over the board.</summary>
    public void AtBoardSize()
    {
        if (scaling != null) scaling.Enabled = false;
        Obj.LocalScale = Vector3.One;
        ScaleTiles(BaseScale);
    }

    public void ScaleTiles(Vector3 s)
    {
        for (int i = 0; i < Obj.ChildCount; i++) Obj.GetChild(i).LocalScale = s;
    }

    /// <summary>Shows a sprite on every child that draws one.</summary>
    public void ShowSprite(Sprite s)
    {
        // The first sprite shown over the template's own may come before the piece comes to life
        // (a deal onto a hidden board): the template's own is kept first.
        madeSprite ??= CurSprite;
        CurSprite = s;
        for (int i = 0; i < Obj.ChildCount; i++)
        {
            var sr = Obj.GetChild(i).GetComponent<SpriteRenderer>();
            if (sr != null) sr.Sprite = s;
        }
    }
}

/// <summary>One tile: its fade, fall and destroy motions, and the look it was made with.</summary>
public sealed class BlockTile : Component
{
    Color ownColor = Color.White;
    Sprite? ownSp;
    bool hasOwnLook;

    // The look the tile was made with, which it shows again when its pool hands it out anew (a
    // loose tile is given a look of its own by whoever lays it).
    Color madeColor = Color.White;
    Sprite? madeSp;
    bool madeLook;

    /// <summary>
    /// The tile's own tint: what it was made with, or what it was rebuilt with. It is taken when the
    /// tile is made, not when the tile first becomes active: a piece dealt onto a hidden board starts
    /// its fade-in before that, and its transparent first frame is not the tile's own look.
    /// </summary>
    public Color DefaultColor
    {
        get => ownColor;
        set { ownColor = value; hasOwnLook = true; }
    }

    /// <summary>The tile's own sprite, taken like <see cref="DefaultColor"/>.</summary>
    public Sprite? DefaultSp
    {
        get => ownSp;
        set { ownSp = value; hasOwnLook = true; }
    }

    /// <summary>Takes the tile's own look from its sprite now, as it is made.</summary>
    public void TakeOwnLook(SpriteRenderer from)
    {
        DefaultColor = from.Color;
        DefaultSp = from.Sprite;
        if (madeLook) return;
        madeLook = true;
        madeColor = ownColor;
        madeSp = ownSp;
    }

    /// <summary>The sprite the tile shows at rest: its piece's sprite, or its own for a loose tile.</summary>
    public Sprite? RestingSprite => Piece?.CurSprite ?? DefaultSp;

    SpriteRenderer? sr;
    BlockFadeAnimation? fade;
    BlockFallAnimation? fall;
    BlockDestroyAnimation? destroy;

    public SpriteRenderer? Renderer => sr ??= GetComponent<SpriteRenderer>();
    public BlockDestroyAnimation? DestroyAnimation => destroy ??= GetComponent<BlockDestroyAnimation>();

    protected internal override void OnCreate()
    {
        sr = GetComponent<SpriteRenderer>();
        fade = GetComponent<BlockFadeAnimation>();
        fall = GetComponent<BlockFallAnimation>();
        destroy = GetComponent<BlockDestroyAnimation>();
        if (sr != null && !hasOwnLook) TakeOwnLook(sr);
    }

    /// <summary>Its piece (or, for a loose tile, the tile itself) comes again from its pool: the tile shows the look it was made with.</summary>
    protected internal override void OnReuse()
    {
        if (madeLook)
        {
            ownColor = madeColor;
            ownSp = madeSp;
        }
        if (sr == null) return;
        sr.Color = ownColor;
        sr.Sprite = ownSp;
    }

    /// <summary>The piece this tile belongs to, or null for a loose tile.</summary>
    public Block? Piece => Obj.Parent?.GetComponent<Block>();

    public void Fade(float d, Color c)
    {
        if (fade == null) { if (Renderer != null) Renderer.Color = c; return; }
        fade.Enabled = true;
        fade.SetAnimation(d, c);
    }

    public void Fall(float d, BlockFallAnimation.Direction dir)
    {
        if (fall == null) return;
        fall.Enabled = true;
        fall.SetAnimation(d, dir);
    }

    public void Destroy(float d)
    {
        var da = DestroyAnimation;
        if (da == null) { Component.Recycle(Obj); return; }
        da.Enabled = true;
        da.Duration = d;
        da.Fraction = 0;
    }
}
