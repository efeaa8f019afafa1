using System.Runtime.InteropServices;

namespace Octoblock.Host;

/// <summary>
/// The signals that ask a program to end, SIGTERM (a logout, a shutdown), SIGINT (Ctrl+C) and
/// SIGHUP (its terminal closed), end the game as closing its window does: the host sees
/// <see cref="Received"/> at its next frame and quits there, on the frame's thread, saving the game
/// and letting go of the data folder, with exit code 0. The signal's own ending of the process is
/// cancelled, for every signal that comes while the game runs or quits: a second one while it quits
/// changes nothing, so the quit's save is never cut short.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    static volatile bool asked;
    readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>Whether a signal has asked the game to end; a volatile flag, read at no cost each frame.</summary>
    public static bool Received => asked;

    QuitSignals() { }

    /// <summary>Listens for the signals until disposed; a signal the system has no such notion of is left out.</summary>
    public static QuitSignals Listen()
    {
        var s = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                s.registrations.Add(PosixSignalRegistration.Create(signal, static context =>
                {
                    context.Cancel = true;
                    asked = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
