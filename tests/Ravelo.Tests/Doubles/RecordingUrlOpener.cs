using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();

    public void OpenURL(string url) => opened.Add(url);
}
