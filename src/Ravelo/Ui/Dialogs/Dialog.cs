using Ravelo.Engine.Ui;

namespace Ravelo.Ui.Dialogs;

/// <summary>
/// The base of every dialog: opening shows the dialog's own node, closing hides it. A dialog is a
/// focus scope, so while it is on top the keyboard and the gamepad move among its own controls, and
/// the back key presses the button given to <see cref="CloseWith"/>.
/// </summary>
public abstract class Dialog : FocusScope
{
    public virtual void Close() => node.SetActive(false);

    public virtual void Open() => node.SetActive(true);

    /// <summary>Makes <paramref name="button"/> the dialog's way out: it closes the dialog, and the back key presses it.</summary>
    public void CloseWith(Button button)
    {
        button.onClick += Close;
        backButton = button;
    }
}
