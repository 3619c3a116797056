using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The C heap under the window. With glibc, freeing a large block raises the size from which blocks get
/// their own mapping; after that, the window's frame buffers (several MB, new ones at every resize) come
/// from the shared heap, whose holes of all sizes it never gives back. Fixing the size keeps large blocks
/// in their own mappings, returned to the system when freed.
/// </summary>
static class NativeHeap
{
    const int MmapThreshold = -3;
    const int Threshold = 128 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Set from outside (MALLOC_MMAP_THRESHOLD_): left as it is.
        if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null) return;
        try { _ = MallOpt(MmapThreshold, Threshold); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
