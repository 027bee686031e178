using System.Runtime.InteropServices;

namespace Ravelo.Bench;

/// <summary>
/// Where the process's resident memory is at one moment, in MB: the whole resident set and its parts
/// as the kernel counts them (anonymous memory, mapped files, and shared memory, which is mostly the
/// runtime's JIT code, mapped twice through a memory file), the managed heap's committed memory and
/// its size at its last collection (what lived then, and the holes between), and what C's allocator has
/// handed out and not had back. The rest of the anonymous memory is what the
/// allocator keeps free for later, the runtime's own (stacks, its tables) and the GL driver's mappings.
/// </summary>
readonly record struct MemorySample(double rss, double anon, double file, double shmem, double managed, double managedAtCollection, double mallocInUse)
{
    public double otherAnon => anon - managed - mallocInUse;

    /// <summary>Reads the figures now (Linux: /proc/self/status and glibc's mallinfo2).</summary>
    public static MemorySample Now()
    {
        double rss = 0, anon = 0, file = 0, shmem = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line);
            else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line);
            else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shmem = Kilobytes(line);
        }
        var heap = GC.GetGCMemoryInfo();
        var malloc = MallInfo2();
        const double mb = 1048576.0;
        return new MemorySample(rss, anon, file, shmem, heap.TotalCommittedBytes / mb, heap.HeapSizeBytes / mb,
            ((double)malloc.uordblks + malloc.hblkhd) / mb);
    }

    /// <summary>The change from <paramref name="before"/> to this sample, part by part.</summary>
    public MemorySample Minus(MemorySample before) => new(rss - before.rss, anon - before.anon, file - before.file,
        shmem - before.shmem, managed - before.managed, managedAtCollection - before.managedAtCollection, mallocInUse - before.mallocInUse);

    static double Kilobytes(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;

    /// <summary>glibc's summary over all its arenas: uordblks is in use in the arenas, hblkhd in blocks mapped on their own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct MallocSummary
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallocSummary MallInfo2();
}
