/*
 * Turns the argument array into a LaunchOptions and works out which data folder a run uses. Parse
 * walks the arguments from left to right with one index, which its local function Value moves on
 * when an option takes a value. The first bad argument ends the walk with null and a one-line
 * error, so a caller gets either a complete set of options or none. DataFolder is a separate,
 * later step on the parsed options, and HeadlessRunner.Run calls it only once it has ruled out a
 * tour and a replay.
 */
using System.Globalization;

namespace Octoblock.Host;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null in a nullable field means the option was not given, and the reader of the options picks
    /// the default.
    /// </summary>
    public string? DataDir;
    public int? Seed;
    /// <summary>
    /// Parse sets these two together, so after it both are null or both lie in 160 to 16384.
    /// </summary>
    public int? WindowWidth, WindowHeight;
    public bool Fullscreen;
    public bool Mute;
    public bool Headless;
    /// <summary>
    /// Null or at least 1 after Parse; the headless run takes null as no limit.
    /// </summary>
    public long? Frames;
    public string? Screenshot;
    public bool Summary;
    public bool Help;
    public bool Version;
    public bool Autoplay;
    /// <summary>Write the application icon as PNG files into this folder and stop (for installers).</summary>
    public string? ExportIcons;
    public bool Uncapped;
    /// <summary>Headless: make each frame's draw list as the window does, only not drawn (for measuring).</summary>
    public bool DrawList;
    public string? Tour;
    /// <summary>A kept game to play back (window, or headless with its figures in the summary).</summary>
    public string? Replay;
    /// <summary>Why nothing may be saved in this run (set by the start, not by an option): the data folder's lock could not be made.</summary>
    public string? SavingRefused;
}

public static class CommandLine
{
    /// <summary>
    /// A verbatim string: its line breaks and indents are printed as they stand. Nothing ties it to
    /// the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage =
@"Octoblock - a block puzzle with a journey.

Usage: Octoblock [options]

  --data-dir DIR     keep progress, settings and logs in DIR
                     (default: $XDG_DATA_HOME/octoblock or ~/.local/share/octoblock)
  --seed N           seed the shared random source (whole number)
  --window WxH       open the window at W by H pixels, for example 540x960
  --fullscreen       start in borderless fullscreen (F11 toggles it)
  --mute             no sound at all
  --headless         run the game without a window, one 1/60 s frame at a time, as fast as possible
  --frames N         quit normally after N frames, saving as on any quit
  --screenshot FILE  write a PNG of the last frame (window mode)
  --summary          print one JSON line of figures when the game ends
  --autoplay         let the built-in player play
  --export-icons DIR write the application icon as PNG files into DIR and exit
  --uncapped         draw frames as fast as the machine can, without waiting for the
                     display (for measuring frame times; window mode)
  --draw-list        headless: also make each frame's draw list, as the window does
                     (for measuring what a frame costs without a GPU)
  --tour DIR         walk through every screen and overlay, check each one's layout and write
                     what was found to DIR/layout.txt (and, in the window, a screenshot of each)
  --replay FILE      play back a kept game (a replay-*.obr file of a data folder); with
                     --headless --summary its figures are printed once it has ended
  --version          show the game's version
  --help             show this text

Playing: drag a piece with the mouse, or take one up with 1 2 3 or Tab, move it
with the arrows or WASD and drop it with Enter or Space; Escape sends it home,
then pauses. On a gamepad the shoulders take a piece up, the d-pad or left stick
moves it, A drops it, B sends it home, Start pauses. On every screen Tab and the
arrows move a focus ring over the buttons and Enter presses the one in focus.
F11 toggles fullscreen; Ctrl+Q saves and quits.";

    /// <summary>Parses the arguments; on a bad one returns null and a one-line error.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        // One object collects every option, so a repeated one overwrites itself: "--seed 1 --seed
        // 2" leaves 2.
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A value that looks like an option is taken for a forgotten value, not for a folder
            // or a file named "--headless" (write ./-name for a name that starts with a dash).
            string? Value()
            {
                // Returns null without moving the index, and the callers turn that null into their
                // error. "--data-dir --mute" ends here, while "--seed -5" passes because a digit
                // follows the dash.
                if (i + 1 >= args.Length || LooksLikeOption(args[i + 1])) return null;
                // Moves the loop's own index onto the value, so that the loop's increment then
                // steps past it. With "--seed 7 --mute" the index goes from 0 to 1 here and the
                // next round reads "--mute" at 2.
                return args[++i];
            }
            // Names match whole and by case: "--seed=7" or "--Mute" falls through to the unknown
            // option error.
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad argument further along still fails the
                    // whole line.
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                        o.DataDir = v;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // Accepts a leading sign, and the invariant culture keeps the result the
                        // same under any locale. A number outside the int range, such as
                        // 2147483648, is refused like a word.
                        if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) { error = $"--seed needs a whole number, not '{v}'"; return null; }
                        o.Seed = s;
                        break;
                    }
                case "--window":
                    {
                        var v = Value();
                        if (!TryParseSize(v, out int w, out int h)) { error = $"--window needs WxH such as 540x960, not '{v}'"; return null; }
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        // Digits only, so "+5" is refused. "-5" gets past Value as a number and
                        // fails here; 0 parses and is stopped by the lower bound.
                        if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long f) || f < 1) { error = $"--frames needs a positive whole number, not '{v}'"; return null; }
                        o.Frames = f;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                        o.Screenshot = v;
                        break;
                    }
                case "--export-icons":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--export-icons needs a folder"; return null; }
                        o.ExportIcons = v;
                        break;
                    }
                case "--tour":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--tour needs a folder"; return null; }
                        o.Tour = v;
                        break;
                    }
                case "--replay":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--replay needs a file"; return null; }
                        o.Replay = v;
                        break;
                    }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--headless": o.Headless = true; break;
                case "--summary": o.Summary = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--draw-list": o.DrawList = true; break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs a window; it cannot be used with --headless"; return null; }
        return o;
    }

    /// <summary>"--x" and "-x" are options; "-5" is a number.</summary>
    static bool LooksLikeOption(string a) => a.Length >= 2 && a[0] == '-' && !char.IsAsciiDigit(a[1]);

    /// <summary>
    /// The data folder the options name, else the default one. Null, with a one-line reason, when
    /// there is none (no home folder and nothing said where to keep the data).
    /// </summary>
    public static string? DataFolder(LaunchOptions o, out string? problem, Func<string, string?>? env = null)
    {
        problem = null;
        // The default folder is looked up, and may set the problem, only when no folder was named.
        var dir = o.DataDir ?? Platform.AppEnvironment.DefaultDataDir(out problem, env);
        // A relative folder is resolved against the current directory now, so a later change of
        // directory does not move the data.
        return dir == null ? null : Path.GetFullPath(dir);
    }

    /// <summary>
    /// Splits at the first x of either case: "540x960" splits at index 3 into 540 and 960. The out
    /// values count only when it returns true, since "200x" fails with w already at 200.
    /// </summary>
    static bool TryParseSize(string? v, out int w, out int h)
    {
        w = h = 0;
        if (v == null) return false;
        int x = v.IndexOfAny(new[] { 'x', 'X' });
        // Covers both no separator (-1) and no width before it (0, as in "x960").
        if (x <= 0) return false;
        if (!int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        // A second separator stays in this part and fails it, as "960x2" does in "540x960x2"; an
        // empty height fails too.
        if (!int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        // Both bounds are inclusive and hold for each side.
        return w >= 160 && h >= 160 && w <= 16384 && h <= 16384;
    }
}
