using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Anim;

// The five motions of pieces and tiles. Each is idle (disabled) until a caller enables it and
// calls SetAnimation; once a frame it tests for its end first, then advances its progress by the
// frame's game time over its duration and applies its property linearly; it stops itself.

/// <summary>Glides a piece to a world position.</summary>
public sealed class BlockMovingAnimation : Component
{
    public float duration;
    public float fraction;
    public Vector3 startPos;
    public Vector3 destination;

    public void SetAnimation(float t, Vector3 d)
    {
        duration = t;
        fraction = 0;
        startPos = obj.position;
        destination = d;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (fraction >= 1)
        {
            obj.position = destination;
            enabled = false;
            return;
        }
        fraction += Step(engine.clock, duration);
        obj.position = Mathf.Lerp(startPos, destination, fraction);
    }

    internal static float Step(GameClock clock, float duration) => duration > 0 ? clock.deltaTime / duration : 1f;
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

    public IScalesTiles? block;
    public float duration;
    public float fraction;
    public readonly Vector3[] baseScale = new Vector3[2];
    public readonly Vector3[] destinationScale = new Vector3[2];

    protected internal override void OnCreate() => block = GetComponent<IScalesTiles>();

    public void SetAnimation(bool s, float t)
    {
        duration = t;
        fraction = 0;
        baseScale[0] = obj.localScale;
        if (block == null) block = GetComponent<IScalesTiles>();
        var b = block!;
        if (s)
        {
            baseScale[1] = b.TrayTileScale;
            destinationScale[0] = Vector3.One;
            destinationScale[1] = b.BoardTileScale;
        }
        else
        {
            baseScale[1] = b.BoardTileScale;
            destinationScale[0] = TrayScale;
            destinationScale[1] = b.TrayTileScale;
        }
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (fraction >= 1) enabled = false;
        fraction += BlockMovingAnimation.Step(engine.clock, duration);
        obj.localScale = Mathf.Lerp(baseScale[0], destinationScale[0], fraction);
        block?.ScaleTiles(Mathf.Lerp(baseScale[1], destinationScale[1], fraction));
    }
}

/// <summary>Changes a tile's colour smoothly, or at once for a duration of 0.</summary>
public sealed class BlockFadeAnimation : Component
{
    public float duration;
    public float fraction;
    public Color currentColor;
    public Color color;
    SpriteRenderer? sr;

    SpriteRenderer? Renderer => sr ??= GetComponent<SpriteRenderer>();

    public void SetAnimation(float d, Color c)
    {
        var r = Renderer;
        if (d == 0)
        {
            if (r != null) r.color = c;
            enabled = false;
            return;
        }
        duration = d;
        fraction = 0;
        currentColor = r?.color ?? Color.white;
        color = c;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (fraction >= 1) enabled = false;
        fraction += BlockMovingAnimation.Step(engine.clock, duration);
        var r = Renderer;
        if (r != null) r.color = Color.Lerp(currentColor, color, fraction);
    }
}

/// <summary>A short hop sideways and up, then a long straight drop, while the tile tilts.</summary>
public sealed class BlockFallAnimation : Component
{
    public enum Direction { Left = 0, Right = 1 }
    public enum Phase { Up = 0, Down = 1 }

    public float duration;
    public readonly float[] fractions = new float[2];
    public Phase phase;
    public Vector3 basePosition;
    public Vector3 rotation;
    public readonly Vector3[] positions = new Vector3[2];

    public void SetAnimation(float t, Direction d)
    {
        duration = t;
        fractions[0] = fractions[1] = 0;
        phase = Phase.Up;
        var p = obj.position;
        basePosition = p;
        rotation = d == Direction.Right ? new Vector3(0, 0, -45) : new Vector3(0, 0, 45);
        float a = d == Direction.Right ? 0.25f : -0.25f;
        positions[0] = new Vector3(p.X + a, p.Y + 0.3f, p.Z);
        positions[1] = new Vector3(p.X + 2.5f * a, p.Y - 20, p.Z);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (fractions[0] >= 1)
        {
            if (phase == Phase.Down) enabled = false;
            else
            {
                fractions[0] = 0;
                phase = Phase.Down;
                basePosition = positions[0];
            }
        }
        float dt = engine.clock.deltaTime;
        float k = phase == Phase.Up ? 0.1f : 0.9f;
        if (duration > 0)
        {
            fractions[0] += dt / duration / k;
            fractions[1] += 2 * dt / duration;
        }
        else
        {
            fractions[0] = fractions[1] = 1;
        }
        obj.position = Mathf.Lerp(basePosition, positions[(int)phase], fractions[0]);
        obj.localEulerAngles = Mathf.Lerp(Vector3.Zero, rotation, fractions[1]);
    }
}

/// <summary>A cleared tile turns one full turn while shrinking to nothing, then leaves play (see <see cref="Engine.Recycle"/>).</summary>
public sealed class BlockDestroyAnimation : Component
{
    /// <summary>Whether the game runs with less motion: then the tile shrinks without its turn.</summary>
    public Func<bool>? lessMotion;
    public Sprite? destroyedBlock;
    public Vector3 rotation = new(0, 0, 360);
    public Vector3 scale = Vector3.Zero;
    public Color color = Color.white;
    public float duration;
    public float fraction;

    public void SetAnimation(float t)
    {
        duration = t;
        fraction = 0;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (fraction >= 1) Recycle(obj);
        fraction += BlockMovingAnimation.Step(engine.clock, duration);
        float t = Mathf.Clamp01(fraction);
        // With less motion the tile only shrinks away, without its turn.
        obj.localEulerAngles = lessMotion != null && lessMotion() ? Vector3.Zero : rotation * t;
        obj.localScale = Mathf.Lerp(Vector3.One, scale, t);
    }
}
