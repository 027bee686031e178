namespace Ravelo.Platform;

/// <summary>The platform's clipboard, where the game puts a text for the player to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false (logged) when it could not.</summary>
    bool CopyText(string text);
}
