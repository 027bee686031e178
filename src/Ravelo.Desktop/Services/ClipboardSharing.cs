using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>Sharing on the desktop copies the text to the window's clipboard and says so.</summary>
public sealed class ClipboardSharing : ISharing
{
    readonly Log log;
    readonly Action<string> copyToClipboard;

    /// <param name="copyToClipboard">puts a text on the clipboard (the window's; null where there is none)</param>
    public ClipboardSharing(Log log, Action<string> copyToClipboard)
    {
        this.log = log;
        this.copyToClipboard = copyToClipboard;
    }

    public void ShareText(string text, string chooserTitle)
    {
        try
        {
            copyToClipboard?.Invoke(text ?? "");
            log.Line("Share text copied to clipboard");
        }
        catch (Exception e)
        {
            log.Error("Share text could not be copied to the clipboard: " + e.Message);
        }
    }
}
