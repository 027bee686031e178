using System.Runtime.InteropServices;
using Ravelo.Engine;

namespace Ravelo.Desktop;

/// <summary>
/// Keeps the screen awake while the game asks it to: the ball's "never sleep" during a level being
/// played, not over the main screen or a pause. The window library has no call for it, so two ways are
/// taken where they exist: the X server's own saver and power saving are suspended for this client
/// (<c>XScreenSaverSuspend</c>, libXss), and the desktop's saver is asked through the session bus
/// (<c>org.freedesktop.ScreenSaver.Inhibit</c>, libdbus), which also covers Wayland desktops. Where
/// neither is there, one log line says so and the game runs on; a way that fails is logged and dropped.
/// </summary>
sealed class ScreenSaver : IDisposable
{
    readonly Log log;
    IntPtr display;
    SessionBusInhibitor bus;
    bool held;

    public ScreenSaver(Log log)
    {
        this.log = log;
        var ways = new List<string>();
        var missing = new List<string>();
        display = OpenX11(out var x11Problem);
        if (display != IntPtr.Zero) ways.Add("X11");
        else missing.Add(x11Problem);
        bus = SessionBusInhibitor.TryOpen(out var busProblem);
        if (bus != null) ways.Add("session bus");
        else missing.Add(busProblem);
        log.Line(ways.Count > 0
            ? $"Screen kept awake during play through {string.Join(" and ", ways)}" + (missing.Count > 0 ? $" ({string.Join("; ", missing)})" : "")
            : $"The screen saver cannot be held off during play ({string.Join("; ", missing)})");
    }

    /// <summary>Holds the screen saver off, or lets it be again; called every frame, acts on a change.</summary>
    public void KeepAwake(bool awake)
    {
        if (awake == held) return;
        held = awake;
        if (display != IntPtr.Zero)
        {
            X11.XScreenSaverSuspend(display, awake ? 1 : 0);
            X11.XFlush(display);
        }
        if (bus != null && !bus.Set(awake, out var problem))
        {
            log.Line($"The session bus did not hold off the screen saver ({problem}); it is asked no more");
            bus.Dispose();
            bus = null;
        }
        log.Line(awake ? "Screen saver held off" : "Screen saver allowed again");
    }

    public void Dispose()
    {
        KeepAwake(false);
        bus?.Dispose();
        bus = null;
        if (display != IntPtr.Zero) X11.XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    static IntPtr OpenX11(out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no X display";
            return IntPtr.Zero;
        }
        if (!NativeLibrary.TryLoad("libXss.so.1", out _))
        {
            problem = "libXss.so.1 is not installed";
            return IntPtr.Zero;
        }
        var display = X11.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            problem = "the X display cannot be opened";
            return IntPtr.Zero;
        }
        if (X11.XScreenSaverQueryExtension(display, out _, out _) == 0)
        {
            X11.XCloseDisplay(display);
            problem = "the X server has no screen saver extension";
            return IntPtr.Zero;
        }
        return display;
    }

    static class X11
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libXss.so.1")] public static extern int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);
        [DllImport("libXss.so.1")] public static extern void XScreenSaverSuspend(IntPtr display, int suspend);
    }
}

/// <summary>
/// The desktop's screen saver over the session bus: <c>Inhibit</c> gives a cookie that
/// <c>UnInhibit</c> hands back. The hold lasts while this connection is open, so a game that dies
/// leaves nothing held. Calls wait at most a quarter of a second for their answer.
/// </summary>
sealed class SessionBusInhibitor : IDisposable
{
    const string Service = "org.freedesktop.ScreenSaver", ObjectPath = "/org/freedesktop/ScreenSaver";
    const int TimeoutMs = 250;
    const int TypeString = 's', TypeUInt32 = 'u';
    IntPtr connection;
    uint cookie;

