using System.Numerics;
using Raylib_cs;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// An offscreen picture of the 3D scene, possibly smaller than the window:
/// the scene is drawn into it and then stretched over the window (bilinear), under the interface,
/// which stays sharp at the window's own size. Used while the scene is anti-aliased (the pass reads
/// this picture) or drawn at a smaller scale; otherwise it is drawn straight into the window.
/// </summary>
sealed class SceneTarget : IDisposable
{
    RenderTexture2D target;
    public int width { get; private set; }
    public int height { get; private set; }

    public Texture2D texture => target.Texture;

    /// <summary>The picture's size at <paramref name="scale"/> times the window's.</summary>
    public static (int width, int height) SizeFor(int windowWidth, int windowHeight, float scale) =>
        (Math.Max(1, (int)(windowWidth * scale)), Math.Max(1, (int)(windowHeight * scale)));

    /// <summary>Makes the picture <paramref name="w"/> x <paramref name="h"/> pixels (nothing to do when it is).</summary>
    public void Resize(int w, int h)
    {
        if (w != width || h != height)
        {
            Unload();
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            width = w;
            height = h;
        }
    }

    public void Begin() => Raylib.BeginTextureMode(target);

    public void End() => Raylib.EndTextureMode();

    /// <summary>Stretches the picture over the window (render textures are stored bottom-up).</summary>
    public void DrawToWindow(int windowWidth, int windowHeight) =>
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height),
            new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);

    void Unload()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(target);
        width = height = 0;
    }

    public void Dispose() => Unload();
}
