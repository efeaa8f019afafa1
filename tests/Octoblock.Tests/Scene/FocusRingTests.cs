using System.Numerics;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.SceneLayout;

/// <summary>Every screen and overlay played by the keys alone: the focus ring walks its buttons and Enter presses them.</summary>
public class FocusRingTests
{
    public enum Layer { Menu, Travel, Game, Road, Pause, Settings, Book, Revive, GameOver, Postcard, Confirm }

    /// <summary>A game showing the layer, reached with the mouse (so the ring starts hidden).</summary>
    internal static FlowGame Open(Layer layer)
    {
        FlowGame g;
        switch (layer)
        {
            case Layer.Menu:
                // Once the row under Travel has faded in and takes presses.
                g = FlowGame.PastGuide();
                g.StepSeconds(1f);
                return g;
            case Layer.Travel:
                g = FlowGame.PastGuide();
                g.Tap(g.Scene.TravelButton);
                g.Settle();
                return g;
            case Layer.Revive:
                g = FlowGame.Lost(clearing: false);
                Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");
                return g;
            case Layer.GameOver:
                g = GameOverScreenTests.ToGameOver();
                g.Settle();
                g.StepSeconds(0.5f);
                return g;
            case Layer.Postcard:
                // The losing move walks the last metre to a target: the finished leg's postcard pops up at the game over.
                g = FlowGame.Lost(clearing: false, new() { [StoreKeys.CurTargetState] = 4, ["remainingMetres"] = 1 });
                Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");
                g.Tap(g.Scene.ReviveDecline);
                Assert.True(g.Host.StepUntil(() => g.Sm.TopOverlay == Overlay.Postcard, 5f), "no postcard");
                g.StepSeconds(1f);
                return g;
            case Layer.Road:
                // At the end of the home leg: its three items stand on the road behind the hero.
                g = new FlowGame();
                g.WriteStore(StorePreset.PastGuide().Int(StoreKeys.CurTargetState, 3));
                g.Launch();
                g.Play();
                g.StepSeconds(0.5f);
                return g;
        }
        g = FlowGame.PastGuide();
        g.Play();
        switch (layer)
        {
            case Layer.Pause: g.Tap(g.Scene.PauseButton); g.StepSeconds(0.5f); break;
            case Layer.Settings: g.Tap(g.Scene.SettingsButton); g.Step(2); break;
            case Layer.Book: g.Tap(g.Scene.BookButton); g.StepSeconds(0.3f); break;
            case Layer.Confirm:
                Assert.True(g.PlaceAnywhere(0));
                g.StepSeconds(1f);
                g.Tap(g.Scene.PauseButton);
                g.StepSeconds(0.5f);
                g.Tap(g.Scene.PauseRestartButton);
                g.Step();
                Assert.Equal(Overlay.Confirm, g.Sm.TopOverlay);
                break;
        }
        return g;
    }

    /// <summary>A volume slider takes the focus as a button.</summary>
    static Button Slider(Slider s) => s.Obj.GetComponent<Button>()!;

    /// <summary>
    /// Fails with the button's name when it is missing, which tells more than a null reference
    /// later in a test.
    /// </summary>
    static Button Named(SceneObject under, string name) =>
        Find(under, name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name}");

