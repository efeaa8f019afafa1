/*
 * Plays the flight to the next country as timed stages: raise a flag, celebrate, show the plane,
 * land. IncreaseScoreEvent starts it through TransScene once a leg is finished; FlightStep then
 * runs one stage per call and returns the seconds to wait before the next. IsPlayingBefore and
 * IsPlayingPlane tell the game's flow, through IJourney, which half is on. The later stages read
 * Step and CurTargetScore, so the journey must already stand on the new leg.
 */
using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

// The flight to the next country.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ the flight

    /// <summary>The flight to the next country: 3 s of celebration, then 3 s of plane.</summary>
    public IEnumerator<float> TransScene() => flightSteps.Begin();

    readonly RoutineSteps flightSteps;

    /// <summary>
    /// Built in the constructor because a field initializer cannot refer to the instance method
    /// FlightStep.
    /// </summary>
    public TravelManager() => flightSteps = new RoutineSteps(FlightStep);

    float FlightStep(int k)
    {
        switch (k)
        {
            case 0:
                IsPlayingBefore = true;
                // The short wait lets IncreaseScoreEvent finish first: its last act writes
                // CurTargetScore into the label that FlightCelebration then sets to 0.
                return 0.01f;
            case 1:
                FlightCelebration();
                return 3f;
            case 2:
                FlightTakesOff();
                return 3f;
            default:
                FlightLands();
                return RoutineSteps.End;
        }
    }

    void FlightCelebration()
    {
        ShowDistance(TargetText, 0);
        if (!(motionSettings?.ReduceMotion == true)) Light?.SetActive(true);
        Celebrate();
        audioManager?.PlayCollectSound();
        scenesManager?.RedPoint?.SetActive(true);
        Engine.Store.SetString(StoreKeys.IsRedPoint, "true");
        Engine.Store.SetString(StoreKeys.IsCardShow, "true");
    }

    /// <summary>The plane flies just above the "Next stop" banner (650 high), clear of its words.</summary>
    public static float FlightPlaneY(GameScaler scaler) => scaler.GetTransitionBackgroundY() + 325 + 125;

    void FlightTakesOff()
    {
        DestroyParticle();
        var node = TransSceneNode;
        if (node != null)
        {
            node.SetActive(true);
            if (node.ChildCount > 0)
            {
                var panel = node.GetChild(0);
                if (panel.Rect != null) panel.Rect.AnchoredPosition = new Vector2(panel.Rect.AnchoredPosition.X, gameScaler.GetTransitionBackgroundY());
                for (int i = 0; i < panel.ChildCount; i++) panel.GetChild(i).SetActive(false);
                // Steps 4 and 10 open the second and third legs and pick child 0 or 1; at any
                // other step all the panel's children stay hidden.
                int s = Step;
                if (s == 4 && panel.ChildCount > 0) panel.GetChild(0).SetActive(true);
                if (s == 10 && panel.ChildCount > 1) panel.GetChild(1).SetActive(true);
            }
            if (node.ChildCount > 1)
            {
                var planeRect = node.GetChild(1).Rect;
                if (planeRect != null) planeRect.AnchoredPosition = new Vector2(planeRect.AnchoredPosition.X, FlightPlaneY(gameScaler));
                var plane = node.GetChild(1).GetComponent<SkeletonAnim>();
                if (plane != null)
                {
                    plane.TimeScale = 0.5f;
                    plane.ClearTracks();
                    plane.SetAnimation(0, "idle", false);
                }
            }
        }
        audioManager?.PlayPlaneSound();
        // The plane flag goes up before the celebration flag goes down, so one of the two is set
        // from the first stage until landing.
        IsPlayingPlane = true;
        IsPlayingBefore = false;
    }

    void FlightLands()
    {
        IsPlayingPlane = false;
        ShowDistance(TargetText, CurTargetScore);
        if (CollectAnimationNode != null)
            for (int i = 0; i < CollectAnimationNode.ChildCount; i++) CollectAnimationNode.GetChild(i).SetActive(false);
        // The new leg's scenery and bar are set while the flight screen is still active; hiding
        // that screen comes last.
        ShowCurTargetScoreBg();
        UpdateTopProgress();
        ShowTopRightIcon();
        TransSceneNode?.SetActive(false);
    }
}
