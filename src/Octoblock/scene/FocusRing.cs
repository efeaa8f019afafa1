/*
 * Makes the two pictures that mark the keyboard focus, a sliced one and a simple one, and hands
 * both to engine.ui.focus.
 */
using System.Numerics;
using Octoblock.Platform;
using static Octoblock.SceneLayout.UIKit;

namespace Octoblock.SceneLayout;

public sealed partial class GameScene
{
    public Image focusRing = null!, focusRingRound = null!;

    /// <summary>The keyboard focus ring, drawn over everything; it takes no touches.</summary>
    void BuildFocusRing()
    {
        var canvas = Canvas(engine, "Focus", order: 100);
        focusRing = Ring(canvas, "Focus ring", art.focusRing, ImageType.Sliced);
        focusRingRound = Ring(canvas, "Focus ring (round)", art.focusRingRound, ImageType.Simple);
        engine.ui.focus.ring = focusRing;
        engine.ui.focus.roundRing = focusRingRound;
    }

    /// <summary>
    /// Both rings start inactive with a size of 100 by 100 in the bottom left corner, so neither is
    /// seen until something activates it.
    /// </summary>
    static Image Ring(SceneObject canvas, string name, Sprite sprite, ImageType type)
    {
        var img = Img(canvas, name, sprite, Anchor.BottomLeft, at: Vector2.Zero, size: new(100, 100));
        img.type = type;
        img.raycastTarget = false;
        img.obj.SetActive(false);
        return img;
    }
}
