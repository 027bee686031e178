using System.Runtime.InteropServices;

namespace Ravelo.Desktop.Services;

/// <summary>
/// A private connection to the desktop's session bus (libdbus), for the few calls the game makes to
/// desktop services: holding off the screen saver and showing notifications. Method calls wait a
/// bounded time for their answer. The address is the session's own (<c>DBUS_SESSION_BUS_ADDRESS</c>,
/// else the bus socket in <c>XDG_RUNTIME_DIR</c>); with neither nothing is opened, because libdbus
/// would otherwise start a bus of its own. A connection is used by one thread at a time.
/// </summary>
sealed class SessionBus : IDisposable
{
    IntPtr connection;

    /// <summary>The session bus's address from the environment, or null when this session has none.</summary>
    public static string Address(Func<string, string> environment)
    {
        var address = environment("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(address)) return address;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>Connects to the bus at <paramref name="address"/>; null, with the reason, when it cannot.</summary>
    public static SessionBus TryOpen(string address, out string problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(address))
        {
            problem = "no session bus";
            return null;
        }
        if (!NativeLibrary.TryLoad(LibDBus.Lib, out _))
        {
            problem = LibDBus.Lib + " is not installed";
            return null;
        }
        using var error = new BusError();
        var connection = LibDBus.dbus_connection_open_private(address, error.ptr);
        if (connection == IntPtr.Zero)
        {
            problem = "the session bus cannot be reached: " + error.message;
            return null;
        }
        LibDBus.dbus_connection_set_exit_on_disconnect(connection, 0);
        if (LibDBus.dbus_bus_register(connection, error.ptr) == 0)
        {
            problem = "the session bus refused this program: " + error.message;
            LibDBus.dbus_connection_close(connection);
            LibDBus.dbus_connection_unref(connection);
            return null;
        }
        return new SessionBus { connection = connection };
    }

    /// <summary>
    /// Calls <paramref name="method"/> with the arguments <paramref name="write"/> appends and waits at
    /// most <paramref name="timeoutMs"/> for the answer; returns the answer's first argument when it is an
    /// unsigned 32-bit number (0 otherwise), or null with the reason when the call failed.
    /// </summary>
    public uint? Call(string service, string path, string iface, string method, Action<BusArguments> write, int timeoutMs, out string problem)
    {
        problem = null;
        var call = LibDBus.dbus_message_new_method_call(service, path, iface, method);
        using var arguments = new BusArguments(call);
        try
        {
            write(arguments);
            using var error = new BusError();
            var reply = LibDBus.dbus_connection_send_with_reply_and_block(connection, call, timeoutMs, error.ptr);
            if (reply == IntPtr.Zero)
            {
                problem = error.message;
                return null;
            }
            uint first = arguments.ReadUInt32(reply);
            LibDBus.dbus_message_unref(reply);
            return first;
        }
        finally
        {
            LibDBus.dbus_message_unref(call);
        }
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        LibDBus.dbus_connection_close(connection);
        LibDBus.dbus_connection_unref(connection);
        connection = IntPtr.Zero;
    }

    /// <summary>A DBusError: two text pointers, a word of flags and a spare pointer; kept in unmanaged memory.</summary>
    internal sealed class BusError : IDisposable
    {
        public readonly IntPtr ptr = Marshal.AllocHGlobal(64);
        public BusError() => LibDBus.dbus_error_init(ptr);
        public string message => Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(ptr, IntPtr.Size)) ?? "no reason given";

        public void Dispose()
        {
            LibDBus.dbus_error_free(ptr);
            Marshal.FreeHGlobal(ptr);
        }
    }
}

/// <summary>Appends a method call's arguments in order; the texts are copied into the message.</summary>
sealed class BusArguments : IDisposable
{
    const int TypeString = 's', TypeUInt32 = 'u', TypeInt32 = 'i', TypeArray = 'a';
    // A DBusMessageIter is well under this size on every platform; one for the message, one for a container.
    const int IterSize = 256;
    readonly IntPtr iter = Marshal.AllocHGlobal(IterSize), inner = Marshal.AllocHGlobal(IterSize), value = Marshal.AllocHGlobal(8);

