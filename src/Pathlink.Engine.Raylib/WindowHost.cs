using System.Runtime;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// Runs the engine's frame loop in a raylib window: one frame per display refresh, F11 toggles
/// fullscreen, the window size is kept in the stored settings, and a screenshot of the last frame
/// can be written when the run ends. The game's window idles quietly (see <see cref="RaylibPlatform.QuietIdle"/>).
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly bool _rememberSize;
    private readonly bool _ownsPlatform;
    private readonly (int width, int height) _startSize;
    private (int width, int height)? _windowedSize;
    /// <summary>Frames the window is given to settle at its new size after a fullscreen change.</summary>
    private const int SettleFrames = 3;
    private int _framesSinceToggle = SettleFrames;
    /// <summary>Frames into a scene after which its start-up garbage is collected.</summary>
    private const int CollectAfterFrames = 3;
    private Scene _collectedScene;
    private int _framesToCollect;
    private bool _disposed;

    /// <summary>glibc's malloc_trim, or null on another C library (musl, Windows, macOS) that has none.</summary>
    private static readonly Lazy<nint> MallocTrim = new(() =>
        OperatingSystem.IsLinux() && System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var libc)
        && System.Runtime.InteropServices.NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim) ? trim : 0);

    public RaylibPlatform Platform { get; }
    public EngineLoop Loop { get; }

    /// <summary>Scripted input (a bot, tests), added each frame to what the mouse and keyboard do.</summary>
    public InputScript Script => Loop.Script;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <param name="options">The window to open.</param>
    /// <param name="rememberSize">Store the window size in the settings when the run ends (off when
    /// the size was given on the command line, so a one-off size does not replace the player's).</param>
    public WindowHost(WindowOptions options, bool rememberSize = true)
        : this(new RaylibPlatform(options), rememberSize, ownsPlatform: true)
    {
        // The game's own window idles quietly; the tests' shared window draws every frame unless a test asks.
        Platform.QuietIdle = true;
    }

    /// <summary>Runs the loop in a window that is already open (the window tests share one).</summary>
    internal WindowHost(RaylibPlatform platform, bool rememberSize, bool ownsPlatform)
    {
        Platform = platform;
        Loop = new EngineLoop(Platform);
        _rememberSize = rememberSize;
        _ownsPlatform = ownsPlatform;
        _startSize = (platform.Width, platform.Height);
        platform.HostAppliesFullscreen = true;
    }

    /// <summary>The window size the settings remember, the default when none (or nonsense) is stored.</summary>
    public static (int width, int height) StoredSize()
    {
        int w = PlayerPrefs.GetInt(WidthKey, DefaultWidth), h = PlayerPrefs.GetInt(HeightKey, DefaultHeight);
        return IsSensibleSize(w, h) ? (w, h) : (DefaultWidth, DefaultHeight);
    }

    /// <summary>Whether a size may be used or kept: the interface's rule (at least its minimum window, see <see cref="UiLayout.IsAllowedWindowSize"/>).</summary>
    public static bool IsSensibleSize(int width, int height) => UiLayout.IsAllowedWindowSize(width, height);

    /// <summary>Runs one frame. F11 pressed in it, or a fullscreen change the game asked for, is
    /// applied after it; a change asked for between frames (the stored option at start-up), before it.</summary>
    public void Step()
    {
        if (Platform.TakeFullscreenRequest() is { } early) ApplyFullscreen(early);
        Loop.Step(Platform.FrameTime());
        FramesRun++;
        CollectAfterSceneChange();
        bool? request = Platform.TakeFullscreenRequest();
        if (Loop.InputState.KeyWentDown(Key.F11)) request = !Platform.IsWindowFullscreen;
        // The windowed size is what is remembered. For a few frames after a change the window may
        // still report the size of the mode it left, so those frames are not taken.
        if (_framesSinceToggle < SettleFrames) _framesSinceToggle++;
        else if (!Platform.IsWindowFullscreen) _windowedSize = (Platform.Width, Platform.Height);
        if (request is { } wanted) ApplyFullscreen(wanted);
    }

    private void ApplyFullscreen(bool fullscreen)
    {
        if (fullscreen == Platform.IsWindowFullscreen) return;
        Platform.ApplyFullscreen(fullscreen);
        _framesSinceToggle = 0;
    }

    /// <summary>A few frames into each scene, once what it builds and paints at its start is done,
    /// one full compacting collection returns that work's garbage (large picture buffers above
    /// all) to the system, instead of holding it until memory runs short. It takes a few
    /// milliseconds, once per scene.</summary>
    private void CollectAfterSceneChange()
    {
        var scene = SceneManager.activeScene;
        if (scene != _collectedScene)
        {
            _collectedScene = scene;
            _framesToCollect = CollectAfterFrames;
        }
        if (_framesToCollect <= 0 || --_framesToCollect > 0) return;
        GpuResources.Trim();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The native side too: the picture buffers the painting freed stay with the C allocator
        // unless it is told to hand its free pages back (glibc; elsewhere there is nothing to call).
        if (MallocTrim.Value is var trim and not 0)
            unsafe { ((delegate* unmanaged<nuint, int>)trim)(0); }
    }

    /// <summary>Has the next frame collect, as after a change of scene: for work that left much garbage
    /// behind it outside a scene's start (the painted pictures written to disk, say).</summary>
    public void CollectSoon() => _framesToCollect = 1;

    /// <summary>Runs frames until the window is closed, the game quits or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(int? maxFrames = null)
    {
        while (!Loop.QuitRequested && (maxFrames is not { } n || FramesRun < n)) Step();
    }

    /// <summary>Writes the last frame drawn as a PNG file.</summary>
    public bool SaveScreenshot(string path) => Platform.SaveScreenshot(path);

    /// <summary>Ends the run: the objects are destroyed, the window size and settings are stored, the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_rememberSize && _windowedSize is { } size && size != _startSize && IsSensibleSize(size.width, size.height))
            {
                PlayerPrefs.SetInt(WidthKey, size.width);
                PlayerPrefs.SetInt(HeightKey, size.height);
            }
            var (resident, peak) = ProcessMemory.Read();
            if (peak > 0)
            {
                var heap = GC.GetGCMemoryInfo();
                Debug.Log($"memory: {resident >> 20} MB resident, {peak >> 20} MB at most; managed heap {heap.HeapSizeBytes >> 20} MB of {heap.TotalCommittedBytes >> 20} MB committed");
            }
            Loop.Shutdown();
        }
        finally
        {
            Platform.HostAppliesFullscreen = false;
            Platform.TakeFullscreenRequest();
            if (_ownsPlatform) Platform.Dispose();
        }
    }
}
