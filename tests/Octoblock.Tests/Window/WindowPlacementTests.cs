/*
 * Checks the window's geometry, its memory on disk and the desktop's wish for fewer animations,
 * all without opening a window. Placement, scale and motion are tested as tables of inputs and
 * expected results. The WindowMemory tests work in a temporary folder and pass the time to Observe
 * as a number, so settling needs no waiting. There the order of calls counts: the first Observe
 * sets what the window opened as, later ones report changes, and Quit comes last.
 */
using System.Text;
using Octoblock.Desktop;

namespace Octoblock.Tests.Window;

/// <summary>Where a remembered window opens, how the window's units meet the framebuffer, and the file.</summary>
public class WindowPlacementTests
{
    // A desk: the primary monitor, and a second one to its left.
    static readonly MonitorArea Main = new("HDMI-1", new ScreenRect(0, 0, 1920, 1080));
    /// <summary>
    /// Lies directly left of Main, from x = -1280 to 0, so negative window positions are valid on
    /// it.
    /// </summary>
    static readonly MonitorArea Left = new("DP-1", new ScreenRect(-1280, 0, 1280, 1024));

    /// <summary>
    /// A window that follows its monitor keeps its offset: -1000 is 280 right of -1280, and 1920 +
    /// 280 = 2200. One that can't be shown where it was is centred on Main: (1920 - 540) / 2 = 690
    /// and (1080 - 960) / 2 = 60. At x = 1870 only 50 units of its width show, too few to keep the
    /// place; at (1700, 900) a corner of 220 by 180 shows, which is enough.
    /// </summary>
    public static TheoryData<string, WindowState, MonitorArea[], ScreenRect> Cases => new()
    {
        { "on its monitor, as it was", new(new(300, 100, 540, 960), false, "HDMI-1", 0, 0), new[] { Main, Left }, new(300, 100, 540, 960) },
        { "on the second monitor", new(new(-1000, 20, 540, 960), false, "DP-1", -1280, 0), new[] { Main, Left }, new(-1000, 20, 540, 960) },
        { "its monitor moved: the window follows", new(new(-1000, 20, 540, 960), false, "DP-1", -1280, 0), new[] { Main, Left with { Area = new ScreenRect(1920, 0, 1280, 1024) } }, new(2200, 20, 540, 960) },
        { "its monitor is gone, the place still shows", new(new(300, 100, 540, 960), false, "DP-7", 0, 0), new[] { Main }, new(300, 100, 540, 960) },
        { "its monitor is gone with the window", new(new(-1000, 20, 540, 960), false, "DP-1", -1280, 0), new[] { Main }, new(690, 60, 540, 960) },
        { "far off every monitor", new(new(9000, 7000, 540, 960), false, "HDMI-1", 0, 0), new[] { Main, Left }, new(690, 60, 540, 960) },
        { "only a sliver shows", new(new(1870, 500, 540, 960), false, "HDMI-1", 0, 0), new[] { Main }, new(690, 60, 540, 960) },
        { "enough shows to take hold of it", new(new(1700, 900, 540, 960), false, "HDMI-1", 0, 0), new[] { Main }, new(1700, 900, 540, 960) },
        { "larger than its monitor now", new(new(0, 0, 2400, 1400), true, "HDMI-1", 0, 0), new[] { Main }, new(0, 0, 1920, 1080) },
        { "smaller than the least window", new(new(50, 60, 100, 90), false, "HDMI-1", 0, 0), new[] { Main }, new(50, 60, 270, 480) },
        { "no monitor is known", new(new(50, 60, 540, 960), false, "HDMI-1", 0, 0), Array.Empty<MonitorArea>(), new(50, 60, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_opens_where_the_player_can_see_it(string why, WindowState s, MonitorArea[] monitors, ScreenRect expected)
    {
        // 270 and 480 are the least width and height, which the 100 by 90 window grows to.
        // Assert.True is used so that a failure prints the case's description.
        Assert.True(expected == WindowPlacement.Place(s, monitors, 0, 270, 480), why);
    }

    [Theory]
    [InlineData(540, 960, 2f, true, 1080, 1920, 2f)]      // macOS Retina: points, twice the pixels
    [InlineData(1000, 700, 1.5f, true, 1500, 1050, 1.5f)]
    [InlineData(600, 800, 2f, false, 600, 800, 1f)]       // X11 or Windows at 200 %: the window is pixels already
    [InlineData(540, 960, 1f, false, 540, 960, 1f)]
    [InlineData(540, 960, 0f, true, 540, 960, 1f)]        // a desktop that reports no scale
    [InlineData(540, 960, float.NaN, true, 540, 960, 1f)]
    [InlineData(0, 0, 2f, true, 2, 2, 2f)]                // minimised to nothing
    public void The_game_draws_in_framebuffer_pixels(int ww, int wh, float reported, bool points, int fw, int fh, float k)
    {
        // The reported scale counts only when the window is measured in points: 1000 x 1.5 = 1500,
        // while 600 stays 600 at a scale of 2. Zero and NaN act as 1. A window of 0 by 0 gives 2
        // by 2 at scale 2, as one unit each way would, so the framebuffer is not empty.
        var s = DisplayScale.Of(ww, wh, reported, points);
        Assert.Equal((fw, fh, k), (s.FramebufferWidth, s.FramebufferHeight, s.PixelsPerUnit));
    }

    [Theory]
    [InlineData(540, 960, 2f, false, 1080, 1920)]
    [InlineData(540, 960, 1.25f, false, 675, 1200)]
    [InlineData(540, 960, 2f, true, 540, 960)]
    [InlineData(540, 960, 0f, false, 540, 960)]
    public void A_size_asked_for_looks_the_same_at_any_desktop_scale(int w, int h, float reported, bool points, int uw, int uh)
    {
        // Here the scale applies in the opposite case: a desktop that works in pixels needs 540 x
        // 1.25 = 675 of them, while one that works in points enlarges the window itself and gets
        // 540 unchanged.
        Assert.Equal((uw, uh), DisplayScale.WindowUnits(w, h, reported, points));
    }

    [Fact]
    public void The_remembered_window_reads_back_as_written()
    {
        // The values are picked to strain the format: negative positions, fullscreen on, and
        // quotes in the name that must be escaped.
        var s = new WindowState(new ScreenRect(-1000, 20, 540, 960), true, "DP-1 \"left\"", -1280, 0);
        Assert.Equal(s, WindowMemory.Parse(WindowMemory.Serialize(s)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 600")]
    [InlineData("{\"x\": 1, \"y\": 2, \"height\": 900}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 900}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"600\", \"height\": 900}")]
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 600, \"height\": 900}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 600, \"height\": 900, \"fullscreen\": \"yes\"}")]
    [InlineData("{\"x\": 99999999999, \"y\": 2, \"width\": 600, \"height\": 900}")]
    public void A_damaged_file_gives_the_default_window_and_says_so(string contents)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(WindowMemory.FileName), Encoding.UTF8.GetBytes(contents));
        // An empty file counts as damaged and gives a reason, unlike a missing file, which gives
        // none.
        Assert.Null(WindowMemory.Load(dir.Path, out var problem));
        Assert.Contains("window.json is damaged", problem);
    }

    [Fact]
    public void No_file_is_the_default_window_without_a_word_and_an_unreadable_one_is_said()
    {
        using var dir = new TempDir();
        Assert.Null(WindowMemory.Load(dir.Path, out var none));
        Assert.Null(none);
        // A folder under the file's name can't be opened as a file, whatever rights the test runs
        // with, so this brings about a read error rather than damaged contents.
        Directory.CreateDirectory(dir.File(WindowMemory.FileName));
        Assert.Null(WindowMemory.Load(dir.Path, out var unreadable));
        Assert.Contains("could not be read", unreadable);
    }

    [Fact]
    public void The_window_is_written_once_it_keeps_still_and_again_at_quit_only_if_it_changed()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        var m = new WindowMemory(dir.Path, null, lines.Add);
        var opened = new ScreenRect(100, 100, 540, 960);
        var moved = new ScreenRect(300, 120, 600, 900);
        static WindowState Of(ScreenRect r, bool f) => new(r, f, "HDMI-1", 0, 0);
        string file = dir.File(WindowMemory.FileName);

        m.Observe(opened, false, 0.0, Of);
        // Five seconds in the same place is no change, so the opening position alone must not
        // count as the player's doing.
        m.Observe(opened, false, 5.0, Of);
        Assert.False(m.ChangedByPlayer);
        m.Observe(moved, false, 6.0, Of);
        // Only 0.3 seconds after the move, which has to be less than SettleSeconds for the check
        // below to hold.
        m.Observe(moved, false, 6.3, Of);
        Assert.False(File.Exists(file), "written before the window kept still");
        // Time runs from the move at 6.0, not from the last call at 6.3; the extra 0.01 puts it
        // clearly past the limit.
        m.Observe(moved, false, 6.0 + WindowMemory.SettleSeconds + 0.01, Of);
        m.Quit(Of(moved, false));
        Assert.Equal(Of(moved, false), WindowMemory.Parse(File.ReadAllBytes(file)));
        // No temporary file may be left beside the finished one.
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_window_the_player_never_touched_leaves_the_file_alone()
    {
        using var dir = new TempDir();
        var kept = new WindowState(new ScreenRect(1, 2, 540, 960), false, "HDMI-1", 0, 0);
        File.WriteAllBytes(dir.File(WindowMemory.FileName), WindowMemory.Serialize(kept));
        var m = new WindowMemory(dir.Path, kept, _ => { });
        var asked = new ScreenRect(400, 300, 400, 700);
        m.Observe(asked, false, 0, (r, f) => new WindowState(r, f, "HDMI-1", 0, 0));
        m.Observe(asked, false, 9, (r, f) => new WindowState(r, f, "HDMI-1", 0, 0));
        // The window at quit differs from the remembered one, but not from how it opened.
        // Comparing it with the file alone would overwrite what the player had before.
        m.Quit(new WindowState(asked, false, "HDMI-1", 0, 0));
        Assert.Equal(kept, WindowMemory.Parse(File.ReadAllBytes(dir.File(WindowMemory.FileName))));
    }
}

/// <summary>What the desktop says about animations.</summary>
public class DesktopMotionTests
{
    /// <summary>
    /// The answer is the reverse of the variable: animations off means fewer is true. Case and
    /// surrounding spaces don't matter, and an unset, empty or unknown value gives null, which is
    /// no answer rather than a no.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("false", true)]
    [InlineData(" Off ", true)]
    [InlineData("1", false)]
    [InlineData("TRUE", false)]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("maybe", null)]
    public void GTK_ENABLE_ANIMATIONS_asks_for_fewer_animations_when_it_says_no(string? value, bool? fewer)
    {
        Assert.Equal(fewer, DesktopMotion.FromGtkVariable(value));
    }

    /// <summary>
    /// The text is a command's output, so it ends in a line break; an error message must give null
    /// and not be taken for a setting.
    /// </summary>
    [Theory]
    [InlineData("false\n", true)]
    [InlineData("true\n", false)]
    [InlineData("No such schema “org.gnome.desktop.interface”\n", null)]
    [InlineData("", null)]
    public void GNOMEs_setting_asks_for_fewer_animations_when_they_are_off(string output, bool? fewer)
    {
        Assert.Equal(fewer, DesktopMotion.FromGSettings(output));
    }

    /// <summary>
    /// The value may be a list parted by colons, so GNOME has to be found within ubuntu:GNOME; null
    /// and an empty text count as a desktop without these settings.
    /// </summary>
    [Theory]
    [InlineData("GNOME", true)]
    [InlineData("ubuntu:GNOME", true)]
    [InlineData("X-Cinnamon", true)]
    [InlineData("KDE", false)]
    [InlineData("XFCE", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void GNOMEs_settings_are_asked_only_on_desktops_that_keep_them(string? desktop, bool asked)
    {
        Assert.Equal(asked, DesktopMotion.KeepsGnomeSettings(desktop));
    }
}
