using System.Runtime.InteropServices;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// Gives the memory C's allocator (glibc) holds free back to the system. The software GL driver
/// allocates and frees megabytes of scratch every frame (the triangles binned for its threads), and
/// glibc keeps what is freed for later: its heap stays as large as the busiest frame of the session so
/// far, a high-water mark that creeps up for as long as the game runs although the memory in use does
/// not. Trimmed at each scene load (the screen fades then), the heap holds only the scratch of the
/// current level. Without glibc (another C library) nothing is done.
/// </summary>
static unsafe class NativeHeap
{
    static readonly delegate* unmanaged[Cdecl]<nuint, int> mallocTrim = Find();

    static delegate* unmanaged[Cdecl]<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var address) ? (delegate* unmanaged[Cdecl]<nuint, int>)address : null;
    }

    /// <summary>Returns the pages every arena of the allocator holds free to the system.</summary>
    public static void ReturnFreeMemory()
    {
        if (mallocTrim != null) mallocTrim(0);
    }
}
