/*
 * Collects each copied text in call order and reports every copy as successful.
 */
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

public sealed class RecordingClipboard : IClipboard
{
    public readonly List<string> copied = new();

    public bool CopyText(string text)
    {
        copied.Add(text);
        return true;
    }
}
