using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The journey explained: the strip's icons and the map's stops say what they mean when pressed.</summary>
public class JourneyTipTests
{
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
        var promised = string.Join(" | ", Enumerable.Range(0, 15).Select(JourneyWords.Gift));
        foreach (var item in BagUI_Ctr.ItemNames) Assert.Single(System.Text.RegularExpressions.Regex.Matches(promised, "the " + item + @"\b"));
        foreach (var leg in JourneyWords.Legs) Assert.Single(System.Text.RegularExpressions.Regex.Matches(promised, $"the {leg} postcard"));
        Assert.DoesNotContain("a step on the road", promised);
    }

    static string? Notice(Journey j) =>
        j.scene.toast.activeInHierarchy ? j.scene.toast.Find("Text")!.RequireComponent<Text>().text.Replace("\n", " ") : null;

    static void Tap(Journey j, SceneObject o)
    {
        j.host.TapElement(o);
        var hit = j.engine.ui.lastHit;
        while (hit != null && hit != o) hit = hit.parent;
        Assert.True(hit != null, $"the tap on {o.name} landed on {j.engine.ui.lastHit?.name ?? "nothing"}");
        j.host.Step(2);
    }

    static Journey InGame(int step, int remaining)
    {
        var j = new Journey(step, remaining);
        j.host.TapElement(j.scene.playButton.obj);
        Assert.True(j.host.StepUntil(() => !j.scene.scenesManager.transition && j.scene.scenesManager.getCurrentScene() == Scene.Game, 3f), "no game");
        j.StepSeconds(0.5f);
        return j;
    }

    [Fact]
    public void The_strips_icons_tell_the_leg_and_the_gift()
    {
        using var j = InGame(5, 120);
        var strip = j.scene.targetScoreNode;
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
        var gift = j.scene.targetScoreNode.Find("Next 0")!.GetComponent<Button>();
        // From the pause button rightwards along the strip: the leg, then the gift.
        for (int i = 0; i < 8 && j.engine.ui.focus.focused != gift; i++)
        {
            if (pad) j.host.PressPad(PadButton.Right); else j.host.PressKey(Key.Right);
        }
        Assert.Same(gift, j.engine.ui.focus.focused);
        if (pad) j.host.PressPad(PadButton.A); else j.host.PressKey(Key.Enter);
        j.host.Step(2);
        Assert.Equal("Gift in 120 m: the Rose", Notice(j));
    }

    [Fact]
    public void The_map_marks_the_stops_reached_and_names_each_stop()
    {
        using var j = new Journey(5);
        j.host.TapElement(j.scene.travelButton.obj);
        Assert.True(j.host.StepUntil(() => !j.scene.scenesManager.transition && j.scene.scenesManager.getCurrentScene() == Scene.Travel, 3f), "no travel screen");
        j.host.Step(2);
        var route = j.scene.routeMap.m_routPointNode!;
        for (int i = 0; i <= 15; i++)
            Assert.True(route.GetChild(i).GetChild(0).activeSelf == i <= 5, $"stop {i}'s flag {(i <= 5 ? "is missing" : "shows before it is reached")}");
        Tap(j, route.GetChild(7));
        Assert.Equal("Stop 7, America: The President Mountain · not reached yet", Notice(j));
        Tap(j, route.GetChild(2));
        Assert.Equal("Stop 2, Home: The Money · reached", Notice(j));
        Assert.StartsWith("Travel day ", j.scene.travelDayText.text);
    }
}
