/*
 * Clones the star at the last input position, flies it in half a second along a curve to the
 * collect node's first child, then destroys it.
 */
using System.Numerics;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Travel;

// The star that flies from a placed piece to the item.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ the star effect

    public void spawnStarEff()
    {
        if (m_starEff == null || m_travelNode == null || m_collectNode == null || m_collectNode.childCount == 0) return;
        var star = m_starEff.Instantiate(m_travelNode);
        star.position = inputManager?.lastPosition ?? Vector3.Zero;
        var s = star.position;
        var e = m_collectNode.GetChild(0).position;
        e.Z = s.Z;
        // The control point lies one unit above the midpoint and one toward the start: from (0, 0)
        // to (4, 2) it is (1, 2).
        float cx = s.X < e.X ? (s.X + e.X) / 2 - 1 : (s.X + e.X) / 2 + 1;
        var c = new Vector3(cx, (s.Y + e.Y) / 2 + 1, s.Z);
        var points = BezierUtils.GetBeizerPointList(s, c, e, 20);
        engine.tweens.Path(star, points, 0.5f).SetEase(Ease.Linear).OnComplete(() => Destroy(star));
    }
}
