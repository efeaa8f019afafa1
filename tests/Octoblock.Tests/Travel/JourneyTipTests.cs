/*
 * Checks the tips that explain the journey, from the wording in JourneyWords to the toast shown
 * after a press. Two tests read the words alone; the others open a Journey at a chosen step, press
 * an icon, a found item or a map stop by tap, key or pad, and read the toast through Notice. Tap
 * also proves that the press landed on the intended object, so a wrong text cannot come from a
 * neighbour. Layout tests compare boxes in canvas units, not in window pixels.
 */
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The journey explained: the strip's icons and the map's stops say what they mean when pressed.</summary>
public class JourneyTipTests
{
    /// <summary>
    /// Steps 3 and 9 end a leg with a postcard and a flight, step 14 gives an item and a postcard
    /// together, and step 15 has nothing ahead, so its metres go unmentioned.
    /// </summary>
    [Theory]
    [InlineData(0, 120, "Gift in 120 m: the Suitcase")]
    [InlineData(3, 80, "Gift in 80 m: the Home postcard and a flight to America")]
    [InlineData(5, 1500, "Gift in 1,500 m: the Rose")]
    [InlineData(9, 10, "Gift in 10 m: the America postcard and a flight to Mexico")]
    [InlineData(14, 5000, "Gift in 5,000 m: the Mayan Pyramid and the Mexico postcard")]
    [InlineData(15, 0, "The journey is done: every gift is found")]
    public void The_gift_tip_says_how_far_and_what(int step, int metres, string tip) =>
        Assert.Equal(tip, JourneyWords.GiftTip(step, metres));

    /// <summary>Every gift the tips promise is what the journey gives: over the whole journey, the items and postcards each once, in order.</summary>
    [Fact]
    public void The_gifts_promised_over_the_journey_are_each_item_and_postcard_once()
    {
        // The 15 steps are joined into one text so that a gift promised twice, or not at all,
        // fails the single match. The word boundary keeps an item's name from matching the start
        // of a longer word.
        var promised = string.Join(" | ", Enumerable.Range(0, 15).Select(JourneyWords.Gift));
        foreach (var item in BookController.ItemNames) Assert.Single(System.Text.RegularExpressions.Regex.Matches(promised, "the " + item + @"\b"));
        foreach (var leg in JourneyWords.Legs) Assert.Single(System.Text.RegularExpressions.Regex.Matches(promised, $"the {leg} postcard"));
        Assert.DoesNotContain("a step on the road", promised);
    }

    /// <summary>
    /// Gives null while the toast is hidden, so an old text is never taken for a new tip. Line
    /// breaks become spaces, which keeps the expected texts free of where the toast wraps.
    /// </summary>
    static string? Notice(Journey j) =>
        j.Scene.Toast.ActiveInHierarchy ? j.Scene.Toast.Find("Text")!.RequireComponent<Text>().Content.Replace("\n", " ") : null;

    static void Tap(Journey j, SceneObject o)
    {
        j.Host.TapElement(o);
        // The hit may be a child such as a label or picture, so the search climbs its parents
        // until it meets the object. Running out of parents means something else took the tap.
        var hit = j.Engine.UI.LastHit;
        while (hit != null && hit != o) hit = hit.Parent;
        Assert.True(hit != null, $"the tap on {o.Name} landed on {j.Engine.UI.LastHit?.Name ?? "nothing"}");
        j.Host.Step(2);
    }

    /// <summary>
    /// Enters through the play button and waits until the transition is over, since the game scene
    /// alone does not show that the change has finished. The caller owns the journey and disposes
    /// it.
    /// </summary>
    static Journey InGame(int step, int remaining)
    {
        var j = new Journey(step, remaining);
        j.Host.TapElement(j.Scene.PlayButton.Obj);
        Assert.True(j.Host.StepUntil(() => !j.Scene.ScenesManager.Transition && j.Scene.ScenesManager.GetCurrentScene() == Scene.Game, 3f), "no game");
        j.StepSeconds(0.5f);
        return j;
    }

    [Fact]
    public void The_strips_icons_tell_the_leg_and_the_gift()
    {
        // The America leg covers steps 4 to 9, six gifts; at step 5 only the one from step 4 is
        // found, hence "1 of 6".
        using var j = InGame(5, 120);
        var strip = j.Scene.TargetScoreNode;
        Tap(j, strip.Find("America")!);
        Assert.Equal("The America leg: 1 of 6 gifts found", Notice(j));
        Tap(j, strip.Find("Next 0")!);
        Assert.Equal("Gift in 120 m: the Rose", Notice(j));
    }

