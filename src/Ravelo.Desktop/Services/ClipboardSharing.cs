using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Sharing on the desktop copies the text to the clipboard. The clipboard belongs to the window, so the
/// text waits here until the window takes it (<see cref="TakePendingText"/>) at its next frame.
/// </summary>
public sealed class ClipboardSharing : ISharing
{
    readonly Log log;
    string pendingText;

    public ClipboardSharing(Log log)
    {
        this.log = log;
    }

    public void ShareText(string text, string chooserTitle)
    {
        pendingText = text ?? "";
        log.Line("Share text copied to clipboard");
    }

    /// <summary>The text shared since the last call, or null when nothing was.</summary>
    public string TakePendingText()
    {
        string text = pendingText;
        pendingText = null;
        return text;
    }
}
