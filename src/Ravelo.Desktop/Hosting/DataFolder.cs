using System.Runtime.Versioning;
using Ravelo.Shared;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// Finds the game's persistent data folder: <c>RAVELO_DATA_DIR</c>, else <c>$XDG_DATA_HOME/Ravelo</c>,
/// else <c>~/.local/share/Ravelo</c>. A folder that exists but cannot be written is still the one
/// used: what it holds is read and the session's progress stays in memory (<see cref="IsWritable"/>
/// tells the services so). A folder that cannot be created falls back to one private to the user:
/// <c>$XDG_RUNTIME_DIR/Ravelo</c>, else a new folder in the temporary folder that only this user can
/// enter, never a fixed shared name another user could have made first.
/// </summary>
public static class DataFolder
{
    const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OthersMode = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                    UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The folder to use; <paramref name="note"/> says what went wrong, if anything.</summary>
    public static string Resolve(Func<string, string> environment, out string note)
    {
        var wanted = Preferred(environment, out var refused);
        var folder = Prepare(wanted, environment, out note);
        if (refused != null) note = note == null ? refused : refused + "; " + note;
        return folder;
    }

    static string Prepare(string wanted, Func<string, string> environment, out string note)
    {
        note = null;
        if (TryPrepare(wanted, out var why)) return wanted;
        if (Directory.Exists(wanted))
        {
            note = $"Data folder {wanted} cannot be written ({why}); what it holds is read and this session's progress is kept in memory only";
            return wanted;
        }

        var fallback = PrivateFallback(environment, out var whyFallback);
        if (fallback != null)
        {
            note = $"Data folder {wanted} cannot be used ({why}); using {fallback} instead";
            return fallback;
        }
        note = $"Data folder {wanted} cannot be used ({why}), nor a private folder of the user's ({whyFallback}); nothing will be kept";
        return wanted;
    }

    /// <summary>Whether a file can be created in <paramref name="folder"/> (a read-only folder is caught now, not at the first save).</summary>
    public static bool IsWritable(string folder, out string why)
    {
        try
        {
            // Created new and removed on close: a name already taken, even by a link, fails rather than being written through.
            using (new FileStream(Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The least a save is given room for at the start-up check: a save is about 2 KB, the settings' changes a few more.</summary>
    public const int LeastSaveRoom = 16 * 1024;

    /// <summary>
    /// Whether a save fits in <paramref name="folder"/>: as many bytes as the save there now (at least
    /// <see cref="LeastSaveRoom"/>) are written to a file made for the check, flushed to the disk and
    /// removed. A full disk still lets an empty file be made, so only writing finds it.
    /// </summary>
    public static bool HasRoomForASave(string folder, out string why)
    {
        try
        {
            var save = new FileInfo(Path.Combine(folder, "player.dat"));
            long bytes = Math.Max(LeastSaveRoom, save.Exists && !save.Attributes.HasFlag(FileAttributes.Directory) ? Math.Min(save.Length, 1 << 20) : 0);
            using var probe = new FileStream(Path.Combine(folder, $".room-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1,
                FileOptions.DeleteOnClose);
            probe.Write(new byte[bytes]);
            probe.Flush(flushToDisk: true);
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <param name="refused">names a folder of the environment left aside, as a log line</param>
    static string Preferred(Func<string, string> environment, out string refused)
    {
        refused = null;
        var explicitDir = Usable(environment, "RAVELO_DATA_DIR", ref refused);
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        // XDG: a relative XDG_DATA_HOME is invalid and ignored.
        var xdg = Usable(environment, "XDG_DATA_HOME", ref refused);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Ravelo");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Ravelo");
    }

    /// <summary>
    /// The variable's folder, or null when it holds a line break or another control character: such a
    /// name is a mistake, and the folder's name goes into many log lines.
    /// </summary>
    static string Usable(Func<string, string> environment, string name, ref string refused)
    {
        var value = environment(name);
        if (value == null || !value.Any(char.IsControl)) return value;
        refused ??= $"{name} \"{LogText.Outside(value)}\" holds a control character; left aside";
        return null;
    }

    static bool TryPrepare(string folder, out string why)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
        return IsWritable(folder, out why);
    }

    /// <summary>A folder only this user can enter, or null with <paramref name="why"/>.</summary>
    static string PrivateFallback(Func<string, string> environment, out string why)
    {
        why = null;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!OperatingSystem.IsWindows() && !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime))
        {
            var folder = Path.Combine(runtime, "Ravelo");
            if (IsPrivate(runtime, out why) && MakePrivate(folder, out why) && TryPrepare(folder, out why)) return folder;
        }
        try
        {
            // A new folder of a random name, made for this user alone (mode 0700 on Unix).
            var fresh = Directory.CreateTempSubdirectory("Ravelo-").FullName;
            if (TryPrepare(fresh, out var whyFresh)) return fresh;
            why = whyFresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        return null;
    }

    /// <summary>Creates <paramref name="folder"/> for this user alone, or checks that the one there is a real folder nobody else can enter.</summary>
    [UnsupportedOSPlatform("windows")]
    static bool MakePrivate(string folder, out string why)
    {
        try
        {
            if (!Directory.Exists(folder) && !File.Exists(folder)) Directory.CreateDirectory(folder, PrivateMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        return IsPrivate(folder, out why);
    }

    [UnsupportedOSPlatform("windows")]
    static bool IsPrivate(string folder, out string why)
    {
        var info = new DirectoryInfo(folder);
        why = !info.Exists ? $"{folder} is not a folder"
            : info.LinkTarget != null ? $"{folder} is a symbolic link"
            : (info.UnixFileMode & OthersMode) != 0 ? $"other users can enter {folder}"
            : null;
        return why == null;
    }
}
