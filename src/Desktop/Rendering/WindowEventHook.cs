using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

internal enum WindowEventKind
{
    Button,
    Key,
    Char,
}

/// <summary>One input event as the window library reported it (its own key and button numbers).</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, int Action, Vector2 Position)
{
    public const int Release = 0;
    public const int Press = 1;
    public const int Repeat = 2;
}

/// <summary>
/// Takes the window's mouse-button, key and character events as they arrive. raylib keeps only the
/// latest state of each button between two frames, so a press and release that both arrive before the
/// next frame cancel out there. Its window layer (GLFW) reports every event to a callback; raylib does
/// not export that layer, but its Linux build keeps the symbol table, so the callbacks are installed
/// by their addresses there, each passing the event on to raylib's own callback afterwards. The
/// addresses are checked against an exported function before anything is called; when the table is
/// missing (stripped builds, other systems) nothing is installed and the feeder polls instead.
/// </summary>
internal static unsafe class WindowEventHook
{
    private static readonly List<WindowEvent> queue = new();
    private static readonly List<WindowEvent> NoEvents = new();
    private static nint window;
    private static bool resolveFailed;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> setButton;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>> setKey;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>> setChar;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>> setMotion;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>> setScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> previousChar;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> getCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> previousMotion;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> previousScroll;
    private static bool moved;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>> setRefresh;
    private static delegate* unmanaged[Cdecl]<nint, void> previousRefresh;
    private static bool refreshAsked;

    /// <summary>Whether the window system tells when the window's picture was lost (else it is put up again now and then).</summary>
    public static bool ReportsRefresh => Installed && setRefresh != null;

    /// <summary>Whether the window system asked for the picture to be put up again since the last call.</summary>
    public static bool TakeRefresh()
    {
        bool asked = refreshAsked;
        refreshAsked = false;
        return asked;
    }

    public static bool Installed { get; private set; }

    /// <summary>Events waiting for the next frame.</summary>
    public static int Pending => queue.Count;

    /// <summary>Anything happened since the last <see cref="Drain"/>: an event, or the pointer or wheel moved.</summary>
    public static bool Activity => queue.Count > 0 || moved;

    /// <summary>Why the hook is not installed (for the log), or null.</summary>
    public static string? Reason { get; private set; }

    /// <summary>The events since the last call, in order.</summary>
    public static IReadOnlyList<WindowEvent> Drain()
    {
        var list = queue.Count == 0 ? NoEvents : new List<WindowEvent>(queue);
        queue.Clear();
        moved = false;
        return list;
    }

