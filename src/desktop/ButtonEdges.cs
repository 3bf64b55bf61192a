using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Counts presses of the left mouse button as the window system reports them, between two polls. Raylib keeps
/// only the button's state at each poll, so a click that goes down and up between two frames (a touchpad
/// tap, a fast click) leaves no trace in it; this listens in on the window library's button callback (and
/// passes every call on to Raylib's own). The callback setter is not exported by the bundled native
/// library, so it is found in the library's symbol table; where that fails (another platform, another
/// build) nothing is installed and only clicks a frame can see are counted.
/// </summary>
internal static unsafe class ButtonEdges
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static int _presses;
    private static bool _installed;

    /// <summary>True when presses are being counted.</summary>
    public static bool Installed => _installed;

    /// <summary>Left-button presses since the last <see cref="TakePresses"/>, left for it to take.</summary>
    public static int Presses => _presses;

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        int n = _presses;
        _presses = 0;
        return n;
    }

    /// <summary>Hooks the window's button callback; call once after the window is open.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
            if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out var lib)) return;
            var symbols = LocalSymbols(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null || !NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return;
            long bias = (long)anchor - (long)symbols[0];
            var setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)symbols[1]);
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var previous = setter(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            _installed = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            // Only frame-visible clicks then.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) _presses++;
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The values of the named symbols in an ELF64 file's symbol table, in order; null if any is missing.</summary>
    private static ulong[]? LocalSymbols(byte[] elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new ulong[names.Length];
        int left = names.Length;
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice((int)(shoff + s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strh = span.Slice((int)(shoff + link * shentsize), 64);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            for (long p = off; p + 24 <= off + size; p += 24)
            {
                var sym = span.Slice((int)p, 24);
                int nameAt = (int)(stroff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = span.Slice(nameAt, end);
                for (int i = 0; i < names.Length; i++)
                {
                    if (found[i] != 0 || !name.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(names[i]))) continue;
                    found[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (--left == 0) return found;
                }
            }
        }
        return null;
    }
}
