/*
 * Opens the collection book on journeys at chosen steps and checks its items, postcards, leg tabs
 * and scrolling, then the copying and sharing of the share images. OpenBook starts a Journey and
 * shows the panel; the tests click tabs, press keys or set the list position, and read the result
 * with Revealed, FaceUp, Lit and OnPostcardPage. These helpers find their objects by child
 * position, so reordering the children of a cell or tab means changing them too. Page turns and
 * tab scrolling take time, so the tests step the game before they look.
 */
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The collection book: what it shows for a journey step, its pages and leg tabs, and sharing.</summary>
public class BookTests
{
    /// <summary>
    /// The cells hang two levels down, under the first child of the view's first child.
    /// </summary>
    static SceneObject Content(ScrollRect view) => view.Obj.GetChild(0).GetChild(0);

    /// <summary>The item cells that show their picture, unlocked.</summary>
    internal static int[] Revealed(BookController book)
    {
        var content = Content(book.CollectScrollView!);
        return Enumerable.Range(0, content.ChildCount).Where(i =>
        {
            var cell = content.GetChild(i);
            bool pic = cell.GetChild(0).GetChild(1).ActiveSelf;
            // A cell has two legal states: picture on with its counterpart and child 4 off, or the
            // reverse. Checking here makes a half-unlocked cell fail in every test that calls
            // this.
            Assert.Equal(pic, !cell.GetChild(0).GetChild(0).ActiveSelf);
            Assert.Equal(pic, !cell.GetChild(4).ActiveSelf);
            return pic;
        }).ToArray();
    }

    /// <summary>
    /// The name sits under child 2 of the cell and the description in child 3; a cell without that
    /// text throws.
    /// </summary>
    static string ItemName(BookController book, int i) => Content(book.CollectScrollView!).GetChild(i).GetChild(2).GetChild(0).GetComponent<Text>()!.Content;
    static string ItemText(BookController book, int i) => Content(book.CollectScrollView!).GetChild(i).GetChild(3).GetComponent<Text>()!.Content;

    static int[] FaceUp(BookController book)
    {
        var content = Content(book.CardScrollView!);
        return Enumerable.Range(0, content.ChildCount).Where(k => content.GetChild(k).GetChild(0).ActiveSelf).ToArray();
    }

    static Journey OpenBook(int step, bool cardShow = false)
    {
        // With cardShow the store holds the flag as the text "true", the state in which the book
        // turns to its postcards.
        var j = new Journey(step, strings: cardShow ? new() { [StoreKeys.IsCardShow] = "true" } : null);
        j.Scene.ScenesManager.ShowBagUI();
        Assert.True(j.Scene.BookPanel.ActiveSelf, "the book did not open");
        j.Host.Step(2);
        return j;
    }

    /// <summary>
    /// Both views are checked, so a book showing the two pages at once does not count.
    /// </summary>
    static bool OnPostcardPage(BookController b) => b.CardScrollView!.Obj.ActiveSelf && !b.CollectScrollView!.Obj.ActiveSelf;

    /// <summary>
    /// Up to step 10 the items and postcards of these rows add up to the step: step 4 gives 3 and
    /// 1, step 10 gives 8 and 2. Step 15 gives 13 and 3, one more than the step.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(4, 3, 1)]
    [InlineData(9, 8, 1)]
    [InlineData(10, 8, 2)]
    [InlineData(15, 13, 3)]
    public void The_book_shows_what_the_journey_has_collected(int step, int items, int postcards)
    {
        using var j = OpenBook(step);
        Assert.Equal(Enumerable.Range(0, items), Revealed(j.Book));
        // Walks all 13 items, so the locked ones are checked too: at step 4, items 0 to 2 have
        // names and 3 to 12 show question marks.
        for (int i = 0; i < 13; i++)
            Assert.Equal(i < items ? j.Book.NameArr[i] : "???", ItemName(j.Book, i));
        Assert.Equal(Enumerable.Range(0, postcards), FaceUp(j.Book));
    }

    [Fact]
    public void The_home_items_have_their_names_and_descriptions()
    {
        // Step 3 is the first with all three home items unlocked; before that a name would read as
        // question marks.
        using var j = OpenBook(3);
        (string name, string text)[] home =
        {
            ("Suitcase", "Pack your adventure with confidence. Make a statement with this chic and practical suitcase."),
            ("Money", "Money can't buy happiness, but it can buy experiences. Invest in yourself and make memories that will last a lifetime."),
            ("Air tickets", "Let's fly away. Get ready for an exciting journey with your plane ticket."),
        };
        for (int i = 0; i < home.Length; i++)
        {
            Assert.Equal(home[i].name, ItemName(j.Book, i));
            Assert.Equal(home[i].text, ItemText(j.Book, i));
        }
    }

