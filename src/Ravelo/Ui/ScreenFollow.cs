using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// Keeps an interface element over a point of the 3D scene as the main camera sees it: the
/// target's position plus an offset along the camera's right and up axes, both measured in the
/// target's own scale, so the element follows a model that grows or shrinks. With a world size it
/// also takes the on-screen size of that many units. The element's parent must span the window.
/// </summary>
public sealed class ScreenFollow : Component
{
    public Node target;
    public Vector2 offset;
    /// <summary>When above 0, the scale the offset is measured in, in place of the target's own (names in a row of models of several sizes stay on one line).</summary>
    public float offsetScale;
    /// <summary>Size in the target's units to show the element at; 0 keeps the element's own size.</summary>
    public float worldSize;
    /// <summary>
    /// Fades the element out as it nears the window's edge, gone before any of it would be cut off
    /// (a name under a model sliding off the side of the window).
    /// </summary>
    public bool fadeAtEdges;
    const float EdgeFade = 80f;

    // Placed as soon as it is shown too: a component's first after-frame call comes a frame later.
    public override void OnEnable() => Follow();

    public override void LateUpdate() => Follow();

    void Follow()
    {
        var widget = node.GetComponent<Widget>();
        var camera = Camera.Main(world);
        var canvas = widget.Exists() ? widget.canvas : null;
        if (!widget.Exists() || !camera.Exists() || !canvas.Exists() || !target.Exists()) return;
        float scale = target.lossyScale.X;
        var view = camera.node;
        var point = target.position + (view.right * offset.X + view.up * offset.Y) * (offsetScale > 0f ? offsetScale : scale);
        var screen = camera.WorldToScreenPoint(point);
        float k = canvas.scaleFactor;
        widget.anchorMin = widget.anchorMax = Vector2.Zero;
        widget.anchoredPosition = new Vector2(screen.X, screen.Y) / k;
        if (worldSize > 0f && screen.Z > 0f)
        {
            float pixelsPerUnit = world.screen.height * 0.5f / (screen.Z * MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad));
            widget.size = new Vector2(worldSize * scale * pixelsPerUnit / k);
        }
        if (fadeAtEdges) widget.alpha = EdgeAlpha(Drawn(widget, k), canvas.rect, screen.Z > 0f);
    }

    /// <summary>What the element draws, in canvas units: a label's lines (its box is wider than a short name), else its rectangle.</summary>
    Rect Drawn(Widget widget, float k)
    {
        if (widget is not Label label || string.IsNullOrEmpty(label.text)) return widget.rect;
        var b = world.ui.LayOut(label).bounds;
        return new Rect(b.x / k, b.y / k, b.width / k, b.height / k);
    }

    static float EdgeAlpha(Rect r, Rect window, bool inFront)
    {
        if (!inFront) return 0f;
        float room = MathF.Min(MathF.Min(r.x - window.x, window.xMax - r.xMax), MathF.Min(r.y - window.y, window.yMax - r.yMax));
        return Math.Clamp(room / EdgeFade, 0f, 1f);
    }
}
