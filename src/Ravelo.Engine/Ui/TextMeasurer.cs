namespace Ravelo.Engine;

/// <summary>
/// Measures label text in the units of the font size (canvas units for a label). The desktop host
/// supplies one backed by the game's font; without a host the estimate below stands in.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text drawn at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);
}

/// <summary>A font-free estimate: every character a little over half an em wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? 0.62f : 0.56f);
}
