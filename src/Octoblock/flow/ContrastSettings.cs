using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Flow;

/// <summary>
/// The contrast setting of the settings panel. With high contrast the tiles are drawn in their
/// high-contrast look: a palette that stays apart for colour-blind eyes and bold dark symbols.
/// The choice is kept under <see cref="StoreKeys.HighContrast"/> (1 on, 0 or absent off).
/// </summary>
public sealed class ContrastSettings : Component
{
    /// <summary>The toggle of the settings panel: child 0 shown with high contrast, child 1 without.</summary>
    public Button? contrastButton;

    public bool highContrast => engine.highContrast;

    protected internal override void OnCreate()
    {
        engine.highContrast = engine.store.GetInt(StoreKeys.HighContrast) != 0;
        ShowIcon();
    }

    protected internal override void OnStart() => ShowIcon();

    /// <summary>The toggle: switches the high-contrast look on or off and keeps the choice.</summary>
    public void Toggle()
    {
        engine.highContrast = !engine.highContrast;
        engine.store.SetInt(StoreKeys.HighContrast, engine.highContrast ? 1 : 0);
        ShowIcon();
    }

    void ShowIcon()
    {
        var b = contrastButton;
        if (b == null || b.obj.childCount < 2) return;
        b.obj.GetChild(0).SetActive(engine.highContrast);
        b.obj.GetChild(1).SetActive(!engine.highContrast);
    }
}