    [Fact]
    public void After_a_flight_the_book_opens_on_its_postcards_once()
    {
        using var j = OpenBook(4, cardShow: true);
        // The book opens on its items and turns to the postcards a moment later, so the two frames
        // of OpenBook are not enough.
        Assert.False(OnPostcardPage(j.Book));
        j.StepSeconds(0.1f);
        Assert.True(OnPostcardPage(j.Book));
        Assert.False(j.Book.AmericaTabButton!.Obj.ActiveSelf);
        Assert.Equal(1, j.Logged("illustrated_book_postcard"));
        // The flag is cleared in the store once used, which is why the second opening below stays
        // on the items and logs no further event.
        Assert.Equal("false", j.StoredText(StoreKeys.IsCardShow));

        j.Scene.ScenesManager.HideBagUI();
        j.Host.Step();
        j.Scene.ScenesManager.ShowBagUI();
        j.StepSeconds(0.2f);
        Assert.False(OnPostcardPage(j.Book));
        Assert.True(j.Book.CollectScrollView!.Obj.ActiveSelf && j.Book.AmericaTabButton.Obj.ActiveSelf);
        Assert.Equal(1, j.Logged("illustrated_book_postcard"));
    }

    [Theory]
    [InlineData(0.98f, true, false, false)]
    [InlineData(0.6f, false, true, false)]
    [InlineData(0.45f, false, true, false)]
    [InlineData(0.1f, false, false, true)]
    public void The_leg_tabs_light_up_by_where_the_item_list_is(float p, bool home, bool america, bool mexico)
    {
        using var j = OpenBook(15);
        j.StepSeconds(0.2f);
        // Position 1 is the top of the list and 0 the bottom. No frame is stepped before the tabs
        // are read, so they must follow the position at once.
        j.Book.CollectScrollView!.VerticalNormalizedPosition = p;
        Assert.Equal((home, america, mexico), Lit(j.Book));
    }

    static (bool, bool, bool) Lit(BookController b)
    {
        // A tab is lit when its first child is active.
        static bool On(Button? tab) => tab!.Obj.GetChild(0).ActiveSelf;
        return (On(b.HomeTabButton), On(b.AmericaTabButton), On(b.MexicoTabButton));
    }

    /// <summary>All the way down the list, one leg tab at a time, the legs in their order, each tab lit by its own items.</summary>
    [Fact]
    public void One_leg_tab_is_lit_at_a_time_all_the_way_down_the_list()
    {
        using var j = OpenBook(15);
        j.StepSeconds(0.2f);
        var list = j.Book.CollectScrollView!;
        int last = 0;
        var seen = new HashSet<int>();
        // Goes from 1.00 down to 0.00 in 101 stops, 0.01 apart.
        for (int i = 0; i <= 100; i++)
        {
            list.VerticalNormalizedPosition = 1 - i / 100f;
            var (h, a, m) = Lit(j.Book);
            Assert.True((h ? 1 : 0) + (a ? 1 : 0) + (m ? 1 : 0) == 1, $"at {1 - i / 100f:0.00}: home {h}, America {a}, Mexico {m}");
            // Mexico can be the remaining case only because exactly one tab was found lit just
            // above.
            int leg = h ? 0 : a ? 1 : 2;
            Assert.True(leg >= last, $"at {1 - i / 100f:0.00} the lit tab went back to leg {leg}");
            last = leg;
            seen.Add(leg);
        }
        // Without this a list that skipped a leg, going from 0 straight to 2, would pass.
        Assert.Equal(3, seen.Count);
    }

    /// <summary>A leg tab pressed brings its items and is the one lit when the list stops.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    public void A_leg_tab_pressed_is_the_tab_lit(params int[] presses)
    {
        // Two presses in a row check a move from another leg, on down the list (1, 2) and back up
        // (2, 0).
        using var j = OpenBook(15);
        j.StepSeconds(0.2f);
        Button[] tabs = { j.Book.HomeTabButton!, j.Book.AmericaTabButton!, j.Book.MexicoTabButton! };
        foreach (int t in presses)
        {
            tabs[t].Click();
            // Gives the scroll time to stop; on the way the list may pass through the items of
            // another leg.
            j.StepSeconds(1);
            var lit = Lit(j.Book);
            Assert.Equal((t == 0, t == 1, t == 2), lit);
        }
    }

