using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ravelo.Tests.Platform;

/// <summary>
/// A session bus of the test's own (a dbus-daemon on a socket in a temporary folder) with stand-ins for
/// the desktop's services: every method call to a name in <c>owned</c> is recorded with its string and
/// number arguments and answered with <see cref="answer"/>. Names not owned are unknown on this bus, as
/// on a desktop without that service.
/// </summary>
sealed class PrivateSessionBus : IDisposable
{
    public readonly string address;
    public readonly ConcurrentQueue<(string member, List<object> arguments)> calls = new();
    public const uint answer = 7;
    readonly TempFolder folder = new();
    readonly Process daemon;
    readonly IntPtr connection;
    readonly Thread serving;
    volatile bool stopping;

    public PrivateSessionBus(params string[] owned)
    {
        var config = Path.Combine(folder.path, "bus.conf");
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(folder.path, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(argument);
        daemon = Process.Start(start)!;
        address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");

        var error = Marshal.AllocHGlobal(64);
        Native.dbus_error_init(error);
        connection = Native.dbus_connection_open_private(address, error);
        if (connection == IntPtr.Zero || Native.dbus_bus_register(connection, error) == 0) throw new InvalidOperationException("the test's bus cannot be joined");
        foreach (var name in owned)
            if (Native.dbus_bus_request_name(connection, name, 4 /* do not queue */, error) != 1) throw new InvalidOperationException("cannot own " + name);
        Marshal.FreeHGlobal(error);
        serving = new Thread(Serve) { IsBackground = true };
        serving.Start();
    }

    /// <summary>Waits until <paramref name="count"/> calls have arrived.</summary>
    public void WaitForCalls(int count)
    {
        var watch = Stopwatch.StartNew();
        while (calls.Count < count && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
    }

    void Serve()
    {
        var iter = Marshal.AllocHGlobal(256);
        var value = Marshal.AllocHGlobal(8);
        while (!stopping)
        {
            Native.dbus_connection_read_write(connection, 20);
            IntPtr message;
            while ((message = Native.dbus_connection_pop_message(connection)) != IntPtr.Zero)
            {
                if (Native.dbus_message_get_type(message) == 1 /* method call */)
                {
                    var arguments = new List<object>();
                    for (bool more = Native.dbus_message_iter_init(message, iter) != 0; more; more = Native.dbus_message_iter_next(iter) != 0)
                    {
                        int type = Native.dbus_message_iter_get_arg_type(iter);
                        if (type != 's' && type != 'u' && type != 'i') continue;
                        Native.dbus_message_iter_get_basic(iter, value);
                        arguments.Add(type == 's' ? Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(value))! : type == 'u' ? (uint)Marshal.ReadInt32(value) : Marshal.ReadInt32(value));
                    }
                    calls.Enqueue((Marshal.PtrToStringUTF8(Native.dbus_message_get_member(message))!, arguments));
                    var reply = Native.dbus_message_new_method_return(message);
                    Native.dbus_message_iter_init_append(reply, iter);
                    Marshal.WriteInt32(value, (int)answer);
                    Native.dbus_message_iter_append_basic(iter, 'u', value);
                    Native.dbus_connection_send(connection, reply, IntPtr.Zero);
                    Native.dbus_connection_flush(connection);
                    Native.dbus_message_unref(reply);
                }
                Native.dbus_message_unref(message);
            }
        }
        Marshal.FreeHGlobal(iter);
        Marshal.FreeHGlobal(value);
    }

    public void Dispose()
    {
        stopping = true;
        serving.Join();
        Native.dbus_connection_close(connection);
        Native.dbus_connection_unref(connection);
        daemon.Kill();
        daemon.WaitForExit();
        daemon.Dispose();
        folder.Dispose();
    }

    static class Native
    {
        const string Lib = "libdbus-1.so.3";
        [DllImport(Lib)] public static extern void dbus_error_init(IntPtr error);
        [DllImport(Lib)] public static extern IntPtr dbus_connection_open_private([MarshalAs(UnmanagedType.LPUTF8Str)] string address, IntPtr error);
        [DllImport(Lib)] public static extern uint dbus_bus_register(IntPtr connection, IntPtr error);
        [DllImport(Lib)] public static extern int dbus_bus_request_name(IntPtr connection, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, uint flags, IntPtr error);
        [DllImport(Lib)] public static extern uint dbus_connection_read_write(IntPtr connection, int timeoutMs);
        [DllImport(Lib)] public static extern IntPtr dbus_connection_pop_message(IntPtr connection);
        [DllImport(Lib)] public static extern uint dbus_connection_send(IntPtr connection, IntPtr message, IntPtr serial);
        [DllImport(Lib)] public static extern void dbus_connection_flush(IntPtr connection);
        [DllImport(Lib)] public static extern void dbus_connection_close(IntPtr connection);
        [DllImport(Lib)] public static extern void dbus_connection_unref(IntPtr connection);
        [DllImport(Lib)] public static extern int dbus_message_get_type(IntPtr message);
        [DllImport(Lib)] public static extern IntPtr dbus_message_get_member(IntPtr message);
        [DllImport(Lib)] public static extern IntPtr dbus_message_new_method_return(IntPtr call);
        [DllImport(Lib)] public static extern void dbus_message_unref(IntPtr message);
        [DllImport(Lib)] public static extern uint dbus_message_iter_init(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern uint dbus_message_iter_next(IntPtr iter);
        [DllImport(Lib)] public static extern int dbus_message_iter_get_arg_type(IntPtr iter);
        [DllImport(Lib)] public static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);
        [DllImport(Lib)] public static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern uint dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);
    }
}
