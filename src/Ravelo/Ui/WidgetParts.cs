using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// Interface pieces shared by the skin, loot box and level complete screens: centred buttons with
/// translated captions, the emerald and gift icons, a padlock, the ring burst and full-window layers.
/// </summary>
public static class WidgetParts
{
    public static readonly Color Dark = Color.FromHex("#120A28");

    /// <summary>An empty element stretched over its parent.</summary>
    public static Node Layer(Node parent, string name)
    {
        var node = UiFactory.Group(parent, name);
        node.GetComponent<Widget>().Stretch();
        return node;
    }

    /// <summary>
    /// A dialog's panel: rounded, centred on the window, and scaled down to fit a window too small for
    /// <paramref name="size"/>. A tall window moves it by <paramref name="offset"/> (down, clear of the
    /// currency counters above it); a wide one, where the counters stand in the corner beside it, keeps
    /// it centred, with the same room above and below.
    /// </summary>
    public static Image DialogPanel(Node root, string name, float cornerRadius, Vector2 size, Vector2 offset = default)
    {
        var panel = UiFactory.RoundedPanel(root, name, UiFactory.Panel, cornerRadius);
        var centre = new Vector2(0.5f, 0.5f);
        panel.Centered(centre, offset, size);
        if (offset != Vector2.Zero) panel.WhenWide(centre, Vector2.Zero, size, centre);
        panel.node.AddComponent<FitInside>();
        return panel;
    }

    /// <summary>A button with a translated caption, placed by its centre.</summary>
    public static Button LocButton(Node parent, string name, string key, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float fontSize = 56f)
    {
        var button = UiFactory.LocButton(parent, name, key, size, color, fontSize);
        button.node.GetComponent<Widget>().Centered(anchor, offset, size);
        return button;
    }

    /// <summary>Places an element by its centre at an anchor point of its parent.</summary>
    public static Widget Centered(this Widget w, Vector2 anchor, Vector2 offset, Vector2 size) =>
        w.Place(anchor, offset, size, new Vector2(0.5f, 0.5f));

    /// <summary>Places a label as a column of a table's row: from <paramref name="left"/>, <paramref name="width"/> wide, the row's height.</summary>
    public static Label InColumn(this Label label, float left, float width)
    {
        label.anchorMin = Vector2.Zero;
        label.anchorMax = new Vector2(0f, 1f);
        label.pivot = new Vector2(0f, 0.5f);
        label.anchoredPosition = new Vector2(left, 0);
        label.size = new Vector2(width, 0);
        return label;
    }

    /// <summary>A green gem: a circle with a lighter facet.</summary>
    public static Node EmeraldIcon(Node parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var icon = UiFactory.Image(parent, name, UiFactory.Emerald, ImageShape.Circle);
        icon.GetComponent<Widget>().Centered(anchor, offset, new Vector2(size));
        var shine = UiFactory.Image(icon, "Shine", Color.FromHex("#B6FFD6"), ImageShape.Circle).GetComponent<Widget>();
        shine.Centered(new Vector2(0.35f, 0.35f), Vector2.Zero, new Vector2(size * 0.3f));
        shine.raycastTarget = false;
        icon.GetComponent<Widget>().raycastTarget = false;
        return icon;
    }

    /// <summary>A wrapped present: box, lid, ribbon and bow.</summary>
    public static Node GiftIcon(Node parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var root = new Node(name);
        root.AddComponent<Widget>().Centered(anchor, offset, new Vector2(size));
        parent.AddChild(root);
        var box = Color.FromHex("#FF4F7B");
        var ribbon = UiFactory.Accent;
        Part(root, "Box", box, ImageShape.RoundedRectangle, new Vector2(0.5f, 0.62f), new Vector2(size * 0.78f, size * 0.6f));
        Part(root, "Lid", Color.FromHex("#FF7A9C"), ImageShape.RoundedRectangle, new Vector2(0.5f, 0.34f), new Vector2(size * 0.9f, size * 0.22f));
        Part(root, "Ribbon", ribbon, ImageShape.Rectangle, new Vector2(0.5f, 0.58f), new Vector2(size * 0.14f, size * 0.7f));
        Part(root, "BowLeft", ribbon, ImageShape.Circle, new Vector2(0.38f, 0.18f), new Vector2(size * 0.24f));
        Part(root, "BowRight", ribbon, ImageShape.Circle, new Vector2(0.62f, 0.18f), new Vector2(size * 0.24f));
        return root;
    }

    /// <summary>A padlock on a dark round badge: shackle ring over a body with a keyhole.</summary>
    public static Node LockIcon(Node parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var root = new Node(name);
        root.AddComponent<Widget>().Centered(anchor, offset, new Vector2(size));
        parent.AddChild(root);
        Part(root, "Badge", Dark.WithAlpha(0.75f), ImageShape.Circle, new Vector2(0.5f, 0.5f), new Vector2(size * 1.35f));
        Part(root, "Shackle", Color.FromHex("#D8D2EE"), ImageShape.Ring, new Vector2(0.5f, 0.34f), new Vector2(size * 0.56f)).GetComponent<Image>().ringThickness = 0.3f;
        Part(root, "Body", Color.FromHex("#D8D2EE"), ImageShape.RoundedRectangle, new Vector2(0.5f, 0.68f), new Vector2(size * 0.8f, size * 0.56f));
        Part(root, "Keyhole", Dark, ImageShape.Circle, new Vector2(0.5f, 0.66f), new Vector2(size * 0.16f));
        return root;
    }

    /// <summary>A ring burst (<see cref="UiBurst"/>) of a colour; inactive until shown.</summary>
    public static Node Burst(Node parent, string name, Color color, float size)
    {
        var root = new Node(name);
        root.AddComponent<Widget>().Centered(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size));
        parent.AddChild(root);
        Part(root, "Ring", color, ImageShape.Ring, new Vector2(0.5f, 0.5f), new Vector2(size));
        for (int i = 0; i < 8; i++)
            Part(root, "Dot" + i, color, ImageShape.Circle, new Vector2(0.5f, 0.5f), new Vector2(size * 0.14f));
        var burst = root.AddComponent<UiBurst>();
        burst.startSize = size;
        root.SetActive(false);
        return root;
    }

    static Node Part(Node parent, string name, Color color, ImageShape shape, Vector2 anchor, Vector2 size)
    {
        var node = UiFactory.Image(parent, name, color, shape);
        var w = node.GetComponent<Widget>();
        w.Centered(anchor, Vector2.Zero, size);
        w.raycastTarget = false;
        return node;
    }
}
