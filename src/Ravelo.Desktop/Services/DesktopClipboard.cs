using Ravelo.Engine.Core;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>The window's clipboard (the window library's call, which reports nothing back); without a window the text is not copied, which is logged.</summary>
public sealed class DesktopClipboard : IClipboard
{
    readonly Log log;
    readonly Action<string> copyToClipboard;

    /// <param name="copyToClipboard">puts a text on the window's clipboard; null where there is none</param>
    public DesktopClipboard(Log log, Action<string> copyToClipboard)
    {
        this.log = log;
        this.copyToClipboard = copyToClipboard;
    }

    public bool CopyText(string text)
    {
        if (copyToClipboard == null)
        {
            log.Error("No clipboard: the text was not copied");
            return false;
        }
        copyToClipboard(text ?? "");
        return true;
    }
}
