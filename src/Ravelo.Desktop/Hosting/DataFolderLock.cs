using System.Runtime.InteropServices;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// Keeps one copy of the game per data folder: the first copy holds "ravelo.lock" in the folder open
/// with no sharing (an exclusive advisory lock on Linux, a sharing lock on Windows) for as long as its
/// process lives, so a second copy started on the same folder finds it taken before it touches the
/// save, the databases or the log. The system drops the lock when the process ends, even on a crash,
/// so a stale file never keeps the game from starting.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ravelo.lock";
    const int EWOULDBLOCK = 11;
    const int ERROR_SHARING_VIOLATION = unchecked((int)0x80070020);

    readonly FileStream file;

    DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="heldElsewhere"/> set when another process
    /// holds it; null with <paramref name="problem"/> set when the lock file cannot be made at all (the
    /// game then runs unguarded rather than not at all).
    /// </summary>
    public static DataFolderLock Take(string dataFolder, out bool heldElsewhere, out string problem)
    {
        heldElsewhere = false;
        problem = null;
        try
        {
            string path = Path.Combine(dataFolder, FileName);
            PlainFile.Check(path);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate,
                FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is EWOULDBLOCK or ERROR_SHARING_VIOLATION)
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes this process's id into the lock file, for a second copy to ask this one to come to the
    /// front (see <see cref="AskHolderToShow"/>); called once this process listens for that request.
    /// </summary>
    public void Announce()
    {
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            file.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // Without the id a second copy only says that this one runs.
        }
    }

    /// <summary>
    /// The signal by which a second copy asks the first to bring its window to the front (SIGUSR1), or
    /// null where there is none (Windows, whose lock also keeps the file from being read).
    /// </summary>
    public static PosixSignal? ShowSignal => OperatingSystem.IsLinux() ? (PosixSignal)10 : OperatingSystem.IsMacOS() ? (PosixSignal)30 : null;

    /// <summary>
    /// Asks the copy that holds the folder's lock to bring its window to the front: the signal goes to
    /// the process id the holder announced in the lock file, and only while the lock is held, so no
    /// other process is ever sent it. False when no holder announced itself.
    /// </summary>
    public static bool AskHolderToShow(string dataFolder)
    {
        if (ShowSignal is not PosixSignal signal) return false;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            if (PlainFile.Refusal(path) != null || new FileInfo(path).Length is 0 or > 16) return false;
            if (!int.TryParse(ReadUnlocked(path), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int holder) ||
                holder <= 1 || holder == Environment.ProcessId)
                return false;
            return kill(holder, (int)signal) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The file's first bytes as text, read past the holder's lock: .NET's own reads take a shared
    /// advisory lock first, which the holder's exclusive one refuses.
    /// </summary>
    static string ReadUnlocked(string path)
    {
        int fd = open(path, 0); // O_RDONLY
        if (fd < 0) return null;
        try
        {
            var bytes = new byte[16];
            long read = ReadBytes(fd, bytes, bytes.Length);
            return read > 0 ? System.Text.Encoding.ASCII.GetString(bytes, 0, (int)read) : null;
        }
        finally
        {
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    static extern int open(string path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    static extern nint ReadBytes(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    public void Dispose() => file.Dispose();
}
