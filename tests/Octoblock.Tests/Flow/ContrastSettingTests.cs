/*
 * Turns the high-contrast switch in a headless game and judges the outcome from the sprites in the
 * drawn frame, the stored value and the engine's flag. TilesDrawn collects the tile names of a
 * frame, and the two predicates below it read that list. The first test runs on, relaunch and off
 * in one game, so each stage starts from what the last one left.
 */
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Flow;

/// <summary>The high-contrast switch of the settings: what it draws, what it keeps, by pointer and by keys.</summary>
public class ContrastSettingTests
{
    /// <summary>The names of the tile pictures the frame draws.</summary>
    static string[] TilesDrawn(FlowGame g)
    {
        // High-contrast names begin with "tile_" too, so this one filter catches both looks.
        var list = g.Host.App.Draw();
        var names = new List<string>();
        foreach (ref readonly var it in list.Items)
            if (it.Sprite != null && it.Sprite.Name.StartsWith("tile_", StringComparison.Ordinal)) names.Add(it.Sprite.Name);
        return names.ToArray();
    }

    /// <summary>
    /// Not the opposite of NoneHighContrast: a frame with no tiles, or with both looks mixed, fails
    /// both.
    /// </summary>
    static bool AllHighContrast(string[] tiles) => tiles.Length > 0 && tiles.All(n => n.StartsWith("tile_hc_", StringComparison.Ordinal));
    static bool NoneHighContrast(string[] tiles) => tiles.Length > 0 && !tiles.Any(n => n.StartsWith("tile_hc_", StringComparison.Ordinal));

    [Fact]
    public void The_switch_draws_every_tile_in_high_contrast_and_is_kept_over_a_relaunch()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.PlaceAnywhere(0);
        g.Step(30);
        Assert.True(NoneHighContrast(TilesDrawn(g)), "the tiles start in high contrast");
        // No key exists until the switch is first turned; turning it off later stores 0.
        Assert.False(g.Store.HasKey(StoreKeys.HighContrast));

        g.Tap(g.Scene.SettingsButton);
        g.Step(10);
        g.Tap(g.Scene.ContrastToggle);
        g.Step(2);
        Assert.Equal(1, g.Store.GetInt(StoreKeys.HighContrast));
        // Child 0 is the picture for on, child 1 the one for off.
        Assert.True(g.Scene.ContrastToggle.Obj.GetChild(0).ActiveSelf && !g.Scene.ContrastToggle.Obj.GetChild(1).ActiveSelf, "the switch does not show it is on");
        g.Tap(g.Scene.SettingsClose);
        g.Step(20);
        var drawn = TilesDrawn(g);
        Assert.True(AllHighContrast(drawn), string.Join(", ", drawn));

        // The saved board keeps the tiles' own colours, whatever the look.
        g.Relaunch();
        Assert.True(g.Engine.HighContrast);
        g.Play();
        g.Step(20);
        Assert.True(AllHighContrast(TilesDrawn(g)), "the choice was not kept");

        g.Tap(g.Scene.SettingsButton);
        g.Step(10);
        g.Tap(g.Scene.ContrastToggle);
        Assert.Equal(0, g.Store.GetInt(StoreKeys.HighContrast));
        g.Tap(g.Scene.SettingsClose);
        g.Step(20);
        Assert.True(NoneHighContrast(TilesDrawn(g)));
    }

    /// <summary>The switch is reached by Tab from the settings' first control and turned by Enter.</summary>
    [Fact]
    public void The_keys_reach_and_turn_the_switch()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.Tap(g.Scene.SettingsButton);
        g.Step(10);
        // The bound of 12 presses makes an unreachable switch fail the next assertion instead of
        // looping forever.
        for (int i = 0; i < 12 && g.Engine.UI.Focus.Focused != g.Scene.ContrastToggle; i++) g.Host.PressKey(Key.Tab);
        Assert.Same(g.Scene.ContrastToggle, g.Engine.UI.Focus.Focused);
        g.Host.PressKey(Key.Enter);
        Assert.True(g.Engine.HighContrast);
    }
}
