using Octoblock.Platform;

namespace Octoblock.Travel;

/// <summary>
/// A frame-flip animation: shows its frames in turn, <see cref="FramesPerSecond"/> of them a second,
/// on a world sprite or on an interface image. It runs on the clock's time, so that it turns at the
/// same rate whatever the display's frame rate; while <see cref="IsPaused"/> says so (the game's
/// pause) it holds its frame. Switched off, it goes back to its first frame.
/// </summary>
public sealed class FrameFlip : Component
{
    /// <summary>Float error in the summed steps is not to delay a frame by a whole step.</summary>
    const float Tolerance = 1e-5f;

    /// <summary>The world sprite that shows the frames, if any.</summary>
    public SpriteRenderer? Renderer;
    /// <summary>The interface image that shows the frames, if any.</summary>
    public Image? Image;
    public Sprite[] Frames = Array.Empty<Sprite>();
    public float FramesPerSecond = 5;
    /// <summary>Asked at each step; while it answers true the animation holds. Without it the animation always runs.</summary>
    public Func<bool>? IsPaused;

    /// <summary>The frame shown now.</summary>
    public int FrameIndex { get; private set; }
    float timer;

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Frames.Length == 0 || FramesPerSecond <= 0) return;
        if (IsPaused != null && IsPaused()) return;
        timer += Engine.Clock.UnscaledDeltaTime;
        float interval = 1f / FramesPerSecond;
        if (timer < interval - Tolerance) return;
        while (timer >= interval - Tolerance)
        {
            timer -= interval;
            FrameIndex = (FrameIndex + 1) % Frames.Length;
        }
        Show(Frames[FrameIndex]);
    }

    protected internal override void OnDisable()
    {
        FrameIndex = 0;
        timer = 0;
        if (Frames.Length > 0) Show(Frames[0]);
    }

    void Show(Sprite frame)
    {
        if (Renderer != null) Renderer.Sprite = frame;
        if (Image != null) Image.Sprite = frame;
    }
}
