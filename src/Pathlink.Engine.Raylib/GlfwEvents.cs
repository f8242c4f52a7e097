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
/// so raylib's own state stays as it was. The table is the ELF one on Linux and the Mach-O one on
/// macOS. The Windows build of libraylib keeps no symbols, so there the window's own messages
/// are read instead, ahead of GLFW's handling of them (see <see cref="WindowsMessages"/>). When
/// any of that fails (another build of the library, a stripped one, another system),
/// <see cref="Installed"/> is false and the platform falls back to raylib's per-frame pressed and
/// released state.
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
        if (OperatingSystem.IsWindows())
        {
            Failure = WindowsMessages.Install((nint)Raylib_cs.Raylib.GetWindowHandle());
            Installed = Failure == null;
            if (Installed)
                Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"input events from the window's messages ({watch.Elapsed.TotalMilliseconds:F0} ms to set up)"));
            return;
        }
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
        if (OperatingSystem.IsWindows()) WindowsMessages.Uninstall();
        Installed = false;
        _prevMouse = null;
        _prevKey = null;
        Queue.Clear();
    }

    /// <summary>Events queued since the last <see cref="Drain"/> (a waiting loop wakes on them).</summary>
    public static int Pending => Queue.Count;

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

    /// <summary>
    /// The key and mouse button messages of raylib's window on Windows, read by a window procedure
    /// set in front of GLFW's (which it then calls, so raylib sees every message as before). Keys
    /// are named by their scan code as GLFW names them, so the events agree with raylib's key state
    /// whatever the keyboard layout.
    /// </summary>
    internal static class WindowsMessages
    {
        private const int WindowProcedure = -4;
        private const uint KeyDown = 0x100, KeyUp = 0x101, SysKeyDown = 0x104, SysKeyUp = 0x105;
        private const uint LeftDown = 0x201, LeftUp = 0x202, RightDown = 0x204, RightUp = 0x205, MiddleDown = 0x207, MiddleUp = 0x208;

        private static nint _window, _previous;

        [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
        private static extern nint SetWindowLongPtr(nint window, int index, nint value);

        [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
        private static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

        [DllImport("user32.dll")]
        private static extern short GetKeyState(int virtualKey);

        /// <summary>Sets the procedure on the window; null when done, else why not.</summary>
        public static string? Install(nint window)
        {
            if (window == 0) return "raylib has no window handle";
            delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> procedure = &OnMessage;
            nint previous = SetWindowLongPtr(window, WindowProcedure, (nint)procedure);
            if (previous == 0) return "the window's procedure could not be replaced";
            _window = window;
            _previous = previous;
            return null;
        }

        public static void Uninstall()
        {
            _window = 0;
            _previous = 0;
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
        private static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
        {
            if (window == _window) Record(message, lParam);
            return CallWindowProc(_previous, window, message, wParam, lParam);
        }

        private static void Record(uint message, nint lParam)
        {
            var kind = message switch
            {
                KeyDown or SysKeyDown => InputEventKind.KeyDown,
                KeyUp or SysKeyUp => InputEventKind.KeyUp,
                LeftDown or RightDown or MiddleDown => InputEventKind.MouseDown,
                LeftUp or RightUp or MiddleUp => InputEventKind.MouseUp,
                _ => (InputEventKind?)null,
            };
            if (kind is not { } k) return;
            var mods = Modifiers();
            Vector2 at = Raylib_cs.Raylib.GetMousePosition();
            if (k is InputEventKind.MouseDown or InputEventKind.MouseUp)
            {
                var button = message is LeftDown or LeftUp ? MouseButton.Left : message is RightDown or RightUp ? MouseButton.Right : MouseButton.Middle;
                Queue.Add(new InputEvent(k, Key.None, button, at, mods));
                return;
            }
            // Bit 30: the key was down already, a repeat of the system's (held keys repeat in the engine).
            if (k == InputEventKind.KeyDown && ((long)lParam & (1L << 30)) != 0) return;
            var key = KeyOfScanCode((int)(((long)lParam >> 16) & 0x1FF));
            if (key != Key.None) Queue.Add(new InputEvent(k, key, default, at, mods));
        }

        private static KeyModifiers Modifiers()
        {
            int mods = 0;
            if (GetKeyState(0x10) < 0) mods |= 1;
            if (GetKeyState(0x11) < 0) mods |= 2;
            if (GetKeyState(0x12) < 0) mods |= 4;
            return (KeyModifiers)mods;
        }

        /// <summary>The engine key of a Windows scan code (with the extended-key bit as 0x100).</summary>
        internal static Key KeyOfScanCode(int scanCode) => KeyMap.ToKey((KeyboardKey)GlfwKeyOfScanCode(scanCode));

        /// <summary>GLFW's key code for a Windows scan code (with the extended-key bit as 0x100), as
        /// GLFW's own table gives it for the keys the engine reads; 0 for the others.</summary>
        private static int GlfwKeyOfScanCode(int scanCode) => scanCode switch
        {
            0x00B => (int)KeyboardKey.Zero,
            >= 0x002 and <= 0x00A => (int)KeyboardKey.One + scanCode - 0x002,
            0x01E => 'A', 0x030 => 'B', 0x02E => 'C', 0x020 => 'D', 0x012 => 'E', 0x021 => 'F', 0x022 => 'G',
            0x023 => 'H', 0x017 => 'I', 0x024 => 'J', 0x025 => 'K', 0x026 => 'L', 0x032 => 'M', 0x031 => 'N',
            0x018 => 'O', 0x019 => 'P', 0x010 => 'Q', 0x013 => 'R', 0x01F => 'S', 0x014 => 'T', 0x016 => 'U',
            0x02F => 'V', 0x011 => 'W', 0x02D => 'X', 0x015 => 'Y', 0x02C => 'Z',
            0x00C => (int)KeyboardKey.Minus, 0x00D => (int)KeyboardKey.Equal,
            0x039 => (int)KeyboardKey.Space, 0x01C => (int)KeyboardKey.Enter, 0x11C => (int)KeyboardKey.KpEnter,
            0x001 => (int)KeyboardKey.Escape, 0x00F => (int)KeyboardKey.Tab, 0x00E => (int)KeyboardKey.Backspace,
            0x153 => (int)KeyboardKey.Delete,
            0x14B => (int)KeyboardKey.Left, 0x14D => (int)KeyboardKey.Right, 0x148 => (int)KeyboardKey.Up, 0x150 => (int)KeyboardKey.Down,
            0x149 => (int)KeyboardKey.PageUp, 0x151 => (int)KeyboardKey.PageDown, 0x147 => (int)KeyboardKey.Home, 0x14F => (int)KeyboardKey.End,
            >= 0x03B and <= 0x044 => (int)KeyboardKey.F1 + scanCode - 0x03B,
            0x057 => (int)KeyboardKey.F11, 0x058 => (int)KeyboardKey.F12,
            0x02A => (int)KeyboardKey.LeftShift, 0x036 => (int)KeyboardKey.RightShift,
            0x01D => (int)KeyboardKey.LeftControl, 0x11D => (int)KeyboardKey.RightControl,
            0x038 => (int)KeyboardKey.LeftAlt, 0x138 => (int)KeyboardKey.RightAlt,
            0x052 => (int)KeyboardKey.Kp0, 0x04F => (int)KeyboardKey.Kp1, 0x050 => (int)KeyboardKey.Kp2, 0x051 => (int)KeyboardKey.Kp3,
            0x04B => (int)KeyboardKey.Kp4, 0x04C => (int)KeyboardKey.Kp5, 0x04D => (int)KeyboardKey.Kp6, 0x047 => (int)KeyboardKey.Kp7,
            0x048 => (int)KeyboardKey.Kp8, 0x049 => (int)KeyboardKey.Kp9,
            0x04E => (int)KeyboardKey.KpAdd, 0x04A => (int)KeyboardKey.KpSubtract,
            _ => 0,
        };
    }

    /// <summary>The addresses of the named functions of the loaded libraylib, or null (with <paramref name="failure"/> saying why).</summary>
    internal static nint[]? Find(out string? failure, params string[] names)
    {
        failure = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            failure = "only the Linux and macOS builds of libraylib keep a symbol table";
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
        var symbols = OperatingSystem.IsMacOS() ? MachOSymbols.Read(path, all) : ElfSymbols.Read(path, all);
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

/// <summary>Reads function addresses from the symbol table (LC_SYMTAB) of a 64-bit Mach-O file
/// (macOS, either processor), as offsets from the image's start in memory: a symbol's address
/// less the address of the __TEXT segment, which starts at the image's header.</summary>
internal static class MachOSymbols
{
    private const uint Magic64 = 0xFEEDFACF;
    private const uint SymTabCommand = 0x2, Segment64Command = 0x19;
    private const int HeaderSize = 32, SymbolSize = 16;
    private const byte TypeMask = 0x0E, DefinedInSection = 0x0E, Stab = 0xE0;

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var result = new Dictionary<string, ulong>();
        var data = File.ReadAllBytes(path);
        if (data.Length < HeaderSize || U32(data, 0) != Magic64) return result;
        int commands = (int)U32(data, 16);
        long at = HeaderSize;
        ulong text = 0;
        uint symoff = 0, nsyms = 0, stroff = 0, strsize = 0;
        for (int i = 0; i < commands && at + 8 <= data.Length; i++)
        {
            uint command = U32(data, (int)at), size = U32(data, (int)at + 4);
            if (size < 8 || at + size > data.Length) return result;
            if (command == SymTabCommand && size >= 24)
            {
                symoff = U32(data, (int)at + 8);
                nsyms = U32(data, (int)at + 12);
                stroff = U32(data, (int)at + 16);
                strsize = U32(data, (int)at + 20);
            }
            else if (command == Segment64Command && size >= 72 && SegmentName(data, (int)at + 8) == "__TEXT")
                text = U64(data, (int)at + 24);
            at += size;
        }
        if (nsyms == 0 || (long)symoff + (long)nsyms * SymbolSize > data.Length || (long)stroff + strsize > data.Length) return result;
        var names = wanted.ToDictionary(n => "_" + n, n => n);
        var strings = data.AsSpan((int)stroff, (int)strsize);
        for (long n = 0; n < nsyms; n++)
        {
            int entry = (int)(symoff + n * SymbolSize);
            byte type = data[entry + 4];
            if ((type & Stab) != 0 || (type & TypeMask) != DefinedInSection) continue;
            int nameAt = (int)U32(data, entry);
            if (nameAt <= 0 || nameAt >= strings.Length) continue;
            var rest = strings[nameAt..];
            int end = rest.IndexOf((byte)0);
            if (end <= 0) continue;
            string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
            ulong value = U64(data, entry + 8);
            if (names.TryGetValue(name, out var plain) && value >= text) result.TryAdd(plain, value - text);
        }
        return result;
    }

    private static string SegmentName(byte[] data, int at)
    {
        var name = data.AsSpan(at, 16);
        int end = name.IndexOf((byte)0);
        return System.Text.Encoding.ASCII.GetString(end < 0 ? name : name[..end]);
    }

    private static uint U32(byte[] s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s.AsSpan(at));
    private static ulong U64(byte[] s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s.AsSpan(at));
}
