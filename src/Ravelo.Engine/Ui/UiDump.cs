using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;

namespace Ravelo.Engine.Ui;

/// <summary>A rectangle in window pixels, as the layout dump writes it.</summary>
public readonly record struct PixelRect(float x, float y, float w, float h)
{
    public static PixelRect Of(Rect r) => new(r.x, r.y, r.width, r.height);
    [JsonIgnore] public float right => x + w;
    [JsonIgnore] public float bottom => y + h;

    /// <summary>Whether the two overlap by more than <paramref name="slack"/> pixels each way.</summary>
    public bool Overlaps(PixelRect o, float slack = 1f) =>
        MathF.Min(right, o.right) - MathF.Max(x, o.x) > slack && MathF.Min(bottom, o.bottom) - MathF.Max(y, o.y) > slack;

    /// <summary>Whether this lies inside <paramref name="o"/>, give or take <paramref name="slack"/> pixels.</summary>
    public bool Inside(PixelRect o, float slack = 1f) =>
        x >= o.x - slack && y >= o.y - slack && right <= o.right + slack && bottom <= o.bottom + slack;
}

/// <summary>
/// One visible element of the interface as drawn in a frame. <c>kind</c> is "text", "image", "button",
/// "toggle", "slider", "area" (a control with no visible graphic, such as a whole-window tap area) or
/// "model" (a 3D object the interface is laid out around, <see cref="LaidOutAround"/>: its rectangle is
/// what its meshes cover in the window; models come first, as the scene is drawn under the interface).
/// A text's <c>textRect</c> is what its lines cover and <c>fontPx</c> the size they are drawn at;
/// <c>background</c> is the colour the element sits on, composed from the graphics drawn before it
/// under its centre, and <c>overScene</c> says that the 3D view shows through there. Colours are
/// "#RRGGBBAA" with the element's fade applied. <c>focused</c> marks the element the keyboard's focus
/// ring surrounds while it shows.
/// </summary>
public sealed record UiDumpEntry(
    string path, string kind, PixelRect rect, string panel,
    string text, float? fontPx, PixelRect? textRect, string textColor, string outlineColor,
    string color, string background, bool overScene, bool focused);

/// <summary>
/// The layout dump: every visible element of the interface, in drawing order, computed by the same
/// code the renderer lays out and draws with (the widgets' rectangles, <see cref="UiSystem.LayOut"/>
/// for text). An element under a later graphic of at least 70 % opacity that covers the whole window
/// (a dialog's veil) is not visible and is left out; anything else drawn over an element stays in the
/// dump, to be found by the layout test.
/// </summary>
public static class UiDump
{
    const float CoveringAlpha = 0.7f;

    sealed class Drawn
    {
        public Node node;
        public Rect rect;
        public Color color;
        public ImageShape shape;
        public float ringThickness;
        public UiDumpEntry entry;
    }

    public static List<UiDumpEntry> Capture(World world) => Split(world, veiled: false);

    /// <summary>
    /// The elements a veil leaves out of <see cref="Capture"/>: what still shows, faintly, through a
    /// dialog's backdrop. The layout test holds that no control of the screen below is among them.
    /// </summary>
    public static List<UiDumpEntry> UnderVeil(World world) => Split(world, veiled: true);

    static List<UiDumpEntry> Split(World world, bool veiled)
    {
        world.ui.Layout();
        var drawn = new List<Drawn>();
        var all = new List<Drawn>();
        foreach (var model in world.FindAll<LaidOutAround>())
            if (model.enabled && model.ScreenRect() is { } r)
                all.Add(new Drawn
                {
                    node = model.node, rect = r,
                    entry = new UiDumpEntry(PathOf(model.node), "model", PixelRect.Of(r), null, null, null, null, null, null, null, null, true, false),
                });
        foreach (var canvas in world.ui.SortCanvases())
            if (canvas.isActiveAndEnabled) Walk(world, canvas.node, true, drawn, all);
        var window = new PixelRect(0, 0, world.screen.width, world.screen.height);
        var picked = new List<UiDumpEntry>();
        for (int i = 0; i < all.Count; i++)
            if (Covered(all, i, drawn, window) == veiled) picked.Add(all[i].entry);
        return picked;
    }

    static void Walk(World world, Node node, bool isRoot, List<Drawn> images, List<Drawn> all)
    {
        if (!node.activeSelfFlag || node.isDestroyed) return;
        if (!isRoot && node.GetComponent<Canvas>() != null) return;
        var image = node.GetComponent<Image>();
        if (image != null && image.enabled) AddImage(world, image, images, all);
        var label = node.GetComponent<Label>();
        if (label != null && label.enabled) AddLabel(world, label, images, all);
        foreach (var child in node.Children) Walk(world, child, false, images, all);
    }

    /// <summary>Whether the focus ring is drawn round this element.</summary>
    static bool Focused(World world, Node node) =>
        world.ui.focus is { visible: true, focused.focusFrame: { } frame } && frame.node == node;

