/*
 * Checks how single moments look in two ways: by the order of quads in a collected draw list, and
 * by the state of the scene's own controls. Frame gathers the current scene into a list and Where
 * finds the positions of a named sprite in it. A later position is painted over an earlier one, so
 * comparing positions tells what covers what.
 */
using Octoblock.Platform;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.SceneLayout;

/// <summary>How screens look at particular moments: what is drawn over what, what fills a slot, what a card holds.</summary>
public class ScreenLookTests
{
    static DrawList Frame(FlowGame g)
    {
        var list = new DrawList();
        new SceneCollector().Collect(g.Engine, list);
        return list;
    }

    /// <summary>
    /// Positions come out in ascending order. A sprite that is not drawn gives an empty list, on
    /// which the callers' Single, Max and Min fail, so a missing picture fails the test too.
    /// </summary>
    static List<int> Where(DrawList list, string sprite)
    {
        var at = new List<int>();
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
            if (items[i].Kind == DrawKind.Quad && items[i].Sprite?.Name == sprite) at.Add(i);
        return at;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_grass_edge_stays_in_front_of_the_road_and_behind_the_pieces(bool holding)
    {
        using var g = FlowGame.PastGuide();
        g.Play();
        g.StepSeconds(1f);
        if (holding) g.PickUp(0);
        var list = Frame(g);
        int grass = Assert.Single(Where(list, "grassEdge"));
        Assert.True(grass > Where(list, "roadTile").Max(), "the road is drawn over the grass edge");
        Assert.True(grass > Where(list, "legBackgroundHome").Max(), "the strip's background is drawn over the grass edge");
        if (holding)
        {
            var held = g.Scene.InputManager.DraggedBlock!;
            string tile = FlowGame.SpriteOf(held);
            // Min takes the rearmost quad with the held piece's sprite, so each quad of that
            // picture has to lie in front of the grass.
            Assert.True(Where(list, tile).Min() > grass, "a held piece goes behind the grass edge");
        }
    }

    [Fact]
    public void Until_a_banner_loads_its_slot_shows_a_quiet_strip_of_the_game_s_own()
    {
        using var g = FlowGame.PastGuide();
        var slot = g.Scene.AdCards.BannerSlot;
        Assert.False(g.Scene.AdCards.Banner.ActiveSelf);
        var list = Frame(g);
        var strip = Assert.Single(Where(list, "bannerSlot"));
        // At the bottom of the screen, the banner's full width and height (pixels, origin top-left).
        var it = list.Items[strip];
        var bottom = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(it.Rect.X, it.Rect.Y), it.M);
        Assert.Equal(g.Engine.Screen.Height, bottom.Y, 1f);
        Assert.True(slot.ActiveInHierarchy);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_closes_its_ring_around_a_tick()
    {
        using var g = FlowGame.PastGuide();
        var cards = g.Scene.AdCards;
        cards.ShowRewarded(5, () => { });
        // The ring fills with the time watched: 2.5 of 5 seconds left gives 1 - 2.5 / 5 = 0.5, and
        // none left gives a full ring.
        cards.SetRewardedTimeLeft(2.5f);
        Assert.Equal(0.5f, cards.RewardedRing.FillAmount, 0.01f);
        Assert.Equal("iconVideo", cards.RewardedIcon.Sprite!.Name);
        cards.SetRewardedTimeLeft(0);
        Assert.Equal(1f, cards.RewardedRing.FillAmount);
        Assert.Equal("iconCheck", cards.RewardedIcon.Sprite!.Name);
        Assert.Equal("Reward earned!", cards.RewardedTitle.Content);
    }

    [Fact]
    public void Without_Continue_the_game_over_card_closes_up_below_Play_again()
    {
        using var g = GameOverScreenTests.ToGameOver();
        g.Settle();
        g.StepSeconds(0.6f);
        var card = g.Scene.ContinueButton.Obj.Parent!.Rect!;
        // Measures from the card's bottom edge up to the button's, reading both bounds at each
        // call because the card changes size once Continue is hidden.
        float Below(Button b) => b.Obj.Rect!.WorldBounds().Y - card.WorldBounds().Y;
        float tall = card.Height, gapWith = Below(g.Scene.ContinueButton);
        g.Scene.ContinueButton.Obj.SetActive(false);
        g.Step(2);
        Assert.Equal(gapWith, Below(g.Scene.RestartButton), 1f);
        // The card must lose more than the button's own height, so the spacing that went with it
        // has to go as well.
        Assert.True(card.Height < tall - g.Scene.ContinueButton.Obj.Rect!.Height, "the card keeps the room of the hidden Continue");
    }

    [Fact]
    public void A_press_on_the_book_during_the_guide_opens_nothing_and_says_why()
    {
        using var g = new FlowGame().Launch();
        g.Play();
        Assert.Equal(1, g.Pm.CurGuideStep);
        g.StepSeconds(0.5f);
        var book = g.Scene.BookButton;
        Assert.False(book.Interactable);
        // The button is not interactable, yet a tap on it still has to bring up the toast.
        g.Tap(book);
        g.Step(2);
        Assert.False(g.Sm.IsShowBagUI);
        Assert.True(g.Scene.Toast.ActiveSelf, "no word on why the book stays shut");
        Assert.Contains("guide", g.Scene.Toast.GetComponentInChildren<Text>()!.Content);
    }
}
