/*
 * Runs the pause when an item is found and keeps the collect bar. changeCollectToDefault halts
 * hero and scenery, celebrates and schedules the return to walking; changeDefaultState ends the
 * pause, redraws the collected row and clears the bar. The burst lives in m_particles, which holds
 * one effect at a time and is given back by destroyParticle.
 */
using System.Numerics;
using Octoblock.Audio;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

// An item found: the celebration and the collect progress.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ collecting

    /// <summary>The celebration once the sign stands upright: the hero stops for two seconds.</summary>
    public void changeCollectToDefault()
    {
        var rc = m_collectNode?.GetComponent<RotateCollect>();
        if (rc != null) rc.enabled = false;
        isIdleState = true;
        audioManager?.PlayCollectSound();
        // The burst of light behind the hero; with less motion the celebrations go without it.
        if (!(motionSettings?.reduceMotion == true)) m_light?.SetActive(true);
        Celebrate();
        scenesManager?.redPoint?.SetActive(true);
        engine.store.SetString(StoreKeys.IsRedPoint, "true");
        // Walk and scenery calls still pending would set things moving again in the middle of the
        // pause, so they are cancelled before the stop.
        defaultWalkPending.Cancel();
        defaultMoveBgPending.Cancel();
        stopMoveBg();
        stopWalk();
        changeDefaultStatePending.Cancel();
        changeDefaultStatePending = After(2f, changeDefaultStateCall);
    }

    void Celebrate()
    {
        var tpl = gameManager?.colorBandPs;
        if (tpl == null || m_travelNode == null) return;
        // Gives back a burst that is still out, since m_particles can hold only one.
        destroyParticle();
        m_particles = tpl.Take(m_travelNode);
        float heroY = m_heroWalk?.obj.position.Y ?? 8f;
        m_particles.position = new Vector3(3.5f, heroY + 1.5f, -10);
        var ps = m_particles.GetComponent<ParticleSystem>();
        if (ps != null)
        {
            // The effect must outlive its own playing, because destroyParticle recycles it later.
            ps.destroyWhenDone = false;
            ps.Play();
        }
    }

    public void changeDefaultState()
    {
        // Has to be set before initCollectAniState, which returns at once without it and clears it
        // again when done.
        isShowCollectIdle = true;
        initCollectAniState();
        destroyParticlePending.Cancel();
        destroyParticlePending = After(3f, destroyParticleCall);
        isIdleState = false;
        defaultWalk();
        defaultMoveBg();
        initCollectProgress();
    }

    public void destroyParticle()
    {
        if (SceneObject.Exists(m_particles)) Recycle(m_particles);
        m_particles = null;
    }

    public void initCollectProgress()
    {
        hideAllCollect();
        if (m_collectNeedScoreText != null) m_collectNeedScoreText.text = "";
        SetFill(0);
    }

    public void setCollectProgress(float curVal)
    {
        // A negative value means start over: the step's full need is stored and read back, and the
        // bar is emptied. Step 15 has no need of its own, so it uses entry 14.
        if (curVal < 0)
        {
            int step = Math.Min(Step, 14);
            engine.store.SetInt(StoreKeys.CurCollectScore, collectTargetScoreArr[step]);
            curCollectScore = engine.store.GetInt(StoreKeys.CurCollectScore);
            curVal = 0;
        }
        SetFill(curVal);
    }
}
