using System.Numerics;

namespace Ravelo.Engine;

/// <summary>
/// The root of an interface: lays its elements out at a reference resolution and scales them to the
/// window, matching width and height by <see cref="matchWidthOrHeight"/> (0 width, 1 height) on a
/// logarithmic blend, as portrait layouts need. Higher <see cref="sortOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Component, IEngineSystemMember
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public float matchWidthOrHeight = 0.5f;
    public int sortOrder;

    void IEngineSystemMember.Join(World w) => w.ui.canvases.Add(this);
    void IEngineSystemMember.Leave(World w) => w.ui.canvases.Remove(this);

    public float scaleFactor
    {
        get
        {
            var s = node.World.screen;
            float lw = MathF.Log2(s.width / referenceResolution.X);
            float lh = MathF.Log2(s.height / referenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: the window divided by the scale.</summary>
    public Rect rect
    {
        get
        {
            var s = node.World.screen;
            float k = scaleFactor;
            return new Rect(0, 0, s.width / k, s.height / k);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 pixel) => pixel / scaleFactor;
}
