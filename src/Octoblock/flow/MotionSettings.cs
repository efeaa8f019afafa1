using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// The motion setting of the settings panel. With less motion the camera does not shake, postcards
/// and cleared tiles do not spin, the flight's light burst stays away and slides are short; every
/// message still shows and every step of the game keeps its time. The player's choice is kept
/// under <see cref="StoreKeys.ReduceMotion"/> (1 less motion, 0 full motion); until the player chooses, the desktop's
/// wish for fewer animations decides. Effects ask <see cref="ReduceMotion"/>.
/// </summary>
public sealed class MotionSettings : Component
{
    /// <summary>The toggle of the settings panel: child 0 shown with full motion, child 1 with less.</summary>
    public Button? MotionButton;

    bool reduced;

    /// <summary>Whether the game now runs with less motion.</summary>
    public bool ReduceMotion => reduced;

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
        if (Engine.Store.HasKey(StoreKeys.ReduceMotion)) return Engine.Store.GetInt(StoreKeys.ReduceMotion) != 0;
        return Engine.App.PrefersReducedMotion;
    }

    /// <summary>The toggle: switches between full and less motion and keeps the choice.</summary>
    public void Toggle()
    {
        reduced = !reduced;
        Engine.Store.SetInt(StoreKeys.ReduceMotion, reduced ? 1 : 0);
        ShowIcon();
    }

    void ShowIcon()
    {
        var b = MotionButton;
        if (b == null || b.Obj.ChildCount < 2) return;
        b.Obj.GetChild(0).SetActive(!reduced);
        b.Obj.GetChild(1).SetActive(reduced);
    }
}
