/*
 * Celebrates a found item and then sets the journey moving again. RotateCollect calls
 * ChangeCollectToDefault from its update once the sign is upright; that stops the hero and
 * scenery, starts the burst and sets a two-second timer. ChangeDefaultState is the counterpart: it
 * shows the collected items, restarts walking and scrolling, and empties the collect display.
 * Pending calls are cancelled before new ones are set, so repeated calls don't stack up.
 */
using System.Numerics;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

// An item found: the celebration and the collect progress.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ collecting

    /// <summary>The celebration once the sign stands upright: the hero stops for two seconds.</summary>
    public void ChangeCollectToDefault()
    {
        // An upright sign asks for the celebration on each update, so its component is switched
        // off to keep this from running again every frame.
        var rc = CollectNode?.GetComponent<RotateCollect>();
        if (rc != null) rc.Enabled = false;
        IsIdleState = true;
        audioManager?.PlayCollectSound();
        // The burst of light behind the hero; with less motion the celebrations go without it.
        if (!(motionSettings?.ReduceMotion == true)) Light?.SetActive(true);
        Celebrate();
        scenesManager?.RedPoint?.SetActive(true);
        Engine.Store.SetString(StoreKeys.IsRedPoint, "true");
        // A walk or scroll start still pending would set things moving again during the pause.
        defaultWalkPending.Cancel();
        defaultMoveBgPending.Cancel();
        StopMoveBg();
        StopWalk();
        changeDefaultStatePending.Cancel();
        changeDefaultStatePending = After(2f, changeDefaultStateCall);
    }

    void Celebrate()
    {
        var tpl = gameManager?.ColorBandPs;
        if (tpl == null || TravelNode == null) return;
        DestroyParticle();
        Particles = tpl.Take(TravelNode);
        float heroY = HeroWalk?.Obj.Position.Y ?? 8f;
        Particles.Position = new Vector3(3.5f, heroY + 1.5f, -10);
        var ps = Particles.GetComponent<ParticleSystem>();
        if (ps != null)
        {
            // The burst stays alive after playing, because DestroyParticle recycles it.
            ps.DestroyWhenDone = false;
            ps.Play();
        }
    }

    public void ChangeDefaultState()
    {
        // Set first, since InitCollectAnimationState returns at once without this flag and clears
        // it when done.
        IsShowCollectIdle = true;
        InitCollectAnimationState();
        destroyParticlePending.Cancel();
        destroyParticlePending = After(3f, destroyParticleCall);
        IsIdleState = false;
        DefaultWalk();
        DefaultMoveBg();
        InitCollectProgress();
    }

    public void DestroyParticle()
    {
        if (SceneObject.Exists(Particles)) Recycle(Particles);
        Particles = null;
    }

    public void InitCollectProgress()
    {
        HideAllCollect();
        if (CollectNeedScoreText != null) CollectNeedScoreText.Text = "";
        SetFill(0);
    }

    public void SetCollectProgress(float curVal)
    {
        // A negative value loads the target of the current step, stored and read back, and empties
        // the bar; step 15 uses entry 14.
        if (curVal < 0)
        {
            int step = Math.Min(Step, 14);
            Engine.Store.SetInt(StoreKeys.CurCollectScore, CollectTargetScoreArr[step]);
            CurCollectScore = Engine.Store.GetInt(StoreKeys.CurCollectScore);
            curVal = 0;
        }
        SetFill(curVal);
    }
}
