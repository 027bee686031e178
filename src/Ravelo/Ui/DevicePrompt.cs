using System.Numerics;
using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// A prompt that says what the device in the player's hand does: its label shows the translation of
/// <see cref="key"/> for a pointer, with "_KEYS" added for the keyboard and "_PAD" for a gamepad, and
/// switches as soon as the player uses another device. The keyboard's and the gamepad's texts name
/// the controls bound to <see cref="actions"/> where they hold "%n": a key by its name, a gamepad
/// control drawn by the game (<see cref="PadGlyph"/>) in a gap left in the text for it, wherever the
/// translation puts it and however the text wraps. A gamepad text without "%n" (the stick) is used
/// while the actions keep their stick directions; bound elsewhere, the keyboard's text shows the buttons.
/// </summary>
public sealed class DevicePrompt : Component
{
    public LocLabel label;
    public string key;
    /// <summary>The actions whose controls the prompt names, in the order the text lists them.</summary>
    public GameAction[] actions = Array.Empty<GameAction>();
    long shown = -1;
    readonly List<PadGlyph> glyphs = new();
    readonly List<PadButton> glyphButtons = new();
    /// <summary>The gap left in the text for each drawn control, in their order.</summary>
    readonly List<string> gaps = new();

    /// <summary>
    /// The gap left in a text for one drawn control: no-break spaces, about as wide as the glyph drawn
    /// over them; a plate with a long name ("OPTIONS") gets as many more as it needs.
    /// </summary>
    public const string Gap = "\u00A0\u00A0\u00A0\u00A0";

    public static string KeyFor(string key, InputDevice device) => device switch
    {
        InputDevice.Keyboard => key + "_KEYS",
        InputDevice.Gamepad => key + "_PAD",
        _ => key,
    };

    /// <summary>Makes the translated label <paramref name="label"/> follow the device in hand and name the controls of <paramref name="actions"/>.</summary>
    public static DevicePrompt On(Label label, params GameAction[] actions)
    {
        var prompt = label.node.AddComponent<DevicePrompt>();
        prompt.label = label.node.GetComponent<LocLabel>();
        prompt.key = prompt.label.key;
        prompt.actions = actions;
        return prompt;
    }

    public override void OnEnable() => Show();

    public override void Update() => Show();

    public override void LateUpdate() => PlaceGlyphs();

    void Show()
    {
        var device = world.input.lastDevice;
        long signature = Signature(device);
        if (signature == shown || !label.Exists()) return;
        shown = signature;
        Reshow(device);
    }

    /// <summary>The text and the drawn controls for a device (apart from <see cref="Show"/>, whose every-frame check must not make the closures made here).</summary>
    void Reshow(InputDevice device)
    {
        glyphButtons.Clear();
        gaps.Clear();
        var bindings = SettingsManager.currentBindings;
        switch (device)
        {
            case InputDevice.Keyboard:
                label.ChangeKey(KeyFor(key, device));
                label.ApplyDynText(string.Join(" / ", actions.Select(a => ControlGlyphs.KeyName(bindings.KeyOf(a)))));
                break;
            case InputDevice.Gamepad:
                bool stick = Array.TrueForAll(actions, a => bindings.PadOf(a) == Stick(a));
                string padKey = KeyFor(key, device);
                if (actions.Length > 0 && !LocManager.Text(padKey).Contains("%n") && !stick) padKey = KeyFor(key, InputDevice.Keyboard);
                label.ChangeKey(padKey);
                if (LocManager.Text(padKey).Contains("%n"))
                {
                    var style = ControlGlyphs.StyleOf(world.input.gamepadName);
                    foreach (var a in actions)
                    {
                        glyphButtons.Add(bindings.PadOf(a));
                        gaps.Add(GapFor(bindings.PadOf(a), style));
                    }
                    label.ApplyDynText(string.Join(" / ", gaps));
                }
                break;
            default:
                label.ChangeKey(key);
                break;
        }
        ShowGlyphs();
    }

