using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// A control the keyboard and the gamepad can reach: it can hold the focus, be pressed with the
/// submit key, and may use a direction press itself (a slider, a carousel) instead of passing it on.
/// </summary>
public interface IFocusable : IEngineObject
{
    /// <summary>The element the focus ring surrounds and navigation measures from.</summary>
    Widget focusFrame { get; }

    /// <summary>Whether it can hold the focus now: on, usable and visible.</summary>
    bool canFocus { get; }

    /// <summary>The submit key (Enter, Space, the gamepad's south button) while focused.</summary>
    void Submit();

    /// <summary>A direction press while focused (x right, y down); true when the control used it.</summary>
    bool Step(int dx, int dy) => false;
}

/// <summary>
/// A control that, while capturing, takes the frame's keys and pad buttons whole before any navigation
/// (a binding waiting for the key to bind).
/// </summary>
public interface IInputCapture : IEngineObject
{
    bool capturing { get; }

    /// <summary>One frame of capture: every press of the frame is used up after it.</summary>
    void Capture(InputState input);
}

/// <summary>
/// The part of the interface that keeps the keyboard to itself while it is on: a dialog, a screen.
/// Navigation moves only among the focusable controls under the topmost scope (the last one drawn),
/// outside the scopes nested in it; when a scope comes on top the focus goes to the control it
/// last had, else <see cref="firstFocus"/>, else its first control in building order. The back key
/// (Escape, Backspace, the gamepad's east button) calls <see cref="Back"/>, which by default presses
/// <see cref="backButton"/>, exactly as a click on it would.
/// </summary>
public class FocusScope : Component, IEngineSystemMember
{
    /// <summary>The control focused first when the scope comes on top (an <see cref="IFocusable"/> component).</summary>
    public Component firstFocus;
    /// <summary>The button the back key presses: the close or back button of the screen.</summary>
    public Button backButton;
    internal IFocusable lastFocused;

    /// <summary>The control to focus when this scope next comes back on top.</summary>
    public void FocusOnReturn(IFocusable control) => lastFocused = control;

    void IEngineSystemMember.Join(World w) => w.ui.focus.ScopesChanged();
    void IEngineSystemMember.Leave(World w) => w.ui.focus.ScopesChanged();

    /// <summary>
    /// The scope has just come on top, before the focus goes to its remembered control: a scope that
    /// hides its controls while covered shows them here, so that control can take the focus back.
    /// </summary>
    public virtual void CameOnTop() { }

    /// <summary>The back key on this scope; true when it did something (the key is then used up).</summary>
    public virtual bool Back()
    {
        if (backButton == null || !backButton.canFocus) return false;
        backButton.Click();
        return true;
    }
}

/// <summary>
/// Keyboard and gamepad focus over the widgets: which control holds the focus, whether its ring
/// shows (from the first key or pad press until the next pointer press), and the moves. A direction
/// goes to the nearest control whose centre lies ahead, distance along the direction plus twice the
/// distance across it, so a press moves along a row or a column of a grid rather than diagonally.
/// </summary>
public sealed class FocusNavigator
{
    readonly World world;
    readonly List<IFocusable> candidates = new();
    IFocusable rootLastFocused;
    bool scopesDirty = true;

    IFocusable current;

    /// <summary>The control with the focus; a text field that loses it while editing ends the edit and reports its text.</summary>
    public IFocusable focused
    {
        get => current;
        private set
        {
            var left = current;
            current = value;
            if (left != value && left is TextField { editing: true } typing) typing.EndEdit();
        }
    }
    /// <summary>Whether the focus ring shows: after a key or pad press, until a pointer press.</summary>
    public bool visible { get; private set; }
    /// <summary>The topmost scope on screen; null when none is on (then every control counts).</summary>
    public FocusScope topScope { get; private set; }

    internal FocusNavigator(World world) => this.world = world;

    internal void ScopesChanged() => scopesDirty = true;

    /// <summary>Moves the focus to a control (from code: a screen that knows what comes first).</summary>
    public void Focus(IFocusable control) => focused = control;

