using System.Runtime.InteropServices;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Counts mouse-button presses as the windowing layer delivers them. raylib keeps only each button's latest state, so
/// a press and release that arrive within one frame (a touchpad's tap-to-click, a quick click) never show as held.
/// raylib's own copy of the windowing library does not export its functions, so the button callback setter is found in
/// the library's symbol table and our callback is put in front of raylib's, which it then calls.
/// Without the symbol (another platform or build) nothing is installed and only held states are read.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int PressAction = 1;
    private static readonly bool[] Pressed = new bool[3];
    private static delegate* unmanaged<nint, int, int, int, void> _next;

    private static Task<nint>? _lookup;

    public static bool IsInstalled { get; private set; }

    /// <summary>
    /// Starts looking for the callback setter on the thread pool (it reads raylib's symbol table from disk), so that
    /// <see cref="Install"/> finds the answer ready once the window is open.
    /// </summary>
    public static void StartLookup()
    {
        if (_lookup != null || !OperatingSystem.IsLinux()) return;
        _lookup = Task.Run(FindSetter);
    }

    /// <summary>Whether <paramref name="button"/> was pressed since the last call, then forgets it.</summary>
    public static bool TakePressed(int button)
    {
        var was = Pressed[button];
        Pressed[button] = false;
        return was;
    }

    public static void Install(nint window, ILog log)
    {
        if (IsInstalled || window == 0 || !OperatingSystem.IsLinux()) return;
        try
        {
            var setter = _lookup != null ? _lookup.GetAwaiter().GetResult() : FindSetter();
            if (setter == 0)
            {
                log.Info("[Input] mouse button events not found; reading button states only.");
                return;
            }
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
            _next = set(window, &OnMouseButton);
            IsInstalled = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info("[Input] mouse button events unavailable (" + e.GetType().Name + "); reading button states only.");
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == PressAction && (uint)button < (uint)Pressed.Length) Pressed[button] = true;
        if (_next != null) _next(window, button, action, mods);
    }

    /// <summary>The address of the callback setter in the loaded raylib, checked against an exported function.</summary>
    private static nint FindSetter()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(library, "InitWindow");
        if (dladdr(anchor, out var info) == 0 || info.FileName == 0 || info.Base == 0) return 0;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path == null || !File.Exists(path)) return 0;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
        if (symbols[0] == 0 || symbols[1] == 0) return 0;
        // Both offsets are relative to the load base; the exported one must land where the loader put it.
        if (info.Base + (nint)symbols[0] != anchor) return 0;
        return info.Base + (nint)symbols[1];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The value of each named function symbol, 0 where absent or where the file is not such an ELF file.</summary>
    public static ulong[] Read(ReadOnlySpan<byte> file, params string[] names)
    {
        var values = new ulong[names.Length];
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            return values;
        var sectionOffset = (long)U64(file, 0x28);
        int sectionSize = U16(file, 0x3A), sectionCount = U16(file, 0x3C);
        if (sectionSize < 64 || sectionOffset <= 0 || sectionOffset + (long)sectionSize * sectionCount > file.Length) return values;
        for (var s = 0; s < sectionCount; s++)
        {
            var header = (int)(sectionOffset + (long)s * sectionSize);
            if (U32(file, header + 4) != SymbolTable) continue;
            var offset = (long)U64(file, header + 0x18);
            var size = (long)U64(file, header + 0x20);
            var link = (int)U32(file, header + 0x28);
            var entry = (long)U64(file, header + 0x38);
            if (entry < 24 || link >= sectionCount || offset < 0 || offset + size > file.Length) continue;
            var strings = (int)(sectionOffset + (long)link * sectionSize);
            var stringsOffset = (long)U64(file, strings + 0x18);
            var stringsSize = (long)U64(file, strings + 0x20);
            if (stringsOffset < 0 || stringsOffset + stringsSize > file.Length) continue;
            var table = file.Slice((int)stringsOffset, (int)stringsSize);
            for (var at = offset; at + entry <= offset + size; at += entry)
            {
                var sym = (int)at;
                if ((file[sym + 4] & 0xF) != FunctionType) continue;
                var nameAt = (int)U32(file, sym);
                if (nameAt >= table.Length) continue;
                var rest = table[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var i = 0; i < names.Length; i++)
                {
                    if (values[i] == 0 && name.Length == names[i].Length && System.Text.Encoding.ASCII.GetString(name) == names[i])
                        values[i] = U64(file, sym + 8);
                }
            }
        }
        return values;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
