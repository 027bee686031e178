using System.Numerics;
using Raylib_cs;
using Ravelo.Desktop.Rendering;
using Ravelo.Desktop.Ui;

namespace Ravelo.Bench;

/// <summary>
/// What one game frame asks of the GPU, counted from its recorded draw lists: the scene's draws and
/// triangles, the share of the picture its meshes cover and how many faces deep (<see cref="Overdraw"/>),
/// the effects' quads, the interface's shapes, text lines and glyphs, and the passes of its setting
/// (offscreen picture, anti-aliasing, glow). The peer draws this much; nothing else of the recording
/// reaches it.
/// </summary>
readonly record struct Workload(int width, int height, int sceneWidth, int sceneHeight, int draws, int triangles, float covered, float layers,
    int quads, int shapes, int lines, int glyphs, bool offscreen, bool antialias, bool glow)
{
    public static Workload Of(DrawRecording.Frame frame, Overdraw overdraw)
    {
        int draws = 0, triangles = 0;
        foreach (var call in frame.scene.meshes)
            foreach (var chunk in call.chunks)
            {
                draws++;
                triangles += chunk.TriangleCount;
            }
        int shapes = 0, lines = 0, glyphs = 0;
        foreach (var p in frame.ui.primitives)
        {
            if (p.shape == UiRenderer.Shape.Text)
            {
                lines++;
                int end = Array.IndexOf(frame.ui.text, (byte)0, p.first);
                glyphs += end - p.first;
            }
            else if (p.shape is not (UiRenderer.Shape.ClipOn or UiRenderer.Shape.ClipOff)) shapes++;
        }
        int quads = (frame.scene.effects.particles.Count + frame.scene.effects.trails.Count) / 4;
        var plan = frame.plan;
        var depth = overdraw.Of(frame);
        return new Workload(plan.width, plan.height, plan.sceneWidth, plan.sceneHeight, draws, triangles, depth.covered, depth.layers, quads, shapes, lines, glyphs,
            plan.offscreen, plan.antialias, plan.glowStrength > 0f);
    }
}

