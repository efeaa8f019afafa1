using Octoblock.Host;
using Octoblock.Platform;

namespace Octoblock.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Mark("runtime");
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"octoblock: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Octoblock {AppVersion.Text}");
            return 0;
        }
        // A damaged file beside the executable is named before anything uses it.
        var damage = InstallCheck.Run(AppContext.BaseDirectory);
        if (damage != null)
        {
            Console.Error.WriteLine($"octoblock: {damage}; install the game again");
            return 1;
        }
        try
        {
            return Run(options);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"octoblock: a native library could not be loaded ({OneLine(e.Message)}); install the game again");
            return 1;
        }
    }

    static string OneLine(string message) => string.Join(' ', message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    static int Run(LaunchOptions options)
    {
        if (options.ExportIcons != null) return AppIcon.Export(options.ExportIcons);
        // The screen tour plays on data folders of its own in the tour's folder: the player's is not touched.
        if (options.Tour != null) return options.Headless ? HeadlessRunner.Run(options, Console.Out) : WindowHost.Run(options);
        // A replay plays on a scratch data folder of its own: the player's is not touched.
        if (options.Replay != null) return options.Headless ? HeadlessRunner.Run(options, Console.Out) : WindowHost.Run(options);
        var dataDir = CommandLine.DataFolder(options, out var problem);
        if (dataDir == null)
        {
            Console.Error.WriteLine($"octoblock: {problem}");
            return 1;
        }
        options.DataDir = dataDir;
        // A signal to end (a logout, Ctrl+C, a closed terminal) quits as closing the window does.
        using var signals = QuitSignals.Listen();
        // One game per data folder: this process holds the folder's lock until it ends.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out problem);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"octoblock: {problem}");
            return 1;
        }
        options.SavingRefused = folderLock.WithoutLockReason;
        if (options.Headless) return HeadlessRunner.Run(options, Console.Out);
        return WindowHost.Run(options);
    }
}
