using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>
/// Counts left-button presses that end within one event poll. Raylib keeps only the button's state after a
/// poll, so a press and release read in the same poll (a tap, a touchpad's click) leave no trace there. The
/// catcher puts its own callback in front of Raylib's in the window library it carries, which Raylib does
/// not export: the function is found in the library file's symbol table, so it works where that table is
/// shipped (the Linux build) and is silently absent elsewhere.
/// </summary>
internal static unsafe class QuickClickCatcher
{
    private const int LeftButton = 0, Press = 1;

    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    private static bool _installed;
    private static int _quick;

    /// <summary>Whether the catcher is in place for the open window.</summary>
    public static bool Installed => _installed;

    /// <summary>Puts the callback in place; false when the window library's function cannot be found.</summary>
    public static bool Install()
    {
        _quick = 0;
        if (_installed) return true;
        try
        {
            var set = FindSetter();
            if (set == IntPtr.Zero) return false;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            var setter = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)set;
            _previous = (delegate* unmanaged<IntPtr, int, int, int, void>)setter(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton);
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Debug($"QuickClickCatcher:not available ({e.Message})");
            return false;
        }
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Uninstall()
    {
        _installed = false;
        _previous = null;
        _quick = 0;
    }

    /// <summary>Presses that began and ended since the last call.</summary>
    public static int Take()
    {
        int n = _quick;
        _quick = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Before Raylib sees the release: "pressed" still holds when the press came within this same poll.
        if (button == LeftButton && action != Press && Raylib.IsMouseButtonPressed(MouseButton.Left)) _quick++;
        if (_previous != null) _previous(window, button, action, mods);
    }

    // The window library's function that sets the mouse-button callback, found through the symbol table of the
    // loaded Raylib file and the offset of one of Raylib's own exports.
    private static IntPtr FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)) return IntPtr.Zero;
        if (!NativeLibrary.TryGetExport(handle, nameof(Raylib.InitWindow), out var initWindow)) return IntPtr.Zero;
        var path = File.ReadLines("/proc/self/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length >= 6 && Path.GetFileName(p[5]).StartsWith("libraylib.so", StringComparison.Ordinal)).Select(p => p[5]).FirstOrDefault();
        if (path is null) return IntPtr.Zero;
        var symbols = LocalSymbols(File.ReadAllBytes(path), nameof(Raylib.InitWindow), "glfwSetMouseButtonCallback");
        if (symbols.Count != 2) return IntPtr.Zero;
        return (IntPtr)((long)initWindow - (long)symbols[nameof(Raylib.InitWindow)] + (long)symbols["glfwSetMouseButtonCallback"]);
    }

    // The values of the named functions in a 64-bit little-endian ELF file's full symbol table.
    internal static Dictionary<string, ulong> LocalSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strHeader = elf.Slice((int)(shoff + (long)link * shentsize), 64);
            var strings = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x20..]));
            for (long s = off; s + 24 <= off + size; s += 24)
            {
                var sym = elf.Slice((int)s, 24);
                if ((sym[4] & 0xf) != 2) continue; // functions only
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var rest = strings[nameAt..];
                var name = System.Text.Encoding.ASCII.GetString(rest[..rest.IndexOf((byte)0)]);
                if (Array.IndexOf(names, name) >= 0) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
