using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.SceneLayout;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Travel;

/// <summary>The short notice at the bottom of the screen, and what a share tells the player and reports.</summary>
public class NoticeTests
{
    /// <summary>The notice as the player sees it in this frame: its text, drawn over everything else; null when none shows.</summary>
    static string? Notice(HeadlessHost host)
    {
        var scene = host.App.Scene;
        if (!scene.Toast.ActiveInHierarchy) return null;
        var text = scene.Toast.Find("Text")!.RequireComponent<Text>();
        var items = host.App.Draw().Items;
        Assert.True(items.Length > 0 && items[^1].Kind == DrawKind.Text && ReferenceEquals(items[^1].Text, text.Buffer),
            "the notice is not drawn over everything else");
        Assert.True(items[^1].Color.A > 0.9f, "the notice is drawn transparent");
        // A long path is broken into lines after its folder separators, to fit the panel.
        return text.Content.Replace("\n", "");
    }

    sealed class FailingShareSheet : IShareSheet
    {
        public void ShareFile(string path) => throw new InvalidOperationException("no viewer");
    }

    /// <summary>
    /// A game with postcard 1 (America) to share, from the book or from the pop-up of the game-over
    /// screen, its picture copied to the data folder or not, and a share sheet that works or fails.
    /// </summary>
    sealed class Sharing : IDisposable
    {
        readonly IDisposable game;
        public readonly HeadlessHost Host;
        public readonly string DataDir;
        readonly Button share;

        public Sharing(string from, bool copied, bool sheetWorks, IShareSheet? sheet = null, string? dataDirBelow = null)
        {
            var services = ServiceSet.Recording();
            if (!sheetWorks) services.Share = new FailingShareSheet();
            if (sheet != null) services.Share = sheet;
            if (from == "book")
            {
                var j = new Journey(15, strings: new() { [StoreKeys.IsCardShow] = "true" }, services: services,
                    dir: dataDirBelow == null ? null : new TempDir(dataDirBelow));
                (game, Host, DataDir) = (j, j.Host, j.Dir.Path);
                j.Scene.ScenesManager.ShowBagUI();
                j.StepSeconds(0.2f);
                var cell = j.Book.CardScrollView!.Obj.GetChild(0).GetChild(0).GetChild(1);
                share = cell.Find("Face/Share")!.RequireComponent<Button>();
            }
            else
            {
                // A game lost right after the flight to Mexico: postcard 1 pops up on the game-over screen.
                var g = GameOverScreenTests.ToGameOver(new() { [StoreKeys.CurTargetState] = 10, [StoreKeys.CardState(0)] = 1 }, services);
                (game, Host, DataDir) = (g, g.Host, g.Dir.Path);
                Assert.True(Host.StepUntil(() => g.Scene.PostcardPopups[1].ActiveInHierarchy, 3f), "postcard 1 did not pop up");
                Host.StepSeconds(1f);
                share = g.Scene.PostcardPopups[1].Find("Share")!.RequireComponent<Button>();
            }
            Journey.WaitForShareCopies(Host, DataDir);
            if (!copied) File.Delete(Path.Combine(DataDir, "ShareAmerica.png"));
        }

        public List<string> Shared => Host.Engine.Services.Share is RecordingShareSheet r ? r.Shared : new();
        public int Logged(string e) => ((RecordingAnalytics)Host.Engine.Services.Analytics).Events.Count(x => x == e);

        public void TapShare()
        {
            Host.TapElement(share.Obj);
            var hit = Host.Engine.UI.LastHit;
            while (hit != null && hit != share.Obj) hit = hit.Parent;
            Assert.True(hit != null, $"the tap on Share landed on {Host.Engine.UI.LastHit?.Name ?? "nothing"}");
        }

        public void Dispose() => game.Dispose();
    }

    /// <summary>A data folder deep below folders with long names, the longest longer than a line of the notice.</summary>
    const string LongFolder = "another-very-long-folder-name-for-the-home-of-a-player/" +
        "a-folder-whose-name-alone-is-longer-than-a-whole-line-of-the-notice-at-every-window-size-the-game-has/" +
        "octoblock/data";

