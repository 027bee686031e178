using System.Runtime.InteropServices;

namespace Ravelo.Desktop;

/// <summary>
/// C's allocator (glibc) kept from growing over a long session. The software GL driver allocates and
/// frees megabytes every frame (the triangles binned for its threads) and every scene, and glibc keeps
/// what is freed for later: its heap then stays as large as the busiest moment of the session so far,
/// a high-water mark that creeps up for as long as the game runs although the memory in use does not.
/// Two causes are dealt with. Blocks of 128 KB and more start with mappings of their own, returned to
/// the system when freed, but each such block freed raises that size to its own (up to 32 MB), after
/// which the driver's large blocks come from the heap and leave holes in it: a fixed threshold keeps
/// them mapped. And at each scene load (the screen fades then) the pages the heap holds free are given
/// back, so the per-frame scratch is only as large as the current level needs. Without glibc (another C
/// library) nothing is done.
/// </summary>
static unsafe class NativeHeap
{
    const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    const int MmapThreshold = 256 * 1024;

    static readonly IntPtr libc = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var handle) ? handle : IntPtr.Zero;
    static readonly delegate* unmanaged[Cdecl]<int, int, int> mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)Export("mallopt");
    static readonly delegate* unmanaged[Cdecl]<nuint, int> mallocTrim = (delegate* unmanaged[Cdecl]<nuint, int>)Export("malloc_trim");

    static IntPtr Export(string name) => libc != IntPtr.Zero && NativeLibrary.TryGetExport(libc, name, out var address) ? address : IntPtr.Zero;

    /// <summary>Fixes the size from which blocks get mappings of their own; called once, before the window opens.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (mallopt != null) mallopt(MmapThresholdOption, MmapThreshold);
    }

    /// <summary>Returns the pages every arena of the allocator holds free to the system.</summary>
    public static void ReturnFreeMemory()
    {
        if (mallocTrim != null) mallocTrim(0);
    }
}
