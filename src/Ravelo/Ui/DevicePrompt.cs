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

    /// <summary>The gap left in a text for one drawn control: no-break spaces, about as wide as the glyph drawn over them.</summary>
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
                    foreach (var a in actions) glyphButtons.Add(bindings.PadOf(a));
                    label.ApplyDynText(string.Join(" / ", glyphButtons.Select(_ => Gap)));
                }
                break;
            default:
                label.ChangeKey(key);
                break;
        }
        ShowGlyphs();
    }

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
        for (int g = 0; g < glyphButtons.Count; g++)
        {
            int at = chars[from..].IndexOf(Gap);
            if (at < 0) return;
            at += from;
            from = at + Gap.Length;
            for (int i = 0; i < block.lineCount; i++)
            {
                int start = block.LineStart(i);
                if (at < start || at >= start + block.Line(i).Length) continue;
                float left = block.LineLeft(i) + world.ui.textMeasurer.MeasureWidth(chars[start..at], size, text.bold);
                float width = world.ui.textMeasurer.MeasureWidth(Gap, size, text.bold);
                var centre = new Vector2(left + width / 2f, block.Top + i * size * TextLayout.LineSpacing + size / 2f);
                float side = MathF.Min(width, size * 1.15f) / units;
                var face = glyphs[g].face;
                face.Place(Vector2.Zero, (centre - new Vector2(origin.x, origin.y)) / units, new Vector2(side, side), new Vector2(0.5f, 0.5f));
                glyphs[g].symbol.fontSize = side * 0.62f;
                glyphs[g].symbol.Stretch(side * 0.08f, 0, side * 0.08f, 0);
                break;
            }
        }
    }
}
