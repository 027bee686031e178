using System.Diagnostics;

namespace Ravelo.Tests.Platform;

/// <summary>
/// Makes a file unwritable for the current user until disposed: by its mode for an ordinary user, and
/// with the immutable attribute for root, whom file modes do not stop.
/// </summary>
public sealed class ReadOnlyFile : IDisposable
{
    readonly string path;
    readonly bool immutable;
    readonly UnixFileMode mode;

    ReadOnlyFile(string path, bool immutable, UnixFileMode mode)
    {
        this.path = path;
        this.immutable = immutable;
        this.mode = mode;
    }

    /// <summary>Null when the file cannot be made read-only here.</summary>
    public static ReadOnlyFile Make(string path)
    {
        var mode = File.GetUnixFileMode(path);
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead);
            File.SetUnixFileMode(Path.GetDirectoryName(path), UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFile(path, false, mode);
        }
        return Chattr("+i", path) ? new ReadOnlyFile(path, true, mode) : null;
    }

    public void Dispose()
    {
        if (immutable)
        {
            Chattr("-i", path);
            return;
        }
        File.SetUnixFileMode(Path.GetDirectoryName(path), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(path, mode);
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            var info = new ProcessStartInfo("chattr") { UseShellExecute = false, RedirectStandardError = true };
            info.ArgumentList.Add(flag);
            info.ArgumentList.Add(path);
            using var process = Process.Start(info);
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
