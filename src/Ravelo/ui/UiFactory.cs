using System.Numerics;
using Ravelo.Engine;

namespace Ravelo;

/// <summary>Builders for the interface elements the scenes are made of, in one look.</summary>
public static class UiFactory
{
    public static readonly Color Ink = Color.FromHex("#1B1035");
    public static readonly Color Accent = Color.FromHex("#FFB84D");
    public static readonly Color Panel = Color.FromHex("#2A1C52F0");

    /// <summary>A canvas laid out for a 1080x1920 portrait reference, scaled to the window.</summary>
    public static Node Canvas(string name, int sortOrder = 0)
    {
        var node = new Node(name);
        var c = node.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        c.matchWidthOrHeight = 0.5f;
        return node;
    }

    public static Node Image(Node parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var node = new Node(name);
        var img = node.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        parent?.AddChild(node);
        return node;
    }

    public static Label Label(Node parent, string name, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var node = new Node(name);
        var label = node.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = align;
        parent?.AddChild(node);
        return label;
    }

    /// <summary>A label whose text is the translation of <paramref name="key"/>.</summary>
    public static Label LocLabel(Node parent, string name, string key, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Label(parent, name, key, fontSize, color, align);
        var loc = label.node.AddComponent<LocLabel>();
        loc.key = key;
        loc.textField = label;
        return label;
    }

    /// <summary>A rounded button with a centred caption; returns the button (its label is the node's child "Label").</summary>
    public static Button Button(Node parent, string name, string caption, Vector2 size, Color color, float fontSize = 56f)
    {
        var node = Image(parent, name, color, ImageShape.RoundedRectangle);
        node.GetComponent<Widget>().size = size;
        var button = node.AddComponent<Button>();
        var label = Label(node, "Label", caption, fontSize, Color.white);
        label.Stretch();
        return button;
    }

    /// <summary>
    /// A full-window black veil with the triggers "fade_in" (veil clears) and "fade_out" (veil
    /// covers), 0.4 seconds each. It starts covering the window and stops pointers only while visible.
    /// </summary>
    public static Animator Fade(Node canvas)
    {
        var node = Image(canvas, "Fade", Color.black);
        var img = node.GetComponent<Image>();
        img.Stretch();
        var animator = node.AddComponent<Animator>();
        void Set(float a)
        {
            img.alpha = a;
            img.raycastTarget = a > 0.01f;
        }
        animator.Add("fade_in", new AnimationClip(0.4f, t => Set(1f - t)));
        animator.Add("fade_out", new AnimationClip(0.4f, t => Set(t)));
        return animator;
    }
}
