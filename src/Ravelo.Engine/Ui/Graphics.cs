using System.Globalization;
using Ravelo.Engine.Core;

namespace Ravelo.Engine.Ui;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label. The host measures and draws the text with the game's font.</summary>
public class Label : Widget
{
    string shown = "";
    /// <summary>The characters of the number given with <see cref="SetNumber"/> and its suffix, reused.</summary>
    char[] numberChars;
    int numberLength;
    /// <summary>The text is the number's characters, not yet made into <see cref="shown"/>.</summary>
    bool numberPending;

    /// <summary>The text shown. A number given with <see cref="SetNumber"/> becomes a string only when this is read.</summary>
    public string text
    {
        get
        {
            if (numberPending)
            {
                shown = new string(numberChars, 0, numberLength);
                numberPending = false;
            }
            return shown;
        }
        set
        {
            shown = value ?? "";
            numberPending = false;
        }
    }

    /// <summary>The text shown, as the interface lays it out and draws it: a number's characters need no string.</summary>
    public ReadOnlySpan<char> textSpan => numberPending ? numberChars.AsSpan(0, numberLength) : shown.AsSpan();

    /// <summary>
    /// Shows a whole number followed by <paramref name="suffix"/> ("42 m"), written into characters the
    /// label keeps: a read-out that changes every frame is laid out and drawn without making a string.
    /// </summary>
    public void SetNumber(int value, string suffix)
    {
        suffix ??= "";
        int room = 11 + suffix.Length; // "-2147483648" and the suffix
        if (numberChars == null || numberChars.Length < room) numberChars = new char[Math.Max(room, 24)];
        value.TryFormat(numberChars, out int written, default, CultureInfo.InvariantCulture);
        suffix.CopyTo(numberChars.AsSpan(written));
        numberLength = written + suffix.Length;
        numberPending = true;
    }

    public float fontSize = 48f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;
    public bool wrap;
    /// <summary>
    /// Fits the text to the element: on more lines, then a little smaller (see <see cref="TextLayout"/>),
    /// as long labels in other languages need.
    /// </summary>
    public bool shrinkToFit = true;
    /// <summary>A rim around the glyphs, for text drawn straight over the 3D view.</summary>
    public Color outlineColor = Color.clear;
    /// <summary>Draws with the bold face of the font, for titles and numbers.</summary>
    public bool bold;
    /// <summary>The last layout of the text (see <see cref="UiSystem.LayOut"/>).</summary>
    internal TextBlock block;
    /// <summary>Labels drawn at one size (a page's captions): see <see cref="TextSizeGroup"/>; null for none.</summary>
    public TextSizeGroup sizeGroup;
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A filled shape or a named picture the host knows how to draw.</summary>
public class Image : Widget
{
    public Color color = Color.white;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle as a fraction of half its shorter side (1 makes a pill).</summary>
    public float cornerRadius = 0.25f;
    /// <summary>Name of a picture the host draws (an icon), or null for the plain shape.</summary>
    public string sprite;
    public FillMethod fillMethod;
    public float fillAmount = 1f;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>Thickness of a ring as a fraction of its outer radius.</summary>
    public float ringThickness = 0.2f;

    public Image() => raycastTarget = true;
}
