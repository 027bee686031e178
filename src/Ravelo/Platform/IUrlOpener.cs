namespace Ravelo.Platform;

/// <summary>Hands an address (a web page, a "mailto:" message) to the platform.</summary>
public interface IUrlOpener
{
    /// <param name="onOpened">
    /// told on the main thread, possibly a moment later, whether a program took the address: false when
    /// none could be started or the one started gave up, so the caller can show the address instead
    /// </param>
    void OpenURL(string url, Action<bool> onOpened = null);
}