    internal void Process()
    {
        var input = world.input;
        if (input.events.Count > 0) foreach (var e in input.events) if (e.phase == PointerPhase.Down) visible = false;
        if (scopesDirty) RefreshTop();
        if (focused != null && (!focused.canFocus || !InTop(focused))) focused = visible ? DefaultIn(topScope) : null;
        if (focused is TextField { editing: true } field)
        {
            field.Edit(input);
            input.UseAllKeys();
            return;
        }
        if (focused is IInputCapture { capturing: true } capture)
        {
            capture.Capture(input);
            input.UseAllKeys();
            input.UseAllPadButtons();
            return;
        }

        int dx = 0, dy = 0;
        if (Pressed(input, Key.Left, Key.A, PadButton.Left)) dx = -1;
        else if (Pressed(input, Key.Right, Key.D, PadButton.Right)) dx = 1;
        else if (Pressed(input, Key.Up, Key.W, PadButton.Up)) dy = -1;
        else if (Pressed(input, Key.Down, Key.S, PadButton.Down)) dy = 1;
        // The bound keys, and Enter and Backspace beside them.
        bool submit = Pressed(input, input.confirmKey, Key.Enter, input.confirmPad);
        bool back = Pressed(input, input.backKey, Key.Backspace, input.backPad);

        if (dx != 0 || dy != 0 || submit) focused ??= DefaultIn(topScope);
        if (dx != 0 || dy != 0)
        {
            // The first press only shows where the focus is.
            if (visible && focused != null && !focused.Step(dx, dy)) focused = Nearest(focused, dx, dy) ?? focused;
            visible = focused != null;
        }
        if (submit && focused != null)
        {
            visible = true;
            focused.Submit();
        }
        if (back && topScope.Exists() && topScope.Back())
        {
            Use(input, input.backKey, Key.Backspace, input.backPad);
            // Closed by a key, the screen below is being used by keys: its control shows its ring.
            visible = true;
        }
    }

    static bool Pressed(InputState input, Key a, Key b, PadButton pad) => input.GetKeyDown(a) || input.GetKeyDown(b) || input.GetPadButtonDown(pad);

    static void Use(InputState input, Key a, Key b, PadButton pad)
    {
        input.Use(a);
        input.Use(b);
        input.Use(pad);
    }

    void RefreshTop()
    {
        scopesDirty = false;
        FocusScope top = null;
        foreach (var canvas in world.ui.SortCanvases())
        {
            foreach (var s in canvas.node.GetComponentsInChildren<FocusScope>()) if (s.enabled) top = s;
        }
        if (top == topScope && (top == null || top.Exists())) return;
        if (topScope.Exists()) topScope.lastFocused = focused;
        else if (topScope == null) rootLastFocused = focused;
        topScope = top;
        top?.CameOnTop();
        var remembered = top != null ? top.lastFocused : rootLastFocused;
        focused = remembered != null && remembered.canFocus && InTop(remembered) ? remembered : DefaultIn(top);
    }

    /// <summary>Whether a control lies under the topmost scope and not in a scope nested in it.</summary>
    bool InTop(IFocusable control)
    {
        var frame = control.focusFrame;
        if (frame == null || frame.node == null) return false;
        for (var n = frame.node; n != null; n = n.parent)
        {
            var scope = n.GetComponent<FocusScope>();
            if (scope != null && scope.isActiveAndEnabled) return scope == topScope;
        }
        return topScope == null;
    }

    IFocusable DefaultIn(FocusScope scope)
    {
        if (scope?.firstFocus is IFocusable first && first.canFocus && InTop(first)) return first;
        Collect();
        return candidates.Count > 0 ? candidates[0] : null;
    }

    /// <summary>The focusable controls of the topmost scope, in building order.</summary>
    void Collect()
    {
        candidates.Clear();
        if (topScope != null) CollectUnder(topScope.node);
        else foreach (var canvas in world.ui.SortCanvases()) CollectUnder(canvas.node);
    }

    void CollectUnder(Node root)
    {
        foreach (var f in root.GetComponentsInChildren<IFocusable>())
            if (f.canFocus && InTop(f)) candidates.Add(f);
    }

    IFocusable Nearest(IFocusable from, int dx, int dy)
    {
        Collect();
        var origin = from.focusFrame.screenRect.center;
        var direction = new Vector2(dx, dy);
        IFocusable best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var offset = c.focusFrame.screenRect.center - origin;
            float along = Vector2.Dot(offset, direction);
            if (along < 1f) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
