using System.Runtime.InteropServices;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// Reads the facts the game may ask of the device from the current OpenGL context: the version (as
/// a shader level on the usual scale: 30 for GL 2.x, 35 for 3.0-3.2, 40 for 3.3, 46 for 4.0-4.2, 50
/// from 4.3), float render targets (HDR), and the graphics memory where the driver tells it. A software
/// renderer (Mesa's llvmpipe, softpipe or swrast, SwiftShader, Windows' basic renderer) or a virtual
/// GPU passed through a hypervisor draws on the processor or a shared one: it reports no graphics memory
/// of its own (whatever system memory the driver quotes), so a first start chooses the fast setting.
/// </summary>
static class GraphicsInfo
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    const int GLX_RENDERER_ACCELERATED_MESA = 0x8186, GLX_RENDERER_VIDEO_MEMORY_MESA = 0x8187;

    /// <summary>Words in a renderer string that name a software renderer or a virtual GPU.</summary>
    static readonly string[] BelowRealGpuNames =
    {
        "llvmpipe", "softpipe", "swrast", "lavapipe", "swiftshader", "software rasterizer", "microsoft basic render",
        "gdi generic", "apple software renderer", "virgl", "svga3d", "vmware", "virtualbox", "parallels", "chromium",
    };
    const uint GL_GPU_MEMORY_INFO_TOTAL_AVAILABLE_MEMORY_NVX = 0x9048;

    /// <summary>Fills the device facts; returns the device as one line ("OpenGL 4.5 ... on llvmpipe (Mesa)").</summary>
    public static unsafe string Fill(GraphicsSettings graphics, Log log)
    {
        if (!NativeLibrary.TryLoad(GlLibraryName(), out var gl) ||
            !NativeLibrary.TryGetExport(gl, "glGetString", out var getStringPtr))
        {
            log.Line("Graphics: OpenGL version unknown; keeping the default device facts");
            return "OpenGL unknown";
        }
        var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)getStringPtr;
        string Text(uint name) => Marshal.PtrToStringUTF8((IntPtr)getString(name)) ?? "";

        var version = Text(GL_VERSION);
        var renderer = Text(GL_RENDERER);
        var (major, minor) = ParseVersion(version);
        graphics.shaderLevel = ShaderLevel(major, minor);
        graphics.supportsHdr = major >= 3;
        bool belowRealGpu = IsBelowRealGpu(renderer) || MesaSaysUnaccelerated(gl);
        var memory = VideoMemoryMB(gl, Text(GL_VENDOR).Contains("NVIDIA", StringComparison.OrdinalIgnoreCase));
        if (belowRealGpu) graphics.graphicsMemoryMB = 0;
        else if (memory > 0) graphics.graphicsMemoryMB = memory;

        var device = $"OpenGL {version} on {renderer} ({Text(GL_VENDOR)})";
        log.Line($"Graphics: {device}; shader level {graphics.shaderLevel}, " +
                 (belowRealGpu ? "software or virtual renderer, no graphics memory of its own"
                  : memory > 0 ? $"{memory} MB" : "memory unknown"));
        return device;
    }

    /// <summary>Whether a GL renderer string names a software renderer or a virtual GPU.</summary>
    public static bool IsBelowRealGpu(string renderer)
    {
        foreach (var name in BelowRealGpuNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Mesa's own answer (GLX_MESA_query_renderer) to whether the renderer is hardware accelerated; false when it cannot say.</summary>
    static unsafe bool MesaSaysUnaccelerated(IntPtr gl) =>
        QueryMesaRenderer(gl, GLX_RENDERER_ACCELERATED_MESA, out var accelerated) && accelerated == 0;

    static unsafe bool QueryMesaRenderer(IntPtr gl, int attribute, out uint value)
    {
        value = 0;
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddress", out var getProc)) return false;
        var lookup = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc;
        IntPtr query;
        fixed (byte* name = "glXQueryCurrentRendererIntegerMESA\0"u8) query = lookup(name);
        if (query == IntPtr.Zero) return false;
        uint result = 0;
        bool answered = ((delegate* unmanaged[Cdecl]<int, uint*, int>)query)(attribute, &result) != 0;
        value = result;
        return answered;
    }

    public static string GlLibraryName() =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    static (int major, int minor) ParseVersion(string version)
    {
        // "4.5 (Core Profile) Mesa 24.2.8" or "OpenGL ES 3.2 ...": the first "d.d" is the version.
        for (int i = 0; i + 2 < version.Length; i++)
            if (char.IsDigit(version[i]) && version[i + 1] == '.' && char.IsDigit(version[i + 2]))
                return (version[i] - '0', version[i + 2] - '0');
        return (0, 0);
    }

    public static int ShaderLevel(int major, int minor) => (major, minor) switch
    {
        ( >= 5, _) or (4, >= 3) => 50,
        (4, _) => 46,
        (3, >= 3) => 40,
        (3, _) => 35,
        (2, _) => 30,
        _ => 20,
    };

    static unsafe int VideoMemoryMB(IntPtr gl, bool nvidia)
    {
        // Mesa answers through GLX_MESA_query_renderer; NVIDIA through GL_NVX_gpu_memory_info (in KiB).
        if (QueryMesaRenderer(gl, GLX_RENDERER_VIDEO_MEMORY_MESA, out var mb) && mb > 0) return (int)mb;
        // Asked only of NVIDIA's driver: elsewhere the unknown enum would leave a GL error behind.
        if (!nvidia || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var getIntegerPtr)) return 0;
        int kib = 0;
        ((delegate* unmanaged[Cdecl]<uint, int*, void>)getIntegerPtr)(GL_GPU_MEMORY_INFO_TOTAL_AVAILABLE_MEMORY_NVX, &kib);
        return kib > 0 ? kib / 1024 : 0;
    }
}
