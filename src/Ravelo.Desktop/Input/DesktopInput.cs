using System.Numerics;
using Raylib_cs;
using Ravelo.Engine.Input;

namespace Ravelo.Desktop.Input;

/// <summary>
/// Hands the player's input to the engine once per frame: the mouse's left button as pointer 0
/// (press, moves while held, release, in window pixels), every key the engine names, and the first
/// gamepad: its left stick (dead zone 0.25) or d-pad as the steering axis, its face, start, select,
/// shoulder and trigger buttons, and the d-pad or the stick pushed as the four directions that move the focus. On the desktop Raylib reports a touch only as an echo of the mouse, so touches are not
/// read separately. The button's presses and releases come from the window's own events
/// (<see cref="GlfwMouseEvents"/>), each one in order, so a click that starts and ends between two
/// frames still reaches the game; where they are not available the button is sampled once a frame.
/// </summary>
sealed class DesktopInput
{
    public const float StickDeadZone = 0.25f;

    /// <summary>Every engine key and the Raylib key behind it: the same name, but for the digits and the keypad's Enter.</summary>
    static readonly (KeyboardKey raylib, Key engine)[] Keys = KeyTable();

    static (KeyboardKey, Key)[] KeyTable()
    {
        var table = new List<(KeyboardKey, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            string name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
                table.Add((KeyboardKey.Zero + (name[^1] - '0'), key));
            else if (Enum.TryParse<KeyboardKey>(name, out var raylib)) table.Add((raylib, key));
        }
        table.Add((KeyboardKey.KpEnter, Key.Enter));
        return table.ToArray();
    }

    readonly Dictionary<Key, bool> keyState = new();
    readonly HashSet<KeyboardKey> shortcutKeys = new();
    bool fullscreenToggle;
    /// <summary>Whether Alt was down, or pressed, at the previous frame's reading of the keys.</summary>
    bool altBefore;
    readonly List<GlfwMouseEvents.ButtonEvent> buttonEvents = new();
    bool mouseHeld, gamepadSeen;

    public void Read(InputState input)
    {
        acted = false;
        ReadMouse(input);
        ReadKeys(input);
        ReadGamepad(input);
    }

    /// <summary>
    /// Whether the player did anything in the last read: moved the mouse, pressed or held a button or a
    /// key, or pushed the stick; a frame at rest may then wait, one answering the player may not.
    /// </summary>
    public bool acted { get; private set; }
    Vector2 lastMouse;

    /// <summary>Whether full screen was asked for (F11 or Alt+Enter, never keys of the game) since the last call.</summary>
    public bool TakeFullscreenToggle()
    {
        bool asked = fullscreenToggle;
        fullscreenToggle = false;
        return asked;
    }

    /// <summary>Lets go of everything held, when the window loses focus and its releases would go unseen.</summary>
    public void ReleaseAll(InputState input)
    {
        if (mouseHeld) input.PointerUp(0, Raylib.GetMousePosition());
        mouseHeld = false;
        foreach (var (_, engine) in Keys) input.SetKey(engine, false);
        input.gamepadAxis = 0f;
        foreach (var (_, pad) in PadButtons) input.SetPadButton(pad, false);
        foreach (var pad in StickDirections) input.SetPadButton(pad, false);
    }

