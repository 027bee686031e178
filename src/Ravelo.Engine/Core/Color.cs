namespace Ravelo.Engine.Core;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        float Byte(int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new(Byte(0), Byte(2), Byte(4), s.Length >= 8 ? Byte(6) : 1f);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Relative luminance of the colour read as sRGB, as contrast ratios use it (alpha ignored).</summary>
    public float luminance
    {
        get
        {
            static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Channel(r) + 0.7152f * Channel(g) + 0.0722f * Channel(b);
        }
    }

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = a.luminance, lb = b.luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
