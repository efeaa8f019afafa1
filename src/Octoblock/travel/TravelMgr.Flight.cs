/*
 * Steps through the flight between countries: a flag, the celebration, the plane and the landing.
 * transScene begins the routine, and FlightStep maps each step number to one stage and returns how
 * long to wait after it. m_isPlayingBefore marks the celebration and m_isPlayingPlane the flight
 * itself. The stages share the m_transSceneNode screen, which take-off opens and landing closes,
 * and they read Step for the country reached.
 */
using System.Numerics;
using Octoblock.Audio;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

// The flight to the next country.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ the flight

    /// <summary>The flight to the next country: 3 s of celebration, then 3 s of plane.</summary>
    public IEnumerator<float> transScene() => flightSteps.Begin();

    readonly RoutineSteps flightSteps;

    /// <summary>
    /// FlightStep is an instance method, which a field initializer may not use, so the routine is
    /// made here.
    /// </summary>
    public TravelMgr() => flightSteps = new RoutineSteps(FlightStep);

    float FlightStep(int k)
    {
        switch (k)
        {
            case 0:
                m_isPlayingBefore = true;
                return 0.01f;
            case 1:
                FlightCelebration();
                return 3f;
            case 2:
                FlightTakesOff();
                return 3f;
            default:
                // Every step number past 2 lands here, and End is returned in place of a wait.
                FlightLands();
                return RoutineSteps.End;
        }
    }

    void FlightCelebration()
    {
        ShowDistance(m_targetText, 0);
        if (!(motionSettings?.reduceMotion == true)) m_light?.SetActive(true);
        Celebrate();
        audioManager?.PlayCollectSound();
        scenesManager?.redPoint?.SetActive(true);
        engine.store.SetString(StoreKeys.IsRedPoint, "true");
        engine.store.SetString(StoreKeys.IsCardShow, "true");
    }

    /// <summary>The plane flies just above the "Next stop" banner (650 high), clear of its words.</summary>
    public static float FlightPlaneY(GameScaler scaler) => scaler.GetTransBgPosY() + 325 + 125;

    void FlightTakesOff()
    {
        // The celebration's burst is removed before the flight screen opens.
        destroyParticle();
        var node = m_transSceneNode;
        if (node != null)
        {
            node.SetActive(true);
            if (node.childCount > 0)
            {
                var panel = node.GetChild(0);
                if (panel.rect != null) panel.rect.anchoredPosition = new Vector2(panel.rect.anchoredPosition.X, gameScaler.GetTransBgPosY());
                // The screen is reused, so the picture from an earlier flight is hidden before
                // this one is chosen: child 0 at step 4, child 1 at step 10.
                for (int i = 0; i < panel.childCount; i++) panel.GetChild(i).SetActive(false);
                int s = Step;
                if (s == 4 && panel.childCount > 0) panel.GetChild(0).SetActive(true);
                if (s == 10 && panel.childCount > 1) panel.GetChild(1).SetActive(true);
            }
            if (node.childCount > 1)
            {
                var planeRect = node.GetChild(1).rect;
                // Only the height is set and x is kept; a banner at y 100 puts the plane at 550.
                if (planeRect != null) planeRect.anchoredPosition = new Vector2(planeRect.anchoredPosition.X, FlightPlaneY(gameScaler));
                var plane = node.GetChild(1).GetComponent<SkeletonAnim>();
                if (plane != null)
                {
                    plane.timeScale = 0.5f;
                    // Old tracks are dropped so that the plane's animation starts afresh on each
                    // flight.
                    plane.ClearTracks();
                    plane.SetAnimation(0, "idle", false);
                }
            }
        }
        audioManager?.PlayPlaneSound();
        m_isPlayingPlane = true;
        m_isPlayingBefore = false;
    }

    void FlightLands()
    {
        m_isPlayingPlane = false;
        ShowDistance(m_targetText, curTargetScore);
        // The finished leg's collected items are hidden, so the new leg starts with an empty row.
        if (m_collectAniNode != null)
            for (int i = 0; i < m_collectAniNode.childCount; i++) m_collectAniNode.GetChild(i).SetActive(false);
        showCurTargetScoreBg();
        updateTopProgress();
        showTopRightIcon();
        // Closed last, once the background, bar and icon already show the new leg.
        m_transSceneNode?.SetActive(false);
    }
}
