using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Anim;

// The five motions of pieces and tiles. Each is idle (disabled) until a caller enables it and
// calls SetAnimation; once a frame it tests for its end first, then advances its progress by the
// frame's game time over its duration and applies its property linearly; it stops itself.

/// <summary>Glides a piece to a world position.</summary>
public sealed class BlockMovingAnimation : Component
{
    public float Duration { get; private set; }
    public float Fraction { get; private set; }
    public Vector3 StartPos;
    public Vector3 Destination;

    public void SetAnimation(float t, Vector3 d)
    {
        Duration = t;
        Fraction = 0;
        StartPos = Obj.Position;
        Destination = d;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Fraction >= 1)
        {
            Obj.Position = Destination;
            Enabled = false;
            return;
        }
        Fraction += Step(Engine.Clock, Duration);
        Obj.Position = Mathf.Lerp(StartPos, Destination, Fraction);
    }

    internal static float Step(GameClock clock, float duration) => duration > 0 ? clock.DeltaTime / duration : 1f;
}

/// <summary>Grows a piece to board size or shrinks it back to tray size, its tiles with it.</summary>
/// <summary>A piece whose tiles <see cref="BlockScaleAnimation"/> resizes between their tray and board sizes.</summary>
public interface IScalesTiles
{
    /// <summary>The tiles' scale on the board.</summary>
    Vector3 BoardTileScale { get; }
    /// <summary>The tiles' scale while the piece is held or rests in the tray.</summary>
    Vector3 TrayTileScale { get; }
    void ScaleTiles(Vector3 scale);
}

public sealed class BlockScaleAnimation : Component
{
    public static readonly Vector3 TrayScale = new(0.468f, 0.468f, 0.6f);

    public IScalesTiles? Block { get; private set; }
    public float Duration { get; private set; }
    public float Fraction { get; private set; }
    public readonly Vector3[] BaseScale = new Vector3[2];
    public readonly Vector3[] DestinationScale = new Vector3[2];

    protected internal override void OnCreate() => Block = GetComponent<IScalesTiles>();

    public void SetAnimation(bool s, float t)
    {
        Duration = t;
        Fraction = 0;
        BaseScale[0] = Obj.LocalScale;
        if (Block == null) Block = GetComponent<IScalesTiles>();
        var b = Block!;
        if (s)
        {
            BaseScale[1] = b.TrayTileScale;
            DestinationScale[0] = Vector3.One;
            DestinationScale[1] = b.BoardTileScale;
        }
        else
        {
            BaseScale[1] = b.BoardTileScale;
            DestinationScale[0] = TrayScale;
            DestinationScale[1] = b.TrayTileScale;
        }
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Fraction >= 1) Enabled = false;
        Fraction += BlockMovingAnimation.Step(Engine.Clock, Duration);
        Obj.LocalScale = Mathf.Lerp(BaseScale[0], DestinationScale[0], Fraction);
        Block?.ScaleTiles(Mathf.Lerp(BaseScale[1], DestinationScale[1], Fraction));
    }
}

/// <summary>Changes a tile's colour smoothly, or at once for a duration of 0.</summary>
public sealed class BlockFadeAnimation : Component
{
    public float Duration { get; private set; }
    public float Fraction { get; private set; }
    public Color CurrentColor;
    public Color Color;
    SpriteRenderer? sr;

    SpriteRenderer? Renderer => sr ??= GetComponent<SpriteRenderer>();

    public void SetAnimation(float d, Color c)
    {
        var r = Renderer;
        if (d == 0)
        {
            if (r != null) r.Color = c;
            Enabled = false;
            return;
        }
        Duration = d;
        Fraction = 0;
        CurrentColor = r?.Color ?? Color.White;
        Color = c;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Fraction >= 1) Enabled = false;
        Fraction += BlockMovingAnimation.Step(Engine.Clock, Duration);
        var r = Renderer;
        if (r != null) r.Color = Color.Lerp(CurrentColor, Color, Fraction);
    }
}

/// <summary>A short hop sideways and up, then a long straight drop, while the tile tilts.</summary>
public sealed class BlockFallAnimation : Component
{
    public enum Direction { Left = 0, Right = 1 }
    public enum Phase { Up = 0, Down = 1 }

    public float Duration { get; private set; }
    public readonly float[] Fractions = new float[2];
    public Phase CurrentPhase { get; private set; }
    public Vector3 BasePosition;
    public Vector3 Rotation;
    public readonly Vector3[] Positions = new Vector3[2];

    public void SetAnimation(float t, Direction d)
    {
        Duration = t;
        Fractions[0] = Fractions[1] = 0;
        CurrentPhase = Phase.Up;
        var p = Obj.Position;
        BasePosition = p;
        Rotation = d == Direction.Right ? new Vector3(0, 0, -45) : new Vector3(0, 0, 45);
        float a = d == Direction.Right ? 0.25f : -0.25f;
        Positions[0] = new Vector3(p.X + a, p.Y + 0.3f, p.Z);
        Positions[1] = new Vector3(p.X + 2.5f * a, p.Y - 20, p.Z);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Fractions[0] >= 1)
        {
            if (CurrentPhase == Phase.Down) Enabled = false;
            else
            {
                Fractions[0] = 0;
                CurrentPhase = Phase.Down;
                BasePosition = Positions[0];
            }
        }
        float dt = Engine.Clock.DeltaTime;
        float k = CurrentPhase == Phase.Up ? 0.1f : 0.9f;
        if (Duration > 0)
        {
            Fractions[0] += dt / Duration / k;
            Fractions[1] += 2 * dt / Duration;
        }
        else
        {
            Fractions[0] = Fractions[1] = 1;
        }
        Obj.Position = Mathf.Lerp(BasePosition, Positions[(int)CurrentPhase], Fractions[0]);
        Obj.LocalEulerAngles = Mathf.Lerp(Vector3.Zero, Rotation, Fractions[1]);
    }
}

/// <summary>A cleared tile turns one full turn while shrinking to nothing, then leaves play (see <see cref="Engine.Recycle"/>).</summary>
public sealed class BlockDestroyAnimation : Component
{
    /// <summary>Whether the game runs with less motion: then the tile shrinks without its turn.</summary>
    public Func<bool>? LessMotion;
    public readonly Sprite? DestroyedBlock;
    public Vector3 Rotation = new(0, 0, 360);
    public Vector3 Scale = Vector3.Zero;
    public Color Color = Color.White;
    public float Duration;
    public float Fraction;

    public void SetAnimation(float t)
    {
        Duration = t;
        Fraction = 0;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Fraction >= 1) Recycle(Obj);
        Fraction += BlockMovingAnimation.Step(Engine.Clock, Duration);
        float t = Mathf.Clamp01(Fraction);
        // With less motion the tile only shrinks away, without its turn.
        Obj.LocalEulerAngles = LessMotion != null && LessMotion() ? Vector3.Zero : Rotation * t;
        Obj.LocalScale = Mathf.Lerp(Vector3.One, Scale, t);
    }
}
