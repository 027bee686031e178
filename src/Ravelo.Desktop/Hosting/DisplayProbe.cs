using System.Runtime.InteropServices;

namespace Ravelo.Desktop.Hosting;

/// <summary>What <see cref="DisplayProbe.Check"/> found.</summary>
public enum DisplayStatus
{
    /// <summary>A display with OpenGL (or a system that always has one): the window may be opened.</summary>
    Ready,
    NoDisplay,
    /// <summary>A display the window library could not make an OpenGL context on.</summary>
    NoOpenGl,
}

/// <summary>
/// Tells before the window is opened whether it can be. On Linux the window goes through X11 (or
/// XWayland) and its OpenGL context through GLX, so it asks Xlib for the display and GLX for its
/// extension and version: the window library does not survive a display without GLX (it crashes in
/// its first call), so that is found out here. Other systems always have a desktop with OpenGL.
/// A display found ready is held open until <see cref="Release"/>, after the window is open: an X
/// server with no other client (a bare virtual display) resets when its last client leaves, and a
/// window library connecting during that reset is refused and crashes the same way.
/// </summary>
public static class DisplayProbe
{
    /// <summary>The oldest GLX the window library works with.</summary>
    const int GlxMajor = 1, GlxMinor = 3;
    /// <summary>The GLX libraries the window library tries, in its order.</summary>
    static readonly string[] GlxLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    static IntPtr heldLibrary, heldConnection;

    /// <summary><see cref="DisplayStatus.Ready"/>, or what is missing with <paramref name="reason"/> saying why.</summary>
    public static unsafe DisplayStatus Check(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return DisplayStatus.Ready;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return DisplayStatus.NoDisplay;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            reason = "the X11 client library libX11.so.6 is not installed";
            return DisplayStatus.NoDisplay;
        }
        var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
        var connection = open(null); // null: the display named by DISPLAY
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(xlib);
            reason = $"cannot connect to the X display \"{display}\"";
            return DisplayStatus.NoDisplay;
        }
        heldLibrary = xlib;
        heldConnection = connection;
        reason = GlxProblem(connection, display);
        if (reason == null) return DisplayStatus.Ready;
        Release();
        return DisplayStatus.NoOpenGl;
    }

    /// <summary>Lets go of the display <see cref="Check"/> held, once the window has its own connection.</summary>
    public static unsafe void Release()
    {
        if (heldConnection == IntPtr.Zero) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(heldLibrary, "XCloseDisplay"))(heldConnection);
        NativeLibrary.Free(heldLibrary);
        heldConnection = heldLibrary = IntPtr.Zero;
    }

    /// <summary>Null when the display offers GLX 1.3 or later; otherwise what is missing.</summary>
    static unsafe string GlxProblem(IntPtr connection, string display)
    {
        IntPtr glx = IntPtr.Zero;
        foreach (var name in GlxLibraries)
        {
            if (NativeLibrary.TryLoad(name, out glx)) break;
        }
        if (glx == IntPtr.Zero) return "no OpenGL library (" + string.Join(", ", GlxLibraries) + ") is installed";
        try
        {
            if (!NativeLibrary.TryGetExport(glx, "glXQueryExtension", out var queryExtension) ||
                !NativeLibrary.TryGetExport(glx, "glXQueryVersion", out var queryVersion))
            {
                return "the OpenGL library has no GLX";
            }
            int errorBase, eventBase, major, minor;
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)queryExtension)(connection, &errorBase, &eventBase) == 0)
            {
                return $"the X display \"{display}\" has no GLX extension";
            }
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)queryVersion)(connection, &major, &minor) == 0 ||
                major < GlxMajor || (major == GlxMajor && minor < GlxMinor))
            {
                return $"the X display \"{display}\" has GLX older than {GlxMajor}.{GlxMinor}";
            }
            return null;
        }
        finally
        {
            NativeLibrary.Free(glx);
        }
    }
}
