using System.Numerics;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Core;

/// <summary>
/// How a piece in hand shows where it may go: wholly over the board, where it cannot be put
/// down, it takes a dimmed, reddish tint (eased in and out, never a jump), and a drop there is
/// visibly refused: the piece flashes that tint and shakes its head as it glides home.
/// </summary>
public sealed partial class InputManager
{
    /// <summary>The tint of a piece over a place where it cannot go.</summary>
    public static readonly Color RefusingTint = new(1f, 0.4f, 0.4f, 0.55f);

    /// <summary>How fast the tint follows the place under the piece (per second, exponential).</summary>
    const float RefuseEase = 18f;

    /// <summary>How long a refused drop shows: the flash fades and the shake settles in this time.</summary>
    public const float RefusedSeconds = 0.45f;

    /// <summary>How far a refused piece turns each way as it shakes, in degrees.</summary>
    const float ShakeDegrees = 7f;

    /// <summary>Whether the piece in hand is over the board where it cannot be put down.</summary>
    public bool HeldRefused { get; private set; }

    /// <summary>How much of the refusing tint the piece in hand shows: 0 none, 1 all.</summary>
    public float RefuseLevel { get; private set; }

    // A refused piece on its way home: its flash and shake, and the colour it goes back to.
    Block? refusedBlock;
    Color refusedHome;
    float refusedLeft;

    /// <summary>
    /// Whether the piece lies wholly over the board but may not be put down where it is (a cell
    /// taken, or outside the part of the board a guide step allows). A piece still on its way
    /// there, partly off the board, is only being carried.
    /// </summary>
    bool RefusesHere(Block b)
    {
        var o = b.Obj.GetChild(0).Position;
        var e = new Vector2(o.X + b.Size.X - 1, o.Y + b.Size.Y - 1);
        bool over = o.X >= -0.5f && e.X <= Board.BoardSize - 0.5f && o.Y >= -0.5f && e.Y <= Board.BoardSize - 0.5f;
        if (!over) return false;
        var m = CellOf(o);
        return !(IsInRange(new Vector2(o.X, o.Y), e) && IsEmpty(b, new Vector2(m.X, m.Y)));
    }

    /// <summary>Once a frame: the piece in hand eases toward its tint, a refused one flashes and shakes on its way home.</summary>
    void UpdateHeldLook()
    {
        float dt = Engine.Clock.DeltaTime;
        var b = DraggedBlock;
        if (b != null && SceneObject.Exists(b.Obj) && b.Obj.ChildCount > 0)
        {
            HeldRefused = RefusesHere(b);
            float target = HeldRefused ? 1f : 0f;
            float before = RefuseLevel;
            float k = 1f - MathF.Exp(-RefuseEase * dt);
            RefuseLevel += (target - RefuseLevel) * k;
            if (MathF.Abs(target - RefuseLevel) < 0.01f) RefuseLevel = target;
            if (RefuseLevel != before || RefuseLevel > 0) b.ChangeColor(Color.Lerp(b.DefaultColor, RefusingTint, RefuseLevel));
        }
        else
        {
            HeldRefused = false;
            RefuseLevel = 0;
        }

        var r = refusedBlock;
        if (r == null) return;
        if (!SceneObject.Exists(r.Obj) || r.Obj.IsPendingRemoval) { refusedBlock = null; return; }
        refusedLeft -= dt;
        if (refusedLeft <= 0)
        {
            EndRefusedLook();
            return;
        }
        float t = refusedLeft / RefusedSeconds;
        r.ChangeColor(Color.Lerp(refusedHome, RefusingTint, t));
        float angle = lessMotion() ? 0 : ShakeDegrees * t * MathF.Sin((1 - t) * 6 * MathF.PI);
        r.Obj.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>A drop refused over the board: the piece, already sent home, flashes and shakes on the way.</summary>
    void ShowRefusedDrop(Block b)
    {
        EndRefusedLook();
        refusedBlock = b;
        refusedHome = b.GetColor();
        refusedLeft = RefusedSeconds;
        b.ChangeColor(RefusingTint);
    }

    /// <summary>The refused look ends at once: the piece stands straight in its own colour.</summary>
    void EndRefusedLook()
    {
        var r = refusedBlock;
        refusedBlock = null;
        if (r == null || !SceneObject.Exists(r.Obj)) return;
        r.ChangeColor(refusedHome);
        r.Obj.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>Whether a piece is showing a refused drop now.</summary>
    public bool ShowsRefusal(Block b) => refusedBlock == b;
}
