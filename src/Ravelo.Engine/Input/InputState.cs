using System.Numerics;

namespace Ravelo.Engine;

public enum Key { Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Tab }

public enum PointerPhase { Down, Move, Up }

/// <summary>A gamepad's buttons, by place: the four face buttons, start, and the d-pad (or the left stick pushed).</summary>
public enum PadButton { South, East, West, North, Start, Up, Down, Left, Right }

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

    /// <summary>Gamepad stick or shoulders as an axis in [-1, 1]; 0 without a gamepad.</summary>
    public float gamepadAxis;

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

    public bool IsPointerHeld(int id) => held.ContainsKey(id);

    public void SetKey(Key key, bool down)
    {
        if (!down) keysHeld.Remove(key);
        else if (keysHeld.Add(key))
        {
            keysPressed.Add(key);
            lastDevice = InputDevice.Keyboard;
        }
    }

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keysPressed.Contains(key);

    /// <summary>Uses up this frame's press of a key: later readers no longer see it go down.</summary>
    public void Use(Key key) => keysPressed.Remove(key);

    public void SetPadButton(PadButton button, bool down)
    {
        if (!down) padHeld.Remove(button);
        else if (padHeld.Add(button))
        {
            padPressed.Add(button);
            lastDevice = InputDevice.Gamepad;
        }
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

    internal void EndFrame()
    {
        keysPressed.Clear();
        padPressed.Clear();
        typing.Clear();
        typedText = "";
    }
}
