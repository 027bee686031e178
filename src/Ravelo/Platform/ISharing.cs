namespace Ravelo.Platform;

/// <summary>Shares a text through the platform's share sheet, which shows <paramref name="chooserTitle"/>.</summary>
public interface ISharing
{
    void ShareText(string text, string chooserTitle);
}
