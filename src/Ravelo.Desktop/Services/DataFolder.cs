/*
 * Computes the path from the caller's variable lookup, without creating the folder or checking
 * that it exists.
 */
namespace Ravelo.Desktop.Services;

/// <summary>
/// The app's persistent data folder: <c>RAVELO_DATA_DIR</c> when set, else <c>$XDG_DATA_HOME/Ravelo</c>,
/// else <c>~/.local/share/Ravelo</c>.
/// </summary>
public static class DataFolder
{
    public static string Resolve(Func<string, string> environment)
    {
        string explicitFolder = environment("RAVELO_DATA_DIR");
        // Used without appending Ravelo; a relative path resolves against the current directory.
        if (!string.IsNullOrEmpty(explicitFolder)) return Path.GetFullPath(explicitFolder);
        string dataHome = environment("XDG_DATA_HOME");
        // A relative value such as "data" counts as unset.
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "Ravelo");
    }
}