    static void AddImage(World world, Image image, List<Drawn> images, List<Drawn> all)
    {
        float alpha = image.effectiveAlpha;
        var r = image.screenRect;
        if (alpha <= 0.001f || r.width <= 0f || r.height <= 0f) return;
        var color = image.color.WithAlpha(image.color.a * alpha);
        string kind = image.node.GetComponent<Button>() is { enabled: true } ? "button"
            : image.node.GetComponent<Toggle>() is { enabled: true } ? "toggle"
            : image.node.GetComponent<Slider>() is { enabled: true, interactable: true } ? "slider" : "image";
        bool shows = color.a > 0.01f || image.sprite != null;
        if (!shows && kind == "image") return;
        if (!shows) kind = "area";
        var (background, overScene) = Behind(images, r.center);
        var d = new Drawn { node = image.node, rect = r, color = color, shape = image.shape, ringThickness = image.ringThickness };
        d.entry = new UiDumpEntry(PathOf(image.node), kind, PixelRect.Of(r), PanelOf(image.node), null, null, null, null, null,
            Hex(color), background, overScene, Focused(world, image.node));
        if (shows) images.Add(d);
        all.Add(d);
    }

    static void AddLabel(World world, Label label, List<Drawn> images, List<Drawn> all)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        float alpha = label.effectiveAlpha;
        if (alpha <= 0.001f || label.color.a <= 0f) return;
        var block = world.ui.LayOut(label);
        if (block.pixelSize < 1f) return;
        var bounds = block.bounds;
        var (background, overScene) = Behind(images, bounds.center);
        var outline = label.outlineColor.a > 0f ? Hex(label.outlineColor.WithAlpha(label.outlineColor.a * alpha)) : null;
        var d = new Drawn { node = label.node, rect = bounds };
        d.entry = new UiDumpEntry(PathOf(label.node), "text", PixelRect.Of(block.box), PanelOf(label.node),
            label.text, block.drawSize, PixelRect.Of(bounds), Hex(label.color.WithAlpha(label.color.a * alpha)), outline,
            null, background, overScene, Focused(world, label.node));
        all.Add(d);
    }

    /// <summary>The colour composed from the graphics already drawn under a point, and whether the scene shows through.</summary>
    static (string, bool) Behind(List<Drawn> images, System.Numerics.Vector2 p)
    {
        float r = 0, g = 0, b = 0, through = 1f;
        foreach (var d in images)
        {
            if (!Covers(d, p)) continue;
            float a = Math.Clamp(d.color.a, 0f, 1f);
            r = r * (1 - a) + d.color.r * a;
            g = g * (1 - a) + d.color.g * a;
            b = b * (1 - a) + d.color.b * a;
            through *= 1 - a;
        }
        if (through >= 1f) return (null, true);
        float k = 1f / (1f - through);
        return (Hex(new Color(r * k, g * k, b * k, 1f - through)), through > 0.05f);
    }

    static bool Covers(Drawn d, System.Numerics.Vector2 p)
    {
        if (!d.rect.Contains(p)) return false;
        if (d.shape is ImageShape.Circle or ImageShape.Ring)
        {
            float radius = MathF.Min(d.rect.width, d.rect.height) * 0.5f;
            float distance = System.Numerics.Vector2.Distance(d.rect.center, p);
            float inner = d.shape == ImageShape.Ring ? radius * (1f - Math.Clamp(d.ringThickness, 0f, 1f)) : 0f;
            return distance <= radius && distance >= inner;
        }
        return true;
    }

    /// <summary>Whether a later veil over the whole window (a dialog's backdrop) hides the element.</summary>
    static bool Covered(List<Drawn> all, int i, List<Drawn> images, PixelRect window)
    {
        foreach (var d in images)
        {
            if (d.color.a < CoveringAlpha || all.IndexOf(d) <= i || IsAncestor(d.node, all[i].node)) continue;
            if (window.Inside(PixelRect.Of(d.rect), 0.5f)) return true;
        }
        return false;
    }

    static bool IsAncestor(Node a, Node of)
    {
        for (var n = of.parent; n != null; n = n.parent) if (n == a) return true;
        return false;
    }

    /// <summary>The path of the nearest enclosing element that draws a visible graphic, or null.</summary>
    static string PanelOf(Node node)
    {
        for (var n = node.parent; n != null; n = n.parent)
        {
            if (n.GetComponent<Image>() is { enabled: true } img && img.color.a * img.effectiveAlpha > 0.01f && img.sprite == null)
                return PathOf(n);
            if (n.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    /// <summary>The node names from the root down; a name shared by siblings gets its place among them, "Row[2]".</summary>
    public static string PathOf(Node node)
    {
        var names = new List<string>();
        for (var n = node; n != null; n = n.parent)
        {
            string name = n.name;
            if (n.parent != null)
            {
                int index = 0, same = 0;
                foreach (var sibling in n.parent.Children)
                {
                    if (sibling.name != n.name || sibling.isDestroyed) continue;
                    if (sibling == n) index = same;
                    same++;
                }
                if (same > 1) name += $"[{index}]";
            }
            names.Add(name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}{B(c.a):X2}");
    }

    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string ToJson(List<UiDumpEntry> entries) => JsonSerializer.Serialize(entries, Options);

    /// <summary>Writes the dump of the interface as it stands to a file, as a JSON array.</summary>
    public static void Write(World world, string path) =>
        File.WriteAllText(path, ToJson(Capture(world)), new UTF8Encoding(false));
}
