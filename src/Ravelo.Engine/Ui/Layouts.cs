using System.Numerics;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>Arranges the child elements of its node each frame, before drawing.</summary>
public abstract class LayoutGroup : Component, IEngineSystemMember
{
    void IEngineSystemMember.Join(World w) => w.ui.layouts.Add(this);
    void IEngineSystemMember.Leave(World w) => w.ui.layouts.Remove(this);

    public abstract void Arrange();

    /// <summary>The element a layout places for a child: none for a child switched off or destroyed, or without one.</summary>
    protected static Widget Placed(Node child) => child.activeSelfFlag && !child.isDestroyed ? child.GetComponent<Widget>() : null;
}

/// <summary>
/// Stacks the active child elements top to bottom, centred horizontally. With <see cref="fitHeight"/>
/// its own element takes the height of the stack and its paddings (a panel that grows and shrinks
/// with the rows it shows).
/// </summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float spacing = 16f;
    public float paddingTop;
    public float paddingBottom;
    public bool fitHeight;

    public override void Arrange()
    {
        float y = paddingTop;
        bool any = false;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var children = node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var w = Placed(children[c]);
            if (w == null) continue;
            w.anchorMin = w.anchorMax = new Vector2(0.5f, 0f);
            w.pivot = new Vector2(0.5f, 0f);
            w.anchoredPosition = new Vector2(0f, y);
            y += w.size.Y + spacing;
            any = true;
        }
        if (!fitHeight || node.GetComponent<Widget>() is not { } own) return;
        float height = (any ? y - spacing : y) + paddingBottom;
        if (own.size.Y != height) own.size = new Vector2(own.size.X, height);
    }
}

/// <summary>Places the active child elements in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(200f, 200f);
    public Vector2 spacing = new(16f, 16f);
    public int columns = 3;

    public override void Arrange()
    {
        int i = 0;
        float rowWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var children = node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var w = Placed(children[c]);
            if (w == null) continue;
            int col = i % columns, row = i / columns;
            w.anchorMin = w.anchorMax = new Vector2(0.5f, 0f);
            w.pivot = new Vector2(0f, 0f);
            w.size = cellSize;
            w.anchoredPosition = new Vector2(-rowWidth * 0.5f + col * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y));
            i++;
        }
    }
}