    /// <summary>The keys reach the gift icon from the board's screen and Enter gives its tip; a pad's A does too.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_and_the_pad_reach_the_gift_icon(bool pad)
    {
        using var j = InGame(5, 120);
        var gift = j.Scene.TargetScoreNode.Find("Next 0")!.GetComponent<Button>();
        // From the pause button rightwards along the strip: the leg, then the gift.
        for (int i = 0; i < 8 && j.Engine.UI.Focus.Focused != gift; i++)
        {
            if (pad) j.Host.PressPad(PadButton.Right); else j.Host.PressKey(Key.Right);
        }
        Assert.Same(gift, j.Engine.UI.Focus.Focused);
        if (pad) j.Host.PressPad(PadButton.A); else j.Host.PressKey(Key.Enter);
        j.Host.Step(2);
        Assert.Equal("Gift in 120 m: the Rose", Notice(j));
    }

    /// <summary>The items found on the leg stand on the road behind the hero; a press on one names it, its leg and where it is kept.</summary>
    [Theory]
    [InlineData(3, "Suitcase|Money|Air tickets", "Home")]
    [InlineData(6, "Cola Burger|Rose", "America")]
    public void The_items_found_on_the_road_name_themselves(int step, string items, string leg)
    {
        // Only the current leg's items stand on the road: step 3 shows items 0 to 2, and step 6
        // shows 4 and 5 because the Home items are gone. Step 3 itself gives no item, only the
        // postcard.
        using var j = InGame(step, 120);
        var names = items.Split('|');
        var cam = j.Engine.MainCamera!;
        // Window pixels for each canvas unit. In a window twice the reference width k is 2, so a
        // picture at pixel 300 is compared with the button's box at 150.
        float k = j.Engine.Screen.Width / Canvas.ReferenceWidth;
        int shown = 0;
        for (int s = 0; s < 15; s++)
        {
            var picture = j.Scene.CollectAnimationNode.GetChild(s);
            var button = j.Scene.FoundItems.Find($"Found {s}");
            // A button that does not exist counts as hidden, so this holds both when the pair
            // shows and when neither is there.
            Assert.True(picture.ActiveInHierarchy == (button?.ActiveInHierarchy ?? false), $"item {s}: its picture and its button do not show together");
            if (!picture.ActiveInHierarchy) continue;
            // The button is over the picture on the screen.
            var at = cam.WorldToScreenPoint(picture.Find("Item")!.Position);
            Assert.True(button!.Rect!.WorldBounds().Contains(new System.Numerics.Vector2(at.X, at.Y) / k), $"the button of item {s} is not over its picture");
            Tap(j, button);
            Assert.Equal($"The {names[shown]}: found on the {leg} leg, kept in your book", Notice(j));
            shown++;
        }
        // Catches items that are missing from the road; the loop by itself would pass if none were
        // shown.
        Assert.Equal(names.Length, shown);
    }

    /// <summary>The keys and a pad reach the items on the road too: down from the settings button to the newest, on to the left.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_keys_and_the_pad_reach_the_items_found(bool pad)
    {
        using var j = InGame(3, 120);
        void Press(Key key, PadButton button)
        {
            if (pad) j.Host.PressPad(button); else j.Host.PressKey(key);
        }
        for (int i = 0; i < 8 && j.Engine.UI.Focus.Focused != j.Scene.SettingsButton; i++) Press(Key.Right, PadButton.Right);
        Press(Key.Down, PadButton.Down);
        // At step 3 the newest find is item 2, so Down from the settings button lands there, and
        // Left moves to the older item 1, the Money.
        Assert.Equal("Found 2", j.Engine.UI.Focus.Focused?.Obj.Name);
        Press(Key.Left, PadButton.Left);
        Assert.Equal("Found 1", j.Engine.UI.Focus.Focused?.Obj.Name);
        Press(Key.Enter, PadButton.A);
        j.Host.Step(2);
        Assert.Equal("The Money: found on the Home leg, kept in your book", Notice(j));
    }

