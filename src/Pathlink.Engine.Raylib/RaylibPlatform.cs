using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Pathlink";
    /// <summary>Opens the sound device; without one the game is silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The window's icon at a few square sizes (RGBA rows top-down, straight alpha); the
    /// desktop picks the size it shows. None: the system's default icon.</summary>
    public IReadOnlyList<(int size, byte[] rgba)> Icons { get; init; } = [];
}

/// <summary>Thrown when a system library the window needs is missing; the message names it.</summary>
public sealed class MissingLibraryException(string message) : Exception(message);

/// <summary>Thrown when there is no display to open a window on.</summary>
public sealed class NoDisplayException() : Exception(RaylibPlatform.NoDisplayMessage);

/// <summary>
/// The engine's platform over a raylib window: it draws each <see cref="RenderFrame"/>, reads the
/// mouse, keyboard, touch points and gamepads, measures text with the interface font, plays sounds, saves
/// screenshots and toggles fullscreen. raylib allows one window per process, so there is one of these.
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform, IDisposable
{
    public const string NoDisplayMessage = "no display found; use --headless or run under xvfb-run";
    /// <summary>Frames between sweeps for GPU copies whose owners were collected unreleased.</summary>
    private const int SweepInterval = 600;

    /// <summary>The letters the interface font is loaded with. Add the game's texts before the
    /// window opens; letters met later while drawing are loaded after the frame they appear in.</summary>
    public static GlyphSet Glyphs { get; } = new();

    private readonly FrameRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private readonly RenderFrame _lastFrame = new();
    private bool _hasFrame;
    private bool _firstFrameTime = true;
    private int _frames;
    private bool _disposed;

    /// <summary>True when a window can be opened: an X server answers at DISPLAY. raylib's window
    /// layer speaks X11 only (a Wayland desktop serves it through XWayland, which sets DISPLAY), and
    /// it crashes the process when the display cannot be opened, so the display is tried first.</summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="canOpen">Tries to connect to the named display.</param>
    public static bool HasDisplay(Func<string, string?>? environment = null, Func<string, bool>? canOpen = null)
    {
        // The process's own display is tried once: it does not come and go within a run.
        if (environment == null && canOpen == null) return OwnDisplay.Value;
        // Windows and macOS draw on their own desktop; there is no display to find.
        if (!UsesX11) return true;
        string? display = (environment ?? Environment.GetEnvironmentVariable)("DISPLAY");
        return !string.IsNullOrEmpty(display) && (canOpen ?? X11.CanOpen)(display);
    }

    // The connection that answers is kept for the driver check (see X11.OpenProbe).
    private static readonly Lazy<bool> OwnDisplay = new(() => HasDisplay(Environment.GetEnvironmentVariable, X11.OpenProbe));

    /// <summary>True where raylib's window layer speaks X11: every system but Windows and macOS.</summary>
    public static bool UsesX11 => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    public const string NoGlxMessage =
        "OpenGL cannot draw on this display: no GLX driver answers (on Debian or Ubuntu: apt install libglx-mesa0 libgl1-mesa-dri)";

    /// <summary>Why a window cannot be opened in this process (a system library missing, no
    /// display, no OpenGL driver for the display), or null when it can. raylib would crash the
    /// process in each of these cases, so they are found out first.</summary>
    public static string? WhyNoWindow()
    {
        if (SystemLibraries.ForThisProcess.Error is { } missing) return missing;
        if (!HasDisplay()) return NoDisplayMessage;
        return OwnGlx.Value ? null : NoGlxMessage;
    }

    /// <summary><see cref="WhyNoWindow"/>, with the part of the window's set-up that needs no window
    /// started beside it (the font search and the look-up of the functions for the input events),
    /// so that a worker thread can do all of it while the main thread does other work.</summary>
    public static string? PrepareWindow()
    {
        // Both run beside the checks; the window takes their results once it is open.
        Task.Run(GlfwEvents.Prepare);
        _fontSearch ??= Task.Run(() => FontLocator.Candidates());
        // The display and driver checks (the driver check loads the OpenGL driver, the long part)
        // start at once beside the library check, one after the other on one thread, as Xlib is
        // not called from two threads at a time; each copes with a missing library on its own.
        // They are waited for even when the library check fails, so the driver is never left loading.
        var display = Task.Run(() => OwnDisplay.Value && OwnGlx.Value);
        var reason = WhyNoWindow();
        display.Wait();
        return reason;
    }

    /// <summary>The font search started by <see cref="PrepareWindow"/>, taken by the next window that opens.</summary>
    private static Task<List<string>>? _fontSearch;

    /// <summary>Whether an OpenGL driver answers on the X display; elsewhere the system's OpenGL is taken as it is.</summary>
    private static readonly Lazy<bool> OwnGlx = new(() => !UsesX11 || X11.HasGlx(Environment.GetEnvironmentVariable("DISPLAY") ?? ""));

    private static class X11
    {
        private const string Library = "libX11.so.6";

        [DllImport(Library)]
        private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport(Library)]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport(Library)]
        private static extern int XDefaultScreen(IntPtr display);

        [DllImport(Library)]
        private static extern int XFree(IntPtr data);

        /// <summary>True when OpenGL can draw on the display: some GLX frame buffer setup is offered.
        /// Without a GLX driver (Mesa's is libglx-mesa0) GLFW finds none and raylib then crashes.</summary>
        public static bool HasGlx(string name)
        {
            try
            {
                // The library is kept loaded: the window uses it next.
                if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl)) return false;
                if (!NativeLibrary.TryGetExport(gl, "glXGetFBConfigs", out var getConfigs)) return false;
                var display = _probe != IntPtr.Zero ? _probe : XOpenDisplay(name);
                // No connection now is the display's fault, reported by the display check.
                if (display == IntPtr.Zero) return true;
                int count = 0;
                var configs = ((delegate* unmanaged<IntPtr, int, int*, IntPtr>)getConfigs)(display, XDefaultScreen(display), &count);
                if (configs != IntPtr.Zero) XFree(configs);
                // The connection stays open until the window is: closing it would unload the
                // driver it loaded, and the window would load it all over again.
                _probe = display;
                return count > 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        private static IntPtr _probe;

        /// <summary>Connects and disconnects. A server may refuse a connection that follows a
        /// closed one too quickly, so a refusal is tried again twice after a short pause.</summary>
        public static bool CanOpen(string name) => TryOpen(name, keep: false);

        /// <summary>
        /// <see cref="CanOpen"/>, keeping the connection for the driver check and the window's
        /// opening: a server with no other client (Xvfb) resets itself when its last connection
        /// closes, and the next connection then waits some 40 ms for that.
        /// </summary>
        public static bool OpenProbe(string name) => TryOpen(name, keep: true);

        private static bool TryOpen(string name, bool keep)
        {
            try
            {
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    if (attempt > 0) Thread.Sleep(25);
                    var display = XOpenDisplay(name);
                    if (display == IntPtr.Zero) continue;
                    if (keep && _probe == IntPtr.Zero) _probe = display;
                    else XCloseDisplay(display);
                    return true;
                }
                return false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        /// <summary>Closes the connection the display and driver checks left open.</summary>
        public static void CloseProbe()
        {
            if (_probe == IntPtr.Zero) return;
            XCloseDisplay(_probe);
            _probe = IntPtr.Zero;
        }
    }

    /// <summary>The engine key for one of raylib's key codes (GLFW's numbering); <see cref="Key.None"/> for keys the game does not use.</summary>
    internal static Key KeyFromCode(int code) => KeyMap.ToKey((KeyboardKey)code);

    /// <summary>Adds the letters of a text to those the font is loaded with.</summary>
    public static void AddGlyphs(string text) => Glyphs.Add(text);

    /// <summary>Opens the window. Throws <see cref="MissingLibraryException"/> without OpenGL, its
    /// driver or X11,
    /// <see cref="NoDisplayException"/> without a display (raylib would crash the process either way) and <see cref="InvalidOperationException"/> when the window or its
    /// graphics context cannot be created.</summary>
    public RaylibPlatform(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (WhyNoWindow() is { } reason)
            throw reason == NoDisplayMessage ? new NoDisplayException() : new MissingLibraryException(reason);
        foreach (var warning in SystemLibraries.ForThisProcess.Warnings) Debug.LogWarning(warning);
        // The font search asks fontconfig in a child process: it runs while the window opens, or
        // has run already when the window was prepared.
        var fontCandidates = Interlocked.Exchange(ref _fontSearch, null) ?? Task.Run(() => FontLocator.Candidates());
        RaylibTrace.Install();
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        X11.CloseProbe();
        if (!IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 context?)");
        // Esc belongs to the game (pause, back), not to raylib's quit.
        SetExitKey(KeyboardKey.Null);
        SetIcons(options.Icons);
        GlfwEvents.Install();
        if (!GlfwEvents.Installed) Debug.LogWarning($"input events: {GlfwEvents.Failure}; quick clicks within one frame may be lost");
        // The window manager keeps the window at least as large as the interface can be read in.
        SetWindowMinSize(UiLayout.MinimumWindowWidth, UiLayout.MinimumWindowHeight);
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        TargetFps = refresh > 0 ? refresh : 60;
        FrameCap = TargetFps;
        try
        {
            _renderer = new FrameRenderer(Glyphs, fontCandidates.GetAwaiter().GetResult());
        }
        catch
        {
            CloseWindow();
            throw;
        }
        if (options.Audio) _audio = new RaylibAudio();
        if (options.Fullscreen) ApplyFullscreen(true);
    }

    /// <summary>Gives the window its icons. macOS windows have none (the app bundle's icon shows), so there it is left alone.</summary>
    private static void SetIcons(IReadOnlyList<(int size, byte[] rgba)> icons)
    {
        if (icons.Count == 0 || OperatingSystem.IsMacOS()) return;
        var handles = new List<GCHandle>();
        try
        {
            var images = new Raylib_cs.Image[icons.Count];
            for (int i = 0; i < icons.Count; i++)
            {
                var (size, rgba) = icons[i];
                if (rgba.Length != size * size * 4) throw new ArgumentException($"icon {i}: {rgba.Length} bytes for {size} x {size}");
                var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
                handles.Add(handle);
                images[i] = new Raylib_cs.Image { Data = (void*)handle.AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // GLFW copies the pixels before this returns.
            fixed (Raylib_cs.Image* first = images) SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var handle in handles) handle.Free();
        }
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public bool CloseRequested => WindowShouldClose();
    /// <summary>True when the window covers the monitor, or the game asked for that and the
    /// window host has not applied it yet.</summary>
    public bool IsFullscreen => _requestedFullscreen ?? IsWindowFullscreen;
    /// <summary>True when the window covers the monitor now.</summary>
    internal bool IsWindowFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);
    /// <summary>The monitor's refresh rate, 60 when unknown: the rate the loop is held to unless
    /// <see cref="FrameCap"/> says otherwise.</summary>
    public int TargetFps { get; }
    /// <summary>Whether presses and releases come as events from the window (see <see cref="PollInput"/>).</summary>
    public bool HasInputEvents => GlfwEvents.Installed;

    /// <summary>Frames per second the loop is held to at most; 0 runs it as fast as it goes.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            _frameCap = Math.Max(0, value);
            SetTargetFPS(_frameCap);
        }
    }

    private int _frameCap;
    private bool? _requestedFullscreen;

    /// <summary>A fullscreen change the game asked for, waiting for the window host to apply it
    /// between frames (so the host can tell the window's own size from the monitor's).</summary>
    internal bool? TakeFullscreenRequest()
    {
        var request = _requestedFullscreen;
        _requestedFullscreen = null;
        return request;
    }

    /// <summary>True while a window host runs the loop and applies fullscreen changes itself.</summary>
    internal bool HostAppliesFullscreen { get; set; }
    public bool HasSound => _audio?.IsReady == true;
    /// <summary>When the first frame was on the screen, in milliseconds after the process started.</summary>
    public double? FirstFrameMs { get; private set; }
    /// <summary>The font file the interface text comes from; null when raylib's built-in font stands in.</summary>
    public string? FontPath => _renderer.Fonts.FilePath;

    internal int UploadedMeshes => _renderer.Cache.MeshCount;
    internal int UploadedTextures => _renderer.Cache.TextureCount;
    internal int CompressedTextures => _renderer.Cache.CompressedTextureCount;
    internal int Uploads => _renderer.Cache.Uploads;
    /// <summary>Instanced draws of the world meshes in the last frame.</summary>
    internal int WorldDrawCalls => _renderer.WorldDrawCalls;
    /// <summary>Whether the last frame drew its sky after the opaque meshes, only where none lay.</summary>
    internal bool SkyWasBehind => _renderer.SkyWasBehind;
    /// <summary>Frees now the copies whose owners were collected (the frame loop does it every <see cref="SweepInterval"/> frames).</summary>
    internal void SweepCollected() => _renderer.Cache.SweepCollected();

    /// <summary>True when the interface font draws this letter from a real glyph.</summary>
    public bool HasGlyph(int codepoint) => _renderer.Fonts.HasGlyph(codepoint);

    /// <summary>Seconds since the last frame. The first frame's time includes start-up, so it
    /// counts as one frame at the target rate; a stall counts as at most a quarter of a second.</summary>
    public float FrameTime()
    {
        double now = Seconds();
        double since = now - _frameStarted;
        _frameStarted = now;
        if (_firstFrameTime)
        {
            _firstFrameTime = false;
            return 1f / TargetFps;
        }
        // raylib times only the frames it draws; with the quiet idle some are not drawn.
        return Math.Clamp(_pacing != null ? (float)since : GetFrameTime(), 0f, 0.25f);
    }

    // ---- the quiet idle ----

    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private static double Seconds() => Clock.Elapsed.TotalSeconds;

    private IdlePacing? _pacing;
    private double _frameStarted;
    private readonly InputState _padSeen = new(), _padNow = new();

    /// <summary>Seconds between looks at the devices while the window waits away.</summary>
    private const double AwaySlice = 0.015;

    /// <summary>
    /// The quiet idle (see <see cref="IdlePacing"/>): a frame that shows what the screen shows
    /// already is not drawn (the loop still runs at the display's rate and reads the devices every
    /// frame), and while the window is hidden, minimised or without the focus the loop runs a few
    /// frames a second, woken at once by a key, the mouse, the pad or the window coming back. Off
    /// while <see cref="FrameCap"/> is 0 (a run that measures drawing draws every frame).
    /// </summary>
    public bool QuietIdle
    {
        get => _pacing != null;
        set => _pacing = value ? _pacing ?? new IdlePacing(Seconds) : null;
    }

    /// <summary>The quiet idle's choices so far, for tests and measurements (null while it is off).</summary>
    public IdlePacing? Pacing => _pacing;

    /// <summary>Waits of the window away that ended early because something came, for tests.</summary>
    internal int AwayWakes { get; private set; }

    /// <summary>The window's state now.</summary>
    public WindowState Window => new(IsWindowFocused(), IsWindowMinimized(), IsWindowHidden());

    /// <summary>A frame not drawn: the rest of the frame's time is waited, then the devices are read, as raylib does after a frame it draws.</summary>
    private void WaitForNextFrame()
    {
        double remaining = 1.0 / FrameCap - (Seconds() - _frameStarted);
        if (remaining > 0) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        PollInputEvents();
    }

    /// <summary>
    /// Away, the frame lasts <see cref="IdlePacing.AwayFrameSeconds"/>: the devices are looked at
    /// every few milliseconds meanwhile and the wait ends as soon as anything comes (a key or
    /// button, the pointer or wheel, the pad, the window's focus, size or state, a close request).
    /// </summary>
    private void WaitAway(WindowState window, bool polled)
    {
        double deadline = _frameStarted + IdlePacing.AwayFrameSeconds;
        while (true)
        {
            if (polled && InputArrived(window))
            {
                AwayWakes++;
                return;
            }
            double remaining = deadline - Seconds();
            if (remaining <= 0)
            {
                if (!polled) PollInputEvents();
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(AwaySlice, remaining)));
            PollInputEvents();
            polled = true;
        }
    }

    /// <summary>Whether the last reading of the devices found anything new since the frame's input was taken.</summary>
    private bool InputArrived(WindowState window)
    {
        if (GlfwEvents.Pending > 0 || GetMouseWheelMove() != 0 || GetMouseDelta() != Vector2.Zero || IsWindowResized()
            || WindowShouldClose() || GetTouchPointCount() > 0 || Window != window) return true;
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Count; i++)
            if (IsKeyPressed(pairs[i].raylib) || IsKeyReleased(pairs[i].raylib)) return true;
        for (int b = 0; b < 3; b++)
            if (IsMouseButtonPressed((Raylib_cs.MouseButton)b) || IsMouseButtonReleased((Raylib_cs.MouseButton)b)) return true;
        GamepadMap.Read(_padNow, GamepadMap.RaylibPads.Instance);
        return !SamePad(_padNow, _padSeen);
    }

    private static bool SamePad(InputState a, InputState b)
    {
        if (a.PadConnected != b.PadConnected || !a.PadButtons.SetEquals(b.PadButtons)) return false;
        for (int i = 0; i < a.PadAxes.Length; i++)
            if (MathF.Abs(a.PadAxes[i] - b.PadAxes[i]) > 0.05f) return false;
        return true;
    }

    private static void CopyPad(InputState from, InputState to)
    {
        to.PadConnected = from.PadConnected;
        to.PadButtons.Clear();
        to.PadButtons.UnionWith(from.PadButtons);
        Array.Copy(from.PadAxes, to.PadAxes, to.PadAxes.Length);
    }

    /// <summary>
    /// The window's input of this frame: the held state at its end and, in order, the presses and
    /// releases that happened in it, as the GLFW callbacks saw them (with the modifiers of that
    /// moment). Without the callbacks, raylib's queue of key presses and its pressed and released
    /// state stand in: a click within one frame is then lost, and the modifiers are those held at
    /// the end of the frame.
    /// </summary>
    public void PollInput(InputState input)
    {
        input.BeginFrame();
        input.MousePosition = GetMousePosition();
        input.MouseDown[0] = IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        input.MouseDown[1] = IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        input.MouseDown[2] = IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        input.Wheel = GetMouseWheelMove();
        input.MouseInside = IsCursorOnScreen();
        input.KeysDown.Clear();
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Count; i++)
            if (IsKeyDown(pairs[i].raylib)) input.KeysDown.Add(pairs[i].key);
        if (GlfwEvents.Installed)
        {
            GlfwEvents.Drain(input);
            // raylib's queue is read to keep it from filling; the callbacks saw the same presses.
            while (GetKeyPressed() != 0) { }
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                var button = (Raylib_cs.MouseButton)b;
                if (IsMouseButtonPressed(button)) input.Events.Add(new InputEvent(InputEventKind.MouseDown, Key.None, (MouseButton)b, input.MousePosition, input.HeldModifiers));
                if (IsMouseButtonReleased(button)) input.Events.Add(new InputEvent(InputEventKind.MouseUp, Key.None, (MouseButton)b, input.MousePosition, input.HeldModifiers));
            }
            // The queue holds every press of the frame, also of keys already released again.
            for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            {
                var key = KeyMap.ToKey((KeyboardKey)code);
                if (key != Key.None) input.Events.Add(new InputEvent(InputEventKind.KeyDown, key, default, input.MousePosition, input.HeldModifiers));
            }
        }
        input.Touches.Clear();
        // Desktop GLFW reports no touch points (the mouse stands in for finger 0); real ones are passed on.
        int touches = GetTouchPointCount();
        for (int i = 0; i < touches; i++) input.Touches.Add(GetTouchPosition(i));
        GamepadMap.Read(input, GamepadMap.RaylibPads.Instance);
        if (_pacing != null) CopyPad(input, _padSeen);
    }

    public void Render(RenderFrame frame)
    {
        if (_pacing is { } pacing && FrameCap > 0)
        {
            var window = Window;
            if (pacing.ShouldDraw(frame, window))
            {
                Draw(frame);
                if (window.Away) WaitAway(window, polled: true);
            }
            else
            {
                FreeReleased();
                if (window.Away) WaitAway(window, polled: false);
                else WaitForNextFrame();
            }
            return;
        }
        Draw(frame);
    }

    /// <summary>Where the drawn frames' time went, for the frame benchmark.</summary>
    internal FrameSplit Split { get; } = new();

    private void Draw(RenderFrame frame)
    {
        long start = Split.Begin();
        BeginDrawing();
        try
        {
            _renderer.Draw(frame, GetScreenWidth(), GetScreenHeight());
        }
        finally
        {
            long issued = Split.Issued();
            // Always close the frame, so one failed drawing does not leave raylib mid-frame.
            EndDrawing();
            Split.Shown(start, issued);
        }
        if (FirstFrameMs == null)
        {
            FirstFrameMs = ProcessMemory.SinceStart();
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"first frame shown {FirstFrameMs:F0} ms after the process started"));
        }
        Remember(frame);
        FreeReleased();
        // Letters met in this frame are loaded now: the frame was not drawn as it should look.
        if (_renderer.Fonts.ReloadIfNeeded()) _pacing?.ForceNext();
    }

    /// <summary>Frees the copies of the resources released since the last frame, and now and then those whose owners were collected.</summary>
    private void FreeReleased()
    {
        var released = GpuResources.DrainReleased();
        if (released.Count > 0)
        {
            _renderer.Cache.Release(released);
            _audio?.Release(released);
        }
        if (++_frames % SweepInterval == 0) _renderer.Cache.SweepCollected();
    }

    /// <summary>Keeps a copy of what was drawn so a screenshot shows exactly that frame.</summary>
    private void Remember(RenderFrame frame)
    {
        var last = _lastFrame;
        last.Clear();
        last.width = frame.width;
        last.height = frame.height;
        last.clearColor = frame.clearColor;
        last.skyTexture = frame.skyTexture;
        last.skyTint = frame.skyTint;
        last.camera = frame.camera;
        last.lightDirection = frame.lightDirection;
        last.lightColor = frame.lightColor;
        last.ambientColor = frame.ambientColor;
        last.opaque.AddRange(frame.opaque);
        last.translucent.AddRange(frame.translucent);
        last.ui.AddRange(frame.ui);
        _hasFrame = true;
    }

    public Vector2 MeasureText(string text, float fontSize) => _renderer.Fonts.Measure(text, fontSize);

    /// <summary>Writes the last drawn frame as a PNG file at exactly this path, creating its folder.
    /// The frame is drawn again into the back buffer and read from there, since what the back buffer
    /// holds after the buffers were swapped is up to the driver.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_hasFrame) return false;
        int width = GetScreenWidth(), height = GetScreenHeight();
        Rlgl.LoadIdentity();
        _renderer.Draw(_lastFrame, width, height);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            int size = 0;
            using var format = ".png".ToUtf8Buffer();
            byte* png = ExportImageToMemory(image, format.AsPointer(), &size);
            if (png == null || size <= 0)
            {
                Debug.LogError($"screenshot {path}: the picture could not be encoded");
                return false;
            }
            try
            {
                var full = Path.GetFullPath(path);
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size));
                return true;
            }
            finally
            {
                MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Asks for fullscreen or a window. Under a window host the change is made after the
    /// current frame; without one, at once.</summary>
    public void SetFullscreen(bool fullscreen)
    {
        if (HostAppliesFullscreen) _requestedFullscreen = fullscreen == IsWindowFullscreen ? null : fullscreen;
        else ApplyFullscreen(fullscreen);
    }

    /// <summary>Goes fullscreen or back to the window now.</summary>
    internal void ApplyFullscreen(bool fullscreen)
    {
        // Borderless fullscreen covers the monitor at its own resolution and returns to the
        // previous window size and place when left.
        if (fullscreen != IsWindowFullscreen) ToggleBorderlessWindowed();
    }

    /// <summary>Asks the window for a new size in pixels; the window system applies it within a few frames.</summary>
    public void Resize(int width, int height) => SetWindowSize(Math.Max(width, 1), Math.Max(height, 1));

    public void PlaySound(AudioClip clip, float volume) => _audio?.Play(clip, volume);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        _audio?.Dispose();
        CloseWindow();
        GlfwEvents.Uninstall();
    }
}
