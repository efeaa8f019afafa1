using System.Diagnostics;
using System.ComponentModel;

namespace Octoblock.Desktop;

/// <summary>
/// Whether the desktop asks for fewer animations: GTK_ENABLE_ANIMATIONS when it is set, else GNOME's
/// <c>org.gnome.desktop.interface enable-animations</c>, asked of gsettings in the background so that
/// start-up never waits for it (the answer counts from the frame it arrives on).
/// </summary>
public static class DesktopMotion
{
    /// <summary>GTK_ENABLE_ANIMATIONS read as GTK reads it: 0/false/no/off ask for fewer; unset or unclear, no word.</summary>
    public static bool? FromGtkVariable(string? value)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case "0": case "false": case "no": case "off": return true;
            case "1": case "true": case "yes": case "on": return false;
            default: return null;
        }
    }

    /// <summary>What <c>gsettings get … enable-animations</c> printed: "false" asks for fewer.</summary>
    public static bool? FromGSettings(string? output) => output?.Trim() switch
    {
        "false" => true,
        "true" => false,
        _ => null,
    };

    /// <summary>Whether XDG_CURRENT_DESKTOP names a desktop that keeps GNOME's interface settings.</summary>
    public static bool KeepsGnomeSettings(string? xdgCurrentDesktop)
    {
        if (string.IsNullOrEmpty(xdgCurrentDesktop)) return false;
        foreach (var d in xdgCurrentDesktop.Split(':'))
            switch (d.Trim().ToLowerInvariant())
            {
                case "gnome": case "gnome-classic": case "gnome-flashback": case "ubuntu": case "unity":
                case "budgie": case "budgie-desktop": case "cinnamon": case "x-cinnamon": case "pantheon": case "pop": case "cosmic":
                    return true;
            }
        return false;
    }

    /// <summary>
    /// The answer at once if the environment gives it, else, on a GNOME-like desktop, a background
    /// question to its settings.
    /// </summary>
    public static (bool? now, Task<bool?>? later) Ask()
    {
        var gtk = FromGtkVariable(Environment.GetEnvironmentVariable("GTK_ENABLE_ANIMATIONS"));
        if (gtk != null || !OperatingSystem.IsLinux() || !KeepsGnomeSettings(Environment.GetEnvironmentVariable("XDG_CURRENT_DESKTOP"))) return (gtk, null);
        return (null, Task.Run(AskGnome));
    }

    static bool? AskGnome()
    {
        var psi = new ProcessStartInfo("gsettings") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "get", "org.gnome.desktop.interface", "enable-animations" }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? FromGSettings(output.Result) : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // No gsettings here (not a GNOME-like desktop): no word from the desktop.
            return null;
        }
    }
}
