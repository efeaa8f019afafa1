/*
 * Sets the pace of the hero and the scrolling scenery in three states: fast, default and stopped.
 * The walk methods switch between the two hero skeletons and set the walking one's time scale,
 * while the MoveBg methods pass a state to the layers through SetSpeedState and then raise the
 * matching event. initHeroState uses the journey's flags to stop everything at an item, return to
 * the default pace, or leave a fast run alone.
 */
using Octoblock.Platform;

namespace Octoblock.Travel;

// The hero's walk and the scenery's pace.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ hero and scenery speed

    void ShowHero(bool walking)
    {
        m_heroIdle?.obj.SetActive(!walking);
        m_heroWalk?.obj.SetActive(walking);
    }

    public void quickWalk()
    {
        ShowHero(true);
        if (m_heroWalk != null) m_heroWalk.timeScale = 1.6f;
    }

    public void defaultWalk()
    {
        // Clearing the flag ends the fast run; until then initHeroState does not touch the pace.
        isDestroyBlockState = false;
        ShowHero(true);
        if (m_heroWalk != null) m_heroWalk.timeScale = 0.8f;
    }

    public void stopWalk() => ShowHero(false);

    void SetSpeedState(int state)
    {
        // Every scrolling layer takes the state, shown or not: the leg backgrounds, the clouds and
        // the cacti. A layer shown later (a new leg) then runs at the pace of the rest at once.
        SetLayerState(m_moveBg, state);
        if (m_moveBgNode != null)
            for (int i = 0; i < m_moveBgNode.childCount; i++) SetLayerState(m_moveBgNode.GetChild(i), state);
        SetLayerState(m_cloudNode, state);
        SetLayerState(m_xianrenzhangNode, state);
        var rc = m_collectNode?.GetComponent<RotateCollect>();
        if (rc != null) rc.m_curStat = state;
        var rg = m_shucongNode?.GetComponent<RotateGrass>();
        if (rg != null) rg.m_curStat = state;
        var gr = m_grassRoad?.GetComponent<GrassRoad>();
        if (gr != null) gr.m_curStat = state;
    }

    static void SetLayerState(SceneObject? layer, int state)
    {
        var mb = layer?.GetComponent<MoveBg>();
        if (mb != null) mb.m_curStat = state;
    }

    public void quickMoveBg()
    {
        SetSpeedState(MoveBg.FAST);
        fastEvent?.Invoke();
    }

    public void defaultMoveBg()
    {
        SetSpeedState(MoveBg.DEFAULT);
        defaultEvent?.Invoke();
    }

    public void stopMoveBg()
    {
        SetSpeedState(MoveBg.STOP);
        stopEvent?.Invoke();
    }

    public void initHeroState()
    {
        if (isCanCollect && SignAngle() == 0)
        {
            showCurCollect();
            var rc = m_collectNode?.GetComponent<RotateCollect>();
            if (rc != null) rc.enabled = false;
            m_collectNeedScoreText?.buffer.SetNumber(curCollectScore);
            // Step can reach 15, so the index is held at 14.
            int need = collectTargetScoreArr[Math.Min(Step, 14)];
            // With 10 needed and 4 left the bar is 6 * 1.08 / 10 = 0.648 wide; a need of 0 shows
            // it full and avoids dividing by zero.
            SetFill(need == 0 ? PROGRESS_LEN : (need - curCollectScore) * PROGRESS_LEN / need);
            // Without these cancels a timer left by destroyBlockScore would set hero and scenery
            // moving again.
            defaultWalkPending.Cancel();
            defaultMoveBgPending.Cancel();
            stopMoveBg();
            stopWalk();
        }
        else if (!isDestroyBlockState && !isIdleState)
        {
            defaultMoveBg();
            defaultWalk();
        }
    }
}
