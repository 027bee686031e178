namespace Ravelo.Engine.Core;

/// <summary>
/// Files the game replaces whole and reads whole. A replacement goes to "NAME.tmp" beside the file, is
/// flushed to the disk and renamed over the file, so a write that fails midway leaves the previous
/// file as it was. The temporary file is always created new (the open fails if anything is already
/// there), so a link planted at its name is never written through: a stale entry is removed (the link
/// itself, never what it points to) and the creation tried once more. The rename replaces a link at the
/// file's name rather than following it. A read takes plain files only: a pipe or a device at the name
/// is refused without being opened (<see cref="PlainFile"/>).
/// </summary>
public static class AtomicFile
{
    /// <summary>Read and write for the user alone (0600), for a file that holds a secret.</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes the file through <paramref name="write"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot, with the previous file intact.</summary>
    /// <param name="privateToUser">creates the file readable and writable by the user alone (on Unix; Windows keeps the folder's access rules)</param>
    public static void Replace(string path, Action<Stream> write, bool privateToUser = false)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var stream = CreateNew(temporary, privateToUser))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveStale(temporary);
            throw;
        }
    }

    /// <summary>
    /// The whole content of the plain file at <paramref name="path"/> (a link is followed to it); null,
    /// with <paramref name="refusal"/>, for a file larger than <paramref name="maxBytes"/>, an empty one or
    /// one that is not a plain file, none of them opened. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be read.
    /// </summary>
    public static byte[] ReadWhole(string path, long maxBytes, out string refusal)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        refusal = PlainFile.Refusal(path);
        if (refusal != null) return null;
        long length = info.Length;
        refusal = length > maxBytes ? $"the file is larger than {maxBytes} bytes"
            : length == 0 ? "the file is empty"
            : null;
        return refusal == null ? File.ReadAllBytes(path) : null;
    }

    static FileStream CreateNew(string temporary, bool privateToUser)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (privateToUser && !OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateMode;
        try
        {
            return new FileStream(temporary, options);
        }
        catch (IOException) when (IsFileOrLink(temporary))
        {
            // Left by a write that was cut short, or planted: removed, never written through.
            File.Delete(temporary);
            return new FileStream(temporary, options);
        }
    }

    /// <summary>A file or a link of any kind (even to a folder) at the name; not a real folder.</summary>
    static bool IsFileOrLink(string name)
    {
        var info = new FileInfo(name);
        return info.LinkTarget != null || (info.Exists && !info.Attributes.HasFlag(FileAttributes.Directory));
    }

    static void RemoveStale(string temporary)
    {
        try
        {
            if (IsFileOrLink(temporary)) File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is what the caller reports; a leftover is removed by the next write.
        }
    }
}
