using System.Numerics;
using Ravelo.Engine.Animation;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>
/// Builders for the interface elements the scenes are made of, in one look: deep violet panels with
/// rounded corners, one warm accent for the main action, fixed colours for each currency, and a small
/// ladder of text sizes, all in units of the 1080x1920 portrait canvas.
/// </summary>
public static class UiFactory
{
    public static readonly Color Ink = Color.FromHex("#1B1035");
    public static readonly Color Accent = Color.FromHex("#FFB84D");
    /// <summary>The accent deep enough to carry white text: a lit choice.</summary>
    public static readonly Color AccentDeep = Color.FromHex("#C2410C");
    public static readonly Color Panel = Color.FromHex("#2A1C52");
    /// <summary>A raised surface inside a panel (a row, a slot).</summary>
    public static readonly Color PanelLight = Color.FromHex("#3D2C72");
    /// <summary>Free things: watching an advert, rewards.</summary>
    public static readonly Color Good = Color.FromHex("#2FBF71");
    public static readonly Color Danger = Color.FromHex("#FF5A6E");
    public static readonly Color Gem = Color.FromHex("#4FC3F7");
    public static readonly Color Emerald = Color.FromHex("#3DDC84");
    public static readonly Color Shield = Color.FromHex("#8AB4FF");
    public static readonly Color TextDim = Color.FromHex("#BDB2E0");
    /// <summary>
    /// The veil behind a dialog: the game stays faintly visible, out of reach, but nothing of the screen
    /// under it reads through (a lighter veil let the main screen's buttons and texts compete with the dialog's).
    /// </summary>
    public static readonly Color BackdropColor = Color.FromHex("#0B0618E6");

    public const float TitleSize = 96f;
    public const float HeadingSize = 72f;
    public const float BodySize = 52f;
    public const float CaptionSize = 40f;

    /// <summary>White or the deep ink, whichever stands out more on <paramref name="background"/>.</summary>
    public static Color InkOn(Color background) =>
        Color.Contrast(Color.white, background) >= Color.Contrast(Ink, background) ? Color.white : Ink;

    /// <summary>A canvas laid out for a 1080x1920 portrait reference (1920x1080 in a wide window), scaled to the window.</summary>
    public static Node Canvas(string name, int sortOrder = 0)
    {
        var node = new Node(name);
        var c = node.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        return node;
    }

    /// <summary>An element with no graphic that only groups and places its children.</summary>
    public static Node Group(Node parent, string name)
    {
        var node = new Node(name);
        node.AddComponent<Widget>();
        if (parent.Exists()) parent.AddChild(node);
        return node;
    }

    public static Node Image(Node parent, string name, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var node = new Node(name);
        var img = node.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        if (parent.Exists()) parent.AddChild(node);
        return node;
    }

    /// <summary>A rounded panel that lets pointers through (a surface, not a control).</summary>
    public static Image RoundedPanel(Node parent, string name, Color color, float cornerRadius = 0.3f)
    {
        var img = Image(parent, name, color, ImageShape.RoundedRectangle).GetComponent<Image>();
        img.cornerRadius = cornerRadius;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A flat coloured disc or ring used as an icon (a gem, a shield), letting pointers through.</summary>
    public static Image Icon(Node parent, string name, Color color, float size, ImageShape shape = ImageShape.Circle)
    {
        var img = Image(parent, name, color, shape).GetComponent<Image>();
        img.size = new Vector2(size, size);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A text label; titles and numbers use the bold face.</summary>
    public static Label Label(Node parent, string name, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var node = new Node(name);
        var label = node.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = align;
        label.bold = bold;
        if (parent.Exists()) parent.AddChild(node);
        return label;
    }

    /// <summary>Gives a label drawn straight over the 3D view a dark outline, so it reads over any look.</summary>
    public static Label OverScene(this Label label)
    {
        label.outlineColor = Ink;
        return label;
    }

    /// <summary>A label whose text is the translation of <paramref name="key"/>.</summary>
    public static Label LocLabel(Node parent, string name, string key, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = Label(parent, name, key, fontSize, color, align, bold);
        Translate(label, key);
        return label;
    }

    /// <summary>A rounded button with a centred caption; returns the button (its label is the node's child "Label").</summary>
    public static Button Button(Node parent, string name, string caption, Vector2 size, Color color, float fontSize = 56f)
    {
        var node = Image(parent, name, color, ImageShape.RoundedRectangle);
        var img = node.GetComponent<Image>();
        img.size = size;
        img.cornerRadius = 0.5f;
        var button = node.AddComponent<Button>();
        var label = Label(node, "Label", caption, fontSize, InkOn(color));
        label.Stretch(24, 0, 24, 0);
        return button;
    }

    /// <summary>A rounded button whose caption is the translation of <paramref name="key"/>.</summary>
    public static Button LocButton(Node parent, string name, string key, Vector2 size, Color color, float fontSize = 56f)
    {
        var button = Button(parent, name, key, size, color, fontSize);
        Translate(button.node.Find("Label").GetComponent<Label>(), key);
        return button;
    }

    /// <summary>The one place a label is bound to its translation key.</summary>
    static void Translate(Label label, string key)
    {
        var loc = label.node.AddComponent<LocLabel>();
        loc.key = key;
        loc.textField = label;
    }

    /// <summary>
    /// The full-window veil behind a dialog. It stops pointers, so nothing under the dialog can be
    /// pressed while it is open.
    /// </summary>
    public static Image Backdrop(Node parent)
    {
        var img = Image(parent, "Backdrop", BackdropColor).GetComponent<Image>();
        img.Stretch();
        return img;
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

    /// <summary>
    /// The animation triggers of an element that comes and goes: "Show" (slides in and fades in),
    /// "Hide" (fades out and slides away) and "ShowHide" (shows, holds <paramref name="hold"/> seconds,
    /// hides). The element keeps its node active; hidden means fully transparent.
    /// <paramref name="slide"/> is how far, in canvas units, it travels while coming and going.
    /// </summary>
    public static Animator ShowHideAnimator(Widget widget, Vector2 slide, float hold = 1.2f)
    {
        var rest = widget.anchoredPosition;
        var animator = widget.node.AddComponent<Animator>();
        void Pose(float visible)
        {
            widget.alpha = visible;
            float e = 1f - (1f - visible) * (1f - visible);
            widget.anchoredPosition = rest + slide * (1f - e);
        }
        const float In = 0.25f, Out = 0.25f;
        animator.Add("Show", new AnimationClip(In, Pose));
        animator.Add("Hide", new AnimationClip(Out, t => Pose(1f - t)));
        float total = In + hold + Out;
        animator.Add("ShowHide", new AnimationClip(total, t =>
        {
            float s = t * total;
            Pose(s < In ? s / In : s < In + hold ? 1f : 1f - (s - In - hold) / Out);
        }));
        return animator;
    }
}
