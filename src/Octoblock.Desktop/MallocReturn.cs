using System.Runtime.InteropServices;

namespace Octoblock.Desktop;

/// <summary>
/// glibc's allocator serves a block from the heap, which it seldom gives back, unless the block is
/// at least its mapping threshold; and each time a mapped block is freed it raises that threshold
/// to the block's size (up to 32 MB). After the first atlas page's copy is freed, every later
/// page's copy, and the software renderer's textures, would so stay in the heap after they are
/// freed. A fixed threshold keeps large blocks mapped, and so given back when freed.
/// </summary>
static class MallocReturn
{
    const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    const int Threshold = 1 << 20;

    [DllImport("libc.so.6")]
    static extern int mallopt(int param, int value);

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, Threshold); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
