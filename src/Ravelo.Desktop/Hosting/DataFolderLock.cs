using Ravelo.Engine;

namespace Ravelo.Desktop;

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

    public void Dispose() => file.Dispose();
}
