using System.Runtime.InteropServices;

namespace Ravelo.Engine.Core;

/// <summary>
/// Tells a plain file from a pipe, a device or a socket before anything opens it: opening a pipe waits
/// for the other end, which may never come, and reading a device may never end, so every file the game
/// opens in its data folder is looked at here first. Links are followed to what they name. .NET reports
/// no file type beyond folders and links, so the type comes from the system's own <c>statx</c> (Linux)
/// or <c>stat</c> (macOS); Windows keeps no pipes or devices among files.
/// </summary>
public static class PlainFile
{
    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 1;
    const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    /// <summary>
    /// Null when nothing is at <paramref name="path"/>, or a plain file or a folder is; otherwise why it
    /// must not be opened ("not a plain file (a pipe)", say).
    /// </summary>
    public static string Refusal(string path)
    {
        int type = TypeBits(path);
        string what = type switch
        {
            S_IFIFO => "a pipe",
            S_IFCHR or S_IFBLK => "a device",
            S_IFSOCK => "a socket",
            _ => null,
        };
        return what == null ? null : "not a plain file (" + what + ")";
    }

    /// <summary>Throws an <see cref="IOException"/> naming the file when it must not be opened (see <see cref="Refusal"/>).</summary>
    public static void Check(string path)
    {
        if (Refusal(path) is string refusal) throw new IOException(path + " is " + refusal);
    }

    /// <summary>The file type bits of the mode, 0 when the path names nothing (or the type cannot be told).</summary>
    static int TypeBits(string path)
    {
        try
        {
            return SystemTypeBits(path);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0; // a C library older than statx (glibc 2.28): the type cannot be told
        }
    }

    static int SystemTypeBits(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256]; // struct statx, the same layout on every architecture
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return 0;
            return BitConverter.ToUInt16(buffer, 28) & S_IFMT; // stx_mode
        }
        if (OperatingSystem.IsMacOS())
        {
            var buffer = new byte[256]; // struct stat of 64-bit inodes: a 32-bit st_dev, then the 16-bit st_mode
            if (stat(path, buffer) != 0) return 0;
            return BitConverter.ToUInt16(buffer, 4) & S_IFMT;
        }
        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int directory, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int stat(string path, byte[] buffer);
}
