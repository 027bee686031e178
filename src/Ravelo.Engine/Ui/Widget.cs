using System.Numerics;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>An axis-aligned rectangle in canvas units, origin top left, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// The placement of an interface element inside its parent element (or its canvas): anchors and pivot
/// as fractions of the parent (0,0 top left; 1,1 bottom right), an offset of the pivot from the
/// anchors and a size added to the anchors' span, all in canvas units. <see cref="alpha"/> multiplies
/// down the tree, for fades; <see cref="scale"/> shrinks or grows the element and everything in it
/// about its pivot (offsets, sizes and text of the elements inside are in its scaled units).
/// </summary>
public class Widget : Component, IEngineSystemMember
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 size = new(100f, 100f);
    public float alpha = 1f;
    public float scale = 1f;
    /// <summary>Whether pointer events stop at this element.</summary>
    public bool raycastTarget;

    void IEngineSystemMember.Join(World w) => w.ui.WidgetJoined(this);
    void IEngineSystemMember.Leave(World w) => w.ui.WidgetLeft(this);

    /// <summary>Stretches the element over its parent, with optional insets.</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        size = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Places the element at an anchor point of its parent with a fixed size.</summary>
    public Widget Place(Vector2 anchor, Vector2 offset, Vector2 elementSize, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = offset;
        size = elementSize;
        return this;
    }

    public Widget parentWidget
    {
        get
        {
            for (var p = node.parent; p != null; p = p.parent)
            {
                var w = p.GetComponent<Widget>();
                if (w != null) return w;
                if (p.GetComponent<Canvas>() != null) return null;
            }
            return null;
        }
    }

    public Canvas canvas => node.GetComponentInParent<Canvas>();

    /// <summary>How many canvas units one of this element's own units is: its scale and its enclosing elements'.</summary>
    public float unitScale
    {
        get
        {
            float k = scale;
            for (var p = parentWidget; p != null; p = p.parentWidget) k *= p.scale;
            return k;
        }
    }

    /// <summary>The element's rectangle in canvas units.</summary>
    public Rect rect
    {
        get
        {
            var pw = parentWidget;
            var parent = pw != null ? pw.rect : canvas?.rect ?? new Rect(0, 0, 1080, 1920);
            float k = pw?.unitScale ?? 1f;
            float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
            float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
            float w = (ax1 - ax0 + size.X * k) * scale, h = (ay1 - ay0 + size.Y * k) * scale;
            float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * k;
            float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * k;
            return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
        }
    }

    /// <summary>The element's rectangle in screen pixels.</summary>
    public Rect screenRect
    {
        get
        {
            var r = rect;
            float s = canvas?.scaleFactor ?? 1f;
            return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
        }
    }

    /// <summary>On and not faded out: what the player can see (and the keyboard can reach).</summary>
    public bool isShown => isActiveAndEnabled && effectiveAlpha > 0.01f;

    /// <summary>Alpha after the alphas of the enclosing elements.</summary>
    public float effectiveAlpha
    {
        get
        {
            float a = alpha;
            for (var p = node.parent; p != null; p = p.parent)
            {
                var w = p.GetComponent<Widget>();
                if (w != null) a *= w.alpha;
            }
            return a;
        }
    }
}