    /// <summary>
    /// On regaining focus: a button already down is the click that focused the window, not a press
    /// in the game; its release is ignored too, as the engine never saw the pointer go down.
    /// </summary>
    public void IgnoreHeldPress()
    {
        GlfwMouseEvents.Clear();
        mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    void ReadMouse(InputState input)
    {
        var position = Raylib.GetMousePosition();
        acted |= position != lastMouse || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetMouseWheelMove() != 0f;
        lastMouse = position;
        input.hoverPosition = Raylib.IsCursorOnScreen() ? position : null;
        if (!GlfwMouseEvents.installed)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down && !mouseHeld) input.PointerDown(0, position);
            else if (down) input.PointerMove(0, position);
            else if (mouseHeld) input.PointerUp(0, position);
            mouseHeld = down;
            return;
        }
        GlfwMouseEvents.Drain(buttonEvents);
        foreach (var e in buttonEvents)
        {
            if (e.button != (int)MouseButton.Left || e.down == mouseHeld) continue;
            if (e.down) input.PointerDown(0, e.position);
            else input.PointerUp(0, e.position);
            mouseHeld = e.down;
        }
        if (mouseHeld) input.PointerMove(0, position);
    }

    void ReadKeys(InputState input)
    {
        // Raylib queues the keys pressed since the last frame, so a key tapped and released in between
        // still reads as pressed for one frame.
        // Alt counts as held when it is down, was down at the previous frame's reading, or was pressed
        // earlier in this frame's queue: a quick Alt+Enter may be over before the frame reads the keys'
        // state, and under load its Alt may come a frame before its Enter, already let go.
        bool altDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altDown || altBefore;
        altBefore = altDown;
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            acted = true;
            if (pressed is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = altBefore = true;
            if (pressed == KeyboardKey.F11 || (alt && pressed is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                fullscreenToggle = true;
                if (pressed != KeyboardKey.F11) shortcutKeys.Add(pressed);
                continue;
            }
            foreach (var (raylib, engine) in Keys)
                if (raylib == pressed) input.SetKey(engine, true);
        }
        shortcutKeys.RemoveWhere(key => !Raylib.IsKeyDown(key));
        // Several Raylib keys may feed one engine key (both Enter keys): it is down while any of them is.
        // An Enter held since it made Alt+Enter stays the window's, not the game's.
        keyState.Clear();
        foreach (var (raylib, engine) in Keys)
            keyState[engine] = (keyState.TryGetValue(engine, out var already) && already) || (Raylib.IsKeyDown(raylib) && !shortcutKeys.Contains(raylib));
        foreach (var (key, down) in keyState)
        {
            input.SetKey(key, down);
            acted |= down;
        }
        // The characters typed, for a text field being edited (codepoints beyond one UTF-16 unit are left out).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.Type((char)c);
    }

    static readonly (GamepadButton raylib, PadButton engine)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger), (GamepadButton.RightTrigger2, PadButton.RightTrigger),
    };
    static readonly PadButton[] StickDirections = { PadButton.Left, PadButton.Right, PadButton.Up, PadButton.Down };

    /// <summary>A stick push counts as a d-pad press past this deflection, and lets go below <see cref="StickRelease"/>.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;

    void ReadGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            if (gamepadSeen) ReleaseAll(input);
            gamepadSeen = false;
            input.gamepadName = null;
            return;
        }
        if (!gamepadSeen) input.gamepadName = Raylib.GetGamepadName_(0);
        gamepadSeen = true;
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        // The stick or the d-pad: the shoulders steer as buttons of their own, so they can be bound to something else.
        input.gamepadAxis = SteeringAxis(x, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight));
        if (MathF.Abs(x) > StickDeadZone || MathF.Abs(y) > StickDeadZone) input.UsedDevice(InputDevice.Gamepad);
        foreach (var (raylib, engine) in PadButtons) input.SetPadButton(engine, Raylib.IsGamepadButtonDown(0, raylib));
        Direction(input, PadButton.Left, -x, GamepadButton.LeftFaceLeft);
        Direction(input, PadButton.Right, x, GamepadButton.LeftFaceRight);
        Direction(input, PadButton.Up, -y, GamepadButton.LeftFaceUp);
        Direction(input, PadButton.Down, y, GamepadButton.LeftFaceDown);
        acted |= input.gamepadAxis != 0f || MathF.Abs(y) > StickDeadZone || Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown;
    }

    /// <summary>A d-pad direction: its button, or the stick pushed that way (with a gap between press and release).</summary>
    static void Direction(InputState input, PadButton pad, float push, GamepadButton dpad)
    {
        bool held = Raylib.IsGamepadButtonDown(0, dpad) || push > (input.GetPadButton(pad) ? StickRelease : StickPress);
        input.SetPadButton(pad, held);
    }

    /// <summary>
    /// The stick outside its dead zone, rescaled so it still reaches ±1; otherwise the buttons: left -1,
    /// right +1, both or neither 0.
    /// </summary>
    public static float SteeringAxis(float stickX, bool left, bool right)
    {
        float magnitude = MathF.Abs(stickX);
        if (magnitude > StickDeadZone)
            return MathF.Sign(stickX) * Math.Clamp((magnitude - StickDeadZone) / (1f - StickDeadZone), 0f, 1f);
        return (right ? 1f : 0f) - (left ? 1f : 0f);
    }
}
