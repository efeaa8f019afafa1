using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// The motion setting of the settings panel. With less motion the camera does not shake, postcards
/// and cleared tiles do not spin, the flight's light burst stays away and slides are short; every
/// message still shows and every step of the game keeps its time. The player's choice is kept
/// under <see cref="StoreKeys.ReduceMotion"/> (1 less motion, 0 full motion); until the player chooses, the desktop's
/// wish for fewer animations decides. Effects ask <see cref="reduceMotion"/>.
/// </summary>
public sealed class MotionSettings : Component
{
    /// <summary>The toggle of the settings panel: child 0 shown with full motion, child 1 with less.</summary>
    public Button? motionButton;

    bool reduced;

    /// <summary>Whether the game now runs with less motion.</summary>
    public bool reduceMotion => reduced;

    protected internal override void OnCreate()
    {
        reduced = Wanted();
        ShowIcon();
    }

    protected internal override void OnStart() => ShowIcon();

    protected internal override bool StepsEachFrame => true;
    /// <summary>The desktop's wish may arrive after start-up; it counts until the player chooses.</summary>
    protected internal override void OnUpdate()
    {
        bool w = Wanted();
        if (w == reduced) return;
        reduced = w;
        ShowIcon();
    }

    bool Wanted()
    {
        if (engine.store.HasKey(StoreKeys.ReduceMotion)) return engine.store.GetInt(StoreKeys.ReduceMotion) != 0;
        return engine.app.prefersReducedMotion;
    }

    /// <summary>The toggle: switches between full and less motion and keeps the choice.</summary>
    public void Toggle()
    {
        reduced = !reduced;
        engine.store.SetInt(StoreKeys.ReduceMotion, reduced ? 1 : 0);
        ShowIcon();
    }

    void ShowIcon()
    {
        var b = motionButton;
        if (b == null || b.obj.childCount < 2) return;
        b.obj.GetChild(0).SetActive(!reduced);
        b.obj.GetChild(1).SetActive(reduced);
    }
}