    static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name && o.GetComponent<Button>() != null) return o;
        foreach (var c in o.ChildrenSnapshot())
            if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>The layer's buttons in the order Tab walks them.</summary>
    static Button[] Buttons(FlowGame g, Layer layer)
    {
        var s = g.Scene;
        return layer switch
        {
            Layer.Menu => new[] { s.PlayButton, s.TravelButton, s.DailyButton, s.StatisticsButton, s.MenuSettingsButton, s.QuitButton },
            Layer.Travel => new[] { s.TravelBack, Named(s.TravelCanvas, "Checkpoint 0"), Named(s.TravelCanvas, "Checkpoint 1") },
            // The journey strip's leg icon, distance chip and gift icon tell what they mean.
            Layer.Game => new[] { s.PauseButton, s.SettingsButton, s.BookButton, Named(s.TargetScoreNode, "Home"), Named(s.TargetScoreNode, "Next 0") },
            // The game's buttons, and the items found on the road, each naming itself.
            Layer.Road => new[] { Named(s.FoundItems, "Found 2"), Named(s.FoundItems, "Found 1"), Named(s.FoundItems, "Found 0") },
            Layer.Pause => new[] { s.ResumeButton, s.PauseRestartButton, s.PauseHomeButton },
            // (The version line hides a tap counter, not a button of the screen.)
            Layer.Settings => new[] { s.MusicToggle, Slider(s.MusicVolume), s.SoundToggle, Slider(s.SoundVolume), s.MotionToggle, s.ContrastToggle, s.SettingsClose },
            // (The open page's own tab is its title, not a button.)
            Layer.Book => new[] { s.Book.CardBookmarkGreyButton!, Named(s.BookPanel, "Close"), s.Book.HomeTabButton!, s.Book.AmericaTabButton!, s.Book.MexicoTabButton! },
            Layer.Revive => new[] { s.ReviveButton, s.ReviveDecline },
            Layer.Confirm => new[] { s.ConfirmCancel, s.ConfirmRestart },
            // Continue, when offered, has the focus from the start; Tab goes on from it.
            Layer.GameOver => new[] { s.ContinueButton, s.HomeButton, s.RestartButton },
            _ => new[] { s.PostcardCloseButtons[0], Named(s.PostcardPopups[0], "Share") },
        };
    }

    /// <summary>On the game screen Tab belongs to the pieces: the arrows walk its buttons.</summary>
    static readonly Key[][] GamePaths =
    {
        new[] { Key.Right }, new[] { Key.Right, Key.Right, Key.Right, Key.Right }, new[] { Key.Right, Key.Down },
        new[] { Key.Right, Key.Right }, new[] { Key.Right, Key.Right, Key.Right },
    };

    /// <summary>The items on the road lie under the settings button: down to the newest, then left along the road.</summary>
    static readonly Key[][] RoadPaths =
    {
        new[] { Key.Right, Key.Right, Key.Right, Key.Right, Key.Down }, new[] { Key.Right, Key.Right, Key.Right, Key.Right, Key.Down, Key.Left },
        new[] { Key.Right, Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Left },
    };

    /// <summary>
    /// The indices 0 to n - 1, so 3 gives 0, 1, 2.
    /// </summary>
    static int[] Counts(int n) => Enumerable.Range(0, n).ToArray();

    public static TheoryData<Layer, int> EveryButton()
    {
        var d = new TheoryData<Layer, int>();
        var counts = new Dictionary<Layer, int>
        {
            [Layer.Menu] = 6, [Layer.Travel] = 3, [Layer.Game] = 5, [Layer.Road] = 3, [Layer.Pause] = 3, [Layer.Settings] = 7,
            [Layer.Book] = 5, [Layer.Revive] = 2, [Layer.GameOver] = 3, [Layer.Postcard] = 2, [Layer.Confirm] = 2,
        };
        foreach (var (layer, n) in counts)
            foreach (int i in Counts(n))
                d.Add(layer, i);
        return d;
    }

    FocusNavigator Focus(FlowGame g) => g.Engine.UI.Focus;

    [Theory]
    [MemberData(nameof(EveryButton))]
    public void Every_button_is_reached_by_the_ring_and_pressed_by_Enter(Layer layer, int index)
    {
        using var g = Open(layer);
        var buttons = Buttons(g, layer);
        var focus = Focus(g);
        Assert.False(focus.IsShown, "the ring shows before a key was pressed");

        if (layer is Layer.Game or Layer.Road)
        {
            foreach (var k in (layer == Layer.Game ? GamePaths : RoadPaths)[index]) g.Host.PressKey(k);
        }
        else
        {
            // The first Tab shows the ring on the first button, each next one moves it on.
            for (int i = 0; i <= index; i++)
            {
                g.Host.PressKey(Key.Tab);
                Assert.True(buttons[i] == focus.Focused, $"Tab {i + 1} on the {layer} is on {focus.Focused?.Obj.Name ?? "nothing"}, not {buttons[i].Obj.Name}");
            }
        }
        var target = buttons[index];
        Assert.Same(target, focus.Focused);
        Assert.True(focus.IsShown);
        AssertRingAround(g, target);

        int clicks = 0;
        target.AddListener(() => clicks++);
        g.Host.PressKey(Key.Enter);
        Assert.Equal(1, clicks);
    }

    /// <summary>The drawn ring hugs the button: centred on it, a little larger.</summary>
    static void AssertRingAround(FlowGame g, Button b)
    {
        var ring = g.Scene.FocusRing.Obj.ActiveSelf ? g.Scene.FocusRing : g.Scene.FocusRingRound;
        Assert.True(ring.Obj.ActiveInHierarchy, "no ring is drawn");
        Assert.False(g.Scene.FocusRing.Obj.ActiveSelf && g.Scene.FocusRingRound.Obj.ActiveSelf, "two rings are drawn");
        var r = ring.Obj.Rect!.WorldBounds();
        var t = b.Obj.Rect!.WorldBounds();
        Assert.True(Vector2.Distance(r.Center, t.Center) < 1f, $"the ring is at {r.Center}, the button at {t.Center}");
        Assert.InRange(r.Width - t.Width, 10f, 80f);
        Assert.InRange(r.Height - t.Height, 10f, 80f);
    }

    [Theory]
    [InlineData(Layer.Menu)]
    [InlineData(Layer.Pause)]
    [InlineData(Layer.Settings)]
    [InlineData(Layer.Revive)]
    [InlineData(Layer.Confirm)]
    public void The_arrows_walk_down_and_up_and_Shift_Tab_goes_round(Layer layer)
    {
        using var g = Open(layer);
        var buttons = Buttons(g, layer);
        // Settings: the four switches under each other; the menu: Play, Travel and the row under them (Statistics, nearest).
        var column = layer switch
        {
            Layer.Settings => new[] { buttons[0], buttons[2], buttons[4], buttons[5] },
            Layer.Menu => new[] { buttons[0], buttons[1], buttons[3] },
            _ => buttons,
        };
        var focus = Focus(g);
        g.Host.PressKey(Key.Down);
        Assert.Same(column[0], focus.Focused);
        for (int i = 1; i < column.Length; i++)
        {
            g.Host.PressKey(Key.Down);
            Assert.Same(column[i], focus.Focused);
        }
        g.Host.PressKey(Key.Down);
        Assert.Same(column[^1], focus.Focused);
        for (int i = column.Length - 2; i >= 0; i--)
        {
            g.Host.PressKey(Key.Up);
            Assert.Same(column[i], focus.Focused);
        }
        g.Engine.Input.SetKey(Key.Shift, true);
        g.Host.PressKey(Key.Tab);
        g.Engine.Input.SetKey(Key.Shift, false);
        Assert.Same(buttons[^1], focus.Focused);
    }

    [Fact]
    public void On_the_menu_Play_has_the_focus_so_Enter_starts_a_game()
    {
        using var g = FlowGame.PastGuide();
        Assert.Same(g.Scene.PlayButton, Focus(g).Focused);
        g.Host.PressKey(Key.Enter);
        g.Settle();
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.Equal(1, g.Store.GetInt(StoreKeys.FirstGame));
    }

    [Fact]
    public void Taking_up_the_mouse_hides_the_ring_and_a_key_shows_it_again_where_it_was()
    {
        using var g = FlowGame.PastGuide();
        var focus = Focus(g);
        g.Host.PressKey(Key.Down);
        g.Host.PressKey(Key.Down);
        Assert.True(focus.IsShown);
        Assert.Same(g.Scene.TravelButton, focus.Focused);
        Assert.True(g.Scene.FocusRing.Obj.ActiveSelf);

        g.Host.PointerUp(new Vector2(300, 400));
        g.Step();
        Assert.False(focus.IsShown);
        Assert.False(g.Scene.FocusRing.Obj.ActiveSelf);

        // The first key shows the ring where the focus was; the next one moves it.
        g.Host.PressKey(Key.Up);
        Assert.True(focus.IsShown);
        Assert.Same(g.Scene.TravelButton, focus.Focused);
        g.Host.PressKey(Key.Up);
        Assert.Same(g.Scene.PlayButton, focus.Focused);
    }

    [Fact]
    public void The_ring_follows_a_button_that_moves()
    {
        using var g = FlowGame.PastGuide();
        g.Host.PressKey(Key.Down);
        var b = g.Scene.TravelButton.Obj.Rect!;
        b.AnchoredPosition += new Vector2(120, -60);
        g.Step();
        var ring = g.Scene.FocusRing.Obj.Rect!.WorldBounds();
        Assert.True(Vector2.Distance(ring.Center, b.WorldBounds().Center) > 1f, "the ring is on the button that has the focus, not the moved one");
        g.Host.PressKey(Key.Down);
        g.Step();
        ring = g.Scene.FocusRing.Obj.Rect!.WorldBounds();
        Assert.True(Vector2.Distance(ring.Center, b.WorldBounds().Center) < 1f, "the ring stayed where the button was");
    }

    [Fact]
    public void A_covered_screen_offers_none_of_its_buttons_and_gets_its_focus_back()
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        var focus = Focus(g);
        // Along the top: the pause button, the journey strip's leg and gift icons, the settings.
        foreach (var k in GamePaths[1]) g.Host.PressKey(k);
        Assert.Same(g.Scene.SettingsButton, focus.Focused);
        g.Host.PressKey(Key.Enter);
        Assert.Equal(Overlay.Settings, g.Sm.TopOverlay);
        var seen = new HashSet<Button>();
        for (int i = 0; i < 8; i++)
        {
            g.Host.PressKey(Key.Tab);
            seen.Add(focus.Focused!);
        }
        Assert.All(seen, b => Assert.True(IsUnder(b.Obj, g.Scene.SettingsPanel), $"{b.Obj.Name} is not on the settings panel"));
        g.Host.PressKey(Key.Escape);
        g.Step();
        Assert.Equal(Overlay.None, g.Sm.TopOverlay);
        Assert.Same(g.Scene.SettingsButton, focus.Focused);
        Assert.True(focus.IsShown);
    }

    [Fact]
    public void An_arrow_held_from_the_revive_countdown_does_nothing_on_the_game_over_card_where_Continue_has_the_focus()
    {
        using var g = FlowGame.Lost(clearing: false);
        Assert.True(g.Host.StepUntil(() => g.Sm.IsReviveOfferOpen, 2f), "no revive offer");
        // The player is on the keys, and holds Up while the countdown runs out: it repeats all along.
        g.Host.PressKey(Key.Down);
        g.Engine.Input.SetKey(Key.Up, true);
        Assert.True(g.Host.StepUntil(() => g.Sm.GetCurrentScene() == Scene.GameOverScreen, 8f), "no game-over screen");
        g.Settle();
        g.StepSeconds(1f);
        Assert.True(g.Scene.ContinueButton.Obj.ActiveInHierarchy, "no Continue offered");
        Assert.True(g.Scene.RestartButton.Interactable, "Play again is not ready yet");
        Assert.Same(g.Scene.ContinueButton, Focus(g).Focused);

        // A press made on the card acts on it: one Enter continues, it does not give the run up.
        g.Engine.Input.SetKey(Key.Up, false);
        g.Step();
        g.Host.PressKey(Key.Enter);
        g.StepSeconds(0.5f);
        Assert.Equal(Scene.Game, g.Sm.GetCurrentScene());
        Assert.False(g.Gm.GameOver);
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}

