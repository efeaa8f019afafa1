using Octoblock.Desktop;

namespace Octoblock.Tests.Window;

/// <summary>
/// The real window on a virtual display, worked from outside as a window manager would: xdotool
/// moves and resizes it and presses its keys. Xvfb has no window manager, so nothing but the game
/// and these commands ever moves the window, and what xdotool reads back is the window itself.
/// </summary>
public class RememberedWindowTests
{
    static WindowState? Remembered(TempDir dir) => File.Exists(dir.File("data/window.json"))
        ? WindowMemory.Parse(File.ReadAllBytes(dir.File("data/window.json")))
        : null;

    [SkippableFact]
    public void A_window_moved_resized_and_left_fullscreen_comes_back_as_it_was_left()
    {
        using var dir = new TempDir();
        using var x = VirtualDisplay.Start(1280, 1024);
        var data = dir.File("data");

        var game = x.StartGame(data, "--frames", "1000000");
        var win = x.WaitForWindow(game, data);
        Assert.NotEqual((200, 150, 600, 900), x.Geometry(win));
        x.Xdotool("windowmove", win, "200", "150");
        x.Xdotool("windowsize", win, "600", "900");
        // Once it keeps still, the new place is written without waiting for the quit.
        Assert.True(VirtualDisplay.Eventually(() => Remembered(dir)?.Windowed == new ScreenRect(200, 150, 600, 900)),
            "the moved window was not remembered while the game ran");
        Assert.True(x.Hold(win, new[] { "F11" }, () => x.Geometry(win) == (0, 0, 1280, 1024)), "F11 did not fill the screen");
        Assert.True(x.Hold(win, new[] { "ctrl", "q" }, () => game.HasExited), "Ctrl+Q did not quit");
        Assert.Equal(0, VirtualDisplay.WaitForExit(game));
        var left = Remembered(dir)!;
        // Xvfb's one monitor, by the name the display gives it.
        Assert.NotEqual("", left.Monitor);
        Assert.Equal(new WindowState(new ScreenRect(200, 150, 600, 900), true, left.Monitor, 0, 0), left);

        // The next launch opens fullscreen, and leaving fullscreen gives back the window as it was.
        File.Delete(dir.File("data/debug.log"));
        game = x.StartGame(data, "--frames", "1000000");
        win = x.WaitForWindow(game, data);
        Assert.Equal((0, 0, 1280, 1024), x.Geometry(win));
        Assert.True(x.Hold(win, new[] { "F11" }, () => x.Geometry(win) == (200, 150, 600, 900)), $"leaving fullscreen gave {x.Geometry(win)}");
        Assert.True(x.Hold(win, new[] { "ctrl", "q" }, () => game.HasExited), "Ctrl+Q did not quit");
        Assert.Equal(0, VirtualDisplay.WaitForExit(game));
        Assert.Equal(left with { Fullscreen = false }, Remembered(dir));
    }

    [SkippableTheory]
    [InlineData(5000, 4000, "DP-9")]   // far beyond the screen, on a monitor that is gone
    [InlineData(-3000, 200, "screen")] // on this monitor, but off its left edge
    public void A_window_remembered_off_every_monitor_opens_on_the_screen(int rx, int ry, string monitor)
    {
        using var dir = new TempDir();
        using var x = VirtualDisplay.Start(1280, 1024);
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(dir.File("data/window.json"), WindowMemory.Serialize(new WindowState(new ScreenRect(rx, ry, 500, 880), false, monitor, 0, 0)));

        var game = x.StartGame(data, "--frames", "1000000");
        var win = x.WaitForWindow(game, data);
        var (gx, gy, gw, gh) = x.Geometry(win);
        Assert.Equal((500, 880), (gw, gh));
        Assert.True(gx >= 0 && gy >= 0 && gx + gw <= 1280 && gy + gh <= 1024, $"the window opened at {gx},{gy}");
        Assert.True(x.Hold(win, new[] { "ctrl", "q" }, () => game.HasExited), "Ctrl+Q did not quit");
        Assert.Equal(0, VirtualDisplay.WaitForExit(game));
        // The player did not touch the window: the file stays as it was.
        Assert.Equal(new ScreenRect(rx, ry, 500, 880), Remembered(dir)!.Windowed);
    }

    [SkippableFact]
    public void The_command_line_window_wins_for_one_launch_and_the_remembered_one_is_kept()
    {
        using var dir = new TempDir();
        using var x = VirtualDisplay.Start(1280, 1024);
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var kept = new WindowState(new ScreenRect(100, 80, 520, 900), false, "a monitor", 0, 0);
        File.WriteAllBytes(dir.File("data/window.json"), WindowMemory.Serialize(kept));

        var game = x.StartGame(data, "--frames", "1000000", "--window", "440x760");
        var win = x.WaitForWindow(game, data);
        var (_, _, gw, gh) = x.Geometry(win);
        Assert.Equal((440, 760), (gw, gh));
        Assert.True(x.Hold(win, new[] { "ctrl", "q" }, () => game.HasExited), "Ctrl+Q did not quit");
        Assert.Equal(0, VirtualDisplay.WaitForExit(game));
        Assert.Equal(kept, Remembered(dir));
    }
}
