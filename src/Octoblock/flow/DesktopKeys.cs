using Octoblock.Platform;

namespace Octoblock.Flow;

/// <summary>
/// Desktop habits: Escape closes whatever overlay is open, or opens the pause screen during a game,
/// or goes back from the travel screen to the menu.
/// </summary>
public sealed class DesktopKeys : Component
{
    /// <summary>Closes the postcard pop-up now shown, if any; set by the scene layout.</summary>
    public Func<bool>? closePostcard;

    protected internal override void OnUpdate()
    {
        if (!engine.input.GetKeyDown(Key.Escape)) return;
        var sm = ScenesManager.ins;
        var gm = GameManager.ins;
        if (sm == null || gm == null || sm.transition) return;
        if (sm.isShowBagUI) { sm.hideBagUI(); return; }
        if (sm.setUI != null && sm.setUI.activeSelf) { sm.hideSetUI(); return; }
        if (sm.isPauseShown) { sm.HidePauseScreen(true); return; }
        if (sm.isReviveOfferOpen) { sm.declineRevive(); return; }
        if (closePostcard != null && closePostcard()) return;
        switch (sm.getCurrentScene())
        {
            case Scene.Game when !gm.gameOver:
                sm.ShowPauseScreen();
                break;
            case Scene.Travel:
                sm.hideTravelUI();
                break;
        }
    }
}
