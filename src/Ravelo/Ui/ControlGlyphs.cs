using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>The look of the gamepad in hand, told from the name the system gives it.</summary>
public enum PadStyle { Generic, Xbox, PlayStation }

/// <summary>How the game names and draws keys and gamepad controls in prompts and bindings.</summary>
public static class ControlGlyphs
{
    static readonly string[] XboxNames = { "xbox", "x-box", "xinput" };
    static readonly string[] SonyNames = { "playstation", "dualshock", "dualsense", "ps3", "ps4", "ps5", "sony" };

    /// <summary>The pad's style from its name: Xbox and XInput pads, Sony's pads, anything else generic. Allocates nothing (asked every frame).</summary>
    public static PadStyle StyleOf(string padName)
    {
        if (string.IsNullOrEmpty(padName)) return PadStyle.Generic;
        foreach (var xbox in XboxNames)
            if (padName.Contains(xbox, StringComparison.OrdinalIgnoreCase)) return PadStyle.Xbox;
        foreach (var sony in SonyNames)
            if (padName.Contains(sony, StringComparison.OrdinalIgnoreCase)) return PadStyle.PlayStation;
        return PadStyle.Generic;
    }

    /// <summary>A key as printed on it: letters, digits and signs as themselves, arrows as arrows, the rest by its translated name.</summary>
    public static string KeyName(Key key)
    {
        string name = key.ToString();
        if (name.Length == 1) return name;
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name[^1..];
        return key switch
        {
            Key.Left => "←",
            Key.Right => "→",
            Key.Up => "↑",
            Key.Down => "↓",
            Key.Comma => ",",
            Key.Period => ".",
            Key.Slash => "/",
            Key.Semicolon => ";",
            Key.Minus => "-",
            Key.Equal => "=",
            Key.LeftShift or Key.RightShift => LocManager.Text("KEY_SHIFT"),
            Key.LeftControl or Key.RightControl => LocManager.Text("KEY_CONTROL"),
            Key.LeftAlt or Key.RightAlt => LocManager.Text("KEY_ALT"),
            _ => LocManager.Text("KEY_" + name.ToUpperInvariant()),
        };
    }

    /// <summary>The face and colours a pad control is drawn with in a style.</summary>
    public static (ImageShape shape, Color fill, string symbol, Color ink) Face(PadButton button, PadStyle style)
    {
        var dark = Color.FromHex("#1E1E24");
        var grey = Color.FromHex("#5A5A66");
        var plate = Color.FromHex("#3A3A46");
        switch (button)
        {
            case PadButton.South or PadButton.East or PadButton.West or PadButton.North:
                int i = (int)button; // South, East, West, North
                return style switch
                {
                    PadStyle.Xbox => (ImageShape.Circle, Color.FromHex(new[] { "#3DBE4A", "#E2413B", "#3C7FE1", "#F2C23A" }[i]), new[] { "A", "B", "X", "Y" }[i], Color.white),
                    PadStyle.PlayStation => (ImageShape.Circle, dark, new[] { "✕", "○", "□", "△" }[i], Color.FromHex(new[] { "#7DA6E8", "#E8636B", "#E68FC5", "#4FC7A2" }[i])),
                    // A generic pad has no agreed letters: the button is shown by where it sits, as a disc
                    // filled on that side (not an arrow, which would read as an arrow key or the d-pad).
                    _ => (ImageShape.Circle, grey, new[] { "◒", "◑", "◐", "◓" }[i], Color.white),
                };
            case PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right:
                return (ImageShape.RoundedRectangle, grey, button switch { PadButton.Up => "↑", PadButton.Down => "↓", PadButton.Left => "←", _ => "→" }, Color.white);
            default:
                string text = (button, style) switch
                {
                    (PadButton.LeftShoulder, PadStyle.Xbox) => "LB",
                    (PadButton.RightShoulder, PadStyle.Xbox) => "RB",
                    (PadButton.LeftTrigger, PadStyle.Xbox) => "LT",
                    (PadButton.RightTrigger, PadStyle.Xbox) => "RT",
                    (PadButton.LeftShoulder, _) => "L1",
                    (PadButton.RightShoulder, _) => "R1",
                    (PadButton.LeftTrigger, _) => "L2",
                    (PadButton.RightTrigger, _) => "R2",
                    (PadButton.Start, PadStyle.Xbox) => "MENU",
                    (PadButton.Start, PadStyle.PlayStation) => "OPTIONS",
                    (PadButton.Select, PadStyle.Xbox) => "VIEW",
                    (PadButton.Select, PadStyle.PlayStation) => "SHARE",
                    (PadButton.Start, _) => "START",
                    _ => "SELECT",
                };
                return (ImageShape.RoundedRectangle, plate, text, Color.white);
        }
    }
}

/// <summary>
/// A gamepad control drawn by the game: a face button as a coloured disc with its letter (Xbox) or its
/// symbol (PlayStation), or by its place on a generic pad (a disc filled on that side); shoulders, triggers, start and select as
/// plates with their names; a direction of the stick or d-pad as its arrow. The symbol is outlined in
/// ink, so it reads on its face whatever lies behind.
/// </summary>
public sealed class PadGlyph : Component
{
    public Image face;
    public Label symbol;

    public static PadGlyph Build(Node parent, string name, float size)
    {
        var face = UiFactory.Image(parent, name, Color.white, ImageShape.Circle).GetComponent<Image>();
        face.size = new Vector2(size, size);
        face.raycastTarget = false;
        face.cornerRadius = 0.35f;
        var glyph = face.node.AddComponent<PadGlyph>();
        glyph.face = face;
        glyph.symbol = UiFactory.Label(face.node, "Symbol", "", size * SymbolScale, Color.white, bold: true).OverScene();
        glyph.symbol.Stretch(size * 0.08f, 0, size * 0.08f, 0);
        return glyph;
    }

    public void Show(PadButton button, PadStyle style)
    {
        var (shape, fill, text, ink) = ControlGlyphs.Face(button, style);
        face.shape = shape;
        face.color = fill;
        symbol.text = text;
        symbol.color = ink;
    }

    /// <summary>
    /// Widens a plate to its name ("START", "OPTIONS"), up to <paramref name="widest"/> canvas units; a
    /// disc or a one-letter plate stays square.
    /// </summary>
    public void FitPlate(float widest)
    {
        float height = face.size.Y, width = height;
        if (face.shape == ImageShape.RoundedRectangle && world != null)
            width = MathF.Min(PlateWidth(world.ui.textMeasurer, symbol.text, height), MathF.Max(height, widest));
        face.size = new Vector2(width, height);
    }

    /// <summary>The width of a plate of <paramref name="height"/> that holds its name (its symbol drawn at 0.62 of the height, in bold); never narrower than square.</summary>
    public static float PlateWidth(ITextMeasurer measurer, string name, float height) =>
        MathF.Max(height, measurer.MeasureWidth(name, height * SymbolScale, true) + height * 0.4f);

    /// <summary>The symbol's text size as a share of the face's height.</summary>
    public const float SymbolScale = 0.62f;
}
