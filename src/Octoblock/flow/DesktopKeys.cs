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
        Engine.UI.Focus.Layer = layerCall;
    }

    protected internal override void OnRemove()
    {
        if (Engine.UI.Focus.Layer == layerCall) Engine.UI.Focus.Layer = null;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.IsHeld)
        {
            // An ad card holds every key; Escape closes it once its close button shows.
            if (input.Actions.Fired(InputAction.Cancel) && !(scenesManager?.Transition ?? true)) scenesManager?.CloseTop();
            return;
        }
        bool cancel = input.GetAction(InputAction.Cancel);
        bool pause = input.GetAction(InputAction.Pause);
        if (!cancel && !pause) return;
        var sm = scenesManager;
        var gm = gameManager;
        if (sm == null || gm == null || sm.Transition) return;

        var im = inputManager;
        if (im != null && im.DraggedBlock != null)
        {
            im.SendHome();
            if (cancel) return;
        }
        if (pause)
        {
            if (sm.TopOverlay == Overlay.Pause) sm.HidePauseScreen(true);
            else if (sm.TopOverlay == Overlay.None && sm.GetCurrentScene() == Scene.Game && !gm.GameOver) sm.ShowPauseScreen();
            return;
        }
        if (sm.CloseTop() || sm.TopOverlay != Overlay.None) return;
        switch (sm.GetCurrentScene())
        {
            case Scene.Game when !gm.GameOver && (progressManager?.InGuide ?? false):
                // During the first-game guide, Escape skips it for a real game.
                progressManager!.SkipGuide();
                break;
            case Scene.Game when !gm.GameOver:
                sm.ShowPauseScreen();
                break;
            case Scene.Travel:
                sm.HideTravelUI();
                break;
        }
    }

    FocusLayer FocusLayerNow()
    {
        var sm = scenesManager;
        if (sm == null || sm.Transition) return default;
        var top = sm.TopOverlay;
        if (top != Overlay.None)
        {
            // The book's item list has nothing to press: the keys scroll it.
            var list = top == Overlay.Book ? journey?.BookItems : null;
            return new FocusLayer { Root = sm.OverlayRoot(top), Tab = true, Arrows = true, AutoFocus = true, List = list };
        }
        var scene = sm.GetCurrentScene();
        var root = sm.ScreenRoot(scene);
        if (scene == Scene.Game)
        {
            if (inputManager?.DraggedBlock != null) return default;
            return new FocusLayer { Root = root, Arrows = true };
        }
        return new FocusLayer { Root = root, Tab = true, Arrows = true, AutoFocus = true };
    }
}
