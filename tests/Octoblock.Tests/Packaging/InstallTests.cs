/*
 * Installs a game into a throwaway home folder with the packaging scripts, checks what they put
 * there, and uninstalls it again. Published builds the folder to install from, Script runs one of
 * the bash scripts with HOME pointed at the test's folder, and Everything lists what that home
 * holds. The test is one sequence: install, install again, uninstall, uninstall with --purge. Each
 * stage works on what the one before it left, so the order matters.
 */
using System.Diagnostics;
using SkiaSharp;
using Octoblock.Tests.Window;

namespace Octoblock.Tests.Packaging;

/// <summary>
/// packaging/install and packaging/uninstall on a clean home folder. What is handed to them is a
/// folder laid out as a published game, whose executable is a stand-in that runs the build beside
/// these tests (publishing the native game takes longer than a test should; CI publishes it and
/// runs it through the same scripts).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class InstallTests
{
    /// <summary>
    /// Names the desktop entry and the metainfo file, and must equal the id written inside the
    /// latter.
    /// </summary>
    const string Id = "io.github.octoblock.Octoblock";

    /// <summary>A published game's folder: the executable, its two libraries and the assets.</summary>
    static string Published(TempDir dir)
    {
        var folder = dir.File("publish");
        Directory.CreateDirectory(folder);
        var exe = Path.Combine(folder, "Octoblock.Desktop");
        File.WriteAllText(exe, $"#!/bin/sh\nexec dotnet '{Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll")}' \"$@\"\n");
        File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var lib in new[] { "libraylib.so", "libSkiaSharp.so" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", lib), Path.Combine(folder, lib));
        foreach (var f in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*", SearchOption.AllDirectories))
        {
            // The path is taken relative to the folder above assets, so a font keeps its
            // assets/fonts/ part under publish.
            var to = Path.Combine(folder, Path.GetRelativePath(AppContext.BaseDirectory, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return exe;
    }

    static string Repository()
    {
        // Climbs from the test binaries towards the root until a folder holds packaging/install.
        // Above the root Parent is null, and the search ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "packaging", "install"))) return d.FullName;
        throw new InvalidOperationException("the repository's packaging folder was not found");
    }

    static (int code, string output) Script(string name, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Repository(), "packaging", name));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // Each of these names a folder that takes precedence over a default under HOME. Inherited
        // from the tester's session, it could lead the scripts out of the test's home.
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CACHE_HOME", "DOTNET_BUNDLE_EXTRACT_BASE_DIR" }) psi.Environment.Remove(v);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the script runs; a script that filled an unread one would
        // block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{name} did not end");
        }
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>
    /// Folders are listed as well as files, so an empty one left behind shows up.
    /// </summary>
    static string[] Everything(string home) =>
        Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)).Order().ToArray();

    [SkippableFact]
    public void Install_puts_the_game_in_the_menu_and_uninstall_leaves_a_clean_home()
    {
        Skip.If(OperatingSystem.IsWindows() || VirtualDisplay.Find("bash") == null, "the install scripts are for Linux desktops");
        Skip.If(VirtualDisplay.Find("desktop-file-validate") == null, "desktop-file-validate is not installed");
        using var dir = new TempDir();
        // The spaces put quoting to the test, in the scripts and in the entry's Exec line checked
        // below.
        var home = dir.File("home of a player");
        Directory.CreateDirectory(home);
        var built = Published(dir);

        var (code, said) = Script("install", home, "--exe", built);
        Assert.True(code == 0, said);
        Assert.Contains($"Octoblock {Host.CommandLineTests.PropsVersion()} is installed", said);
        // Installed again over itself, as an update is.
        (code, said) = Script("install", home, "--exe", built);
        Assert.True(code == 0, said);
        string exe = Path.Combine(home, ".local/bin/octoblock");
        string lib = Path.Combine(home, ".local/lib/octoblock");
        string entry = Path.Combine(home, $".local/share/applications/{Id}.desktop");
        // The command is a link into the library folder, where the libraries and assets sit beside
        // the executable.
        Assert.Equal(Path.Combine(lib, "octoblock"), new FileInfo(exe).LinkTarget);
        Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "the command in ~/.local/bin runs nothing");
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(exe));
        foreach (var f in new[] { "libraylib.so", "libSkiaSharp.so", "assets/fonts/Quicksand-Bold.ttf", "assets/ShareHome.png" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(built)!, f)), File.ReadAllBytes(Path.Combine(lib, f)));
        foreach (int size in new[] { 48, 64, 128, 256, 512 })
        {
            using var icon = SKBitmap.Decode(Path.Combine(home, $".local/share/icons/hicolor/{size}x{size}/apps/octoblock.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            var middle = icon.GetPixel(size / 2, size / 2);
            // A picture of the right size could still be blank: its middle pixel has to be opaque,
            // with blue more than 60 above red.
            Assert.True(middle.Alpha == 255 && middle.Blue > middle.Red + 60, $"the {size} px icon is not the blue tile: {middle}");
        }
        var lines = File.ReadAllLines(entry);
        Assert.Contains($"Exec=\"{exe}\"", lines);
        Assert.Contains("Icon=octoblock", lines);
        var validate = new ProcessStartInfo("desktop-file-validate") { RedirectStandardOutput = true, RedirectStandardError = true };
        validate.ArgumentList.Add(entry);
        using var check = Process.Start(validate)!;
        string problems = check.StandardOutput.ReadToEnd() + check.StandardError.ReadToEnd();
        // A mere warning fails the test too: the exit code has to be 0 and both streams empty.
        Assert.True(check.WaitForExit(30_000) && check.ExitCode == 0 && problems.Length == 0, problems);
        string infoFile = Path.Combine(home, $".local/share/metainfo/{Id}.metainfo.xml");
        // Optional, unlike desktop-file-validate: without the tool this step is passed over, and
        // the XML checks below still run.
        if (VirtualDisplay.Find("appstreamcli") != null)
        {
            var appstream = new ProcessStartInfo("appstreamcli") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "validate", "--no-net", infoFile }) appstream.ArgumentList.Add(a);
            using var valid = Process.Start(appstream)!;
            string told = valid.StandardOutput.ReadToEnd() + valid.StandardError.ReadToEnd();
            Assert.True(valid.WaitForExit(30_000) && valid.ExitCode == 0, told);
        }
        var info = System.Xml.Linq.XDocument.Load(infoFile);
        Assert.Equal(Id, info.Root!.Element("id")!.Value);
        Assert.Equal($"{Id}.desktop", info.Root.Element("launchable")!.Value);
        // The first release listed has to be the version being built, so a new version needs its
        // entry at the top of the metainfo.
        Assert.Equal(Host.CommandLineTests.PropsVersion(), info.Root.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // An exact list, so a stray file or folder fails it. What lies inside the icon theme and
        // the library folder is filtered out, but the slash ending each prefix keeps the two
        // folders themselves in the list.
        Assert.Equal(new[] { ".local", ".local/bin", ".local/bin/octoblock", ".local/lib", ".local/lib/octoblock", ".local/share",
            ".local/share/applications", $".local/share/applications/{Id}.desktop", ".local/share/icons", ".local/share/icons/hicolor",
            ".local/share/metainfo", $".local/share/metainfo/{Id}.metainfo.xml" },
            Everything(home).Where(f => !f.StartsWith(".local/share/icons/hicolor/", StringComparison.Ordinal) && !f.StartsWith(".local/lib/octoblock/", StringComparison.Ordinal)).ToArray());

        // The game has been played: it keeps progress; and an older, self-extracting install had unpacked itself.
        Directory.CreateDirectory(Path.Combine(home, ".local/share/octoblock"));
        File.WriteAllText(Path.Combine(home, ".local/share/octoblock/prefs.json"), "{}");
        Directory.CreateDirectory(Path.Combine(home, ".net/octoblock/abc123"));
        File.WriteAllText(Path.Combine(home, ".net/octoblock/abc123/Octoblock.dll"), "");

        (code, said) = Script("uninstall", home);
        Assert.True(code == 0, said);
        // The unpacked copy under .net is gone along with its emptied parents, and of .local just
        // the path down to the saved progress remains.
        Assert.Equal(new[] { ".local", ".local/share", ".local/share/octoblock", ".local/share/octoblock/prefs.json" }, Everything(home));
        Assert.Contains("progress is kept", said);

        (code, said) = Script("uninstall", home, "--purge");
        // The program is already gone by now, so --purge has to succeed without it and still take
        // the progress and the emptied .local away.
        Assert.True(code == 0, said);
        Assert.Empty(Everything(home));
    }
}
