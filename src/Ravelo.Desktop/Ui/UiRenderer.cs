using System.Numerics;
using Raylib_cs;
using Ravelo.Engine;
using EngineColor = Ravelo.Engine.Color;
using EngineImage = Ravelo.Engine.Image;

namespace Ravelo.Desktop;

/// <summary>
/// Draws the interface: each canvas in sort order, its element tree in pre-order (a node's image,
/// then its label, then its children), in window pixels. Images are plain shapes, or a picture
/// from assets/sprites/&lt;name&gt;.png when they name one; a button's state tint multiplies its
/// node's image. Circles and rings take the largest square that fits their rectangle. A radial fill
/// starts at twelve o'clock and runs clockwise; a horizontal fill grows from the left.
/// </summary>
sealed class UiRenderer : IDisposable
{
    const int Triangles = 0x0004; // RL_TRIANGLES

    readonly FontSet fonts;
    readonly string spriteFolder;
    readonly Ravelo.Engine.Log log;
    readonly Dictionary<string, Texture2D?> sprites = new();
    readonly List<Vector2> fan = new();

    public UiRenderer(FontSet fonts, string spriteFolder, Ravelo.Engine.Log log)
    {
        this.fonts = fonts;
        this.spriteFolder = spriteFolder;
        this.log = log;
    }

    public void Draw(World world)
    {
        var canvases = world.ui.SortCanvases();
        if (canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.isActiveAndEnabled) DrawNode(world, canvas.node, isCanvasRoot: true);
        }
        DrawFocusRing(world.ui.focus);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static readonly Raylib_cs.Color FocusRingColor = new(255, 255, 255, 255);
    static readonly Raylib_cs.Color FocusRingShadow = new(27, 16, 53, 220);

