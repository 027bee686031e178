using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// Shrinks an element, with everything drawn in it, until it fits whole inside its parent less a
/// margin, keeping its pivot where it is; it never grows past its own size. A dialog laid out for a
/// tall canvas uses it to fit a wide or small window. Everything drawn counts, so a title or a button
/// placed just outside the panel stays in the window too. Applied after the layout groups.
/// </summary>
public sealed class FitInside : Component, IEngineSystemMember
{
    /// <summary>The free room kept on each side, in the parent's units.</summary>
    public float margin = 24f;

    void IEngineSystemMember.Join(World w) => w.ui.fits.Add(this);
    void IEngineSystemMember.Leave(World w) => w.ui.fits.Remove(this);

    internal void Apply()
    {
        var widget = node.GetComponent<Widget>();
        if (widget == null || !node.activeInHierarchy) return;
        var parentWidget = widget.parentWidget;
        var room = parentWidget?.rect ?? widget.canvas?.rect;
        if (room is not { } parent) return;
        float m = margin * (parentWidget?.unitScale ?? 1f);

        // The pivot does not move with the scale: measure what is drawn around it at the scale it has.
        var r = widget.rect;
        float s = widget.scale;
        float pivotX = r.x + widget.pivot.X * r.width, pivotY = r.y + widget.pivot.Y * r.height;
        var drawn = r;
        Extend(node, ref drawn);
        float fit = 1f;
        Limit(ref fit, pivotX - drawn.x, pivotX - parent.x - m, s);
        Limit(ref fit, drawn.xMax - pivotX, parent.xMax - m - pivotX, s);
        Limit(ref fit, pivotY - drawn.y, pivotY - parent.y - m, s);
        Limit(ref fit, drawn.yMax - pivotY, parent.yMax - m - pivotY, s);
        widget.scale = fit;
    }

    /// <summary>Lowers <paramref name="fit"/> so a reach measured at scale <paramref name="s"/> stays within <paramref name="room"/>.</summary>
    static void Limit(ref float fit, float reach, float room, float s)
    {
        if (reach <= 0f) return;
        fit = MathF.Min(fit, MathF.Max(0.05f, room) / (reach / s));
    }

    static void Extend(Node node, ref Rect drawn)
    {
        // By index: a foreach over the read-only list would box its enumerator for every node, every frame.
        var children = node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.activeSelfFlag || child.isDestroyed) continue;
            if (child.GetComponent<Image>() is { enabled: true } || child.GetComponent<Label>() is { enabled: true })
            {
                var r = child.GetComponent<Widget>().rect;
                float x0 = MathF.Min(drawn.x, r.x), y0 = MathF.Min(drawn.y, r.y);
                drawn = new Rect(x0, y0, MathF.Max(drawn.xMax, r.xMax) - x0, MathF.Max(drawn.yMax, r.yMax) - y0);
            }
            Extend(child, ref drawn);
        }
    }
}
