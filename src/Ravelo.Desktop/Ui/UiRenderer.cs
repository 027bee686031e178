using System.Runtime.InteropServices;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Ravelo.Desktop.Rendering;
using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using EngineImage = Ravelo.Engine.Ui.Image;

namespace Ravelo.Desktop.Ui;

/// <summary>
/// Draws the interface: each canvas in sort order, its element tree in pre-order (a node's image,
/// then its label, then its children), in window pixels. Images are plain shapes, or a picture
/// from assets/sprites/&lt;name&gt;.png when they name one; a button's state tint multiplies its
/// node's image. Circles and rings take the largest square that fits their rectangle. A radial fill
/// starts at twelve o'clock and runs clockwise; a horizontal fill grows from the left. A frame's
/// drawing calls are listed first and then submitted, so what goes to the GPU can be kept and drawn
/// again on its own.
/// </summary>
sealed class UiRenderer : IDisposable
{
    const int Triangles = 0x0004; // RL_TRIANGLES

    readonly FontSet fonts;
    readonly string spriteFolder;
    readonly Ravelo.Engine.Core.Log log;
    readonly Dictionary<string, Texture2D?> sprites = new();

    public UiRenderer(FontSet fonts, string spriteFolder, Ravelo.Engine.Core.Log log)
    {
        this.fonts = fonts;
        this.spriteFolder = spriteFolder;
        this.log = log;
    }

    /// <summary>One drawing call of the interface; which fields count depends on its shape.</summary>
    internal enum Shape : byte { Rectangle, Circle, Sector, Ring, Rounded, RoundedLines, RectangleLines, Sprite, Fan, Text, ClipOn, ClipOff }

    internal struct Primitive
    {
        public Shape shape;
        /// <summary>The box of rectangles, rounded ones, sprites and clips.</summary>
        public Rectangle rect;
        /// <summary>The centre of discs, sectors, rings and fans; where a line of text starts.</summary>
        public Vector2 at;
        public float radius, inner, startAngle, endAngle, roundness, thickness;
        public Raylib_cs.Color color;
        public Texture2D texture;
        public Font font;
        public float textSize;
        /// <summary>A fan's edge points in the list's points; where a line's UTF-8 (NUL-terminated) starts in the list's text.</summary>
        public int first, count;
    }

    /// <summary>A frame's interface as it goes to the GPU, in drawing order.</summary>
    internal sealed class DrawList
    {
        public bool drawn;
        public readonly List<Primitive> primitives = new();
        public readonly List<Vector2> points = new();
        /// <summary>The frame's lines of text as Raylib takes them, one after the other; grown when a frame needs more.</summary>
        public byte[] text = new byte[1024];
        public int textLength;

        public void Clear()
        {
            primitives.Clear();
            points.Clear();
            textLength = 0;
        }

        /// <summary>Writes a line as NUL-terminated UTF-8 after the others; returns where it starts.</summary>
        public int AddText(ReadOnlySpan<char> line)
        {
            int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (text.Length < textLength + most) Array.Resize(ref text, Math.Max(textLength + most, 2 * text.Length));
            int start = textLength;
            textLength += Encoding.UTF8.GetBytes(line, text.AsSpan(start));
            text[textLength++] = 0;
            return start;
        }

        /// <summary>Makes <paramref name="other"/> a copy of this list, in the room it has (grown only when a list needs more).</summary>
        public void CopyTo(DrawList other)
        {
            other.drawn = drawn;
            other.primitives.Clear();
            other.primitives.AddRange(primitives);
            other.points.Clear();
            other.points.AddRange(points);
            if (other.text.Length < textLength) other.text = new byte[Math.Max(textLength, 2 * other.text.Length)];
            Array.Copy(text, other.text, textLength);
            other.textLength = textLength;
        }

