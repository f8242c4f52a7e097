using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// The key and mouse button presses and releases of the window as they happen, in order, so a
/// click or a key tap within one frame is not lost (raylib keeps only the state at the end of a
/// frame). raylib's GLFW layer is linked into libraylib without exporting its functions, but the
/// library keeps its symbol table: the GLFW functions are found there, their place checked against
/// an exported raylib function, and our callbacks set in front of raylib's, which they call first
/// so raylib's own state stays as it was. When any of that fails (another build of the library, a
/// stripped one, another system), <see cref="Installed"/> is false and the platform falls back to
/// raylib's per-frame pressed and released state.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Release = 0, Press = 1;

    private static readonly List<InputEvent> Queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _prevMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _prevKey;

    public static bool Installed { get; private set; }

    /// <summary>Why the callbacks are not installed, for the log.</summary>
    public static string? Failure { get; private set; }

    /// <summary>The GLFW functions the callbacks are set with, looked up once (null when they cannot be found).</summary>
    private static readonly Lazy<(nint[]? functions, string? failure, double ms)> Functions = new(() =>
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var functions = Find(out var failure, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            return (functions, failure, watch.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            return (null, e.Message, watch.Elapsed.TotalMilliseconds);
        }
    });

    /// <summary>Looks the functions up ahead of <see cref="Install"/>; it needs no window, so it
    /// can be done on another thread while the window opens.</summary>
    public static void Prepare() => _ = Functions.Value;

    /// <summary>Sets the callbacks on raylib's window; call once the window is open.</summary>
    public static void Install()
    {
        if (Installed) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (functions, failure, lookupMs) = Functions.Value;
        if (functions == null)
        {
            Failure = failure;
            return;
        }
        var current = (delegate* unmanaged[Cdecl]<nint>)functions[0];
        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)functions[1];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)functions[2];
        nint window = current();
        if (window == 0)
        {
            Failure = "no current GLFW window";
            return;
        }
        _prevMouse = setMouse(window, &OnMouseButton);
        _prevKey = setKey(window, &OnKey);
        Installed = true;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"input events from the window ({lookupMs + watch.Elapsed.TotalMilliseconds:F0} ms to set up)"));
    }

    /// <summary>Forgets the callbacks when the window closes (a new window gets its own).</summary>
    public static void Uninstall()
    {
        Installed = false;
        _prevMouse = null;
        _prevKey = null;
        Queue.Clear();
    }

    /// <summary>Moves the events queued since the last call into the frame's input.</summary>
    public static void Drain(InputState input)
    {
        input.Events.AddRange(Queue);
        Queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_prevMouse != null) _prevMouse(window, button, action, mods);
        if (button is < 0 or > 2 || action is not (Press or Release)) return;
        // raylib's cursor callback ran before this one for any motion before the click.
        Vector2 at = Raylib_cs.Raylib.GetMousePosition();
        Queue.Add(new InputEvent(action == Press ? InputEventKind.MouseDown : InputEventKind.MouseUp, Key.None, (MouseButton)button, at, (KeyModifiers)(mods & 7)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_prevKey != null) _prevKey(window, key, scancode, action, mods);
        // Held keys repeat in the engine, the same under every host; the system's repeats are left out.
        if (action is not (Press or Release)) return;
        var k = KeyMap.ToKey((KeyboardKey)key);
        if (k == Key.None) return;
        Vector2 at = Raylib_cs.Raylib.GetMousePosition();
        Queue.Add(new InputEvent(action == Press ? InputEventKind.KeyDown : InputEventKind.KeyUp, k, default, at, (KeyModifiers)(mods & 7)));
    }

    /// <summary>The addresses of the named functions of the loaded libraylib, or null (with <paramref name="failure"/> saying why).</summary>
    private static nint[]? Find(out string? failure, params string[] names)
    {
        failure = null;
        if (!OperatingSystem.IsLinux())
        {
            failure = "only the Linux build of libraylib is searched";
            return null;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib) ||
            !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
        {
            failure = "libraylib is not loaded";
            return null;
        }
        DlInfo info;
        if (dladdr(initWindow, &info) == 0 || info.fname == 0)
        {
            failure = "libraylib's file is unknown";
            return null;
        }
        string path = Marshal.PtrToStringUTF8(info.fname)!;
        var all = new List<string>(names) { "InitWindow" };
        var symbols = ElfSymbols.Read(path, all);
        // The table must agree with the loader about an exported function, or it is not this library's.
        if (!symbols.TryGetValue("InitWindow", out var initValue) || info.fbase + (nint)initValue != initWindow)
        {
            failure = "the symbol table of libraylib does not match the loaded library";
            return null;
        }
        var found = new nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!symbols.TryGetValue(names[i], out var value) || value == 0)
            {
                failure = $"libraylib has no {names[i]}";
                return null;
            }
            found[i] = info.fbase + (nint)value;
        }
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname, fbase, sname, saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, DlInfo* info);
}

/// <summary>Reads function addresses from the static symbol table (.symtab) of a 64-bit
/// little-endian ELF file; only the section headers and the two tables are read.</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;
    private const int FuncType = 2;
    private const int HeaderSize = 64;
    private const int SymbolSize = 24;

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var result = new Dictionary<string, ulong>();
        using var file = File.OpenHandle(path);
        var header = ReadAt(file, 0, HeaderSize);
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            return result;
        long shoff = (long)U64(header, 0x28);
        int shentsize = U16(header, 0x3A), shnum = U16(header, 0x3C);
        if (shentsize < HeaderSize || shnum <= 0 || shnum > 4096) return result;
        var sections = ReadAt(file, shoff, shentsize * shnum);
        var names = wanted.Select(n => (name: n, bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * shentsize, HeaderSize);
            if (U32(sh, 4) != SymTab) continue;
            long off = (long)U64(sh, 0x18), size = (long)U64(sh, 0x20), entsize = (long)U64(sh, 0x38);
            int link = (int)U32(sh, 0x28);
            if (entsize < SymbolSize || link >= shnum) continue;
            var strSh = sections.AsSpan(link * shentsize, HeaderSize);
            var symbols = ReadAt(file, off, (int)size);
            var strings = ReadAt(file, (long)U64(strSh, 0x18), (int)U64(strSh, 0x20));
            for (long at = 0; at + entsize <= symbols.Length; at += entsize)
            {
                var sym = symbols.AsSpan((int)at, SymbolSize);
                if ((sym[4] & 0xF) != FuncType) continue;
                int nameAt = (int)U32(sym, 0);
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings.AsSpan(nameAt);
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var (wantedName, bytes) in names)
                    if (name.SequenceEqual(bytes)) result.TryAdd(wantedName, U64(sym, 8));
            }
        }
        return result;
    }

    private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > RandomAccess.GetLength(file)) throw new IOException("the library's tables lie outside the file");
        var buffer = new byte[length];
        int done = 0;
        while (done < length)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0) throw new IOException("the library file ended early");
            done += n;
        }
        return buffer;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
