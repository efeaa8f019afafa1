using System.Numerics;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Travel;

// At game over: the leg's progress bar and the postcards it unlocks.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ game over

    /// <summary>At game over the leg's progress bar fills; a restart waits until it is full.</summary>
    public void ShowGameOver()
    {
        foreach (var b in ProgressBars) b?.Obj.SetActive(false);
        IsShowingProgressAnimation = true;
        CurProgressValue = 0;
        int step = Engine.Store.GetInt(StoreKeys.CurTargetState);
        CurCountInProgress = step;
        MaxProgress = 0;
        if (step >= 0 && step <= 3) { MaxProgress = step / 3f; ProgressBar = ProgressBars[0]; }
        else if (step >= 4 && step <= 9) { MaxProgress = (step - 4) / 5f; ProgressBar = ProgressBars[1]; }
        else if (step >= 10 && step <= 15) { MaxProgress = (step - 10) / 5f; ProgressBar = ProgressBars[2]; }
        ProgressBar?.Obj.SetActive(true);
        if (ProgressBar != null) ProgressBar.Value = 0;
    }

    readonly List<int> unlocked = new(3);

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (!IsShowingProgressAnimation) return;
        if (CurProgressValue < MaxProgress)
        {
            CurProgressValue += Engine.Clock.DeltaTime * SpeedProgress;
            if (ProgressBar != null) ProgressBar.Value = CurProgressValue;
            CanReplayGame = false;
            return;
        }
        IsShowingProgressAnimation = false;
        if (ProgressBar != null) ProgressBar.Value = MaxProgress;
        unlocked.Clear();
        for (int k = 0; k < 3; k++)
        {
            string key = StoreKeys.CardState(k);
            if (CardStateArr[k] <= CurCountInProgress && Engine.Store.GetInt(key) == 0)
            {
                unlocked.Add(k);
                Engine.Store.SetInt(key, 1);
            }
        }
        if (unlocked.Count > 0)
        {
            analyticsManager?.FinishPostcardTraceEvent();
            scenesManager?.CardBg?.SetActive(true);
            var card = CardAnimationNodes[unlocked[0]];
            if (card != null)
            {
                card.SetActive(true);
                Spin(card);
            }
        }
        CanReplayGame = true;
    }

    /// <summary>
    /// A postcard pop-up spins 720° about its forward axis in 0.8 s. With less motion it stays
    /// upright and only settles from a touch smaller to its size over the same 0.8 s.
    /// </summary>
    public void Spin(SceneObject card)
    {
        var e = card.LocalEulerAngles;
        card.LocalEulerAngles = new Vector3(e.X, e.Y, 0);
        card.Engine.Tweens.Kill(card);
        if ((motionSettings?.ReduceMotion == true))
        {
            var size = card.LocalScale;
            card.LocalScale = size * 0.94f;
            card.Engine.Tweens.Scale(card, size, 0.8f).SetEase(Ease.OutQuad);
            return;
        }
        card.Engine.Tweens.Rotate(card, new Vector3(0, 0, 720), 0.8f).SetRelative().SetEase(Ease.OutQuad);
    }
}