        /// <summary>Whether <paramref name="other"/> draws exactly what this list draws.</summary>
        public bool SameAs(DrawList other) =>
            drawn == other.drawn && textLength == other.textLength
            && MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(primitives)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(other.primitives)))
            && CollectionsMarshal.AsSpan(points).SequenceEqual(CollectionsMarshal.AsSpan(other.points))
            && text.AsSpan(0, textLength).SequenceEqual(other.text.AsSpan(0, other.textLength));
    }

    DrawList into;

    /// <summary>Lists the interface's drawing calls of this frame into <paramref name="list"/> (the layout is done).</summary>
    public void Prepare(World world, DrawList list)
    {
        list.Clear();
        var canvases = world.ui.SortCanvases();
        list.drawn = canvases.Count > 0;
        if (!list.drawn) return;
        into = list;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.isActiveAndEnabled) AddNode(world, canvas.node, isCanvasRoot: true);
        }
        AddFocusRing(world.ui.focus);
        into = null;
    }

    /// <summary>Draws a prepared list over what the window holds, both faces, in window pixels.</summary>
    public static unsafe void Submit(DrawList list)
    {
        if (!list.drawn) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var primitives = list.primitives;
        fixed (byte* text = list.text)
            for (int i = 0; i < primitives.Count; i++) Draw(primitives[i], list.points, text);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static unsafe void Draw(in Primitive p, List<Vector2> points, byte* text)
    {
        switch (p.shape)
        {
            case Shape.Rectangle: Raylib.DrawRectangleRec(p.rect, p.color); break;
            case Shape.Circle: Raylib.DrawCircleV(p.at, p.radius, p.color); break;
            case Shape.Sector: Raylib.DrawCircleSector(p.at, p.radius, p.startAngle, p.endAngle, 0, p.color); break;
            case Shape.Ring: Raylib.DrawRing(p.at, p.inner, p.radius, p.startAngle, p.endAngle, 0, p.color); break;
            case Shape.Rounded: Raylib.DrawRectangleRounded(p.rect, p.roundness, 0, p.color); break;
            case Shape.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(p.rect, p.roundness, 0, p.thickness, p.color); break;
            case Shape.RectangleLines: Raylib.DrawRectangleLinesEx(p.rect, p.thickness, p.color); break;
            case Shape.Sprite:
                Raylib.DrawTexturePro(p.texture, new Rectangle(0, 0, p.texture.Width, p.texture.Height), p.rect, Vector2.Zero, 0f, p.color);
                break;
            case Shape.Fan: DrawFan(p, points); break;
            case Shape.Text: Raylib.DrawTextEx(p.font, (sbyte*)(text + p.first), p.at, p.textSize, 0f, p.color); break;
            case Shape.ClipOn: Raylib.BeginScissorMode((int)p.rect.X, (int)p.rect.Y, (int)p.rect.Width, (int)p.rect.Height); break;
            case Shape.ClipOff: Raylib.EndScissorMode(); break;
        }
    }

    static void DrawFan(in Primitive p, List<Vector2> points)
    {
        var c = p.at;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(p.color.R, p.color.G, p.color.B, p.color.A);
        for (int i = p.first; i + 1 < p.first + p.count; i++)
        {
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
            Rlgl.Vertex2f(points[i + 1].X, points[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Add(Shape shape, Raylib_cs.Color color, Rectangle rect = default, Vector2 at = default, float radius = 0f, float inner = 0f,
        float startAngle = 0f, float endAngle = 0f, float roundness = 0f, float thickness = 0f) =>
        into.primitives.Add(new Primitive
        {
            shape = shape, color = color, rect = rect, at = at, radius = radius, inner = inner,
            startAngle = startAngle, endAngle = endAngle, roundness = roundness, thickness = thickness,
        });

    static readonly Raylib_cs.Color FocusRingColor = new(255, 255, 255, 255);
    static readonly Raylib_cs.Color FocusRingShadow = new(27, 16, 53, 220);

    /// <summary>
    /// The keyboard's focus: a white rounded frame a little outside the focused control, over a dark one,
    /// so it reads on light and dark controls alike. Drawn last, over everything. It follows the
    /// control's own scale (a panel drawn smaller has a finer ring), and around a small control (the
    /// leaderboard's arrows) it keeps close, so it stays off the text beside it. Round on a round
    /// control (a disc or a ring: the leaderboard's close button, a ball on the skins' carousel).
    /// </summary>
    void AddFocusRing(FocusNavigator focus)
    {
        if (!focus.visible || !focus.focused.Exists()) return;
        var frame = focus.focused.focusFrame;
        if (!frame.Exists() || !frame.isShown) return;
        var r = frame.screenRect;
        float scale = (frame.canvas.Exists() ? frame.canvas.scaleFactor : 1f) * frame.unitScale;
        float side = MathF.Min(r.width, r.height);
        float gap = MathF.Min(MathF.Max(4f, 12f * scale), MathF.Max(2f, side * 0.1f));
        float thickness = MathF.Min(MathF.Max(3f, 8f * scale), MathF.Max(2f, side * 0.08f));
        var outer = new Rectangle(r.x - gap - thickness, r.y - gap - thickness, r.width + 2 * (gap + thickness), r.height + 2 * (gap + thickness));
        var inner = new Rectangle(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap);
        float shorter = MathF.Max(1f, MathF.Min(outer.Width, outer.Height));
        var shape = frame.node.GetComponent<EngineImage>();
        bool round = shape.Exists() && shape.shape is ImageShape.Circle or ImageShape.Ring;
        if (round)
        {
            // Around the largest square that fits, as a disc or a ring is drawn.
            outer = Square(outer);
            inner = Square(inner);
        }
        float roundness = round ? 1f : MathF.Min(48f * scale, shorter * 0.3f) / shorter * 2f; // corners, not a ring around a small control
        Add(Shape.RoundedLines, FocusRingShadow, outer, roundness: roundness, thickness: thickness * 0.6f);
        Add(Shape.RoundedLines, FocusRingColor, inner, roundness: roundness, thickness: thickness);
    }

    static Rectangle Square(Rectangle r)
    {
        float side = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + (r.Width - side) / 2f, r.Y + (r.Height - side) / 2f, side, side);
    }

    void AddNode(World world, Node node, bool isCanvasRoot)
    {
        if (!node.activeSelfFlag || node.isDestroyed) return;
        if (!isCanvasRoot && node.GetComponent<Canvas>().Exists()) return; // a nested canvas draws in its own turn
        var image = node.GetComponent<EngineImage>();
        if (image.Exists() && image.enabled) AddImage(image);
        var label = node.GetComponent<Label>();
        if (label.Exists() && label.enabled) AddLabel(world, label);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) AddNode(world, children[i], false);
    }

    // ---------- images ----------

    /// <summary>
    /// The pointer's state of the toggle or slider whose graphic the image is: its own, or one of the
    /// two levels inside it (its track, its knob, its lit fill); normal for any other image.
    /// </summary>
    internal static SelectionState ControlStateOf(Node node)
    {
        for (int depth = 0; node.Exists() && depth < 3; depth++, node = node.parent)
        {
            var control = node.GetComponent<IPointerLook>();
            if (control.Exists()) return ((Component)control).enabled ? control.state : SelectionState.Normal;
        }
        return SelectionState.Normal;
    }

    void AddImage(EngineImage image)
    {
        float alpha = image.effectiveAlpha;
        if (alpha <= 0.001f) return;
        var r = image.screenRect;
        if (r.width <= 0f || r.height <= 0f) return;
        var color = image.color;
        var button = image.node.GetComponent<Button>();
        if (button.Exists() && button.enabled) color = button.Tinted(color);
        else color = PointerLook.Of(color, ControlStateOf(image.node));
        var fill = color.ToRaylib(alpha);
        float amount = Math.Clamp(image.fillAmount, 0f, 1f);
        var canvas = image.canvas;
        float scale = image.unitScale * (canvas.Exists() ? canvas.scaleFactor : 1f);

        bool clipped = image.fillMethod == FillMethod.Horizontal && amount < 1f;
        if (clipped)
        {
            if (amount <= 0f) return;
            Add(Shape.ClipOn, default, new Rectangle(MathF.Floor(r.x), MathF.Floor(r.y), MathF.Ceiling(r.width * amount), MathF.Ceiling(r.height) + 1));
        }
        float sweep = image.fillMethod == FillMethod.Radial ? amount * 360f : 360f;
        // A wholly transparent fill (the steering halves in play, kept for their touches) draws nothing
        // to see, but blending it over half the window each cost about as much as the track's meshes.
        if (sweep > 0f && fill.A > 0)
        {
            if (image.sprite != null && Sprite(image.sprite) is { } texture)
                into.primitives.Add(new Primitive { shape = Shape.Sprite, texture = texture, rect = new Rectangle(r.x, r.y, r.width, r.height), color = fill });
            else AddShape(image, r, sweep, fill);
        }
        if (image.outlineColor.a > 0f && image.outlineWidth > 0f)
            AddOutline(image, r, MathF.Max(1f, image.outlineWidth * scale), image.outlineColor.ToRaylib(alpha));
        if (clipped) Add(Shape.ClipOff, default);
    }

    void AddShape(EngineImage image, Rect r, float sweep, Raylib_cs.Color fill)
    {
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        var center = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        bool full = sweep >= 360f;
        // A partly filled disc or ring starts at twelve o'clock, turned with its node (a spinner).
        float start = -90f - Roll(image.node.rotation);
        switch (image.shape)
        {
            case ImageShape.Circle:
                if (full) Add(Shape.Circle, fill, at: center, radius: radius);
                else Add(Shape.Sector, fill, at: center, radius: radius, startAngle: start, endAngle: start + sweep);
                break;
            case ImageShape.Ring:
                float inner = radius * (1f - Math.Clamp(image.ringThickness, 0f, 1f));
                Add(Shape.Ring, fill, at: center, radius: radius, inner: inner, startAngle: start, endAngle: start + sweep);
                break;
            case ImageShape.RoundedRectangle when full:
                Add(Shape.Rounded, fill, rec, roundness: Math.Clamp(image.cornerRadius, 0f, 1f));
                break;
            default:
                if (full) Add(Shape.Rectangle, fill, rec);
                else AddRectSweep(r, sweep, fill);
                break;
        }
    }

    /// <summary>The turn of a rotation about the forward axis, in degrees, counter-clockwise on the screen.</summary>
    static float Roll(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;

    /// <summary>A clock wipe over a rectangle: a fan from the centre to its edges, corners included.</summary>
    void AddRectSweep(Rect r, float sweep, Raylib_cs.Color fill)
    {
        var c = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        var fan = into.points;
        int first = fan.Count;
        fan.Add(EdgePoint(c, hw, hh, 0f));
        // The corners' angles, clockwise from twelve o'clock.
        float a = MathF.Atan2(hw, hh) * MathUtil.Rad2Deg;
        foreach (var corner in stackalloc[] { a, 180f - a, 180f + a, 360f - a })
            if (corner < sweep) fan.Add(EdgePoint(c, hw, hh, corner));
        fan.Add(EdgePoint(c, hw, hh, sweep));
        into.primitives.Add(new Primitive { shape = Shape.Fan, at = c, color = fill, first = first, count = fan.Count - first });
    }

    static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }

    void AddOutline(EngineImage image, Rect r, float thickness, Raylib_cs.Color color)
    {
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        var center = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        switch (image.shape)
        {
            case ImageShape.Circle:
                Add(Shape.Ring, color, at: center, radius: radius, inner: MathF.Max(0f, radius - thickness), endAngle: 360f);
                break;
            case ImageShape.Ring:
                float inner = radius * (1f - Math.Clamp(image.ringThickness, 0f, 1f));
                Add(Shape.Ring, color, at: center, radius: radius, inner: MathF.Max(0f, radius - thickness), endAngle: 360f);
                Add(Shape.Ring, color, at: center, radius: inner + thickness, inner: inner, endAngle: 360f);
                break;
            case ImageShape.RoundedRectangle:
                Add(Shape.RoundedLines, color, rec, roundness: Math.Clamp(image.cornerRadius, 0f, 1f), thickness: thickness);
                break;
            default:
                Add(Shape.RectangleLines, color, rec, thickness: thickness);
                break;
        }
    }

    Texture2D? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var known)) return known;
        Texture2D? texture = null;
        var path = Path.Combine(spriteFolder, name + ".png");
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        if (texture == null) log.Line($"Picture \"{name}\" not found in {spriteFolder}; drawing its plain shape");
        sprites[name] = texture;
        return texture;
    }

    // ---------- labels ----------

    void AddLabel(World world, Label label)
    {
        if (label.textSpan.IsEmpty) return;
        float alpha = label.effectiveAlpha;
        if (alpha <= 0.001f || label.color.a <= 0f) return;
        var laid = world.ui.LayOut(label);
        if (laid.pixelSize < 1f) return;

        float size = laid.drawSize;
        var font = fonts.Get(label.bold, size);
        float lineStep = size * TextLayout.LineSpacing;
        float y = laid.Top;
        var color = label.color.ToRaylib(alpha);
        bool outlined = label.outlineColor.a > 0f;
        var outline = label.outlineColor.ToRaylib(alpha);
        var outlineFont = outlined ? fonts.GetOutline(label.bold, size) : default;

        for (int i = 0; i < laid.lineCount; i++, y += lineStep)
        {
            var line = laid.Line(i);
            if (line.IsEmpty) continue;
            // Whole pixels keep the glyphs sharp.
            var at = new Vector2(MathF.Round(laid.LineLeft(i)), MathF.Round(y));
            int text = into.AddText(line);
            if (outlined) into.primitives.Add(new Primitive { shape = Shape.Text, font = outlineFont, first = text, at = at, textSize = size, color = outline });
            into.primitives.Add(new Primitive { shape = Shape.Text, font = font, first = text, at = at, textSize = size, color = color });
        }
    }

    public void Dispose()
    {
        foreach (var texture in sprites.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        sprites.Clear();
    }
}
