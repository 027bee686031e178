using System.Numerics;

namespace Ravelo.Engine;

public enum Key { Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Tab }

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer event in screen pixels (origin top left, y down).</summary>
public readonly record struct PointerEvent(int pointerId, PointerPhase phase, Vector2 position, Vector2 delta);

/// <summary>
/// What the host reports of the player's hands: pointers (mouse or touches), keys and a gamepad.
/// Pointer events are queued and handed to the widgets at the start of the next frame.
/// </summary>
public sealed class InputState
{
    readonly Dictionary<int, Vector2> held = new();
    readonly HashSet<Key> keysHeld = new();
    readonly HashSet<Key> keysPressed = new();
    internal readonly List<PointerEvent> events = new();

    /// <summary>Gamepad stick or shoulders as an axis in [-1, 1]; 0 without a gamepad.</summary>
    public float gamepadAxis;
    public bool gamepadButtonSouth;

    public IReadOnlyDictionary<int, Vector2> pointers => held;

    public void PointerDown(int id, Vector2 position)
    {
        held[id] = position;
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
        if (down) { if (keysHeld.Add(key)) keysPressed.Add(key); }
        else keysHeld.Remove(key);
    }

    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keysPressed.Contains(key);

    internal void EndFrame() => keysPressed.Clear();
}
