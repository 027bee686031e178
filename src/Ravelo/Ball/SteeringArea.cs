using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ball;

/// <summary>
/// One steering half of the window: a press holds its side of the <see cref="InputManager"/>, the
/// release of the last pointer on it lets go. Several fingers on one half count once; an area that
/// is hidden while held (a dialog opens over the run) lets go too.
/// </summary>
public sealed class SteeringArea : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool isLeft;
    int pointersHeld;

    public void OnPointerDown(PointerEvent e)
    {
        if (pointersHeld++ == 0) Hold(true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (pointersHeld == 0) return;
        if (--pointersHeld == 0) Hold(false);
    }

    public override void OnDisable()
    {
        if (pointersHeld == 0) return;
        pointersHeld = 0;
        Hold(false);
    }

    void Hold(bool held)
    {
        var input = InputManager.inputManagerRef;
        if (!input.Exists()) return;
        if (isLeft)
        {
            if (held) input.PressLeftMovement();
            else input.RelaseLeftMovement();
        }
        else if (held) input.PressRightMovement();
        else input.RelaseRightMovement();
    }
}

/// <summary>Builds the two steering halves of the gameplay overlay.</summary>
public static class SteeringAreas
{
    /// <summary>
    /// Adds the left and right halves under <paramref name="overlay"/>. Call it before the overlay's
    /// other elements are added, so that they lie on top of the halves and take their own pointers.
    /// Each half spans half of the overlay's width at any window size.
    /// </summary>
    public static (Widget left, Widget right) Build(Node overlay)
    {
        var left = Area(overlay, "LeftButton", true, 0f);
        var right = Area(overlay, "RightButton", false, 0.5f);
        return (left, right);
    }

    static Widget Area(Node overlay, string name, bool isLeft, float from)
    {
        var node = new Node(name);
        var widget = node.AddComponent<Widget>();
        widget.anchorMin = new Vector2(from, 0f);
        widget.anchorMax = new Vector2(from + 0.5f, 1f);
        widget.size = Vector2.Zero;
        widget.raycastTarget = true;
        node.AddComponent<SteeringArea>().isLeft = isLeft;
        overlay.AddChild(node);
        return widget;
    }
}
