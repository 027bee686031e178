namespace Ravelo.Platform;

/// <summary>Hands an address (a web page, a store page, a "mailto:" message) to the platform.</summary>
public interface IUrlOpener
{
    void OpenURL(string url);
}