    /// <summary>Down and Up (keys and pad) scroll the item list; the focus stays on the tab row.</summary>
    [Fact]
    public void The_arrow_keys_and_the_pad_scroll_the_item_list()
    {
        using var j = OpenBook(15);
        j.StepSeconds(0.2f);
        var list = j.Book.CollectScrollView!;
        Assert.Equal(1f, list.VerticalNormalizedPosition);
        j.Host.PressKey(Octoblock.Platform.Key.Down);
        // Taken after the first key press and used as the reference: the scrolling that follows
        // must leave the focus on this same element.
        var focused = j.Engine.UI.Focus.Focused;
        float p1 = list.VerticalNormalizedPosition;
        Assert.True(p1 < 1f, "Down did not scroll the list");
        j.Host.PressPad(Octoblock.Platform.PadButton.Down);
        Assert.True(list.VerticalNormalizedPosition < p1, "the pad's Down did not scroll the list");
        // More presses than the list needs. The position must be exactly 0, so pressing on at the
        // bottom does not carry it past the end.
        for (int i = 0; i < 40; i++) j.Host.PressKey(Octoblock.Platform.Key.Down);
        Assert.Equal(0f, list.VerticalNormalizedPosition);
        Assert.Equal((false, false, true), Lit(j.Book));
        j.Host.PressKey(Octoblock.Platform.Key.Up);
        Assert.True(list.VerticalNormalizedPosition > 0f, "Up did not scroll the list back");
        Assert.Same(focused, j.Engine.UI.Focus.Focused);
        // Left and Right still walk the tabs.
        j.Host.PressKey(Octoblock.Platform.Key.Right);
        Assert.NotSame(focused, j.Engine.UI.Focus.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_america_tab_scrolls_the_item_list_only_on_the_item_page(bool postcardPage)
    {
        using var j = OpenBook(15, cardShow: postcardPage);
        j.StepSeconds(0.2f);
        Assert.Equal(postcardPage, OnPostcardPage(j.Book));
        var list = j.Book.CollectScrollView!;
        float before = list.VerticalNormalizedPosition;
        // Click is called on the button itself, so on the postcard page the handler runs and must
        // leave the item list alone.
        j.Book.AmericaTabButton!.Click();
        j.StepSeconds(1);
        // On the item page the list must come to rest well away from both ends, as America lies
        // between the other two legs.
        if (postcardPage) Assert.Equal(before, list.VerticalNormalizedPosition);
        else Assert.InRange(list.VerticalNormalizedPosition, 0.2f, 0.9f);
    }

    // ------------------------------------------------------------------ the share images

    static string[] ShareImages => Journey.ShareImages;

    [Fact]
    public void The_share_images_are_copied_to_the_data_folder_and_shared_from_there()
    {
        using var j = new Journey();
        // The copies are not ready straight after the launch, so the comparison has to wait for
        // them.
        j.WaitForShareCopies();
        foreach (var n in ShareImages)
            Assert.Equal(File.ReadAllBytes(Path.Combine(AppEnvironment.DefaultAssetsDir(), n)), File.ReadAllBytes(j.Dir.File(n)));

        j.Book.ShareAmerica();
        Assert.Equal(new[] { j.Dir.File("ShareAmerica.png") }, j.Shares.Shared);
        Assert.Equal(1, j.Logged("illustrated_book_share"));
    }

    [Fact]
    public void Missing_packaged_images_are_logged_and_the_game_goes_on()
    {
        // An empty assets folder makes each packaged image missing. Declared before the journey,
        // it is disposed after it and so outlasts its use.
        using var empty = new TempDir();
        using var j = new Journey(0, 10, assetsDir: empty.Path);
        j.StepSeconds(1);
        foreach (var n in ShareImages)
        {
            Assert.True(j.LogLines("the packaged image " + n) >= 1, $"{n} missing was not logged");
            Assert.False(File.Exists(j.Dir.File(n)));
        }
        j.Book.ShareAmerica();
        // With no copy in the data folder there is nothing to share, and the call must neither
        // throw nor pass on a path.
        Assert.Empty(j.Shares.Shared);

        j.Place(10);
        j.StepSeconds(1);
        // One placement still moves the journey from step 0 to step 1, and the log must hold no
        // line with "failed" in it.
        Assert.Equal(1, j.Tm.Step);
        Assert.DoesNotContain(j.Engine.Log.Recent, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
