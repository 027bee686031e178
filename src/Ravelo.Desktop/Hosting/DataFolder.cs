namespace Ravelo.Desktop;

/// <summary>
/// Finds the game's persistent data folder: <c>RAVELO_DATA_DIR</c>, else <c>$XDG_DATA_HOME/Ravelo</c>,
/// else <c>~/.local/share/Ravelo</c>. A folder that cannot be created or written falls back to one in
/// the temporary folder, so the game still runs (its progress then lives there).
/// </summary>
public static class DataFolder
{
    /// <summary>The folder to use, created and writable; <paramref name="note"/> says what went wrong, if anything.</summary>
    public static string Resolve(Func<string, string> environment, out string note)
    {
        note = null;
        var wanted = Preferred(environment);
        if (TryPrepare(wanted, out var why)) return wanted;

        var fallback = Path.Combine(Path.GetTempPath(), "Ravelo");
        if (TryPrepare(fallback, out var whyFallback))
        {
            note = $"Data folder {wanted} cannot be used ({why}); using {fallback} instead";
            return fallback;
        }
        note = $"Data folder {wanted} cannot be used ({why}), nor {fallback} ({whyFallback}); nothing will be kept";
        return fallback;
    }

    static string Preferred(Func<string, string> environment)
    {
        var explicitDir = environment("RAVELO_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        // XDG: a relative XDG_DATA_HOME is invalid and ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Ravelo");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Ravelo");
    }

    static bool TryPrepare(string folder, out string why)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // Creating the folder is not enough: a read-only folder must be caught now, not at the first save.
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }
}