    public static SessionBusInhibitor TryOpen(out string problem)
    {
        problem = null;
        // Without a bus address libdbus would start a bus of its own (autolaunch), which must not happen here.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
            && (string.IsNullOrEmpty(runtime) || !File.Exists(Path.Combine(runtime, "bus"))))
        {
            problem = "no session bus";
            return null;
        }
        if (!NativeLibrary.TryLoad("libdbus-1.so.3", out _))
        {
            problem = "libdbus-1.so.3 is not installed";
            return null;
        }
        using var error = new BusError();
        var connection = DBus.dbus_bus_get_private(0, error.ptr);
        if (connection == IntPtr.Zero)
        {
            problem = "the session bus cannot be reached: " + error.message;
            return null;
        }
        DBus.dbus_connection_set_exit_on_disconnect(connection, 0);
        return new SessionBusInhibitor { connection = connection };
    }

    /// <summary>Holds or releases; false, with the reason, when the bus refused.</summary>
    public bool Set(bool inhibit, out string problem)
    {
        problem = null;
        if (inhibit == (cookie != 0)) return true;
        var call = DBus.dbus_message_new_method_call(Service, ObjectPath, Service, inhibit ? "Inhibit" : "UnInhibit");
        var iter = Marshal.AllocHGlobal(256); // a DBusMessageIter is well under this on every platform
        var values = new List<IntPtr>();
        try
        {
            DBus.dbus_message_iter_init_append(call, iter);
            if (inhibit)
            {
                AppendString(iter, "Ravelo", values);
                AppendString(iter, "Playing a level", values);
            }
            else
            {
                var value = Marshal.AllocHGlobal(4);
                values.Add(value);
                Marshal.WriteInt32(value, (int)cookie);
                DBus.dbus_message_iter_append_basic(iter, TypeUInt32, value);
            }
            using var error = new BusError();
            var reply = DBus.dbus_connection_send_with_reply_and_block(connection, call, TimeoutMs, error.ptr);
            if (reply == IntPtr.Zero)
            {
                problem = error.message;
                return false;
            }
            if (inhibit && DBus.dbus_message_iter_init(reply, iter) != 0 && DBus.dbus_message_iter_get_arg_type(iter) == TypeUInt32)
            {
                var value = Marshal.AllocHGlobal(8);
                values.Add(value);
                DBus.dbus_message_iter_get_basic(iter, value);
                cookie = (uint)Marshal.ReadInt32(value);
            }
            else cookie = 0;
            DBus.dbus_message_unref(reply);
            if (inhibit && cookie == 0) problem = "Inhibit gave no cookie";
            return problem == null;
        }
        finally
        {
            DBus.dbus_message_unref(call);
            Marshal.FreeHGlobal(iter);
            foreach (var v in values) Marshal.FreeHGlobal(v);
        }
    }

    static void AppendString(IntPtr iter, string text, List<IntPtr> values)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        var slot = Marshal.AllocHGlobal(IntPtr.Size);
        Marshal.WriteIntPtr(slot, utf8);
        DBus.dbus_message_iter_append_basic(iter, TypeString, slot); // copies the text
        Marshal.FreeCoTaskMem(utf8);
        values.Add(slot);
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        Set(false, out _);
        DBus.dbus_connection_close(connection);
        DBus.dbus_connection_unref(connection);
        connection = IntPtr.Zero;
    }

    /// <summary>A DBusError: two text pointers, a word of flags and a spare pointer; kept in unmanaged memory.</summary>
    sealed class BusError : IDisposable
    {
        public readonly IntPtr ptr = Marshal.AllocHGlobal(64);
        public BusError() => DBus.dbus_error_init(ptr);
        public string message => Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(ptr, IntPtr.Size)) ?? "no reason given";

        public void Dispose()
        {
            DBus.dbus_error_free(ptr);
            Marshal.FreeHGlobal(ptr);
        }
    }

    static class DBus
    {
        const string Lib = "libdbus-1.so.3";
        [DllImport(Lib)] public static extern void dbus_error_init(IntPtr error);
        [DllImport(Lib)] public static extern void dbus_error_free(IntPtr error);
        [DllImport(Lib)] public static extern IntPtr dbus_bus_get_private(int type, IntPtr error);
        [DllImport(Lib)] public static extern void dbus_connection_set_exit_on_disconnect(IntPtr connection, uint exit);
        [DllImport(Lib)] public static extern void dbus_connection_close(IntPtr connection);
        [DllImport(Lib)] public static extern void dbus_connection_unref(IntPtr connection);
        [DllImport(Lib)]
        public static extern IntPtr dbus_message_new_method_call([MarshalAs(UnmanagedType.LPUTF8Str)] string destination,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string iface, [MarshalAs(UnmanagedType.LPUTF8Str)] string method);
        [DllImport(Lib)] public static extern void dbus_message_unref(IntPtr message);
        [DllImport(Lib)] public static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern uint dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);
        [DllImport(Lib)] public static extern uint dbus_message_iter_init(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern int dbus_message_iter_get_arg_type(IntPtr iter);
        [DllImport(Lib)] public static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);
        [DllImport(Lib)] public static extern IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, IntPtr error);
    }
}
