/*
 * Collects each shared text with its chooser title, in call order.
 */
using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

public sealed class RecordingSharing : ISharing
{
    public readonly List<(string text, string chooserTitle)> shared = new();

    public void ShareText(string text, string chooserTitle) => shared.Add((text, chooserTitle));
}
