using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// The world's interface: canvases, layouts, and the routing of pointer events to elements. A press
/// goes to the topmost element under the pointer that stops rays, and from there up the tree to the
/// first handler; its release goes to the same handler, and a click follows when the pointer is still
/// over that element. Keys and gamepad buttons move the focus (<see cref="FocusNavigator"/>) before the
/// pointer events are routed.
/// </summary>
public sealed class UiSystem
{
    readonly World world;
    public readonly LiveList<Canvas> canvases = new();
    internal readonly LiveList<LayoutGroup> layouts = new();
    internal readonly LiveList<WideVariant> variants = new();
    internal readonly LiveList<FitInside> fits = new();
    readonly LiveList<Widget> widgets = new();
    readonly Dictionary<int, Node> pressedOn = new();
    readonly List<Canvas> ordered = new();
    readonly List<PointerEvent> processing = new();
    /// <summary>How label text is measured in pixels; the desktop host replaces the estimate with its font.</summary>
    public ITextMeasurer textMeasurer = new EstimatedTextMeasurer();
    /// <summary>Keyboard and gamepad focus, moved after the pointer events of each frame.</summary>
    public readonly FocusNavigator focus;
    /// <summary>
    /// The player's interface scale (0.8 to 1.5), applied to text: every label is laid out at its size
    /// times this. Scaled up, a label that no longer fits its box wraps and shrinks back, never below
    /// what it would shrink to unscaled, so a larger interface never overflows where the normal one fits.
    /// </summary>
    public float interfaceScale = 1f;

    internal UiSystem(World world)
    {
        this.world = world;
        focus = new FocusNavigator(world);
    }

    internal void WidgetJoined(Widget w) => widgets.Add(w);
    internal void WidgetLeft(Widget w)
    {
        widgets.Remove(w);
        foreach (var (id, n) in pressedOn)
            if (n == w.node) { pressedOn.Remove(id); break; }
    }

    internal void ProcessInput()
    {
        focus.Process();
        var events = world.input.events;
        if (events.Count > 0)
        {
            processing.Clear();
            processing.AddRange(events);
            events.Clear();
            foreach (var e in processing) Route(e);
        }
        Hover();
    }

    Button hovered;
    Toggle hoveredToggle;
    Slider hoveredSlider;

    /// <summary>
    /// Whether the mouse cursor rests on something that can be clicked (a control that shows); the
    /// host shows the hand cursor then. A whole-window tap area is no target to point at.
    /// </summary>
    public bool pointerOverClickable { get; private set; }

    /// <summary>The control under the resting mouse cursor: a button there takes its hover look.</summary>
    void Hover()
    {
        Component target = null;
        if (world.input.hoverPosition is Vector2 p && HitTest(p) is { } hit)
            target = (Component)FindHandler<IPointerClickHandler>(hit.node) ?? (Component)FindHandler<IPointerDownHandler>(hit.node);
        MarkHovered(ref hovered, target is Button { interactable: true } button ? button : null, static (b, on) => b.hovered = on);
        MarkHovered(ref hoveredToggle, target is Toggle { interactable: true } toggle ? toggle : null, static (t, on) => t.hovered = on);
        MarkHovered(ref hoveredSlider, target is Slider { interactable: true } slider ? slider : null, static (s, on) => s.hovered = on);
        pointerOverClickable = target switch
        {
            Button b => b.interactable && b.node.GetComponent<Image>() is { } image && (image.color.a > 0.01f || image.sprite != null),
            Toggle t => t.interactable,
            Slider s => s.interactable,
            _ => false,
        };
    }

    /// <summary>Moves a hover mark from the control that had it to the one under the cursor now (either may be none).</summary>
    static void MarkHovered<T>(ref T current, T next, Action<T, bool> mark) where T : Component
    {
        if (current == next) return;
        if (current.Exists()) mark(current, false);
        current = next;
        if (next != null) mark(next, true);
    }