    /// <summary>
    /// Installs the callbacks on the current window; called every frame, it finds a window that was
    /// replaced (also one made again at the same address) by asking whose button callback is in place.
    /// </summary>
    public static void TryInstall()
    {
        if (resolveFailed) return;
        if (setButton == null)
        {
            try
            {
                Reason = Resolve();
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
            {
                Reason = e.Message;
            }
            if (Reason != null)
            {
                resolveFailed = true;
                Engine.Debug.Log("input: polled once a frame (" + Reason + ")");
                return;
            }
        }
        var current = (nint)Raylib.GetWindowHandle();
        if (current == 0)
        {
            Installed = false;
            return;
        }
        // Setting our own callback again changes nothing, and answers what was there: ours, or a new window's.
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        var before = setButton(current, ours);
        if ((nint)before == (nint)ours)
        {
            // Ours already: never chain a callback to itself.
            window = current;
            Installed = true;
            return;
        }
        window = current;
        queue.Clear();
        moved = false;
        previousButton = before;
        previousKey = setKey(window, &OnKey);
        previousChar = setChar(window, &OnChar);
        if (setMotion != null) previousMotion = setMotion(window, &OnMotion);
        if (setScroll != null) previousScroll = setScroll(window, &OnScroll);
        if (setRefresh != null) previousRefresh = setRefresh(window, &OnRefresh);
        refreshAsked = true;
        Installed = true;
    }

    /// <summary>Finds the window library's functions in raylib's symbol table; null when found, else why not.</summary>
    private static string? Resolve()
    {
        if (!OperatingSystem.IsLinux()) return "event callbacks only on Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "raylib not found";
        if (!NativeLibrary.TryGetExport(lib, nameof(Raylib.GetWindowHandle), out var exported)) return "no window handle";
        Dl.Info info;
        if (Dl.Address(exported, &info) == 0 || info.FileName == 0) return "library file unknown";
        var file = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Read(file, new[]
        {
            nameof(Raylib.GetWindowHandle), "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwGetCursorPos",
            "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetWindowRefreshCallback",
        });
        if (symbols == null) return "no symbol table";
        foreach (var name in new[] { "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwGetCursorPos" })
            if (!symbols.ContainsKey(name)) return name + " not in the symbol table";
        nint loadBase = info.BaseAddress;
        nint Address(string name) => loadBase + (nint)symbols[name];
        // The table must describe the library as loaded: its exported function sits where the table says.
        if (!symbols.ContainsKey(nameof(Raylib.GetWindowHandle)) || Address(nameof(Raylib.GetWindowHandle)) != exported)
            return "symbol table does not match the loaded library";

        getCursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)Address("glfwGetCursorPos");
        setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)Address("glfwSetKeyCallback");
        setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)Address("glfwSetCharCallback");
        // Pointer and wheel movement only tell that something happened (the feeder reads their state).
        if (symbols.ContainsKey("glfwSetCursorPosCallback") && symbols.ContainsKey("glfwSetScrollCallback"))
        {
            setMotion = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)Address("glfwSetCursorPosCallback");
            setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)Address("glfwSetScrollCallback");
        }
        // The window system's word that the window must be drawn again (uncovered, restored).
        if (symbols.ContainsKey("glfwSetWindowRefreshCallback"))
            setRefresh = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)Address("glfwSetWindowRefreshCallback");
        setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)Address("glfwSetMouseButtonCallback");
        return null;
    }

    private static Vector2 CursorPosition(nint w)
    {
        double x = 0, y = 0;
        getCursorPos(w, &x, &y);
        return new Vector2((float)x, (float)y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint w, int button, int action, int mods)
    {
        queue.Add(new WindowEvent(WindowEventKind.Button, button, action, CursorPosition(w)));
        if (previousButton != null) previousButton(w, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint w, int key, int scancode, int action, int mods)
    {
        queue.Add(new WindowEvent(WindowEventKind.Key, key, action, default));
        if (previousKey != null) previousKey(w, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint w, uint codepoint)
    {
        queue.Add(new WindowEvent(WindowEventKind.Char, (int)codepoint, WindowEvent.Press, default));
        if (previousChar != null) previousChar(w, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMotion(nint w, double x, double y)
    {
        moved = true;
        if (previousMotion != null) previousMotion(w, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint w, double x, double y)
    {
        moved = true;
        if (previousScroll != null) previousScroll(w, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(nint w)
    {
        refreshAsked = true;
        if (previousRefresh != null) previousRefresh(w);
    }

    private static class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Info
        {
            public nint FileName;
            public nint BaseAddress;
            public nint SymbolName;
            public nint SymbolAddress;
        }

        [DllImport("libc", EntryPoint = "dladdr")]
        public static extern int Address(nint address, Info* info);
    }
}

/// <summary>Reads named function symbols (offsets from the load address) from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <returns>The symbols found, or null when the file has no symbol table.</returns>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (bytes.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionOffset = U64(span, 0x28);
        int sectionSize = U16(span, 0x3A), sectionCount = U16(span, 0x3C);
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < sectionCount; i++)
        {
            int header = Checked(sectionOffset + (ulong)(i * sectionSize), 64, bytes.Length);
            if (U32(span, header + 4) != SymbolTable) continue;
            int link = (int)U32(span, header + 0x28);
            int tableOffset = Checked(U64(span, header + 0x18), U64(span, header + 0x20), bytes.Length);
            int tableSize = (int)U64(span, header + 0x20);
            int entrySize = (int)U64(span, header + 0x38);
            int stringsHeader = Checked(sectionOffset + (ulong)(link * sectionSize), 64, bytes.Length);
            int stringsOffset = Checked(U64(span, stringsHeader + 0x18), U64(span, stringsHeader + 0x20), bytes.Length);
            int stringsSize = (int)U64(span, stringsHeader + 0x20);
            if (entrySize < 24) throw new InvalidDataException("bad symbol size");
            for (int at = tableOffset; at + entrySize <= tableOffset + tableSize; at += entrySize)
            {
                int type = span[at + 4] & 0xF;
                if (type != 2) continue; // functions only
                int nameAt = (int)U32(span, at);
                if (nameAt <= 0 || nameAt >= stringsSize) continue;
                var rest = span.Slice(stringsOffset + nameAt, stringsSize - nameAt);
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name) && U64(span, at + 8) != 0) found[name] = U64(span, at + 8);
            }
            return found;
        }
        return null;
    }

    private static int Checked(ulong offset, ulong length, int fileLength)
    {
        if (offset > (ulong)fileLength || length > (ulong)fileLength - offset) throw new InvalidDataException("section outside the file");
        return (int)offset;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at, 4));

    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s.Slice(at, 8));
}
