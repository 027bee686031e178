using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// Colours of a control's graphic in its states, and how long a graphic that follows them takes to
/// cross-fade from one to the next (the button's own image changes at once).
/// </summary>
public record struct ColorBlock(Color normal, Color highlighted, Color pressed, Color disabled)
{
    public Color selected { get; init; } = new(0.96f, 0.96f, 0.96f);
    public float fadeDuration { get; init; } = 0.1f;

    public static readonly ColorBlock standard = new(Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The visual states of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A control drawn in the pointer's looks as a button is: a toggle or a slider. Its graphics (its own
/// and those of the track, knob or fill inside it) take <see cref="PointerLook.Of"/> for its state.
/// </summary>
public interface IPointerLook : IEngineObject
{
    SelectionState state { get; }
}

public static class PointerLook
{
    /// <summary>
    /// A graphic's colour in a control's state: lifted towards white while hovered, darkened by the
    /// standard pressed tint while held (as a button's image is), unchanged otherwise.
    /// </summary>
    public static Color Of(Color image, SelectionState state)
    {
        var down = ColorBlock.standard.pressed;
        return state switch
        {
            SelectionState.Highlighted => Button.Lifted(image),
            SelectionState.Pressed => new Color(image.r * down.r, image.g * down.g, image.b * down.b, image.a),
            _ => image,
        };
    }

    /// <summary>The state of a control that is pressed while a pointer holds it and hovered while a mouse cursor rests on it.</summary>
    public static SelectionState StateOf(bool interactable, bool pressed, bool hovered) =>
        !interactable ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;
}

/// <summary>
/// A button on its node's image: tints the image by state (the image's own colour is multiplied
/// by the state colour) and calls <see cref="onClick"/> on a press and release over it, or on the
/// submit key while it has the focus.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable
{
    public ColorBlock colors = ColorBlock.standard;
    public bool interactable = true;
    /// <summary>Whether the keyboard's focus may land on it; false for a button that looks disabled but still answers a click.</summary>
    public bool focusable = true;
    public event Action onClick;
    /// <summary>The element the focus ring surrounds; the button's own when unset (a full-window button rings its caption).</summary>
    public Widget focusTarget;
    bool pressed;
    /// <summary>Whether a mouse cursor rests over the button (set by the interface each frame).</summary>
    internal bool hovered;
    /// <summary>How far the hover look lifts the button's colour towards white.</summary>
    public const float HoverLift = 0.18f;

    public Widget focusFrame => focusTarget ?? node.GetComponent<Widget>();
    public bool canFocus => interactable && focusable && isActiveAndEnabled && node.GetComponent<Widget>() is { isShown: true };
    public void Submit() => Click();

    /// <summary>
    /// The button's state: pressed while a pointer holds it down, highlighted while a mouse cursor
    /// rests over it.
    /// </summary>
    public SelectionState state => PointerLook.StateOf(interactable, pressed, hovered);

    /// <summary>
    /// The colour the host draws the node's image in: the image's colour times the state colour, and
    /// lifted towards white while hovered (a multiplied tint barely shows on the dark surfaces).
    /// </summary>
    public Color Tinted(Color image)
    {
        var t = !interactable ? colors.disabled : pressed ? colors.pressed : colors.normal;
        var c = new Color(image.r * t.r, image.g * t.g, image.b * t.b, image.a * t.a);
        return state == SelectionState.Highlighted ? Lifted(c) : c;
    }

    /// <summary>The hover look of a colour: lifted towards white, its alpha kept.</summary>
    public static Color Lifted(Color c) => Color.Lerp(c, Color.white with { a = c.a }, HoverLift);

    public void OnPointerDown(PointerEvent e) { if (interactable) pressed = true; }
    public void OnPointerUp(PointerEvent e) => pressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) Click();
    }

    /// <summary>Acts as if clicked (keyboard activation, tests).</summary>
    public void Click() => onClick?.Invoke();

    public override void OnDisable() => pressed = hovered = false;
}

/// <summary>An on/off control; shows or hides its checkmark node. The submit key flips it.</summary>
public sealed class Toggle : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable, IPointerLook
{
    bool on;
    public bool interactable = true;
    public Node checkmark;
    /// <summary>Whether a mouse cursor rests over the toggle: it and what it holds take the hover look (<see cref="Button.Lifted"/>).</summary>
    public bool hovered { get; internal set; }
    bool pressed;
    public event Action<bool> onValueChanged;

    public SelectionState state => PointerLook.StateOf(interactable, pressed, hovered);

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            checkmark?.SetActive(on);
            onValueChanged?.Invoke(on);
        }
    }

    /// <summary>Sets the state without notifying listeners (when a screen is filled in).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        checkmark?.SetActive(on);
    }

    public override void Awake() => checkmark?.SetActive(on);

    public override void OnDisable() => hovered = pressed = false;

    public void OnPointerDown(PointerEvent e) { if (interactable) pressed = true; }
    public void OnPointerUp(PointerEvent e) => pressed = false;

    public Widget focusFrame => node.GetComponent<Widget>();
    public bool canFocus => interactable && isActiveAndEnabled && focusFrame is { isShown: true };

    public void Submit()
    {
        if (interactable) isOn = !isOn;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) isOn = !isOn;
    }
}

/// <summary>
/// A horizontal slider over its node's element: a press or drag sets the value from the pointer; left
/// and right while focused move it a tenth of its range (one step for whole numbers).
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IFocusable, IPointerLook
{
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    float val;
    public event Action<float> onValueChanged;
    /// <summary>Whether a mouse cursor rests over the slider (set by the interface each frame).</summary>
    public bool hovered { get; internal set; }
    /// <summary>Held down by a pointer, which drags the value until it lets go.</summary>
    bool pressed;

    public SelectionState state => PointerLook.StateOf(interactable, pressed, hovered);

    public float value
    {
        get => val;
        set
        {
            var v = Math.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == val) return;
            val = v;
            onValueChanged?.Invoke(val);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (val - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float v) => val = Math.Clamp(v, minValue, maxValue);

    public Widget focusFrame => node.GetComponent<Widget>();
    public bool canFocus => interactable && isActiveAndEnabled && focusFrame is { isShown: true };
    public void Submit() { }

    public bool Step(int dx, int dy)
    {
        if (dx == 0) return false;
        value += dx * (wholeNumbers ? 1f : (maxValue - minValue) * 0.1f);
        return true;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (interactable) pressed = true;
        SetFromPointer(e.position);
    }

    public void OnPointerUp(PointerEvent e) => pressed = false;
    public void OnDrag(PointerEvent e) => SetFromPointer(e.position);
    public override void OnDisable() => hovered = pressed = false;

    void SetFromPointer(Vector2 pixel)
    {
        var w = node.GetComponent<Widget>();
        if (!interactable || w == null) return;
        var r = w.screenRect;
        float t = r.width <= 0 ? 0 : Math.Clamp((pixel.X - r.x) / r.width, 0f, 1f);
        value = minValue + (maxValue - minValue) * t;
    }
}