    /// <summary>
    /// The gap for a control: <see cref="Gap"/>, or for a plate whose name is wider than that, enough
    /// no-break spaces to hold the plate at the height it is drawn at (all in proportion to the text's size).
    /// </summary>
    string GapFor(PadButton button, PadStyle style)
    {
        var (shape, _, name, _) = ControlGlyphs.Face(button, style);
        if (shape != ImageShape.RoundedRectangle || !label.textField.Exists()) return Gap;
        const float size = 100f;
        var measurer = world.ui.textMeasurer;
        bool bold = label.textField.bold;
        float space = measurer.MeasureWidth(Gap, size, bold) / Gap.Length;
        float plate = PadGlyph.PlateWidth(measurer, name, PlateHeight(measurer.MeasureWidth(Gap, size, bold), size));
        int count = Math.Max(Gap.Length, (int)MathF.Ceiling(plate / space));
        return count == Gap.Length ? Gap : new string('\u00A0', count);
    }

    /// <summary>A drawn control's height in a text of <paramref name="size"/>: as wide as the four-space gap, at most a little taller than the text.</summary>
    static float PlateHeight(float gapWidth, float size) => MathF.Min(gapWidth, size * 1.15f);

    /// <summary>The default stick direction of a steering action (none for the others).</summary>
    static PadButton? Stick(GameAction action) => action switch
    {
        GameAction.SteerLeft => PadButton.Left,
        GameAction.SteerRight => PadButton.Right,
        _ => null,
    };

    /// <summary>
    /// What the prompt shows, as a number that changes with it: the device, the bound keys or controls,
    /// the pad's style and the language (key names are translated). Worked out every frame, so it allocates nothing.
    /// </summary>
    long Signature(InputDevice device)
    {
        var bindings = SettingsManager.currentBindings;
        long s = (long)device;
        foreach (var a in actions)
            s = s * 131 + (device == InputDevice.Gamepad ? (int)bindings.PadOf(a) : device == InputDevice.Keyboard ? (int)bindings.KeyOf(a) : 0);
        if (device == InputDevice.Gamepad) s = s * 7 + (int)ControlGlyphs.StyleOf(world.input.gamepadName);
        var loc = LocManager.locManagerRef;
        return s * 31 + (loc.Exists() ? loc.language.GetHashCode() & 0xFFFF : 0);
    }

    void ShowGlyphs()
    {
        var style = ControlGlyphs.StyleOf(world.input.gamepadName);
        while (glyphs.Count < glyphButtons.Count) glyphs.Add(PadGlyph.Build(label.node, "Glyph" + glyphs.Count, 1f));
        for (int i = 0; i < glyphs.Count; i++)
        {
            bool on = i < glyphButtons.Count;
            glyphs[i].node.SetActive(on);
            if (on) glyphs[i].Show(glyphButtons[i], style);
        }
    }

    /// <summary>Puts each drawn control over its gap in the laid-out text, sized to the text.</summary>
    void PlaceGlyphs()
    {
        if (glyphButtons.Count == 0 || !label.Exists() || !label.textField.Exists()) return;
        var text = label.textField;
        var canvas = text.canvas;
        if (!canvas.Exists()) return;
        var block = world.ui.LayOut(text);
        var chars = block.text;
        float size = block.drawSize, units = canvas.scaleFactor * text.unitScale;
        var origin = text.screenRect;
        int from = 0;
        float height = PlateHeight(world.ui.textMeasurer.MeasureWidth(Gap, size, text.bold), size) / units;
        for (int g = 0; g < glyphButtons.Count; g++)
        {
            int at = chars[from..].IndexOf(gaps[g]);
            if (at < 0) return;
            at += from;
            from = at + gaps[g].Length;
            for (int i = 0; i < block.lineCount; i++)
            {
                int start = block.LineStart(i);
                if (at < start || at >= start + block.Line(i).Length) continue;
                float left = block.LineLeft(i) + world.ui.textMeasurer.MeasureWidth(chars[start..at], size, text.bold);
                float width = world.ui.textMeasurer.MeasureWidth(gaps[g], size, text.bold);
                var centre = new Vector2(left + width / 2f, block.Top + i * size * TextLayout.LineSpacing + size / 2f);
                var glyph = glyphs[g];
                glyph.face.Place(Vector2.Zero, (centre - new Vector2(origin.x, origin.y)) / units, new Vector2(height, height), new Vector2(0.5f, 0.5f));
                glyph.symbol.fontSize = height * PadGlyph.SymbolScale;
                glyph.symbol.Stretch(height * 0.08f, 0, height * 0.08f, 0);
                glyph.FitPlate(width / units);
                break;
            }
        }
    }
}