    internal BusArguments(IntPtr message) => LibDBus.dbus_message_iter_init_append(message, iter);

    public BusArguments String(string text)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(text ?? "");
        try
        {
            Marshal.WriteIntPtr(value, utf8);
            LibDBus.dbus_message_iter_append_basic(iter, TypeString, value);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
        return this;
    }

    public BusArguments UInt32(uint number)
    {
        Marshal.WriteInt32(value, (int)number);
        LibDBus.dbus_message_iter_append_basic(iter, TypeUInt32, value);
        return this;
    }

    public BusArguments Int32(int number)
    {
        Marshal.WriteInt32(value, number);
        LibDBus.dbus_message_iter_append_basic(iter, TypeInt32, value);
        return this;
    }

    /// <summary>An empty array whose elements have the type <paramref name="elementSignature"/> (such as "s" or "{sv}").</summary>
    public BusArguments EmptyArray(string elementSignature)
    {
        LibDBus.dbus_message_iter_open_container(iter, TypeArray, elementSignature, inner);
        LibDBus.dbus_message_iter_close_container(iter, inner);
        return this;
    }

    internal uint ReadUInt32(IntPtr message)
    {
        if (LibDBus.dbus_message_iter_init(message, iter) == 0 || LibDBus.dbus_message_iter_get_arg_type(iter) != TypeUInt32) return 0;
        LibDBus.dbus_message_iter_get_basic(iter, value);
        return (uint)Marshal.ReadInt32(value);
    }

    public void Dispose()
    {
        Marshal.FreeHGlobal(iter);
        Marshal.FreeHGlobal(inner);
        Marshal.FreeHGlobal(value);
    }
}

static class LibDBus
{
    public const string Lib = "libdbus-1.so.3";
    [DllImport(Lib)] public static extern void dbus_error_init(IntPtr error);
    [DllImport(Lib)] public static extern void dbus_error_free(IntPtr error);
    [DllImport(Lib)] public static extern IntPtr dbus_connection_open_private([MarshalAs(UnmanagedType.LPUTF8Str)] string address, IntPtr error);
    [DllImport(Lib)] public static extern uint dbus_bus_register(IntPtr connection, IntPtr error);
    [DllImport(Lib)] public static extern void dbus_connection_set_exit_on_disconnect(IntPtr connection, uint exit);
    [DllImport(Lib)] public static extern void dbus_connection_close(IntPtr connection);
    [DllImport(Lib)] public static extern void dbus_connection_unref(IntPtr connection);
    [DllImport(Lib)]
    public static extern IntPtr dbus_message_new_method_call([MarshalAs(UnmanagedType.LPUTF8Str)] string destination,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string path, [MarshalAs(UnmanagedType.LPUTF8Str)] string iface, [MarshalAs(UnmanagedType.LPUTF8Str)] string method);
    [DllImport(Lib)] public static extern void dbus_message_unref(IntPtr message);
    [DllImport(Lib)] public static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);
    [DllImport(Lib)] public static extern uint dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);
    [DllImport(Lib)]
    public static extern uint dbus_message_iter_open_container(IntPtr iter, int type, [MarshalAs(UnmanagedType.LPUTF8Str)] string signature, IntPtr sub);
    [DllImport(Lib)] public static extern uint dbus_message_iter_close_container(IntPtr iter, IntPtr sub);
    [DllImport(Lib)] public static extern uint dbus_message_iter_init(IntPtr message, IntPtr iter);
    [DllImport(Lib)] public static extern int dbus_message_iter_get_arg_type(IntPtr iter);
    [DllImport(Lib)] public static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);
    [DllImport(Lib)] public static extern IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, IntPtr error);
}
