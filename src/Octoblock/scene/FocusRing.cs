/*
 * Makes two hidden focus pictures on a canvas of their own and hands both to `Engine.UI.Focus`;
 * nothing here places or shows them afterwards.
 */
using System.Numerics;
using Octoblock.Platform;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

public sealed partial class GameScene
{
    public Image FocusRing { get; private set; } = null!;
    public Image FocusRingRound { get; private set; } = null!;

    /// <summary>The keyboard focus ring, drawn over everything; it takes no touches.</summary>
    void BuildFocusRing()
    {
        // Order 100 lies above the ad canvas's 60, so the ring can still be seen on an ad card.
        var canvas = Canvas(Engine, "Focus", order: 100);
        // Sliced keeps the corners in shape when the ring is stretched to a wide button.
        FocusRing = Ring(canvas, "Focus ring", Art.FocusRing, ImageType.Sliced);
        FocusRingRound = Ring(canvas, "Focus ring (round)", Art.FocusRingRound, ImageType.Simple);
        Engine.UI.Focus.Ring = FocusRing;
        Engine.UI.Focus.RoundRing = FocusRingRound;
    }

    static Image Ring(SceneObject canvas, string name, Sprite sprite, ImageType type)
    {
        var img = Img(canvas, name, sprite, Anchor.BottomLeft, at: Vector2.Zero, size: new(100, 100));
        img.Type = type;
        img.RaycastTarget = false;
        img.Obj.SetActive(false);
        return img;
    }
}
