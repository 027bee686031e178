using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// The invisible element behind the skin selector's controls that takes the presses and drags of
/// the carousel: a press here (and not on a button) holds the carousel until released.
/// </summary>
public sealed class SkinDragArea : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    static SkinSelector selector => SkinSelector.skinSelectorRef;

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