/// <summary>The focus ring is told apart at a glance from the outlines that mean "chosen" (a lit leg tab, the page's tab).</summary>
public class FocusRingLookTests
{
    /// <summary>The share of a picture's strongly coloured pixels of each kind: blue (the ring's) and gold (a lit tab's).</summary>
    static (float blue, float gold) Hues(Sprite s)
    {
        var px = s.Rasterize();
        int strong = 0, blue = 0, gold = 0;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            int r = px[i], g = px[i + 1], b = px[i + 2], a = px[i + 3];
            if (a < 160 || Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 90) continue;
            strong++;
            if (b > r + 60 && b >= g) blue++;
            if (r > b + 60 && g > b + 30) gold++;
        }
        return strong == 0 ? (0, 0) : (blue / (float)strong, gold / (float)strong);
    }

    [Fact]
    public void The_ring_is_blue_where_the_lit_tab_is_gold()
    {
        using var g = FlowGame.PastGuide();
        var art = g.Scene.Art;
        foreach (var ring in new[] { art.FocusRing, art.FocusRingRound })
        {
            var (blue, gold) = Hues(ring);
            Assert.True(blue > 0.8f && gold < 0.05f, $"{ring.Name}: {blue:P0} blue, {gold:P0} gold");
        }
        var (glowBlue, glowGold) = Hues(art.LegTabGlow);
        Assert.True(glowGold > 0.8f && glowBlue < 0.05f, $"the lit tab: {glowBlue:P0} blue, {glowGold:P0} gold");
    }
}