/// <summary>
/// An independent peer of the game's frame: plain Raylib-cs with shaders of its own, drawing a given
/// <see cref="Workload"/> as simply as it can be drawn. The camera looks along a straight tube from
/// above it, as the game's camera follows the ball on its tube, the segments drawn front to back, lit
/// and fogged by a shader as dear per pixel as the game's. The game's picture is covered more than
/// once where its track curls behind itself: the peer's tube covers the same share of the picture
/// (the camera's pitch is fitted to it) and is as many faces deep, the draws beyond its visible
/// segments being copies of them just behind (each pixel is shaded once, the deeper faces fail the
/// depth test), so draws and triangles stay the game's. The effects are small blended quads near the
/// ball's place; the interface is rounded panels and lines of text in Raylib's own font; the offscreen
/// picture, anti-aliasing and glow passes are its own. Nothing of the game's code draws here, so a
/// cost in how the game draws (order, state changes, shading) shows as the game's frame over this one.
/// </summary>
sealed class PeerFrame : IDisposable
{
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec2 vertexTexCoord;
        uniform mat4 mvp, matModel;
        out vec3 worldPos, normal;
        out vec2 uv;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = mvp * p;
            worldPos = vec3(matModel * p);
            normal = vertexNormal; uv = vertexTexCoord;
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 worldPos, normal;
        in vec2 uv;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float x = uv.y * 8.0;
            float band = clamp((abs(fract(x) - 0.5) * 2.0 - 0.5) / max(fwidth(x) * 2.0, 1e-4) + 0.5, 0.0, 1.0);
            vec3 base = mix(colDiffuse.rgb, vec3(0.9), 0.3 * band);
            float diffuse = max(dot(normalize(normal), normalize(vec3(0.3, 1.0, -0.4))), 0.0);
            vec3 lit = base * (0.35 + 0.65 * diffuse);
            float fog = clamp((length(worldPos) - 20.0) / 60.0, 0.0, 1.0);
            finalColor = vec4(mix(lit, vec3(0.07, 0.08, 0.1), fog), 1.0);
        }
        """;

    const string Smooth = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 t = 1.0 / vec2(textureSize(texture0, 0));
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float a = luma(texture(texture0, fragTexCoord + t * vec2(-1.0, 1.0)).rgb);
            float b = luma(texture(texture0, fragTexCoord + t * vec2(1.0, 1.0)).rgb);
            float c = luma(texture(texture0, fragTexCoord + t * vec2(-1.0, -1.0)).rgb);
            float d = luma(texture(texture0, fragTexCoord + t * vec2(1.0, -1.0)).rgb);
            float lo = min(luma(m), min(min(a, b), min(c, d))), hi = max(luma(m), max(max(a, b), max(c, d)));
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(c + d - a - b, a + c - b - d);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + 0.01), vec2(-8.0), vec2(8.0)) * t;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir / 6.0).rgb + texture(texture0, fragTexCoord + dir / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lw = luma(wide);
            finalColor = vec4((lw < lo || lw > hi) ? near : wide, 1.0);
        }
        """;

    const string Bright = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 t = 1.0 / vec2(textureSize(texture0, 0));
            vec3 c = 0.25 * (texture(texture0, fragTexCoord - t).rgb + texture(texture0, fragTexCoord + t).rgb
                           + texture(texture0, fragTexCoord + vec2(t.x, -t.y)).rgb + texture(texture0, fragTexCoord + vec2(-t.x, t.y)).rgb);
            finalColor = vec4(c * smoothstep(0.8, 1.0, dot(c, vec3(0.2126, 0.7152, 0.0722))), 1.0);
        }
        """;

    const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227;
            c += (texture(texture0, fragTexCoord + step * 1.385).rgb + texture(texture0, fragTexCoord - step * 1.385).rgb) * 0.316;
            c += (texture(texture0, fragTexCoord + step * 3.231).rgb + texture(texture0, fragTexCoord - step * 3.231).rgb) * 0.070;
            finalColor = vec4(c, 1.0);
        }
        """;

    const float Radius = 4f, SegmentLength = 3f;
    const int Sides = 24;

    readonly Shader lit, smooth, bright, blur;
    readonly int stepAt;
    readonly Material material;
    Mesh segment;
    int segmentTriangles;
    RenderTexture2D picture, quarterA, quarterB;
    int pictureWidth, pictureHeight;
    readonly string[] texts = new string[64];
    readonly Texture2D dot;

    public PeerFrame()
    {
        lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        smooth = Raylib.LoadShaderFromMemory(null, Smooth);
        bright = Raylib.LoadShaderFromMemory(null, Bright);
        blur = Raylib.LoadShaderFromMemory(null, Blur);
        stepAt = Raylib.GetShaderLocation(blur, "step");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        var image = Raylib.GenImageGradientRadial(32, 32, 0f, Color.White, Color.Blank);
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Draws one frame of <paramref name="work"/> and presents it; with <paramref name="shot"/>, writes the picture there too.</summary>
    public unsafe void Draw(in Workload work, string shot = null)
    {
        Prepare(work);
        Fit(work);
        var layout = layouts.GetValueOrDefault(KeyOf(work));
        var (view, projection) = Camera(layout.pitch, work.width, work.height);
        int w = work.width, h = work.height;
        Raylib.BeginDrawing();
        if (work.offscreen) Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Color(18, 20, 26, 255));
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        // Front to back along the tube, each segment its own draw; then the deeper copies, nearest first.
        for (int i = 0; i < work.draws; i++)
        {
            material.Maps[0].Color = (i & 1) == 0 ? new Color(90, 110, 140, 255) : new Color(200, 60, 30, 255);
            Raylib.DrawMesh(segment, material, DrawAt(i, work.draws, layout.hidden));
        }
        Quads(work.quads);
        Raylib.EndMode3D();
        if (work.offscreen)
        {
            Raylib.EndTextureMode();
            if (work.antialias) Raylib.BeginShaderMode(smooth);
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, pictureWidth, -pictureHeight), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
            if (work.antialias) Raylib.EndShaderMode();
            if (work.glow) Glow(w, h);
        }
        Interface(work);
        if (shot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var picture = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(picture, shot);
            Raylib.UnloadImage(picture);
        }
        Raylib.EndDrawing();
    }

    static readonly Vector3 Eye = new(0f, Radius + 1.2f, 1.5f);

    /// <summary>
    /// How the peer lays out a frame: the camera's pitch (degrees below the horizon; looking further
    /// down, the tube fills more of the picture) and how many of the draws are hidden copies.
    /// </summary>
    readonly record struct Layout(float pitch, int hidden);

    /// <summary>
    /// Where draw <paramref name="i"/> goes: the first draws are the visible tube's segments, front to
    /// back; the hidden ones are copies of segments spread along it, the tube scaled about the eye
    /// (the same on the screen, just behind), nearest first.
    /// </summary>
    static Matrix4x4 DrawAt(int i, int draws, int hidden)
    {
        int visible = draws - hidden;
        if (i < visible) return Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, 0f, i * SegmentLength));
        int j = i - visible, index = hidden <= visible ? j * visible / hidden : j % visible, depth = 1 + j / visible;
        var m = Matrix4x4.CreateTranslation(0f, 0f, index * SegmentLength) * Matrix4x4.CreateTranslation(-Eye)
                * Matrix4x4.CreateScale(1f + 0.02f * depth) * Matrix4x4.CreateTranslation(Eye);
        return Matrix4x4.Transpose(m);
    }

    static (Matrix4x4 view, Matrix4x4 projection) Camera(float pitch, int width, int height)
    {
        float radians = pitch * MathF.PI / 180f;
        var ahead = new Vector3(0f, -MathF.Sin(radians), MathF.Cos(radians));
        return (Raymath.MatrixLookAt(Eye, Eye + ahead, Vector3.UnitY),
                Raymath.MatrixPerspective(60.0 * Math.PI / 180.0, width / (double)Math.Max(1, height), 0.01, 1000.0));
    }

    readonly Overdraw overdraw = new();
    readonly Dictionary<(int draws, int covered, int layers, int width, int height), Layout> layouts = new();

    static (int, int, int, int, int) KeyOf(in Workload work) =>
        (work.draws, (int)MathF.Round(work.covered * 50f), (int)MathF.Round(work.layers * 20f), work.width, work.height);

    /// <summary>What <paramref name="draws"/> draws cover laid out so.</summary>
    Overdraw.Depth Measure(in Workload work, Layout layout, int draws)
    {
        var (view, projection) = Camera(layout.pitch, work.width, work.height);
        var mesh = segment;
        int total = work.draws;
        return overdraw.Measure(work.width, work.height, view, projection, 1, m =>
        {
            for (int i = 0; i < draws; i++) Raylib.DrawMesh(mesh, m, DrawAt(i, total, layout.hidden));
        });
    }

    /// <summary>
    /// Readies the peer for <paramref name="work"/> (its mesh, targets and layout), so that drawing it
    /// does nothing else. The layout is fitted once per draw count, fiftieth of cover and twentieth of
    /// depth: the pitch at which the visible segments cover the game's share, and the hidden copies
    /// that make the frame as deep as the game's.
    /// </summary>
    public void Fit(in Workload work)
    {
        Prepare(work);
        var key = KeyOf(work);
        if (layouts.ContainsKey(key) || work.draws == 0) return;
        float target = key.Item2 / 50f, layers = key.Item3 / 20f;
        int hidden = Math.Clamp((int)MathF.Round(work.draws * (1f - 1f / MathF.Max(1f, layers))), 0, work.draws - 1);
        var layout = new Layout(0f, hidden);
        for (int round = 0; round < 3; round++)
        {
            float up = -10f, down = 85f;
            for (int step = 0; step < 12; step++)
            {
                float middle = 0.5f * (up + down);
                if (Measure(work, layout with { pitch = middle }, work.draws - layout.hidden).covered < target) up = middle;
                else down = middle;
            }
            layout = layout with { pitch = 0.5f * (up + down) };
            float deep = Measure(work, layout, work.draws).layers;
            if (MathF.Abs(deep - layers) < 0.03f || layout.hidden == 0 && layers <= 1f) break;
            int next = deep > 1.001f ? (int)MathF.Round(layout.hidden * (layers - 1f) / (deep - 1f)) : 2 * layout.hidden + 1;
            layout = layout with { hidden = Math.Clamp(next, 0, work.draws - 1) };
        }
        layouts[key] = layout;
    }

    /// <summary>What the peer's own frame covers, measured as the game's is; for the bench's report.</summary>
    public Overdraw.Depth DepthOf(in Workload work)
    {
        Fit(work);
        return Measure(work, layouts.GetValueOrDefault(KeyOf(work)), work.draws);
    }

    /// <summary>The tube segment's mesh, sized so that the frame's draws carry its triangles, and the targets of its size.</summary>
    void Prepare(in Workload work)
    {
        int perDraw = Math.Max(2 * Sides, work.draws == 0 ? 0 : work.triangles / work.draws);
        int rings = Math.Max(1, perDraw / (2 * Sides));
        if (rings * 2 * Sides != segmentTriangles)
        {
            if (segmentTriangles != 0) Raylib.UnloadMesh(segment);
            segment = Tube(rings);
            segmentTriangles = rings * 2 * Sides;
        }
        if (work.offscreen && (pictureWidth != work.sceneWidth || pictureHeight != work.sceneHeight))
        {
            if (pictureWidth != 0)
            {
                Raylib.UnloadRenderTexture(picture);
                Raylib.UnloadRenderTexture(quarterA);
                Raylib.UnloadRenderTexture(quarterB);
            }
            picture = Raylib.LoadRenderTexture(work.sceneWidth, work.sceneHeight);
            quarterA = Raylib.LoadRenderTexture(Math.Max(1, work.width / 4), Math.Max(1, work.height / 4));
            quarterB = Raylib.LoadRenderTexture(Math.Max(1, work.width / 4), Math.Max(1, work.height / 4));
            foreach (var t in new[] { picture.Texture, quarterA.Texture, quarterB.Texture }) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            pictureWidth = work.sceneWidth;
            pictureHeight = work.sceneHeight;
        }
        if (texts[0] == null || work.lines > 0 && texts[0].Length != Math.Max(1, work.glyphs / work.lines))
        {
            string line = new string('a', Math.Max(1, work.lines == 0 ? 1 : work.glyphs / work.lines));
            Array.Fill(texts, line);
        }
    }

    /// <summary>A tube segment seen from outside: <paramref name="rings"/> rings of quads round the z axis.</summary>
    static Mesh Tube(int rings)
    {
        int vertices = (rings + 1) * (Sides + 1);
        var mesh = new Mesh(vertices, rings * Sides * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= Sides; s++)
            {
                float angle = MathF.Tau * s / Sides;
                var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                int v = r * (Sides + 1) + s;
                positions[v] = outward * Radius + new Vector3(0f, 0f, SegmentLength * r / rings);
                normals[v] = outward;
                uvs[v] = new Vector2((float)s / Sides, (float)r / rings);
            }
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < Sides; s++)
            {
                ushort a = (ushort)(r * (Sides + 1) + s), b = (ushort)(a + 1), c = (ushort)(a + Sides + 1), d = (ushort)(c + 1);
                // Wound to face outwards, where the camera is.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Small soft quads, blended without depth writes, about where the game's ball and its trail are.</summary>
    void Quads(int count)
    {
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(255, 220, 120, 160);
        for (int i = 0; i < count; i++)
        {
            float x = -1.5f + 3f * (i % 17) / 17f, y = Radius + 0.5f + 0.08f * (i % 5), z = Eye.Z + 5f + 0.15f * (i % 23);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x - 0.15f, y - 0.15f, z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + 0.15f, y - 0.15f, z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + 0.15f, y + 0.15f, z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x - 0.15f, y + 0.15f, z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The glow: bright parts at a quarter of the size, blurred both ways, added over the window.</summary>
    void Glow(int w, int h)
    {
        int qw = quarterA.Texture.Width, qh = quarterA.Texture.Height;
        Pass(picture.Texture, pictureWidth, pictureHeight, quarterA, bright);
        Raylib.SetShaderValue(blur, stepAt, new Vector2(1f / qw, 0f), ShaderUniformDataType.Vec2);
        Pass(quarterA.Texture, qw, qh, quarterB, blur);
        Raylib.SetShaderValue(blur, stepAt, new Vector2(0f, 1f / qh), ShaderUniformDataType.Vec2);
        Pass(quarterB.Texture, qw, qh, quarterA, blur);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(quarterA.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new Color(255, 255, 255, 128));
        Raylib.EndBlendMode();
    }

    static void Pass(Texture2D from, int fw, int fh, RenderTexture2D to, Shader shader)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, fw, -fh), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Rounded panels and lines of text spread over the window, as many as the game's interface draws.</summary>
    void Interface(in Workload work)
    {
        var font = Raylib.GetFontDefault();
        for (int i = 0; i < work.shapes; i++)
        {
            float x = 20 + (i * 157) % Math.Max(1, work.width - 260), y = 20 + (i * 97) % Math.Max(1, work.height - 110);
            Raylib.DrawRectangleRounded(new Rectangle(x, y, 240, 90), 0.3f, 8, new Color(40, 30, 90, 220));
        }
        for (int i = 0; i < work.lines; i++)
        {
            float x = 30 + (i * 211) % Math.Max(1, work.width - 300), y = 30 + (i * 61) % Math.Max(1, work.height - 60);
            Raylib.DrawTextEx(font, texts[i % texts.Length], new Vector2(x, y), 30f, 2f, Color.White);
        }
    }

    public void Dispose()
    {
        overdraw.Dispose();
        if (pictureWidth != 0)
        {
            Raylib.UnloadRenderTexture(quarterB);
            Raylib.UnloadRenderTexture(quarterA);
            Raylib.UnloadRenderTexture(picture);
        }
        if (segmentTriangles != 0) Raylib.UnloadMesh(segment);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(smooth);
        Raylib.UnloadShader(lit);
    }
}
