/*
 * Checks what DesktopShareSheet hands to its process launcher and what it logs when that launcher
 * fails. The Sheet helper injects a delegate that records each ProcessStartInfo instead of
 * starting anything, so no viewer opens on the test machine. The tests then call ShareFile and
 * read two results: the recorded list and the log lines containing "share:".
 */
using System.ComponentModel;
using System.Diagnostics;
using Octoblock.Platform;
using Octoblock.Travel;

namespace Octoblock.Tests.Travel;

/// <summary>The desktop's share sheet: the viewer it starts for a postcard, with the file as one argument, and its switch.</summary>
public class DesktopShareSheetTests
{
    // A path that a shell would split or act on: spaces, quotes, a semicolon, a dollar sign.
    const string Path = "/home/a player/Octo \"block\"; $HOME/ShareAmerica.png";

    static (DesktopShareSheet sheet, DebugLog log, List<ProcessStartInfo> started) Sheet(bool openViewer, Func<ProcessStartInfo, bool>? launcher = null)
    {
        var log = new DebugLog(null, echo: false);
        var started = new List<ProcessStartInfo>();
        var sheet = new DesktopShareSheet(log, openViewer, psi =>
        {
            // The request is recorded before the launcher runs, so a launcher that throws still
            // leaves its entry to count.
            started.Add(psi);
            return launcher?.Invoke(psi) ?? true;
        });
        return (sheet, log, started);
    }

    static string[] ShareLines(DebugLog log) => log.Recent.Where(l => l.Contains("share:", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_viewer_opens_the_file_as_a_single_argument_only_when_the_switch_is_on(bool openViewer)
    {
        var (sheet, log, started) = Sheet(openViewer);
        sheet.ShareFile(Path);
        if (!openViewer)
        {
            Assert.Empty(started);
            Assert.Empty(ShareLines(log));
            return;
        }
        var psi = Assert.Single(started);
        // On Windows the file itself is the FileName and the shell picks the viewer. Elsewhere the
        // path must be one ArgumentList element with Arguments left empty, because Process.Start
        // refuses a request that sets both.
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(Path, psi.FileName);
            Assert.True(psi.UseShellExecute);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { Path }, psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
        Assert.Empty(ShareLines(log));
    }

    public enum Outcome { NoProcess, NotFound, NotSupported }

    [Theory]
    [InlineData(Outcome.NoProcess, "share: the picture viewer did not start")]
    [InlineData(Outcome.NotFound, "share: the picture viewer could not start (Win32Exception)")]
    [InlineData(Outcome.NotSupported, "share: the picture viewer could not start (PlatformNotSupportedException)")]
    public void A_viewer_that_does_not_start_is_said_once_and_the_share_goes_on(Outcome outcome, string said)
    {
        // False and the two exceptions must all end inside ShareFile: anything escaping it would
        // fail the test at the call below.
        var (sheet, log, started) = Sheet(true, _ => outcome switch
        {
            Outcome.NoProcess => false,
            Outcome.NotFound => throw new Win32Exception(2),
            _ => throw new PlatformNotSupportedException(),
        });
        sheet.ShareFile(Path);
        Assert.Single(started);
        Assert.Single(ShareLines(log), l => l.EndsWith(said, StringComparison.Ordinal));
    }
}
