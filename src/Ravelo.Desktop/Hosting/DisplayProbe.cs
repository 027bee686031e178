using System.Runtime.InteropServices;

namespace Ravelo.Desktop;

/// <summary>
/// Tells before the window is opened whether there is a display to open it on. On Linux the window
/// goes through X11 (or XWayland), so it asks Xlib itself; other systems always have a desktop.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static unsafe bool IsAvailable(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            reason = "the X11 client library libX11.so.6 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            var connection = open(null); // null: the display named by DISPLAY
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot connect to the X display \"{display}\"";
                return false;
            }
            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
