using Octoblock.Platform;

namespace Octoblock.Travel;

// The hero's walk and the scenery's pace.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ hero and scenery speed

    void ShowHero(bool walking)
    {
        HeroIdle?.Obj.SetActive(!walking);
        HeroWalk?.Obj.SetActive(walking);
    }

    public void QuickWalk()
    {
        ShowHero(true);
        if (HeroWalk != null) HeroWalk.TimeScale = 1.6f;
    }

    public void DefaultWalk()
    {
        IsDestroyBlockState = false;
        ShowHero(true);
        if (HeroWalk != null) HeroWalk.TimeScale = 0.8f;
    }

    public void StopWalk() => ShowHero(false);

    void SetSpeedState(int state)
    {
        // Every scrolling layer takes the state, shown or not: the leg backgrounds, the clouds and
        // the cacti. A layer shown later (a new leg) then runs at the pace of the rest at once.
        SetLayerState(MoveBg, state);
        if (MoveBgNode != null)
            for (int i = 0; i < MoveBgNode.ChildCount; i++) SetLayerState(MoveBgNode.GetChild(i), state);
        SetLayerState(CloudNode, state);
        SetLayerState(CactusNode, state);
        var rc = CollectNode?.GetComponent<RotateCollect>();
        if (rc != null) rc.CurStat = state;
        var rg = BushNode?.GetComponent<RotateGrass>();
        if (rg != null) rg.CurStat = state;
        var gr = GrassRoad?.GetComponent<GrassRoad>();
        if (gr != null) gr.CurStat = state;
    }

    static void SetLayerState(SceneObject? layer, int state)
    {
        var mb = layer?.GetComponent<MoveBg>();
        if (mb != null) mb.CurStat = state;
    }

    public void QuickMoveBg()
    {
        SetSpeedState(Travel.MoveBg.Fast);
        fastEvent?.Invoke();
    }

    public void DefaultMoveBg()
    {
        SetSpeedState(Travel.MoveBg.Default);
        defaultEvent?.Invoke();
    }

    public void StopMoveBg()
    {
        SetSpeedState(Travel.MoveBg.Stop);
        stopEvent?.Invoke();
    }

    public void InitHeroState() => InitHeroState(CanCollect, CurCollectScore, Step);

    /// <summary>The hero and the scenery as the journey stands: halted at an item that stands ready, walking otherwise.</summary>
    void InitHeroState(bool itemReady, int itemNeeds, int step)
    {
        if (itemReady && SignAngle() == 0)
        {
            ShowCurCollect(step);
            var rc = CollectNode?.GetComponent<RotateCollect>();
            if (rc != null) rc.Enabled = false;
            CollectNeedScoreText?.Buffer.SetNumber(itemNeeds);
            int need = CollectTargetScoreArr[Math.Min(step, 14)];
            SetFill(need == 0 ? ProgressLen : (need - itemNeeds) * ProgressLen / need);
            defaultWalkPending.Cancel();
            defaultMoveBgPending.Cancel();
            StopMoveBg();
            StopWalk();
        }
        else if (!IsDestroyBlockState && !IsIdleState)
        {
            DefaultMoveBg();
            DefaultWalk();
        }
    }
}
