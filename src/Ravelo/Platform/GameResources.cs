namespace Ravelo.Platform;

/// <summary>
/// The game's packaged text resources (translations, designers' tables), shipped in the "resources"
/// folder beside the program and loaded by a path inside it.
/// </summary>
public static class GameResources
{
    public static string Root = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The text of a resource, or null when there is none. Paths never leave the resources folder.</summary>
    public static string ReadText(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        try { return File.ReadAllText(full); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
