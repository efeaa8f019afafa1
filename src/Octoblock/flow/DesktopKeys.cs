using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Flow;

/// <summary>
/// Desktop habits. Escape (pad B) sends a held piece home, else closes the overlay on top (an ad
/// card once its close button shows), else skips the first-game guide during it, else
/// opens the pause screen during a game or goes back from the travel screen to the menu; Start
/// opens and closes the pause screen. It also tells the keyboard focus which layer is on top and
/// how the keys are shared on the game screen: while a piece is in hand the keys play it; with
/// none in hand the arrows bring the focus ring onto the screen's buttons, and Tab (the shoulders)
/// keeps to the pieces.
/// </summary>
public sealed class DesktopKeys : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    IJourney journey = null!;
    GameManager gameManager = null!;
    InputManager inputManager = null!;
    ProgressManager progressManager = null!;
    ScenesManager scenesManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(IJourney journey, GameManager gameManager, InputManager inputManager, ProgressManager progressManager, ScenesManager scenesManager)
    {
        this.journey = journey;
        this.gameManager = gameManager;
        this.inputManager = inputManager;
        this.progressManager = progressManager;
        this.scenesManager = scenesManager;
    }

    Func<FocusLayer> layerCall = null!;

    protected internal override void OnCreate()
    {
        layerCall = FocusLayerNow;
        engine.ui.focus.layer = layerCall;
    }

    protected internal override void OnRemove()
    {
        if (engine.ui.focus.layer == layerCall) engine.ui.focus.layer = null;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var input = engine.input;
        if (input.isHeld)
        {
            // An ad card holds every key; Escape closes it once its close button shows.
            if (input.actions.Fired(InputAction.Cancel) && !(scenesManager?.transition ?? true)) scenesManager?.CloseTop();
            return;
        }
        bool cancel = input.GetAction(InputAction.Cancel);
        bool pause = input.GetAction(InputAction.Pause);
        if (!cancel && !pause) return;
        var sm = scenesManager;
        var gm = gameManager;
        if (sm == null || gm == null || sm.transition) return;

        var im = inputManager;
        if (im != null && im.draggedBlock != null)
        {
            im.SendHome();
            if (cancel) return;
        }
        if (pause)
        {
            if (sm.topOverlay == Overlay.Pause) sm.HidePauseScreen(true);
            else if (sm.topOverlay == Overlay.None && sm.getCurrentScene() == Scene.Game && !gm.gameOver) sm.ShowPauseScreen();
            return;
        }
        if (sm.CloseTop() || sm.topOverlay != Overlay.None) return;
        switch (sm.getCurrentScene())
        {
            case Scene.Game when !gm.gameOver && (progressManager?.InGuide ?? false):
                // During the first-game guide, Escape skips it for a real game.
                progressManager!.SkipGuide();
                break;
            case Scene.Game when !gm.gameOver:
                sm.ShowPauseScreen();
                break;
            case Scene.Travel:
                sm.hideTravelUI();
                break;
        }
    }

    FocusLayer FocusLayerNow()
    {
        var sm = scenesManager;
        if (sm == null || sm.transition) return default;
        var top = sm.topOverlay;
        if (top != Overlay.None)
        {
            // The book's item list has nothing to press: the keys scroll it.
            var list = top == Overlay.Book ? journey?.BookItems : null;
            return new FocusLayer { root = sm.OverlayRoot(top), tab = true, arrows = true, autoFocus = true, list = list };
        }
        var scene = sm.getCurrentScene();
        var root = sm.ScreenRoot(scene);
        if (scene == Scene.Game)
        {
            if (inputManager?.draggedBlock != null) return default;
            return new FocusLayer { root = root, arrows = true };
        }
        return new FocusLayer { root = root, tab = true, arrows = true, autoFocus = true };
    }
}
