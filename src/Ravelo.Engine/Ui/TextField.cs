using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// A line of text the player types: a click on it, or the submit key while it holds the focus, starts
/// editing. While editing it takes the keyboard whole (no key press does anything else): the typed
/// characters that <see cref="accepts"/> takes go in, up to <see cref="maxLength"/>; Backspace removes
/// the last one; Enter, or a press anywhere else, ends the edit and reports the text through
/// <see cref="onSubmit"/>; Escape ends it and puts back the text it had before. Leaving the field any
/// other way (the focus moving elsewhere, the field switched off, the game quitting) ends the edit as
/// Enter does, so nothing typed is lost. The label shows the text, with a caret while editing. With a
/// gamepad in hand there is no keyboard to type on: pressed then, the field hands its text to
/// <see cref="typeWithPad"/> (an on-screen keyboard), which reports it back through <see cref="Enter"/>.
/// </summary>
public sealed class TextField : Component, IPointerClickHandler, IFocusable
{
    public const string Caret = "|";
    public Label label;
    public int maxLength = 20;
    public Func<char, bool> accepts = c => !char.IsControl(c);
    public event Action<string> onSubmit;
    /// <summary>Where the text is typed when the field is pressed with a gamepad in hand; null to edit by keyboard always.</summary>
    public Action<TextField> typeWithPad;
    string before = "";

    public string text { get; private set; } = "";
    public bool editing { get; private set; }

    /// <summary>Sets the text without reporting it (when a screen is filled in); an edit under way is left.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        editing = false;
        Show();
    }

    public Widget focusFrame => node.GetComponent<Widget>();
    public bool canFocus => isActiveAndEnabled && focusFrame is { isShown: true };

    public void Submit()
    {
        if (typeWithPad != null && world.input.lastDevice == InputDevice.Gamepad) typeWithPad(this);
        else Begin();
    }

    /// <summary>Takes a text typed elsewhere (an on-screen keyboard) and reports it as Enter does.</summary>
    public void Enter(string typed)
    {
        editing = false;
        text = (typed ?? "").Length > maxLength ? typed[..maxLength] : typed ?? "";
        Show();
        onSubmit?.Invoke(text);
    }

    public void OnPointerClick(PointerEvent e)
    {
        world.ui.focus.Focus(this);
        Begin();
    }

    void Begin()
    {
        if (editing) return;
        editing = true;
        before = text;
        Show();
    }

    /// <summary>One frame of editing: the navigator hands over the frame's input while this field edits.</summary>
    internal void Edit(InputState input)
    {
        foreach (var e in input.events)
        {
            if (e.phase == PointerPhase.Down && world.ui.HitTest(e.position)?.node is var hit && !IsMine(hit))
            {
                End(true);
                return;
            }
        }
        if (input.GetKeyDown(Key.Escape))
        {
            text = before;
            End(false);
            return;
        }
        string typed = text;
        foreach (char c in input.typed)
            if (typed.Length < maxLength && accepts(c)) typed += c;
        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        text = typed;
        if (input.GetKeyDown(Key.Enter)) End(true);
        else Show();
    }

    bool IsMine(Node hit)
    {
        for (var n = hit; n != null; n = n.parent)
            if (n == node) return true;
        return false;
    }

    void End(bool report)
    {
        editing = false;
        Show();
        if (report) onSubmit?.Invoke(text);
    }

    void Show()
    {
        if (label != null) label.text = editing ? text + Caret : text;
    }

    /// <summary>Ends an edit under way as Enter does; nothing when not editing.</summary>
    public void EndEdit()
    {
        if (editing) End(true);
    }

    public override void OnDisable() => EndEdit();
}