    /// <summary>
    /// The keyboard's focus: a white rounded frame a little outside the focused control, over a dark one,
    /// so it reads on light and dark controls alike. Drawn last, over everything.
    /// </summary>
    static void DrawFocusRing(FocusNavigator focus)
    {
        if (!focus.visible || focus.focused?.focusFrame is not { } frame || !frame.isShown) return;
        var r = frame.screenRect;
        float scale = frame.canvas?.scaleFactor ?? 1f;
        float gap = MathF.Max(4f, 12f * scale), thickness = MathF.Max(3f, 8f * scale);
        var outer = new Rectangle(r.x - gap - thickness, r.y - gap - thickness, r.width + 2 * (gap + thickness), r.height + 2 * (gap + thickness));
        var inner = new Rectangle(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap);
        float roundness = MathF.Min(1f, 48f * scale / MathF.Max(1f, MathF.Min(outer.Width, outer.Height)) * 2f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 0, thickness * 0.6f, FocusRingShadow);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 0, thickness, FocusRingColor);
    }

    void DrawNode(World world, Node node, bool isCanvasRoot)
    {
        if (!node.activeSelfFlag || node.isDestroyed) return;
        if (!isCanvasRoot && node.GetComponent<Canvas>() != null) return; // a nested canvas draws in its own turn
        var image = node.GetComponent<EngineImage>();
        if (image != null && image.enabled) DrawImage(image);
        var label = node.GetComponent<Label>();
        if (label != null && label.enabled) DrawLabel(world, label);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(world, children[i], false);
    }

    // ---------- images ----------

    void DrawImage(EngineImage image)
    {
        float alpha = image.effectiveAlpha;
        if (alpha <= 0.001f) return;
        var r = image.screenRect;
        if (r.width <= 0f || r.height <= 0f) return;
        var color = image.color;
        var button = image.node.GetComponent<Button>();
        if (button != null && button.enabled)
        {
            var t = button.tint;
            color = new EngineColor(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a);
        }
        var fill = color.ToRaylib(alpha);
        float amount = Math.Clamp(image.fillAmount, 0f, 1f);
        var canvas = image.canvas;
        float scale = image.unitScale * (canvas != null ? canvas.scaleFactor : 1f);

        bool clipped = image.fillMethod == FillMethod.Horizontal && amount < 1f;
        if (clipped)
        {
            if (amount <= 0f) return;
            Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width * amount), (int)MathF.Ceiling(r.height) + 1);
        }
        float sweep = image.fillMethod == FillMethod.Radial ? amount * 360f : 360f;
        if (sweep > 0f)
        {
            if (image.sprite != null && Sprite(image.sprite) is { } texture) DrawSprite(texture, r, fill);
            else DrawShape(image, r, sweep, fill);
        }
        if (image.outlineColor.a > 0f && image.outlineWidth > 0f)
            DrawOutline(image, r, MathF.Max(1f, image.outlineWidth * scale), image.outlineColor.ToRaylib(alpha));
        if (clipped) Raylib.EndScissorMode();
    }

    void DrawShape(EngineImage image, Rect r, float sweep, Raylib_cs.Color fill)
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
                if (full) Raylib.DrawCircleV(center, radius, fill);
                else Raylib.DrawCircleSector(center, radius, start, start + sweep, 0, fill);
                break;
            case ImageShape.Ring:
                float inner = radius * (1f - Math.Clamp(image.ringThickness, 0f, 1f));
                Raylib.DrawRing(center, inner, radius, start, start + sweep, 0, fill);
                break;
            case ImageShape.RoundedRectangle when full:
                Raylib.DrawRectangleRounded(rec, Math.Clamp(image.cornerRadius, 0f, 1f), 0, fill);
                break;
            default:
                if (full) Raylib.DrawRectangleRec(rec, fill);
                else FillRectSweep(r, sweep, fill);
                break;
        }
    }

    /// <summary>The turn of a rotation about the forward axis, in degrees, counter-clockwise on the screen.</summary>
    static float Roll(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;

    /// <summary>A clock wipe over a rectangle: a fan from the centre to its edges, corners included.</summary>
    void FillRectSweep(Rect r, float sweep, Raylib_cs.Color fill)
    {
        var c = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        fan.Clear();
        fan.Add(EdgePoint(c, hw, hh, 0f));
        // The corners' angles, clockwise from twelve o'clock.
        float a = MathF.Atan2(hw, hh) * MathUtil.Rad2Deg;
        foreach (var corner in stackalloc[] { a, 180f - a, 180f + a, 360f - a })
            if (corner < sweep) fan.Add(EdgePoint(c, hw, hh, corner));
        fan.Add(EdgePoint(c, hw, hh, sweep));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        for (int i = 0; i + 1 < fan.Count; i++)
        {
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(fan[i].X, fan[i].Y);
            Rlgl.Vertex2f(fan[i + 1].X, fan[i + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return c + dir * MathF.Min(tx, ty);
    }

    static void DrawOutline(EngineImage image, Rect r, float thickness, Raylib_cs.Color color)
    {
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        var center = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        switch (image.shape)
        {
            case ImageShape.Circle:
                Raylib.DrawRing(center, MathF.Max(0f, radius - thickness), radius, 0f, 360f, 0, color);
                break;
            case ImageShape.Ring:
                float inner = radius * (1f - Math.Clamp(image.ringThickness, 0f, 1f));
                Raylib.DrawRing(center, MathF.Max(0f, radius - thickness), radius, 0f, 360f, 0, color);
                Raylib.DrawRing(center, inner, inner + thickness, 0f, 360f, 0, color);
                break;
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRoundedLinesEx(rec, Math.Clamp(image.cornerRadius, 0f, 1f), 0, thickness, color);
                break;
            default:
                Raylib.DrawRectangleLinesEx(rec, thickness, color);
                break;
        }
    }

    static void DrawSprite(Texture2D texture, Rect r, Raylib_cs.Color tint) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0f, tint);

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

    void DrawLabel(World world, Label label)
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
            if (outlined) fonts.Draw(outlineFont, line, at, size, outline);
            fonts.Draw(font, line, at, size, color);
        }
    }

    public void Dispose()
    {
        foreach (var texture in sprites.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        sprites.Clear();
    }
}
