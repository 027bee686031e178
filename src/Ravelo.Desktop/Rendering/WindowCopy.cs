using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravelo.Desktop.Rendering;

/// <summary>Copies what has been drawn into the window so far into a render texture of the same size.</summary>
static class WindowCopy
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40;
    const int ColorBufferBit = 0x4000;

    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its parameters; this is the native call.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Makes <paramref name="target"/> a copy of the window's <paramref name="w"/> x <paramref name="h"/> pixels; call outside 3D mode.</summary>
    public static void Into(RenderTexture2D target, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, 0);
    }

    /// <summary>
    /// Puts a copy made by <see cref="Into"/> back into the window: a copy of pixels, where drawing it as
    /// a picture would shade and blend every one of them (on a software renderer, as dear as the scene).
    /// </summary>
    public static void Back(RenderTexture2D source, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, 0);
    }

    /// <summary>A render texture read back bilinear and clamped, as the copies and passes are.</summary>
    public static RenderTexture2D Load(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }
}
