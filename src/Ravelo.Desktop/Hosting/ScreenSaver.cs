using System.Runtime.InteropServices;
using Ravelo.Desktop.Services;
using Ravelo.Engine.Core;

namespace Ravelo.Desktop.Hosting;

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

    /// <param name="busAddress">the session bus's address (<see cref="SessionBus.Address"/>); null when there is none</param>
    public ScreenSaver(Log log, string busAddress)
    {
        this.log = log;
        var ways = new List<string>();
        var missing = new List<string>();
        display = OpenX11(out var x11Problem);
        if (display != IntPtr.Zero) ways.Add("X11");
        else missing.Add(x11Problem);
        bus = SessionBusInhibitor.TryOpen(busAddress, out var busProblem);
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
    readonly SessionBus bus;
    uint cookie;

    SessionBusInhibitor(SessionBus bus) => this.bus = bus;

    public static SessionBusInhibitor TryOpen(string address, out string problem)
    {
        var bus = SessionBus.TryOpen(address, out problem);
        return bus == null ? null : new SessionBusInhibitor(bus);
    }

    /// <summary>Holds or releases; false, with the reason, when the bus refused.</summary>
    public bool Set(bool inhibit, out string problem)
    {
        problem = null;
        if (inhibit == (cookie != 0)) return true;
        var answer = inhibit
            ? bus.Call(Service, ObjectPath, Service, "Inhibit", a => a.String("Ravelo").String("Playing a level"), TimeoutMs, out problem)
            : bus.Call(Service, ObjectPath, Service, "UnInhibit", a => a.UInt32(cookie), TimeoutMs, out problem);
        if (answer == null) return false;
        cookie = inhibit ? answer.Value : 0;
        if (inhibit && cookie == 0) problem = "Inhibit gave no cookie";
        return problem == null;
    }

    public void Dispose()
    {
        Set(false, out _);
        bus.Dispose();
    }
}
