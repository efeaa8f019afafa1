using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Octoblock.Desktop;

/// <summary>
/// Without a sound card, the ALSA library prints a page of complaints while the audio device is
/// probed. The game says it once in its own words instead, so ALSA's error printer is replaced
/// by one that prints nothing.
/// </summary>
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
