using System.Numerics;
using Raylib_cs;
using Ravelo.Desktop.Rendering;

/// <summary>
/// How much of a picture a set of meshes covers and how many layers deep: the meshes drawn flat into
/// a picture a quarter of the window's size, each fragment adding one step without a depth test, so a
/// pixel's value counts the faces (culled as they are drawn) that cover it. The game's frame and the
/// peer's are measured alike, so the peer can be given the game's covered share and depth.
/// </summary>
sealed class Overdraw : IDisposable
{
    /// <summary>One step a fragment: up to fifteen layers before the channel saturates.</summary>
    const int Step = 16;
    const int CullOpenGlFront = 0, CullOpenGlBack = 1;

    readonly Shader flat;
    Material material;
    RenderTexture2D picture;

    public Overdraw()
    {
        flat = Raylib.LoadShaderFromMemory(null, $$"""
            #version 330
            out vec4 finalColor;
            void main() { finalColor = vec4(vec3({{Step}}.0 / 255.0), 1.0); }
            """);
        material = Raylib.LoadMaterialDefault();
        material.Shader = flat;
    }

    /// <summary>The share of the picture covered, and the faces per covered pixel.</summary>
    public readonly record struct Depth(float covered, float layers);

    /// <summary>A recorded game frame's meshes, opaque and transparent, as its renderer culls them (its front faces are OpenGL's back ones).</summary>
    public Depth Of(DrawRecording.Frame frame)
    {
        var scene = frame.scene;
        if (!scene.camera) return new Depth(0f, 0f);
        return Measure(frame.plan.width, frame.plan.height, scene.view, scene.projection, CullOpenGlFront, m =>
        {
            foreach (var call in scene.meshes)
                foreach (var chunk in call.chunks)
                    if (chunk.VaoId != 0) Raylib.DrawMesh(chunk, m, call.transform);
        });
    }

    /// <summary>
    /// Draws <paramref name="draw"/> (given the flat material) through the view and projection (Raylib's
    /// form), culling <paramref name="cullFace"/>, and counts the picture.
    /// </summary>
    public unsafe Depth Measure(int width, int height, Matrix4x4 view, Matrix4x4 projection, int cullFace, Action<Material> draw)
    {
        int w = Math.Max(1, width / 4), h = Math.Max(1, height / 4);
        if (picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(w, h);
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(cullFace);
        Raylib.BeginBlendMode(BlendMode.Additive);
        draw(material);
        Raylib.EndBlendMode();
        Rlgl.SetCullFace(CullOpenGlBack);
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        try
        {
            var pixels = (byte*)image.Data;
            long covered = 0, faces = 0;
            for (int i = 0; i < w * h; i++)
            {
                int n = (pixels[4 * i] + Step / 2) / Step;
                if (n == 0) continue;
                covered++;
                faces += n;
            }
            return new Depth(covered / (float)(w * h), covered == 0 ? 0f : faces / (float)covered);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        Raylib.UnloadMaterial(material);
    }
}
