using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestryn.Desktop.Input;

/// <summary>One input event of the window, in the order the window system delivered it.</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, int Action, Vector2 Position);

internal enum WindowEventKind { Move, Button, Key, Scroll }

/// <summary>
/// The window's input as a queue of events. raylib keeps only the state of each button and key at the end
/// of an event poll, so a press and its release that arrive in the same poll (a touchpad tap, a quick
/// click, a key tap) cancel out. Its window library's callbacks are chained here: each event is queued
/// in order and then passed on to raylib's own callback, which keeps working as before.
/// The window library is linked into raylib without exports, so its entry points are found in the
/// library's symbol table (<see cref="NativeSymbols"/>); when that fails the queue stays off and the
/// input is read from raylib's polled state.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int GlfwVisible = 0x00020004, GlfwIconified = 0x00020002;

    private static readonly List<WindowEvent> queue = new(64);
    private static Vector2 pos;
    private static nint window;
    private static delegate* unmanaged<nint, int, int, int, void> prevButton;
    private static delegate* unmanaged<nint, double, double, void> prevCursor;
    private static delegate* unmanaged<nint, double, double, void> prevScroll;
    private static delegate* unmanaged<nint, int, int, int, int, void> prevKey;
    private static delegate* unmanaged<nint, void> prevRefresh;
    private static delegate* unmanaged<nint, int, int> getAttrib;

    /// <summary>True once the callbacks are chained (the queue receives every event).</summary>
    public static bool On { get; private set; }

    /// <summary>Counts the times the window system asked for the window's contents again (exposure).</summary>
    public static int Exposures { get; private set; }

    public static List<WindowEvent> Pending => queue;

    /// <summary>Chains the callbacks of the open window; false (and nothing changed) when the entry points are not found.</summary>
    public static bool Install(Action<string>? log = null)
    {
        if (On) return true;
        try
        {
            var sym = NativeSymbols.ForLibraryOf("raylib", typeof(Raylib).Assembly, "InitWindow");
            if (sym == null) { log?.Invoke("input: raylib's symbol table not readable; input is polled per frame"); return false; }
            nint current = sym.Find("glfwGetCurrentContext"), button = sym.Find("glfwSetMouseButtonCallback"),
                cursor = sym.Find("glfwSetCursorPosCallback"), scroll = sym.Find("glfwSetScrollCallback"),
                key = sym.Find("glfwSetKeyCallback"), refresh = sym.Find("glfwSetWindowRefreshCallback"),
                attrib = sym.Find("glfwGetWindowAttrib");
            if (current == 0 || button == 0 || cursor == 0 || scroll == 0 || key == 0 || refresh == 0 || attrib == 0)
            {
                log?.Invoke("input: the window library's entry points were not found; input is polled per frame");
                return false;
            }
            window = ((delegate* unmanaged<nint>)current)();
            if (window == 0) return false;
            getAttrib = (delegate* unmanaged<nint, int, int>)attrib;
            var p = Raylib.GetMousePosition();
            pos = p;
            prevButton = (delegate* unmanaged<nint, int, int, int, void>)((delegate* unmanaged<nint, nint, nint>)button)(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            prevCursor = (delegate* unmanaged<nint, double, double, void>)((delegate* unmanaged<nint, nint, nint>)cursor)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
            prevScroll = (delegate* unmanaged<nint, double, double, void>)((delegate* unmanaged<nint, nint, nint>)scroll)(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
            prevKey = (delegate* unmanaged<nint, int, int, int, int, void>)((delegate* unmanaged<nint, nint, nint>)key)(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            prevRefresh = (delegate* unmanaged<nint, void>)((delegate* unmanaged<nint, nint, nint>)refresh)(window, (nint)(delegate* unmanaged<nint, void>)&OnRefresh);
            On = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log?.Invoke("input: " + ex.Message + "; input is polled per frame");
            return false;
        }
    }

    /// <summary>False while the window is unmapped or iconified (nothing of it can be seen).</summary>
    public static bool Visible
    {
        get
        {
            if (Raylib.IsWindowMinimized()) return false;
            if (!On) return true;
            return getAttrib(window, GlfwVisible) != 0 && getAttrib(window, GlfwIconified) == 0;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint w, int button, int action, int mods)
    {
        queue.Add(new WindowEvent(WindowEventKind.Button, button, action, pos));
        if (prevButton != null) prevButton(w, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint w, double x, double y)
    {
        pos = new Vector2((float)x, (float)y);
        queue.Add(new WindowEvent(WindowEventKind.Move, 0, 0, pos));
        if (prevCursor != null) prevCursor(w, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint w, double x, double y)
    {
        queue.Add(new WindowEvent(WindowEventKind.Scroll, 0, 0, new Vector2((float)x, (float)y)));
        if (prevScroll != null) prevScroll(w, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint w, int key, int scancode, int action, int mods)
    {
        queue.Add(new WindowEvent(WindowEventKind.Key, key, action, pos));
        if (prevKey != null) prevKey(w, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint w)
    {
        Exposures++;
        if (prevRefresh != null) prevRefresh(w);
    }
}

/// <summary>
/// Addresses of a loaded library's own functions, exported or not, from the symbol table of its file (ELF,
/// 64-bit little-endian). The load address comes from an exported function, and its table entry must
/// match where the loader put it, so a file that is not the one loaded is refused.
/// </summary>
internal sealed class NativeSymbols
{
    private readonly Dictionary<string, ulong> values = new(StringComparer.Ordinal);
    private readonly nint loadBase;

    private NativeSymbols(nint baseAddress) => loadBase = baseAddress;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo { public nint FileName, Base, SymbolName, SymbolAddress; }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);

    public nint Find(string name) => values.TryGetValue(name, out var v) && v != 0 ? loadBase + (nint)v : 0;

    public static NativeSymbols? ForLibraryOf(string library, System.Reflection.Assembly assembly, string exported)
    {
        if (!OperatingSystem.IsLinux() || !BitConverter.IsLittleEndian || IntPtr.Size != 8) return null;
        if (!NativeLibrary.TryLoad(library, assembly, null, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, exported, out var addr)) return null;
        if (dladdr(addr, out var info) == 0 || info.FileName == 0) return null;
        string? file = Marshal.PtrToStringUTF8(info.FileName);
        if (file == null || !File.Exists(file)) return null;
        var s = new NativeSymbols(info.Base);
        s.Read(File.ReadAllBytes(file));
        // The table must be the loaded file's own.
        return s.Find(exported) == addr ? s : null;
    }

    private void Read(byte[] f)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > f.Length) break;
            uint type = U32(f, sh + 4);
            if (type != 2) continue;    // SHT_SYMTAB
            long off = (long)U64(f, sh + 0x18), size = (long)U64(f, sh + 0x20), entsize = (long)U64(f, sh + 0x38);
            uint link = U32(f, sh + 0x28);
            long strSh = (long)shoff + (long)link * shentsize;
            long strOff = (long)U64(f, strSh + 0x18), strSize = (long)U64(f, strSh + 0x20);
            if (entsize < 24 || off + size > f.Length || strOff + strSize > f.Length) throw new InvalidDataException("symbol table out of the file");
            for (long e = off; e + 24 <= off + size; e += entsize)
            {
                uint nameAt = U32(f, e);
                byte info = f[e + 4];
                if ((info & 0xF) != 2 || nameAt == 0 || nameAt >= strSize) continue;   // STT_FUNC only
                long n0 = strOff + nameAt, n1 = n0;
                while (n1 < strOff + strSize && f[n1] != 0) n1++;
                string name = System.Text.Encoding.ASCII.GetString(f, (int)n0, (int)(n1 - n0));
                values.TryAdd(name, U64(f, e + 8));
            }
        }
    }

    private static ushort U16(byte[] f, long at) => BitConverter.ToUInt16(f, (int)at);
    private static uint U32(byte[] f, long at) => BitConverter.ToUInt32(f, (int)at);
    private static ulong U64(byte[] f, long at) => BitConverter.ToUInt64(f, (int)at);
}
