/*
 * Sends a star from the last input position to the collect node's first child along a half-second
 * curve and destroys it on arrival; DestroyBlockScore calls this while an item can be collected.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Travel;

// The star that flies from a placed piece to the item.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ the star effect

    public void SpawnStarEffect()
    {
        if (StarEffect == null || TravelNode == null || CollectNode == null || CollectNode.ChildCount == 0) return;
        var star = StarEffect.Instantiate(TravelNode);
        star.Position = inputManager?.LastPosition ?? Vector3.Zero;
        var s = star.Position;
        var e = CollectNode.GetChild(0).Position;
        e.Z = s.Z;
        // The bend sits one unit from the midpoint, toward the start: x 2 to 6 gives 3, and x 6 to
        // 2 gives 5.
        float cx = s.X < e.X ? (s.X + e.X) / 2 - 1 : (s.X + e.X) / 2 + 1;
        var c = new Vector3(cx, (s.Y + e.Y) / 2 + 1, s.Z);
        var points = BezierUtils.GetBeizerPointList(s, c, e, 20);
        Engine.Tweens.Path(star, points, 0.5f).SetEase(Ease.Linear).OnComplete(() => Destroy(star));
    }
}
