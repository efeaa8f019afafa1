using System.Numerics;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Services;

namespace Octoblock.Travel;

// At game over: the leg's progress bar and the postcards it unlocks.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ game over

    /// <summary>At game over the leg's progress bar fills; a restart waits until it is full.</summary>
    public void showGameOver()
    {
        foreach (var b in m_progressBarArr) b?.obj.SetActive(false);
        isShowProgressAni = true;
        curProgressValue = 0;
        int step = engine.store.GetInt(StoreKeys.CurTargeState);
        curCountInProgress = step;
        maxProgress = 0;
        if (step >= 0 && step <= 3) { maxProgress = step / 3f; m_progressBar = m_progressBarArr[0]; }
        else if (step >= 4 && step <= 9) { maxProgress = (step - 4) / 5f; m_progressBar = m_progressBarArr[1]; }
        else if (step >= 10 && step <= 15) { maxProgress = (step - 10) / 5f; m_progressBar = m_progressBarArr[2]; }
        m_progressBar?.obj.SetActive(true);
        if (m_progressBar != null) m_progressBar.value = 0;
    }

    readonly List<int> unlocked = new(3);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (!isShowProgressAni) return;
        if (curProgressValue < maxProgress)
        {
            curProgressValue += engine.clock.deltaTime * SPEED_PROGRESS;
            if (m_progressBar != null) m_progressBar.value = curProgressValue;
            isCanRePlayGame = false;
            return;
        }
        isShowProgressAni = false;
        if (m_progressBar != null) m_progressBar.value = maxProgress;
        unlocked.Clear();
        for (int k = 0; k < 3; k++)
        {
            string key = StoreKeys.CardState(k);
            if (cardStateArr[k] <= curCountInProgress && engine.store.GetInt(key) == 0)
            {
                unlocked.Add(k);
                engine.store.SetInt(key, 1);
            }
        }
        if (unlocked.Count > 0)
        {
            analyticsMgr?.Finish_postcardTraceEvent();
            scenesManager?.cardBg?.SetActive(true);
            var card = m_cardAniNodeArr[unlocked[0]];
            if (card != null)
            {
                card.SetActive(true);
                Spin(card);
            }
        }
        isCanRePlayGame = true;
    }

    /// <summary>
    /// A postcard pop-up spins 720° about its forward axis in 0.8 s. With less motion it stays
    /// upright and only settles from a touch smaller to its size over the same 0.8 s.
    /// </summary>
    public void Spin(SceneObject card)
    {
        var e = card.localEulerAngles;
        card.localEulerAngles = new Vector3(e.X, e.Y, 0);
        card.engine.tweens.Kill(card);
        if ((motionSettings?.reduceMotion == true))
        {
            var size = card.localScale;
            card.localScale = size * 0.94f;
            card.engine.tweens.Scale(card, size, 0.8f).SetEase(Ease.OutQuad);
            return;
        }
        card.engine.tweens.Rotate(card, new Vector3(0, 0, 720), 0.8f).SetRelative().SetEase(Ease.OutQuad);
    }
}
