using Ravelo.Ball;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// One binding of the controls page: shows the key (or the gamepad control, drawn) bound to its action;
/// pressed (click, confirm) it waits for the key or gamepad button to bind, taking the next press whole,
/// so even the keys that move the focus can be bound. A pointer press, or a press of the other kind of
/// device (a key while waiting for a button), gives the wait up.
/// </summary>
public sealed class BindingButton : Component, IFocusable, IInputCapture, IPointerClickHandler, IUpdatesWhileGamePaused
{
    public GameAction action;
    /// <summary>True for the gamepad's binding, false for the key's.</summary>
    public bool pad;
    /// <summary>The key's name, or the "press a key" prompt while waiting.</summary>
    public LocLabel caption;
    public PadGlyph glyph;
    /// <summary>Called after a binding was made, with the action it was swapped with (if any).</summary>
    public event Action<GameAction?> bound;

    public bool capturing { get; private set; }
    /// <summary>The pad's look the control was last drawn in: another pad taken up while the page shows draws it again.</summary>
    PadStyle shownStyle;

    static InputBindings bindings => SettingsManager.currentBindings;

    public Widget focusFrame => node.GetComponent<Widget>();
    public bool canFocus
    {
        get
        {
            var frame = focusFrame;
            return isActiveAndEnabled && frame.Exists() && frame.isShown;
        }
    }

    public void Submit() => Begin();

    public void OnPointerClick(PointerEvent e)
    {
        if (capturing) Cancel();
        else
        {
            world.ui.focus.Focus(this);
            Begin();
        }
    }

    void Begin()
    {
        capturing = true;
        glyph.node.SetActive(false);
        caption.node.SetActive(true);
        caption.ChangeKey(pad ? "SETTINGS_PRESS_PAD" : "SETTINGS_PRESS_KEY");
    }

    void Cancel()
    {
        capturing = false;
        Show();
    }

    public void Capture(InputState input)
    {
        if (input.pointers.Count > 0)
        {
            Cancel();
            return;
        }
        GameAction? swapped;
        // A key confirm or back may not have (one that moves the focus, even by a swap) leaves the wait on.
        if (pad && input.AnyPadButtonDown(out var button))
        {
            if (!bindings.CanBind(action, button)) return;
            swapped = bindings.BindPad(action, button);
        }
        else if (!pad && input.AnyKeyDown(out var key))
        {
            if (!bindings.CanBind(action, key))
            {
                // Escape, where it cannot be bound, gives the wait up, so the keyboard alone always has a way out.
                if (key == Key.Escape) Cancel();
                return;
            }
            swapped = bindings.BindKey(action, key);
        }
        else
        {
            if (pad ? input.AnyKeyDown(out _) : input.AnyPadButtonDown(out _)) Cancel();
            return;
        }
        capturing = false;
        bindings.Apply(input);
        bound?.Invoke(swapped);
    }

    public override void OnDisable()
    {
        if (capturing) Cancel();
    }

    public override void Update()
    {
        if (pad && !capturing && ControlGlyphs.StyleOf(world.input.gamepadName) != shownStyle) Show();
    }

    /// <summary>Shows what the action is bound to now (a swap changes two buttons at once).</summary>
    public void Show()
    {
        if (capturing || world == null) return;
        if (pad)
        {
            caption.node.SetActive(false);
            glyph.node.SetActive(true);
            shownStyle = ControlGlyphs.StyleOf(world.input.gamepadName);
            glyph.Show(bindings.PadOf(action), shownStyle);
            glyph.FitPlate(node.GetComponent<Widget>().size.X - 24f);
            return;
        }
        glyph.node.SetActive(false);
        caption.node.SetActive(true);
        caption.ChangeKey("SETTINGS_KEY_NAME");
        caption.ApplyDynText(ControlGlyphs.KeyName(bindings.KeyOf(action)));
    }
}
