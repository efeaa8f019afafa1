using Octoblock.Host;

namespace Octoblock.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"octoblock: {error}");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.exportIcons != null) return AppIcon.Export(options.exportIcons);
        if (options.headless) return HeadlessRunner.Run(options, Console.Out);
        return WindowHost.Run(options);
    }
}
