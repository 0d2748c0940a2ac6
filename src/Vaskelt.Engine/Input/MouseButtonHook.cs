using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Input;

/// <summary>
/// Mouse button events as the window system delivers them. Raylib only keeps the button's state, sampled once a
/// frame, so a press and release that arrive between two frames (a touchpad tap, a quick click on a busy
/// frame) leave no trace in it. Its window library does call back for each event, though: we put our own
/// callback in front of raylib's, note the event, and pass it on.
/// </summary>
/// <remarks>
/// The window library is built into raylib's native library without exporting its functions, so the setter is
/// found through the library's symbol table (Linux builds keep it). Where that fails the game falls back to the
/// sampled state and says so once in the log.
/// </remarks>
internal static unsafe class MouseButtonHook
{
    public readonly record struct ButtonEvent(int Button, bool Down);

    // Events between two frames; a few dozen is far more than a hand can click.
    private const int Capacity = 64;
    private static readonly Queue<ButtonEvent> Pending = new();
    private static readonly object Gate = new();
    private static IntPtr _next;
    private static bool _tried;

    /// <summary>The callback the window library calls, in the library's signature (window, button, action, mods).</summary>
    public static delegate* unmanaged<IntPtr, int, int, int, void> Callback => &OnMouseButton;

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // 1 is a press, 0 a release; nothing else is defined for buttons.
        if (action is 0 or 1)
        {
            lock (Gate)
            {
                if (Pending.Count == Capacity) Pending.Dequeue();
                Pending.Enqueue(new ButtonEvent(button, action == 1));
            }
        }
        var next = _next;
        if (next != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)next)(window, button, action, mods);
    }

    public static bool TryTake(out ButtonEvent e)
    {
        lock (Gate) return Pending.TryDequeue(out e);
    }

    /// <summary>Puts the callback in front of raylib's on the open window; once per process, later calls do nothing.</summary>
    public static void Install()
    {
        if (_tried) return;
        _tried = true;
        var why = TryInstall();
        if (why != null) Log.Warning($"Quick clicks may be missed: {why}.");
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "the window's button events can only be read on Linux";
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "there is no window";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return "raylib's library cannot be found";
        if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)) return "raylib's library has no InitWindow";
        if (!TryLocate(initWindow, out var path, out var loadBase)) return "raylib's library file cannot be located";

        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "glfwSetMouseButtonCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return $"raylib's library \"{path}\" cannot be read ({e.Message})";
        }
        if (!symbols.TryGetValue("InitWindow", out var initValue) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setValue))
            return $"raylib's library \"{path}\" has no symbol table";
        // The table must describe the library that is loaded, else the address would point anywhere.
        if ((ulong)loadBase + initValue != (ulong)initWindow) return $"raylib's library \"{path}\" does not match its symbol table";

        var set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)((ulong)loadBase + setValue);
        _next = set(window, (IntPtr)Callback);
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, Base, SymbolName, SymbolAddress;
    }

    /// <summary>The file and load address of the library that holds <paramref name="address"/>.</summary>
    private static bool TryLocate(IntPtr address, out string path, out IntPtr loadBase)
    {
        path = "";
        loadBase = IntPtr.Zero;
        foreach (var libc in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(libc, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero) return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            loadBase = info.Base;
            return path.Length > 0 && loadBase != IntPtr.Zero;
        }
        return false;
    }
}

/// <summary>Reads function addresses from the symbol table of a 64-bit little-endian ELF shared library.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The value of each of <paramref name="names"/> that the table holds; names it lacks are absent.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (file[4] != 2 || file[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");

        var found = new Dictionary<string, ulong>();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64) throw new InvalidDataException("bad section header size");
        for (int i = 0; i < sectionCount; i++)
        {
            var section = Slice(file, sectionsAt + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var symbols = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (entrySize < 24 || link >= sectionCount) throw new InvalidDataException("bad symbol table");
            var stringSection = Slice(file, sectionsAt + (ulong)link * (ulong)sectionSize, 64);
            var strings = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(stringSection[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringSection[0x20..]));
            for (ulong at = 0; at + entrySize <= (ulong)symbols.Length; at += entrySize)
            {
                var symbol = symbols[(int)at..];
                if ((symbol[4] & 0xF) != 2) continue; // functions only
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.UTF8.GetString(rest[..end]);
                if (names.Contains(name)) found.TryAdd(name, BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length) =>
        offset <= (ulong)file.Length && length <= (ulong)file.Length - offset
            ? file.Slice((int)offset, (int)length)
            : throw new InvalidDataException("a section lies outside the file");
}
