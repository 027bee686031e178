using System.Numerics;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>Where an element sits in its parent: anchors, pivot, offset, size and scale (see <see cref="Widget"/>).</summary>
public readonly record struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 size, float scale = 1f)
{
    public static Placement Of(Widget w) => new(w.anchorMin, w.anchorMax, w.pivot, w.anchoredPosition, w.size, w.scale);

    public void ApplyTo(Widget w)
    {
        w.anchorMin = anchorMin;
        w.anchorMax = anchorMax;
        w.pivot = pivot;
        w.anchoredPosition = anchoredPosition;
        w.size = size;
        w.scale = scale;
    }
}

/// <summary>
/// A second placement of an element for a wide canvas (see <see cref="Canvas.isWide"/>). Before each
/// layout the interface system puts the element in the placement for its canvas's shape, but only when
/// the shape changed, so code that moves the element in between (a price button moving to the middle)
/// keeps its say until the window turns.
/// </summary>
public sealed class WideVariant : Component, IEngineSystemMember
{
    public Placement tall, wide;
    bool? appliedWide;

    void IEngineSystemMember.Join(World w) => w.ui.variants.Add(this);
    void IEngineSystemMember.Leave(World w) => w.ui.variants.Remove(this);

    internal void Apply()
    {
        var widget = node.GetComponent<Widget>();
        var canvas = widget?.canvas;
        if (canvas == null) return;
        bool isWide = canvas.isWide;
        if (appliedWide == isWide) return;
        appliedWide = isWide;
        (isWide ? wide : tall).ApplyTo(widget);
    }
}

public static class WidgetPlacement
{
    /// <summary>
    /// Keeps the element's current placement for tall canvases and gives it another for wide ones;
    /// returns the element.
    /// </summary>
    public static T WhenWide<T>(this T w, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null, float scale = 1f) where T : Widget =>
        w.WhenWide(new Placement(anchor, anchor, pivot ?? anchor, offset, size, scale));

    /// <summary>
    /// Sets the element's size now and in both of its placements, for an element sized by what it holds
    /// (a panel fitted to its rows), so turning the window does not bring back an old size.
    /// </summary>
    public static void Resize(this Widget w, Vector2 size)
    {
        w.size = size;
        var v = w.node.GetComponent<WideVariant>();
        if (v == null) return;
        v.tall = v.tall with { size = size };
        v.wide = v.wide with { size = size };
    }

    public static T WhenWide<T>(this T w, Placement wide) where T : Widget
    {
        var v = w.node.GetComponent<WideVariant>() ?? w.node.AddComponent<WideVariant>();
        v.tall = Placement.Of(w);
        v.wide = wide;
        return w;
    }
}
