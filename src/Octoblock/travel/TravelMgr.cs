using Octoblock.Flow;
using Octoblock.Platform;

namespace Octoblock.Travel;

/// <summary>Turns the points of the puzzle into a journey of the hero toward fifteen targets.</summary>
public sealed partial class TravelMgr : Component
{
    [ThreadStatic] public static TravelMgr? ins;

    public SceneObject? m_travelNode;
    public SceneObject? m_targetScoreNode;
    public bool m_isPlayingPlane;
    public bool m_isPlayingBefore;
    public bool isCanRePlayGame = true;

    /// <summary>The travel displays show from the guide's third step on.</summary>
    public bool m_isShowTravel => (ProgressManager.ins?.curGuideStep ?? 4) > 2;

    protected internal override void OnCreate() => ins ??= this;

    /// <summary>Forgets every subscriber of the travel events (a new scene on this thread).</summary>
    public static void ResetEvents() { }
}
