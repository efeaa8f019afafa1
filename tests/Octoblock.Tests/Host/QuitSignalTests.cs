using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Tests.Window;

namespace Octoblock.Tests.Host;

/// <summary>
/// The signals that ask a program to end (a logout's SIGTERM, Ctrl+C's SIGINT, a closed terminal's
/// SIGHUP) end the real game as closing its window does: the game in progress is saved, the data
/// folder is let go of, and the exit code is 0. The tests wait on what the game writes, never on the clock.
/// </summary>
public class QuitSignalTests
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");

    /// <summary>
    /// The game, with the signals as a terminal gives them to what it starts. A test run started in
    /// the background has SIGINT ignored, and so would the game it starts, as any background job
    /// does (the game keeps a signal ignored that it was started with).
    /// </summary>
    static GameProcess Game(IEnumerable<string> args, Dictionary<string, string>? env = null) =>
        new("env", new[] { "--default-signal=HUP,INT,TERM", "dotnet", Exe }.Concat(args), env);

    static readonly string[] Board = { "........", "........", "........", "........", "........", "........", "3.......", "1111111." };

    /// <summary>A game in progress of score 12, with a piece of the tray placed.</summary>
    static StorePreset SavedGame() => StorePreset.SavedGame(Board, new (int, int)?[] { (Shapes.SingleTile, 2), null, (10, 4) }, 12);

    /// <summary>
    /// The game is under way and its saved game restored: the banner's first load, two seconds of
    /// game time after the start, is in the debug log.
    /// </summary>
    static bool Running(string dataDir)
    {
        var log = Path.Combine(dataDir, "debug.log");
        return File.Exists(log) && VirtualDisplay.ReadShared(log).Contains(" ads: banner load", StringComparison.Ordinal);
    }

    /// <summary>Waits until the game runs, sends it the signal, and checks that it quit as a window close does.</summary>
    static void SignalAndCheck(GameProcess game, string dataDir, int signal)
    {
        Assert.True(VirtualDisplay.Eventually(() => game.HasExited || Running(dataDir)), "the game never got under way");
        Assert.False(game.HasExited, $"the game ended before the signal, with code {(game.HasExited ? game.Process.ExitCode : 0)}: {game.Errors}");
        game.Signal(signal);
        // And again at once, as an impatient session does: the quit under way is not cut short.
        game.TrySignal(signal);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the signal did not end the game");
        Assert.True(game.Process.ExitCode == 0, $"exit code {game.Process.ExitCode}: {game.Errors}");
        Assert.Equal("", game.Errors);
        // The quit ran to its end: its save, then the log's last line.
        Assert.EndsWith(" info quit", File.ReadAllLines(Path.Combine(dataDir, "debug.log"))[^1]);
        AssertTheGameIsKept(dataDir, launches: 1);

        // The folder was let go of: the next start takes it, runs and quits well.
        using var next = GameProcess.Game("--headless", "--frames", "200", "--data-dir", dataDir);
        Assert.True(next.WaitForExit(TimeSpan.FromSeconds(120)), "the next start did not end");
        Assert.True(next.Process.ExitCode == 0, $"the next start ended with code {next.Process.ExitCode}: {next.Errors}");
        AssertTheGameIsKept(dataDir, launches: 2);
    }

    static void AssertTheGameIsKept(string dataDir, int launches)
    {
        var store = KeyValueStore.Open(dataDir, null);
        Assert.Equal(launches, store.GetInt(StoreKeys.PlayGameCount));
        Assert.Equal(12, store.GetInt(StoreKeys.Score));
        Assert.Equal(3, store.GetInt(ProgressManager.GetBlockKey1(0, 1)));
        Assert.Equal(1, store.GetInt(ProgressManager.GetBlockKey1(6, 0)));
        Assert.Equal(-1, store.GetInt(ProgressManager.GetBlockKey1(7, 0)));
        Assert.Equal(Shapes.SingleTile, store.GetInt(StoreKeys.Shape(0)));
        Assert.Equal("false", store.GetString(StoreKeys.Movable(1)));
    }

    [SkippableTheory]
    [InlineData(GameProcess.SIGTERM)]
    [InlineData(GameProcess.SIGINT)]
    [InlineData(GameProcess.SIGHUP)]
    public void A_signal_to_end_saves_a_headless_game_lets_go_of_the_folder_and_ends_with_code_0(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        SavedGame().WriteTo(dir.Path);
        // Minutes of frames: the signal, not the frame count, ends the game.
        using var game = Game(new[] { "--headless", "--frames", "20000000", "--data-dir", dir.Path });
        SignalAndCheck(game, dir.Path, signal);
    }

    [SkippableFact]
    public void SIGTERM_to_the_window_saves_the_game_and_ends_it_with_code_0()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var x = VirtualDisplay.Start(1280, 1024);
        using var dir = new TempDir();
        SavedGame().WriteTo(dir.Path);
        // Ten minutes of frames at most.
        using var game = Game(new[] { "--data-dir", dir.Path, "--mute", "--window", "540x960", "--frames", "36000" },
            new Dictionary<string, string> { ["DISPLAY"] = x.Display });
        x.WaitForWindow(game.Process, dir.Path);
        SignalAndCheck(game, dir.Path, GameProcess.SIGTERM);
    }
}
