using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Ui.Dialogs;

namespace Ravelo.Ui;

/// <summary>
/// The invisible element behind the skin selector's controls that takes the presses and drags of
/// the carousel: a press here (and not on a button) holds the carousel until released. It is also
/// the carousel's place in the keyboard's order: while focused, left and right step one skin and the
/// submit key presses the use button; its focus ring is the mark round the focused skin.
/// </summary>
public sealed class SkinDragArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IFocusable
{
    static SkinSelector selector => SkinSelector.skinSelectorRef;
    static SkinSelectorDialog dialog => SkinSelectorDialog.skinSelectorDialogRef;

    public Widget focusFrame
    {
        get
        {
            var ball = dialog.Exists() && dialog.focusMark.Exists() ? dialog.focusMark.GetComponent<Widget>() : null;
            return ball.Exists() && ball.isShown ? ball : node.GetComponent<Widget>();
        }
    }

    public bool canFocus => isActiveAndEnabled && selector.Exists();

    public void Submit()
    {
        var use = dialog.Exists() && dialog.buttonUse.Exists() ? dialog.buttonUse.GetComponent<Button>() : null;
        if (use.Exists() && use.interactable && use.isActiveAndEnabled) use.Click();
    }

    public bool Step(int dx, int dy)
    {
        if (dx == 0 || !selector.Exists()) return false;
        selector.StepSkin(dx);
        return true;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (selector.Exists()) selector.PointerDown(e.position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (selector.Exists()) selector.PointerMoved(e.position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (selector.Exists()) selector.PointerUp();
    }
}
