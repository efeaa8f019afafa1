using Octoblock.Platform;

namespace Octoblock.Flow;

/// <summary>
/// The full-screen panel of a change of screen: it covers the screen in half the duration, swaps
/// the screens (and restarts the game when asked) while opaque, and uncovers again.
/// </summary>
public sealed class TransitionPanelAnimation : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    ScenesManager scenesManager = null!;
    GameManager gameManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(ScenesManager scenesManager, GameManager gameManager)
    {
        this.scenesManager = scenesManager;
        this.gameManager = gameManager;
    }

    public bool fadeIn;
    public bool restart;
    public float duration;
    public float fraction;
    public Scene baseScene;
    public Scene transitionScene;
    public Color baseColor;
    public Color transitionColor;
    Image? image;

    protected internal override void OnCreate()
    {
        image = GetComponent<Image>();
        baseColor = image?.color ?? Color.clear;
        transitionColor = baseColor.WithAlpha(1);
    }

    public void SetAnimation(bool r, float t, Scene bs, Scene ts)
    {
        restart = r;
        duration = t;
        fraction = 0;
        baseScene = bs;
        transitionScene = ts;
        fadeIn = true;
        if (scenesManager != null) scenesManager.transition = true;
        Apply();
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float step = duration > 0 ? 2 * engine.clock.deltaTime / duration : 1;
        // A little slack, so that the frames of each half add up to it despite rounding.
        const float Slack = 1e-4f;
        if (fadeIn)
        {
            fraction += step;
            if (fraction >= 1 - Slack)
            {
                if (restart) gameManager?.RestartGame();
                if (baseScene != transitionScene)
                {
                    scenesManager?.HideScene(baseScene);
                    scenesManager?.UnhideScene(transitionScene);
                }
                if (gameManager != null && gameManager.paused) gameManager.UnpauseGame();
                fraction = 1;
                fadeIn = false;
            }
        }
        else
        {
            fraction -= step;
            if (fraction <= Slack)
            {
                fraction = 0;
                if (scenesManager != null) scenesManager.transition = false;
                obj.SetActive(false);
            }
        }
        Apply();
    }

    void Apply()
    {
        if (image != null) image.color = Color.Lerp(baseColor, transitionColor, Mathf.Clamp01(fraction));
    }
}

/// <summary>Fades the game-over panel in, or away again when the player continues.</summary>
public sealed class GameOverAnimation : Component
{
    // The parts it works with, handed in once by the scene that builds the game.
    ScenesManager scenesManager = null!;
    GameManager gameManager = null!;

    /// <summary>Hands in the parts this one works with; the scene calls it once, as it builds the game.</summary>
    public void Init(ScenesManager scenesManager, GameManager gameManager)
    {
        this.scenesManager = scenesManager;
        this.gameManager = gameManager;
    }

    public bool fadeOut;
    public float duration;
    public float fraction;
    UIGroup? group;
    StateAnimator? animator;

    protected internal override void OnCreate()
    {
        group = GetComponent<UIGroup>();
        animator = GetComponent<StateAnimator>();
    }

    public void SetAnimation(float t, bool f)
    {
        fadeOut = f;
        duration = t;
        fraction = f ? 0 : 1;
        if (!f) scenesManager?.UnhideScene(Scene.Game);
        if (group != null) group.alpha = Mathf.Clamp01(fraction);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float step = duration > 0 ? engine.clock.deltaTime / duration : 1;
        if (fadeOut)
        {
            if (fraction >= 1)
            {
                scenesManager?.HideScene(Scene.Game);
                if (scenesManager != null) scenesManager.transition = false;
                animator?.Play("Start animation");
                if (group != null) { group.interactable = true; group.blocksRaycasts = true; }
                enabled = false;
            }
            fraction += step;
        }
        else
        {
            if (fraction <= 0) EndFadingAway(makeRoom: true);
            fraction -= step;
        }
        if (group != null) group.alpha = Mathf.Clamp01(fraction);
    }

    /// <summary>Whether the panel is fading away for a continue that has not yet made its room.</summary>
    public bool isFadingAway => enabled && !fadeOut;

    /// <summary>
    /// Ends a fade away at once: the continued game makes its room now (the game is being saved and
    /// must be saved as continued), or not at all (a new game has begun in its place).
    /// </summary>
    public void Finish(bool makeRoom)
    {
        if (!isFadingAway) return;
        fraction = 0;
        if (group != null) group.alpha = 0;
        EndFadingAway(makeRoom);
    }

    void EndFadingAway(bool makeRoom)
    {
        enabled = false;
        if (scenesManager != null) scenesManager.transition = false;
        if (group != null) { group.interactable = false; group.blocksRaycasts = false; }
        if (makeRoom) gameManager?.DestroyBlocks();
    }
}
