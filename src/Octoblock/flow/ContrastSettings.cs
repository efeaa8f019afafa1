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
    public Button? ContrastButton;

    public bool HighContrast => Engine.HighContrast;

    protected internal override void OnCreate()
    {
        Engine.HighContrast = Engine.Store.GetInt(StoreKeys.HighContrast) != 0;
        ShowIcon();
    }

    protected internal override void OnStart() => ShowIcon();

    /// <summary>The toggle: switches the high-contrast look on or off and keeps the choice.</summary>
    public void Toggle()
    {
        Engine.HighContrast = !Engine.HighContrast;
        Engine.Store.SetInt(StoreKeys.HighContrast, Engine.HighContrast ? 1 : 0);
        ShowIcon();
    }

    void ShowIcon()
    {
        var b = ContrastButton;
        if (b == null || b.Obj.ChildCount < 2) return;
        b.Obj.GetChild(0).SetActive(Engine.HighContrast);
        b.Obj.GetChild(1).SetActive(!Engine.HighContrast);
    }
}
