namespace Ravelo.Engine;

/// <summary>
/// Replaces a file whole: the new content goes to "NAME.tmp" beside it, is flushed to the disk and
/// renamed over the file, so a write that fails midway leaves the previous file as it was. The
/// temporary file is always created new (the open fails if anything is already there), so a link
/// planted at its name is never written through: a stale entry is removed (the link itself, never
/// what it points to) and the creation tried once more. The rename replaces a link at the file's
/// name rather than following it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file through <paramref name="write"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot, with the previous file intact.</summary>
    public static void Replace(string path, Action<Stream> write)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var stream = CreateNew(temporary))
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

    static FileStream CreateNew(string temporary)
    {
        try
        {
            return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (IsFileOrLink(temporary))
        {
            // Left by a write that was cut short, or planted: removed, never written through.
            File.Delete(temporary);
            return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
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
