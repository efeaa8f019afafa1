using System.Numerics;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Rules;

namespace Octoblock.Anim;

/// <summary>
/// The full-screen panel of a change of screen: it covers the screen in half the duration, swaps
/// the screens (and restarts the game when asked) while opaque, and uncovers again.
/// </summary>
public sealed class TransitionPanelAnimation : Component
{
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
        if (ScenesManager.ins != null) ScenesManager.ins.transition = true;
        Apply();
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float step = duration > 0 ? 2 * GameTime.deltaTime / duration : 1;
        // A little slack, so that the frames of each half add up to it despite rounding.
        const float Slack = 1e-4f;
        if (fadeIn)
        {
            fraction += step;
            if (fraction >= 1 - Slack)
            {
                if (restart) GameManager.ins?.RestartGame();
                if (baseScene != transitionScene)
                {
                    ScenesManager.ins?.HideScene(baseScene);
                    ScenesManager.ins?.UnhideScene(transitionScene);
                }
                if (GameManager.ins != null && GameManager.ins.paused) GameManager.ins.UnpauseGame();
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
                if (ScenesManager.ins != null) ScenesManager.ins.transition = false;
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
        if (!f) ScenesManager.ins?.UnhideScene(Scene.Game);
        if (group != null) group.alpha = Mathf.Clamp01(fraction);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        float step = duration > 0 ? GameTime.deltaTime / duration : 1;
        if (fadeOut)
        {
            if (fraction >= 1)
            {
                ScenesManager.ins?.HideScene(Scene.Game);
                if (ScenesManager.ins != null) ScenesManager.ins.transition = false;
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
        if (ScenesManager.ins != null) ScenesManager.ins.transition = false;
        if (group != null) { group.interactable = false; group.blocksRaycasts = false; }
        if (makeRoom) GameManager.ins?.DestroyBlocks();
    }
}

/// <summary>Counts a score text up to its new value.</summary>
public sealed class ScoreAddAnimation : Component
{
    public int points;
    public int score;
    public float duration;
    public float addedPoints;
    Text? text;

    protected internal override void OnCreate() => text = GetComponent<Text>();

    public void SetAnimation(int p, int s, float d)
    {
        points = p;
        score = s;
        duration = d;
        addedPoints = 0;
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        addedPoints += duration > 0 ? GameTime.deltaTime * points / duration : points;
        text?.buffer.SetNumber(Scoring.SaturatingAdd(score, (int)Math.Min(addedPoints, points)));
        if (addedPoints >= points)
        {
            text?.buffer.SetNumber(Scoring.SaturatingAdd(score, points));
            enabled = false;
        }
    }
}

/// <summary>The guide's pointing hand: slides up from below the tray again and again while shown.</summary>
public class HandTipAnimation : Component
{
    public float targetY = -52;
    public float speed = 300;

    protected internal override void OnEnable()
    {
        speed = 300;
        ResetPosition();
    }

    protected internal override void OnStart() => ResetPosition();

    void ResetPosition()
    {
        GameScaler.SetPositionY(obj, GameScaler.GetBlockY());
        var lp = obj.localPosition;
        obj.localPosition = new Vector3(lp.X, lp.Y - 43, lp.Z);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var lp = obj.localPosition;
        float y = lp.Y;
        if (y < targetY)
        {
            if (y >= targetY - 10) speed = 8;
            obj.localPosition = new Vector3(lp.X, y + GameTime.deltaTime * speed, lp.Z);
        }
        else
        {
            speed = 300;
            ResetPosition();
        }
    }
}

/// <summary>The hand of the guide's second step.</summary>
public sealed class HandTipAnimation1 : HandTipAnimation
{
    public HandTipAnimation1() { targetY = -3; }
}

/// <summary>Grows a window from nothing or shrinks it away, with a quadratic ease.</summary>
public sealed class WindowScale : Component
{
    public enum Mode { ScaleIn = 0, ScaleOut = 1 }

    public Mode mode;
    public float duration;
    public float scale;
    public float time;
    public SceneObject? trans;

    public void SetAnimation(float d, Mode m)
    {
        mode = m;
        duration = d;
        scale = m == Mode.ScaleOut ? 1 : 0;
        time = 0;
        trans = obj;
    }

    public static float EaseIn(float t, float s, float c, float d) => c * (t / d) * (t / d) + s;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        var o = trans ?? obj;
        o.localScale = new Vector3(scale);
        if (mode == Mode.ScaleOut && scale <= 0)
        {
            o.localScale = Vector3.Zero;
            o.SetActive(false);
            enabled = false;
        }
        else if (mode == Mode.ScaleIn && scale >= 1)
        {
            o.localScale = Vector3.One;
            enabled = false;
        }
        time += GameTime.deltaTime;
        scale = mode == Mode.ScaleIn ? EaseIn(time, 0, 1, duration) : EaseIn(time, 1, -1, duration);
    }
}
