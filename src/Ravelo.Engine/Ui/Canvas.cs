using System.Numerics;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>
/// The root of an interface. Its elements are laid out in canvas units on a rectangle that always
/// holds the reference resolution whole: the scale is the largest at which the reference fits the
/// window, and the canvas takes the window's shape, growing past the reference on the spare side. A
/// window at least as wide as tall is <see cref="isWide"/> and fits the reference turned on its side
/// (1920x1080 for the portrait 1080x1920), so a wide window lays out on a wide canvas at the same
/// text size; at a square window both fits give the same scale, so the switch does not jump. Higher
/// <see cref="sortOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Component, IEngineSystemMember
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public int sortOrder;

    void IEngineSystemMember.Join(World w) => w.ui.canvases.Add(this);
    void IEngineSystemMember.Leave(World w) => w.ui.canvases.Remove(this);

    /// <summary>Whether the window is at least as wide as it is tall.</summary>
    public bool isWide
    {
        get
        {
            var s = node.World.screen;
            return s.width >= s.height;
        }
    }

    /// <summary>The reference resolution in the window's orientation.</summary>
    public Vector2 fittedReference
    {
        get
        {
            var r = referenceResolution;
            bool portrait = r.Y > r.X;
            return isWide == portrait ? new Vector2(r.Y, r.X) : r;
        }
    }

    public float scaleFactor
    {
        get
        {
            var s = node.World.screen;
            var r = fittedReference;
            return MathF.Min(s.width / r.X, s.height / r.Y);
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
}
