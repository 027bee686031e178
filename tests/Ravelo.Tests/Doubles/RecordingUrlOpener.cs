using Ravelo.Platform;

namespace Ravelo.Tests.Doubles;

/// <summary>Records the addresses; each counts as opened unless <see cref="fails"/> is set.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> opened = new();
    public bool fails;

    public void OpenURL(string url, Action<bool> onOpened = null)
    {
        opened.Add(url);
        onOpened?.Invoke(!fails);
    }
}