    /// <summary>What the layout check finds wrong with the notice on the screen now.</summary>
    static List<string> NoticeFindings(HeadlessHost host, string message) =>
        new LayoutCheck(host.App.Scene).Check("notice").Where(f => f.Contains("'" + message[..10], StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("book", true, true, "illustrated_book_share", false)]
    [InlineData("book", false, true, "illustrated_book_share", false)]
    [InlineData("book", true, false, "illustrated_book_share", false)]
    [InlineData("book", true, true, "illustrated_book_share", true)]
    [InlineData("game-over pop-up", true, true, "Finish_share", false)]
    [InlineData("game-over pop-up", false, true, "Finish_share", false)]
    [InlineData("game-over pop-up", true, false, "Finish_share", false)]
    public void A_share_says_where_the_picture_is_and_counts_only_when_it_was_handed_over(string from, bool copied, bool sheetWorks, string shareEvent, bool longFolder)
    {
        using var s = new Sharing(from, copied, sheetWorks, dataDirBelow: longFolder ? LongFolder : null);
        Assert.Null(Notice(s.Host));
        s.TapShare();

        string picture = Path.Combine(s.DataDir, "ShareAmerica.png");
        string said = copied ? "Postcard saved: " + picture : "The postcard image is not ready yet";
        Assert.Equal(said, Notice(s.Host));
        // Whatever the folder's path, the notice holds it: all of it, within the notice's box.
        Assert.Empty(NoticeFindings(s.Host, said));
        if (sheetWorks) Assert.Equal(copied ? new[] { picture } : Array.Empty<string>(), s.Shared);
        Assert.Equal(copied && sheetWorks ? 1 : 0, s.Logged(shareEvent));
        Assert.Equal(0, s.Logged(shareEvent == "Finish_share" ? "illustrated_book_share" : "Finish_share"));
    }

    [Theory]
    [InlineData("book")]
    [InlineData("game-over pop-up")]
    public void The_desktop_s_share_sheet_opens_the_copied_picture_in_the_viewer(string from)
    {
        var opened = new List<System.Diagnostics.ProcessStartInfo>();
        var sheet = new Octoblock.Travel.DesktopShareSheet(new DebugLog(null, echo: false), openViewer: true, psi => { opened.Add(psi); return true; });
        using var s = new Sharing(from, copied: true, sheetWorks: true, sheet);
        s.TapShare();
        string picture = Path.Combine(s.DataDir, "ShareAmerica.png");
        var psi = Assert.Single(opened);
        Assert.Equal(OperatingSystem.IsWindows() ? picture : psi.ArgumentList.Single(), picture);
        Assert.Equal("Postcard saved: " + picture, Notice(s.Host));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 1500)]
    [InlineData(400, 1190)]
    public void The_notice_of_the_ad_stand_in_covers_none_of_the_card_s_words_or_buttons(int width, int height)
    {
        using var j = new Journey();
        j.Engine.Screen.Set(width, height);
        j.Host.Step(2);
        var cards = j.Scene.AdCards;
        cards.ShowInterstitial(0, () => { }, () => { });
        j.Host.Step(2);
        j.Host.TapElement(cards.LearnMore.Obj);
        j.Host.Step(2);
        Assert.NotNull(Notice(j.Host));
        var notice = j.Scene.Toast.Rect!.WorldBounds();
        var card = cards.Interstitial.Find("Card")!;
        // (It takes the place of the card's own line, which says much the same, until it goes.)
        foreach (var name in new[] { "Kind", "Picture", "Line", "Learn more", "Close", "Countdown" })
        {
            var o = card.Find(name)!;
            if (!o.ActiveSelf) continue;
            var r = o.Rect!.WorldBounds();
            var overlap = RectF.Intersect(notice, r);
            Assert.False(overlap.Width > 0 && overlap.Height > 0, $"the notice at {notice} covers the card's {name} at {r}");
        }
        Assert.False(card.Find("Line")!.ActiveSelf, "the card's line shows through the notice");
        j.StepSeconds(Octoblock.SceneLayout.ToastView.Seconds + 0.1f);
        Assert.Null(Notice(j.Host));
        Assert.True(card.Find("Line")!.ActiveSelf, "the card's line did not come back with the notice gone");
    }

    [Fact]
    public void A_path_of_any_length_is_shown_whole_in_lines_that_fit_the_notice()
    {
        using var j = new Journey();
        var text = j.Scene.Toast.Find("Text")!.RequireComponent<Text>();
        // A folder name of every length up to a line and more moves each later separator across
        // the end of a line; the last name is longer than a line by itself.
        for (int n = 0; n <= 90; n++)
        {
            string path = "/home/" + new string('x', n) + "/" + LongFolder + "/ShareAmerica.png";
            string message = "Postcard saved: " + path;
            Octoblock.Travel.Toast.Show(j.Engine, message);
            j.Host.Step();
            Assert.Equal(message, Notice(j.Host));
            Assert.Empty(NoticeFindings(j.Host, message));
            foreach (var line in TextMetrics.Shared.Lines(text.Content, text.FontSize, text.Weight, ToastView.TextWidth))
                Assert.True(TextMetrics.Shared.Width(line, text.FontSize, text.Weight) <= ToastView.TextWidth, $"'{line}' is wider than the notice");
        }
    }

    [Fact]
    public void The_notice_of_the_ad_stand_in_shows_over_its_card_for_three_and_a_half_seconds()
    {
        using var j = new Journey();
        var cards = j.Scene.AdCards;
        cards.ShowInterstitial(0, () => { }, () => { });
        j.Host.Step();
        j.Host.TapElement(cards.LearnMore.Obj);
        Assert.Equal("This is a local stand-in for an ad: there is nothing to open", Notice(j.Host));

        // On real time: it lasts while the game's clock stands still too.
        j.Engine.Clock.TimeScale = 0;
        j.StepSeconds(3.4f);
        Assert.NotNull(Notice(j.Host));
        j.StepSeconds(0.2f);
        Assert.Null(Notice(j.Host));
    }
}