    void Route(PointerEvent e)
    {
        switch (e.phase)
        {
            case PointerPhase.Down:
            {
                var hit = HitTest(e.position);
                if (hit == null) return;
                var down = FindHandler<IPointerDownHandler>(hit.node);
                down?.OnPointerDown(e);
                pressedOn[e.pointerId] = hit.node;
                break;
            }
            case PointerPhase.Move:
                if (pressedOn.TryGetValue(e.pointerId, out var dragNode) && dragNode.Exists())
                    FindHandler<IDragHandler>(dragNode)?.OnDrag(e);
                break;
            case PointerPhase.Up:
            {
                if (!pressedOn.Remove(e.pointerId, out var pressed) || !pressed.Exists()) return;
                FindHandler<IPointerUpHandler>(pressed)?.OnPointerUp(e);
                var click = FindHandler<IPointerClickHandler>(pressed);
                var hit = HitTest(e.position);
                if (click != null && hit != null && IsWithin(hit.node, ((Component)click).node))
                    click.OnPointerClick(e);
                break;
            }
        }
    }

    static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.parent) if (n == ancestor) return true;
        return false;
    }

    static T FindHandler<T>(Node from) where T : class
    {
        for (var n = from; n != null; n = n.parent)
        {
            foreach (var c in n.components)
                if (c is T t && c.isActiveAndEnabled) return t;
            if (n.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The topmost ray-stopping element under a screen pixel, or null.</summary>
    public Widget HitTest(Vector2 pixel)
    {
        SortCanvases();
        for (int c = ordered.Count - 1; c >= 0; c--)
        {
            var hit = HitIn(ordered[c].node, pixel);
            if (hit != null) return hit;
        }
        return null;
    }

    Widget HitIn(Node node, Vector2 pixel)
    {
        if (!node.activeInHierarchy || node.isDestroyed) return null;
        // Later children draw on top: test them first.
        for (int i = node.childCount - 1; i >= 0; i--)
        {
            var hit = HitIn(node.GetChild(i), pixel);
            if (hit != null) return hit;
        }
        var w = node.GetComponent<Widget>();
        if (w != null && w.enabled && w.raycastTarget && w.effectiveAlpha > 0.01f && w.screenRect.Contains(pixel)) return w;
        return null;
    }

    /// <summary>Canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> SortCanvases()
    {
        canvases.Compact();
        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { } c && !c.isDestroyed) ordered.Add(c);
        ordered.Sort((a, b) => a.sortOrder.CompareTo(b.sortOrder));
        return ordered;
    }

    /// <summary>
    /// Places the elements with a wide variant for their canvas's shape, then runs the layout groups;
    /// the host calls this before drawing.
    /// </summary>
    public void Layout()
    {
        variants.Compact();
        for (int i = 0; i < variants.Count; i++)
            if (variants[i] is { } v && !v.isDestroyed) v.Apply();
        layouts.Compact();
        for (int i = 0; i < layouts.Count; i++)
            if (layouts[i] is { } l && !l.isDestroyed) l.Arrange();
        fits.Compact();
        for (int i = 0; i < fits.Count; i++)
            if (fits[i] is { } f && !f.isDestroyed) f.Apply();
    }

    /// <summary>
    /// The label's text laid out in window pixels, as it is drawn: its box, its lines and their size.
    /// Laid out again only when something it depends on changed.
    /// </summary>
    public TextBlock LayOut(Label label)
    {
        var box = label.screenRect;
        var canvas = label.canvas;
        float unscaled = label.fontSize * label.unitScale * (canvas != null ? canvas.scaleFactor : 1f);
        float pixels = unscaled * interfaceScale;
        float floor = MathF.Min(unscaled, pixels) * TextLayout.MinShrink;
        var group = label.sizeGroup.Exists() ? label.sizeGroup : null;
        float cap = group != null ? pixels * group.ShareFor(world.hostFrames) : float.MaxValue;
        var block = label.block ??= new TextBlock();
        if (!block.Matches(label, pixels, floor, cap, box)) block.Lay(label, pixels, floor, cap, box, textMeasurer);
        if (group != null && pixels > 0f) group.Offer(block.naturalSize / pixels);
        return block;
    }
}