    [Fact]
    public void The_map_marks_the_stops_reached_and_names_each_stop()
    {
        using var j = new Journey(5);
        j.Host.TapElement(j.Scene.TravelButton.Obj);
        Assert.True(j.Host.StepUntil(() => !j.Scene.ScenesManager.Transition && j.Scene.ScenesManager.GetCurrentScene() == Scene.Travel, 3f), "no travel screen");
        j.Host.Step(2);
        var route = j.Scene.RouteMap.RoutePointNode!;
        // Stop 0 is the start and stop n is reached when the step equals n, so step 5 raises the
        // flags of stops 0 to 5, six in all.
        for (int i = 0; i <= 15; i++)
            Assert.True(route.GetChild(i).GetChild(0).ActiveSelf == i <= 5, $"stop {i}'s flag {(i <= 5 ? "is missing" : "shows before it is reached")}");
        Tap(j, route.GetChild(7));
        Assert.Equal("Stop 7, America: The President Mountain · not reached yet", Notice(j));
        // A stop is named after the gift of the step that leads to it: stop 2 carries the item of
        // step 1, the Money.
        Tap(j, route.GetChild(2));
        Assert.Equal("Stop 2, Home: The Money · reached", Notice(j));
        Assert.StartsWith("Travel day ", j.Scene.TravelDayText.Content);
    }

    /// <summary>
    /// On the travel screen a stop's tip stands clear of everything to press or read there (the
    /// stops with their flags, Back, the title) and inside the window, at every window size.
    /// </summary>
    [Theory]
    [InlineData(500, 901)]
    [InlineData(400, 720)]
    [InlineData(555, 1000)]
    [InlineData(400, 1190)]
    public void On_the_map_a_stops_tip_covers_nothing_to_press(int width, int height)
    {
        using var j = new Journey(5);
        j.Engine.Screen.Set(width, height);
        j.Host.Step(2);
        j.Host.TapElement(j.Scene.TravelButton.Obj);
        Assert.True(j.Host.StepUntil(() => !j.Scene.ScenesManager.Transition && j.Scene.ScenesManager.GetCurrentScene() == Scene.Travel, 3f), "no travel screen");
        j.Host.Step(2);
        // The canvas width is fixed and its height follows the window's shape: 400 by 1190 gives a
        // height of 2.975 reference widths.
        var window = new RectF(0, 0, Canvas.ReferenceWidth, height * Canvas.ReferenceWidth / width);
        var keepClear = new List<(string name, RectF box)>
        {
            ("Back", j.Scene.TravelBack.Obj.Rect!.WorldBounds()),
            ("the title", j.Scene.TravelDayText.Obj.Parent!.Rect!.WorldBounds()),
        };
        var route = j.Scene.RouteMap.RoutePointNode!;
        var stops = new List<SceneObject>();
        for (int i = 0; i < route.ChildCount; i++)
        {
            var stop = route.GetChild(i);
            // The route node may hold children that are not stops, and only those with a button
            // count. The 16 expected below are the start and one stop for each of the 15 steps.
            if (stop.GetComponent<Button>() == null) continue;
            stops.Add(stop);
            keepClear.Add((stop.Name, stop.Rect!.WorldBounds()));
            // The flag's box is kept clear even while the flag is hidden, as it is here for the
            // stops after 5, so the tip's place holds for a later step as well.
            keepClear.Add((stop.Name + "'s flag", stop.GetChild(0).Rect!.WorldBounds()));
        }
        Assert.Equal(16, stops.Count);
        foreach (var stop in stops)
        {
            Tap(j, stop);
            Assert.NotNull(Notice(j));
            var notice = j.Scene.Toast.Rect!.WorldBounds();
            Assert.True(notice.X >= window.X && notice.Y >= window.Y && notice.XMax <= window.XMax && notice.YMax <= window.YMax,
                $"{stop.Name}'s tip at {notice} leaves the window {window}");
            // The list includes the pressed stop and its own flag, so a tip may not cover what it
            // explains either.
            foreach (var (name, box) in keepClear)
            {
                var over = RectF.Intersect(notice, box);
                // Overlap must exceed half a unit in both directions to fail, so boxes that merely
                // touch pass: 10 wide by 0.4 high is accepted.
                Assert.False(over.Width > 0.5f && over.Height > 0.5f, $"{stop.Name}'s tip at {notice} covers {name} at {box}");
            }
        }
    }
}
