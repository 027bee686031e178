using System.Numerics;

namespace Ravelo.Engine.Input;

/// <summary>The keys the host reports: the menu keys first, then every letter, digit and the usual others (any may be bound).</summary>
public enum Key
{
    Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Tab,
    B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Insert, Delete, Home, End, PageUp, PageDown,
    Comma, Period, Slash, Semicolon, Minus, Equal,
}

public enum PointerPhase { Down, Move, Up }

/// <summary>
/// A gamepad's buttons, by place: the four face buttons, start, the d-pad (or the left stick pushed),
/// the shoulders, the triggers (pressed past half way) and select.
/// </summary>
public enum PadButton { South, East, West, North, Start, Up, Down, Left, Right, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Select }

/// <summary>What the player last used: a pointer (mouse or touch), the keyboard, or a gamepad.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>A pointer event in screen pixels (origin top left, y down).</summary>
public readonly record struct PointerEvent(int pointerId, PointerPhase phase, Vector2 position, Vector2 delta);

/// <summary>
/// What the host reports of the player's hands: pointers (mouse or touches), keys and a gamepad.
/// Pointer events are queued and handed to the widgets at the start of the next frame. A key or pad
/// button "down" this frame can be used up by whoever acts on it (<see cref="Use(Key)"/>), so one press
/// never does two things.
/// </summary>
public sealed class InputState
{
    readonly Dictionary<int, Vector2> held = new();
    readonly HashSet<Key> keysHeld = new();
    readonly HashSet<Key> keysPressed = new();
    readonly HashSet<PadButton> padHeld = new();
    readonly HashSet<PadButton> padPressed = new();
    internal readonly List<PointerEvent> events = new();
    readonly System.Text.StringBuilder typing = new();
    string typedText = "";

    /// <summary>The gamepad's left stick, sideways, as an axis in [-1, 1] past its dead zone; 0 without a gamepad.</summary>
    public float gamepadAxis;
    /// <summary>The gamepad in hand as the system names it ("Xbox Wireless Controller"), or null; prompts draw its buttons.</summary>
    public string gamepadName;

    /// <summary>The keys and pad buttons that press the focused control and call a screen's back (the player may bind them).</summary>
    public Key confirmKey = Key.Space, backKey = Key.Escape;
    public PadButton confirmPad = PadButton.South, backPad = PadButton.East;

    /// <summary>The device of the latest press (or of a gamepad stick pushed, see <see cref="UsedDevice"/>).</summary>
    public InputDevice lastDevice { get; private set; } = InputDevice.Pointer;

    public void UsedDevice(InputDevice device) => lastDevice = device;

    public IReadOnlyDictionary<int, Vector2> pointers => held;

    /// <summary>
    /// Where a mouse cursor rests over the window, pressed or not (null without one, or with the
    /// cursor outside): the controls under it show their hover look.
    /// </summary>
    public Vector2? hoverPosition;

    public void PointerDown(int id, Vector2 position)
    {
        held[id] = position;
        lastDevice = InputDevice.Pointer;
        events.Add(new PointerEvent(id, PointerPhase.Down, position, Vector2.Zero));
    }

    public void PointerMove(int id, Vector2 position)
    {
        if (!held.TryGetValue(id, out var before) || before == position) return;
        held[id] = position;
        events.Add(new PointerEvent(id, PointerPhase.Move, position, position - before));
    }

    public void PointerUp(int id, Vector2 position)
    {
        if (!held.Remove(id)) return;
        events.Add(new PointerEvent(id, PointerPhase.Up, position, Vector2.Zero));
    }

    public void SetKey(Key key, bool down)
    {
        if (Set(keysHeld, keysPressed, key, down)) lastDevice = InputDevice.Keyboard;
    }

    /// <summary>Holds or lets go of a key or button; true when it went down now, a press of this frame.</summary>
    static bool Set<T>(HashSet<T> held, HashSet<T> pressed, T control, bool down)
    {
        if (!down)
        {
            held.Remove(control);
            return false;
        }
        if (!held.Add(control)) return false;
        pressed.Add(control);
        return true;
    }

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keysPressed.Contains(key);

    /// <summary>Uses up this frame's press of a key: later readers no longer see it go down.</summary>
    public void Use(Key key) => keysPressed.Remove(key);

    public void SetPadButton(PadButton button, bool down)
    {
        if (Set(padHeld, padPressed, button, down)) lastDevice = InputDevice.Gamepad;
    }

    public bool GetPadButton(PadButton button) => padHeld.Contains(button);

    /// <summary>True in the frame the pad button went down.</summary>
    public bool GetPadButtonDown(PadButton button) => padPressed.Contains(button);

    public void Use(PadButton button) => padPressed.Remove(button);

    /// <summary>A character the keyboard typed (after its layout and shift); the host reports them in order.</summary>
    public void Type(char c)
    {
        typing.Append(c);
        typedText = null;
    }

    /// <summary>The characters typed this frame, in order: what a text field being edited takes in.</summary>
    public string typed => typedText ??= typing.ToString();

    /// <summary>Uses up every key press of this frame (a text field being edited takes the keyboard whole).</summary>
    public void UseAllKeys() => keysPressed.Clear();

    /// <summary>Uses up every pad button press of this frame.</summary>
    public void UseAllPadButtons() => padPressed.Clear();

    /// <summary>A key that went down this frame, if any (the lowest when several did).</summary>
    public bool AnyKeyDown(out Key key)
    {
        key = default;
        bool any = false;
        foreach (var k in keysPressed)
            if (!any || k < key) (key, any) = (k, true);
        return any;
    }

    /// <summary>A pad button that went down this frame, if any (the lowest when several did).</summary>
    public bool AnyPadButtonDown(out PadButton button)
    {
        button = default;
        bool any = false;
        foreach (var b in padPressed)
            if (!any || b < button) (button, any) = (b, true);
        return any;
    }

    internal void EndFrame()
    {
        keysPressed.Clear();
        padPressed.Clear();
        typing.Clear();
        typedText = "";
    }
}
