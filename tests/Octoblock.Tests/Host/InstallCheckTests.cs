using Octoblock.Desktop;

namespace Octoblock.Tests.Host;

/// <summary>
/// The check the game makes of the files beside its executable before it uses any of them. Each
/// case copies the build's own files into a folder laid out as a published game and damages one.
/// (CI runs the same damage against the native build itself, see .ci/run.)
/// </summary>
public class InstallCheckTests
{
    static readonly string Build = AppContext.BaseDirectory;
    static bool OnLinuxX64 => OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64;

    static string Source(string file) =>
        file.EndsWith(".so", StringComparison.Ordinal) ? Path.Combine(Build, "runtimes", "linux-x64", "native", file) : Path.Combine(Build, file);

    /// <summary>A published game's folder: the libraries beside the executable, the assets under assets/.</summary>
    static string Published(TempDir dir)
    {
        foreach (var (_, file) in InstallCheck.Libraries) File.CreateSymbolicLink(dir.File(file), Source(file));
        foreach (var asset in InstallCheck.Assets)
        {
            var to = Path.Combine(dir.Path, "assets", asset);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.CreateSymbolicLink(to, Source(Path.Combine("assets", asset)));
        }
        return dir.Path;
    }

    /// <summary>Replaces a file of the folder with its first <paramref name="keep"/> bytes (negative: all but that many).</summary>
    static void Cut(string folder, string file, long keep)
    {
        var to = Path.Combine(folder, file);
        var bytes = File.ReadAllBytes(Source(file));
        File.Delete(to);
        long length = keep < 0 ? bytes.Length + keep : keep;
        File.WriteAllBytes(to, bytes[..(int)length]);
    }

    [SkippableFact]
    public void A_whole_install_passes()
    {
        Skip.IfNot(OnLinuxX64, "the libraries are checked on Linux; these are the x64 build's");
        using var dir = new TempDir();
        Assert.Null(InstallCheck.Problem(Published(dir), out var libraries));
        Assert.Equal(InstallCheck.Libraries.Length, libraries.Count);
        // The build's own layout (the tests, dotnet run) passes too, with the libraries under runtimes/.
        Assert.Null(InstallCheck.Problem(Build, out libraries));
        Assert.All(libraries, l => Assert.Contains("runtimes", l.path));
    }

    [SkippableTheory]
    [InlineData("libSkiaSharp.so", 0L, "libSkiaSharp.so is empty")]
    [InlineData("libSkiaSharp.so", 40L, "libSkiaSharp.so is cut short")]
    [InlineData("libSkiaSharp.so", 4096L, "libSkiaSharp.so is cut short")]
    [InlineData("libSkiaSharp.so", 5_000_000L, "libSkiaSharp.so is cut short")]
    [InlineData("libSkiaSharp.so", -1L, "libSkiaSharp.so is cut short")]
    [InlineData("libraylib.so", 0L, "libraylib.so is empty")]
    [InlineData("libraylib.so", 1_000_000L, "libraylib.so is cut short")]
    [InlineData("libraylib.so", -100L, "libraylib.so is cut short")]
    [InlineData("assets/fonts/Quicksand-Bold.ttf", 0L, "assets/fonts/Quicksand-Bold.ttf is empty")]
    [InlineData("assets/fonts/Quicksand-Bold.ttf", 100L, "assets/fonts/Quicksand-Bold.ttf is cut short")]
    [InlineData("assets/fonts/Quicksand-Medium.ttf", -4L, "assets/fonts/Quicksand-Medium.ttf is cut short")]
    [InlineData("assets/ShareMexico.png", -1L, "assets/ShareMexico.png is cut short")]
    [InlineData("assets/ShareHome.png", 4L, "assets/ShareHome.png is not a PNG image")]
    public void A_file_cut_short_is_named(string file, long keep, string expected)
    {
        Skip.IfNot(OnLinuxX64, "the libraries are checked on Linux; these are the x64 build's");
        using var dir = new TempDir();
        var folder = Published(dir);
        Cut(folder, file, keep);
        Assert.Equal(expected, InstallCheck.Problem(folder, out _));
    }

    [SkippableTheory]
    [InlineData("libraylib.so", "libraylib.so is missing")]
    [InlineData("libSkiaSharp.so", "libSkiaSharp.so is missing")]
    [InlineData("assets/fonts/Quicksand-Medium.ttf", "assets/fonts/Quicksand-Medium.ttf is missing")]
    public void A_missing_file_is_named(string file, string expected)
    {
        Skip.IfNot(OnLinuxX64, "the libraries are checked on Linux; these are the x64 build's");
        using var dir = new TempDir();
        var folder = Published(dir);
        File.Delete(Path.Combine(folder, file));
        // Not taken from the build's runtimes/ folder either: this folder has none.
        Assert.Equal(expected, InstallCheck.Problem(folder, out _));
    }

    [SkippableFact]
    public void Something_else_in_a_library_s_place_is_named()
    {
        Skip.IfNot(OnLinuxX64, "the libraries are checked on Linux; these are the x64 build's");
        using var dir = new TempDir();
        var folder = Published(dir);
        File.Delete(Path.Combine(folder, "libraylib.so"));
        File.WriteAllText(Path.Combine(folder, "libraylib.so"), new string('x', 5000));
        Assert.Equal("libraylib.so is not a shared library", InstallCheck.Problem(folder, out _));
        File.Delete(Path.Combine(folder, "libraylib.so"));
        File.Copy(Path.Combine(Build, "runtimes", "linux-arm64", "native", "libSkiaSharp.so"), Path.Combine(folder, "libraylib.so"));
        Assert.Equal("libraylib.so is for another kind of processor", InstallCheck.Problem(folder, out _));
    }

    [Fact]
    public void The_check_covers_every_font_and_picture_the_game_ships()
    {
        var shipped = Directory.EnumerateFiles(Path.Combine(Build, "assets"), "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Path.Combine(Build, "assets"), f).Replace('\\', '/')).Order();
        Assert.Equal(shipped, InstallCheck.Assets.Order());
    }
}
