using System.Globalization;
using Ravelo.Engine.Core;

namespace Ravelo.Progression;

/// <summary>
/// How a skin's ball looks, as the catalogue file gives it: the shape (a smooth "sphere" or a
/// faceted "gem"), a surface pattern painted in vertex colours from a palette, the material's
/// transparency, glow and stripes, the optional trail and particle trail, and the colour of the
/// death sparks. Colours are "#RRGGBB" or "#RRGGBBAA". <see cref="SkinPatterns"/> lists the
/// patterns and how many colours each needs.
/// </summary>
public sealed class SkinLook
{
    public string shape { get; set; } = "sphere";
    public string pattern { get; set; } = "band";
    public string[] colors { get; set; } = { "#F4F1EA", "#FF7A3D" };
    /// <summary>The pattern's size or frequency; 0 takes the pattern's own default.</summary>
    public float scale { get; set; }
    /// <summary>Varies the random parts of a pattern (noise, crater places).</summary>
    public int seed { get; set; }
    public float alpha { get; set; } = 1f;
    public string emission { get; set; }
    public bool unlit { get; set; }
    public string stripeColor { get; set; }
    public float stripeFrequency { get; set; }
    public string trail { get; set; }
    public string trailParticles { get; set; }
    /// <summary>The colour of the death sparks and of half the shards; the second palette colour when not given.</summary>
    public string deathParticles { get; set; }

    public const string Sphere = "sphere";
    public const string Gem = "gem";

    /// <summary>What is wrong with this look, or null when it can be built.</summary>
    public string Validate()
    {
        if (shape != Sphere && shape != Gem) return "shape \"" + shape + "\" is neither \"sphere\" nor \"gem\"";
        int needed = SkinPatterns.ColorsNeeded(pattern);
        if (needed < 0) return "unknown pattern \"" + pattern + "\" (known: " + string.Join(", ", SkinPatterns.Names) + ")";
        if (colors == null || colors.Length < needed) return "pattern \"" + pattern + "\" needs " + needed + " colors";
        foreach (var c in colors)
            if (!TryColor(c, out _)) return "color \"" + c + "\" is not #RRGGBB or #RRGGBBAA";
        foreach (var (name, value) in new[] { ("emission", emission), ("stripeColor", stripeColor), ("trail", trail), ("trailParticles", trailParticles), ("deathParticles", deathParticles) })
            if (value != null && !TryColor(value, out _)) return name + " \"" + value + "\" is not #RRGGBB or #RRGGBBAA";
        if (!(alpha > 0f && alpha <= 1f)) return "alpha must lie in (0, 1]";
        if (!(scale >= 0f) || !(stripeFrequency >= 0f)) return "scale and stripeFrequency must be at least 0";
        return null;
    }

    public Color Palette(int i) => ColorOf(colors[Math.Min(i, colors.Length - 1)]);

    /// <summary>A colour of the look (checked by <see cref="Validate"/>), or the fallback when none is given.</summary>
    public static Color ColorOf(string hex, Color fallback = default) => TryColor(hex, out var c) ? c : fallback;

    public static bool TryColor(string hex, out Color color)
    {
        color = default;
        if (hex == null || hex.Length is not (7 or 9) || hex[0] != '#') return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        color = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
