using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravelo.Desktop;

/// <summary>
/// A 4x multisampled framebuffer of the scene, resolved each frame into a plain picture
/// (<see cref="SceneTarget"/>). The window itself is never multisampled, so multisampling can be
/// switched on and off while running (the frame budget does) and costs nothing while off. Raylib has
/// no multisampled render targets, so the few GL calls it needs are looked up from the driver; where
/// one is missing or the framebuffer is incomplete, <see cref="isValid"/> is false and the scene is
/// drawn without multisampling.
/// </summary>
sealed unsafe class MultisampledTarget : IDisposable
{
    const int Samples = 4;
    const uint Framebuffer = 0x8D40, Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    const uint FramebufferComplete = 0x8CD5;
    const int ColorBufferBit = 0x4000, Nearest = 0x2600;

    readonly delegate* unmanaged[Cdecl]<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers;
    readonly delegate* unmanaged[Cdecl]<uint, uint, void> bindFramebuffer, bindRenderbuffer;
    readonly delegate* unmanaged[Cdecl]<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    readonly delegate* unmanaged[Cdecl]<uint, uint, uint, uint, void> framebufferRenderbuffer;
    readonly delegate* unmanaged[Cdecl]<uint, uint> checkFramebufferStatus;
    readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;

    uint fbo, color, depth;
    int width, height;
    bool failed;

    public MultisampledTarget()
    {
        var lookup = GlProcedures.Open();
        genFramebuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)lookup("glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)lookup("glDeleteFramebuffers");
        genRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)lookup("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)lookup("glDeleteRenderbuffers");
        bindFramebuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)lookup("glBindFramebuffer");
        bindRenderbuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)lookup("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged[Cdecl]<uint, int, uint, int, int, void>)lookup("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged[Cdecl]<uint, uint, uint, uint, void>)lookup("glFramebufferRenderbuffer");
        checkFramebufferStatus = (delegate* unmanaged[Cdecl]<uint, uint>)lookup("glCheckFramebufferStatus");
        blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void>)lookup("glBlitFramebuffer");
        failed = genFramebuffers == null || deleteFramebuffers == null || genRenderbuffers == null || deleteRenderbuffers == null ||
                 bindFramebuffer == null || bindRenderbuffer == null || renderbufferStorageMultisample == null ||
                 framebufferRenderbuffer == null || checkFramebufferStatus == null || blitFramebuffer == null;
    }

    /// <summary>False once the driver lacks a call or refused the framebuffer.</summary>
    public bool isValid => !failed;

    /// <summary>Starts drawing into a multisampled framebuffer of the given size; false (and nothing started) when there is none.</summary>
    public bool Begin(int w, int h)
    {
        if (failed) return false;
        if ((w != width || h != height) && !Create(w, h)) return false;
        // Raylib's texture mode reads only the framebuffer's id and size: it binds this one the same way.
        var target = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = w, Height = h } };
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends drawing and resolves the samples into <paramref name="picture"/>, a framebuffer of the same size.</summary>
    public void ResolveInto(uint picture)
    {
        Raylib.EndTextureMode();
        bindFramebuffer(ReadFramebuffer, fbo);
        bindFramebuffer(DrawFramebuffer, picture);
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    bool Create(int w, int h)
    {
        Unload();
        uint id;
        genFramebuffers(1, &id);
        fbo = id;
        genRenderbuffers(1, &id);
        color = id;
        genRenderbuffers(1, &id);
        depth = id;
        bindRenderbuffer(Renderbuffer, color);
        renderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, w, h);
        bindRenderbuffer(Renderbuffer, depth);
        renderbufferStorageMultisample(Renderbuffer, Samples, Depth24, w, h);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, fbo);
        framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
        bool complete = checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        bindFramebuffer(Framebuffer, 0);
        width = w;
        height = h;
        if (complete) return true;
        Unload();
        failed = true;
        return false;
    }

    void Unload()
    {
        if (width == 0) return;
        uint id = fbo;
        deleteFramebuffers(1, &id);
        id = color;
        deleteRenderbuffers(1, &id);
        id = depth;
        deleteRenderbuffers(1, &id);
        fbo = color = depth = 0;
        width = height = 0;
    }

    public void Dispose() => Unload();
}

/// <summary>Looks up OpenGL entry points of the current context by name, through the platform's loader.</summary>
static unsafe class GlProcedures
{
    /// <summary>A lookup that returns null for a name the driver does not have.</summary>
    public static Func<string, IntPtr> Open()
    {
        if (!NativeLibrary.TryLoad(GraphicsInfo.GlLibraryName(), out var gl)) return _ => IntPtr.Zero;
        string loaderName = OperatingSystem.IsWindows() ? "wglGetProcAddress" : OperatingSystem.IsMacOS() ? null : "glXGetProcAddress";
        IntPtr loader = IntPtr.Zero;
        if (loaderName != null) NativeLibrary.TryGetExport(gl, loaderName, out loader);
        return name =>
        {
            if (loader != IntPtr.Zero)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                IntPtr found;
                fixed (byte* p = bytes) found = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)loader)(p);
                // wglGetProcAddress answers small values for failure; glXGetProcAddress may answer for any name.
                if ((long)found > 3 && (long)found != -1) return found;
            }
            return NativeLibrary.TryGetExport(gl, name, out var exported) ? exported : IntPtr.Zero;
        };
    }
}
