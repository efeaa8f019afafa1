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

    public bool FadeIn { get; private set; }
    public bool Restart { get; private set; }
    public float Duration { get; private set; }
    public float Fraction { get; private set; }
    public Scene BaseScene { get; private set; }
    public Scene TransitionScene { get; private set; }
    public Color BaseColor;
    public Color TransitionColor;
    Image? image;

    protected internal override void OnCreate()
    {
        image = GetComponent<Image>();
        BaseColor = image?.Color ?? Color.Clear;
        TransitionColor = BaseColor.WithAlpha(1);
    }

    public void SetAnimation(bool r, float t, Scene bs, Scene ts)
    {
        Restart = r;
        Duration = t;
        Fraction = 0;
        BaseScene = bs;
        TransitionScene = ts;
        FadeIn = true;
        if (scenesManager != null) scenesManager.Transition = true;
        Apply();
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float step = Duration > 0 ? 2 * Engine.Clock.DeltaTime / Duration : 1;
        // A little slack, so that the frames of each half add up to it despite rounding.
        const float Slack = 1e-4f;
        if (FadeIn)
        {
            Fraction += step;
            if (Fraction >= 1 - Slack)
            {
                if (Restart) gameManager?.RestartGame();
                if (BaseScene != TransitionScene)
                {
                    scenesManager?.HideScene(BaseScene);
                    scenesManager?.UnhideScene(TransitionScene);
                }
                if (gameManager != null && gameManager.Paused) gameManager.UnpauseGame();
                Fraction = 1;
                FadeIn = false;
            }
        }
        else
        {
            Fraction -= step;
            if (Fraction <= Slack)
            {
                Fraction = 0;
                if (scenesManager != null) scenesManager.Transition = false;
                Obj.SetActive(false);
            }
        }
        Apply();
    }

    void Apply()
    {
        if (image != null) image.Color = Color.Lerp(BaseColor, TransitionColor, Mathf.Clamp01(Fraction));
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

    public bool FadeOut { get; private set; }
    public float Duration { get; private set; }
    public float Fraction { get; private set; }
    UIGroup? group;
    StateAnimator? animator;

    protected internal override void OnCreate()
    {
        group = GetComponent<UIGroup>();
        animator = GetComponent<StateAnimator>();
    }

    public void SetAnimation(float t, bool f)
    {
        FadeOut = f;
        Duration = t;
        Fraction = f ? 0 : 1;
        if (!f) scenesManager?.UnhideScene(Scene.Game);
        if (group != null) group.Alpha = Mathf.Clamp01(Fraction);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float step = Duration > 0 ? Engine.Clock.DeltaTime / Duration : 1;
        if (FadeOut)
        {
            if (Fraction >= 1)
            {
                scenesManager?.HideScene(Scene.Game);
                if (scenesManager != null) scenesManager.Transition = false;
                animator?.Play("Start animation");
                if (group != null) { group.Interactable = true; group.BlocksRaycasts = true; }
                Enabled = false;
            }
            Fraction += step;
        }
        else
        {
            if (Fraction <= 0) EndFadingAway(makeRoom: true);
            Fraction -= step;
        }
        if (group != null) group.Alpha = Mathf.Clamp01(Fraction);
    }

    /// <summary>Whether the panel is fading away for a continue that has not yet made its room.</summary>
    public bool IsFadingAway => Enabled && !FadeOut;

    /// <summary>
    /// Ends a fade away at once: the continued game makes its room now (the game is being saved and
    /// must be saved as continued), or not at all (a new game has begun in its place).
    /// </summary>
    public void Finish(bool makeRoom)
    {
        if (!IsFadingAway) return;
        Fraction = 0;
        if (group != null) group.Alpha = 0;
        EndFadingAway(makeRoom);
    }

    void EndFadingAway(bool makeRoom)
    {
        Enabled = false;
        if (scenesManager != null) scenesManager.Transition = false;
        if (group != null) { group.Interactable = false; group.BlocksRaycasts = false; }
        if (makeRoom) gameManager?.DestroyBlocks();
    }
}
