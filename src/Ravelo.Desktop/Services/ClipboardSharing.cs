using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>Sharing on the desktop copies the text to the clipboard and says so.</summary>
public sealed class ClipboardSharing : ISharing
{
    readonly Log log;
    readonly IClipboard clipboard;

    public ClipboardSharing(Log log, IClipboard clipboard)
    {
        this.log = log;
        this.clipboard = clipboard;
    }

    public void ShareText(string text, string chooserTitle)
    {
        if (clipboard.CopyText(text)) log.Line("Share text copied to clipboard");
    }
}
