using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravelo.Desktop.Input;

/// <summary>
/// Every press and release of the mouse buttons, in order, as the window system reports them. Raylib
/// keeps only the buttons' state at the last poll, so a click that starts and ends between two frames
/// leaves no trace there. Its native library links GLFW in without exporting it; the library's symbol
/// table still names GLFW's functions, so this finds <c>glfwSetMouseButtonCallback</c> there and puts a
/// callback in front of Raylib's own (which it calls first, so Raylib's state stays as it was).
/// Where the symbols cannot be found (a stripped build, another platform) <see cref="Install"/>
/// says why and the caller samples the buttons instead.
/// </summary>
static unsafe class GlfwMouseEvents
{
    public readonly record struct ButtonEvent(int button, bool down, Vector2 position);

    static readonly List<ButtonEvent> queue = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;

    public static bool installed { get; private set; }

    /// <summary>Hooks the callback on Raylib's window; null when done, else the reason it could not be.</summary>
    public static string Install()
    {
        if (installed) return null;
        if (!OperatingSystem.IsLinux()) return "mouse button events need Linux's symbol lookup";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            return "the Raylib library is not loaded";
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow)) return "Raylib exports no InitWindow";
        if (Dl.dladdr(initWindow, out var info) == 0 || info.fname == IntPtr.Zero) return "the Raylib library's file is unknown";
        string path = Marshal.PtrToStringUTF8(info.fname);
        var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        if (symbols == null) return $"{path} has no symbol table";
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setCallback) || !symbols.TryGetValue("glfwGetCurrentContext", out var currentContext))
            return $"{path} does not name GLFW's functions";
        // The symbol table must describe the library as loaded: the exported function sits where it says.
        if (!symbols.TryGetValue("InitWindow", out var initAt) || info.fbase + (nint)initAt != initWindow)
            return $"{path} on disk is not the library in memory";

        var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.fbase + (nint)currentContext);
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(info.fbase + (nint)setCallback);
        var window = getContext();
        if (window == IntPtr.Zero) return "there is no window";
        raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
        // GLFW handles cursor moves before the button that follows them, so the position is the press's own.
        if (action is 0 or 1) queue.Add(new ButtonEvent(button, action == 1, Raylib.GetMousePosition()));
    }

    /// <summary>The events since the last call, oldest first; the list is reused.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.Clear();
        into.AddRange(queue);
        queue.Clear();
    }

    public static void Clear() => queue.Clear();

    static class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Info
        {
            public IntPtr fname, fbase, sname, saddr;
        }

        [DllImport("libc", EntryPoint = "dladdr")]
        public static extern int dladdr(IntPtr address, out Info info);
    }
}

/// <summary>Reads named symbols (their addresses relative to the load base) from a 64-bit ELF file's symbol table.</summary>
static class ElfSymbols
{
    const uint SymbolTable = 2;

    /// <summary>The names found and their values; null when the file is not a 64-bit little-endian ELF with a symbol table.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var span = file.AsSpan();
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return null;
        ulong sectionsAt = BitConverter.ToUInt64(file, 0x28);
        int sectionSize = BitConverter.ToUInt16(file, 0x3A), sectionCount = BitConverter.ToUInt16(file, 0x3C);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return null;
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < sectionCount; i++)
        {
            int header = (int)sectionsAt + i * sectionSize;
            if (BitConverter.ToUInt32(file, header + 4) != SymbolTable) continue;
            ulong offset = BitConverter.ToUInt64(file, header + 0x18), size = BitConverter.ToUInt64(file, header + 0x20);
            int link = (int)BitConverter.ToUInt32(file, header + 0x28);
            if (link >= sectionCount || offset + size > (ulong)file.Length) return null;
            int strings = (int)sectionsAt + link * sectionSize;
            ulong stringsAt = BitConverter.ToUInt64(file, strings + 0x18), stringsSize = BitConverter.ToUInt64(file, strings + 0x20);
            if (stringsAt + stringsSize > (ulong)file.Length) return null;
            var found = new Dictionary<string, ulong>();
            for (ulong s = offset; s + 24 <= offset + size; s += 24)
            {
                uint name = BitConverter.ToUInt32(file, (int)s);
                if (name >= stringsSize) continue;
                var rest = span.Slice((int)(stringsAt + name), (int)(stringsSize - name));
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string text = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(text)) found[text] = BitConverter.ToUInt64(file, (int)s + 8);
            }
            return found;
        }
        return null;
    }
}
