using System.Diagnostics;

namespace Ravelo.Tests.Platform;

/// <summary>
/// A small tmpfs mounted for one test, which a filler file fills up: a real full disk. Null from
/// <see cref="TryMount"/> where this machine lets no test mount one (not root, or no CAP_SYS_ADMIN).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public readonly string path;
    string Filler => Path.Combine(path, "filler");

    SmallDisk(string path) => this.path = path;

    public static SmallDisk TryMount(int kilobytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "ravelo-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", path)) return new SmallDisk(path);
        Directory.Delete(path);
        return null;
    }

    /// <summary>Takes every byte left.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Filler, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        Run("umount", path);
        Directory.Delete(path, recursive: true);
    }

    static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
