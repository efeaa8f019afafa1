/*
 * Writes a known saved game to a temporary data folder, runs the desktop program on it in a
 * virtual display for one to three frames, then reopens the folder and compares. The process must
 * have ended before the store is opened, so that what is read is what the quit left on disk.
 */
using Octoblock.Core;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Window;

/// <summary>The window closed by <c>--frames</c> in its very first frames keeps the saved game.</summary>
public class FirstFramesQuitWindowTests : IClassFixture<WindowTests.ArtCacheFolder>
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
    readonly string cache;

    /// <summary>
    /// The art cache folder comes from the class fixture, so the cases share it, while each has its
    /// own data folder.
    /// </summary>
    public FirstFramesQuitWindowTests(WindowTests.ArtCacheFolder cache) { this.cache = cache.Dir.Path; }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_window_quit_in_its_first_frames_keeps_the_saved_game(int frames)
    {
        var xvfb = WindowTests.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var data = dir.File("data");
        var saved = StorePreset.SavedGame(new[] { "........", "........", "........", "........", "........", "...2....", "..33....", ".1111111" },
                new (int, int)?[] { (Shapes.SingleTile, 0), null, (10, 6) }, 12)
            .Int(StoreKeys.IsFirstShowAdUI, 0).Int(StoreKeys.ContinueGame, 0);
        saved.WriteTo(data);

        using var p = new GameProcess(xvfb!, new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Exe, "--data-dir", data, "--mute", "--window", "540x960", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            new Dictionary<string, string> { ["OCTOBLOCK_CACHE_DIR"] = cache });
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the window run did not end");
        Assert.True(p.Process.ExitCode == 0, $"exit code {p.Process.ExitCode}: {p.Errors} {p.Output}");

        var s = KeyValueStore.Open(data, null);
        // The fallbacks make a lost key fail: int.MinValue matches none of the saved numbers, and
        // NaN equals nothing, itself included. Only keys in the preset are compared, so the run
        // may add others.
        foreach (var kv in saved.Ints) Assert.True(kv.Value == s.GetInt(kv.Key, int.MinValue), $"{kv.Key}: {kv.Value} became {s.GetInt(kv.Key, int.MinValue)}");
        foreach (var kv in saved.Floats) Assert.True(kv.Value == s.GetFloat(kv.Key, float.NaN), $"{kv.Key}: {kv.Value} became {s.GetFloat(kv.Key, float.NaN)}");
        foreach (var kv in saved.Strings) Assert.Equal(kv.Value, s.GetString(kv.Key));
        s.Close();
    }
}
