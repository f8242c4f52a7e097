namespace Pathlink.Engine;

/// <summary>
/// A feature that plugs into the frame loop without the core knowing it (drawing, interface
/// events). Modules stay registered for the life of the process; <see cref="OnReset"/> tells
/// them that every object and static was just reset.
/// </summary>
public interface IEngineModule
{
    /// <summary>Right after the devices (and the input script) were read and the input service
    /// updated; the touch service updates after the modules, so it leaves out what they took.</summary>
    void OnInput(InputState input) { }

    /// <summary>After LateUpdate and the delayed destruction, before the frame is built.</summary>
    void OnBeforeRender() { }

    /// <summary>Fills the frame to draw.</summary>
    void OnRender(RenderFrame frame) { }

    /// <summary>After the objects of the old scene were destroyed, before the new one is built.</summary>
    void OnSceneUnloaded() { }

    /// <summary>After the engine's statics were reset (a host was disposed or created).</summary>
    void OnReset() { }
}

/// <summary>
/// The frame loop. Each <see cref="Step"/> runs one frame in this order: scene loads asked for
/// earlier, input (devices and the input script, input service, modules such as interface
/// events, touch service), fixed steps
/// (FixedUpdate, then routines waiting for the fixed step), Start of new components, Update,
/// routines, LateUpdate, delayed destruction, then the frame is built by the modules and drawn.
/// </summary>
public sealed class EngineLoop
{
    private static readonly List<IEngineModule> Modules = new();
    private static readonly Lock ModuleGate = new();
    private static IEngineModule[] _moduleArray = [];

    /// <summary>The loop that is running, if any.</summary>
    public static EngineLoop? Current { get; private set; }

    public IPlatform Platform { get; }

    /// <summary>The device state of the Current frame, as the platform (or a script) filled it.</summary>
    public InputState InputState { get; } = new();

    /// <summary>The frame handed to the platform last.</summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>
    /// Whether the modules fill <see cref="Frame"/> each frame (true for a window). Without it the
    /// frame stays empty: no world or interface drawing is gathered, while everything else of the
    /// frame (the camera posed, released resources handed to the platform) happens as usual.
    /// </summary>
    public bool BuildsFrames { get; }

    /// <summary>Raised after the platform and the script filled the input and before the engine reads it.</summary>
    public event Action<InputState>? InputPolled;

    /// <summary>Scripted input (tests, a bot), added each frame to what the devices report.</summary>
    public InputScript Script { get; } = new();

    public EngineLoop(IPlatform platform, bool buildsFrames = true)
    {
        BuildsFrames = buildsFrames;
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Application.platform = Platform;
        Current = this;
    }

    /// <summary>True when the window was closed or the game asked to quit.</summary>
    public bool QuitRequested => Application.isQuitting || Platform.CloseRequested;

    public static void RegisterModule(IEngineModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (ModuleGate)
        {
            if (Modules.Contains(module)) return;
            Modules.Add(module);
            _moduleArray = Modules.ToArray();
        }
    }

    public static void UnregisterModule(IEngineModule module)
    {
        lock (ModuleGate)
        {
            if (Modules.Remove(module)) _moduleArray = Modules.ToArray();
        }
    }

    /// <summary>The registered modules; the array is replaced, never changed, so it can be walked freely.</summary>
    private static IEngineModule[] ModuleSnapshot() => Volatile.Read(ref _moduleArray);

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        Current = this;
        int fixedSteps = Time.BeginFrame(realDeltaSeconds);

        SceneManager.ProcessLoads();

        InputState.BeginFrame();
        try
        {
            Platform.PollInput(InputState);
            Script.ApplyTo(InputState);
            InputPolled?.Invoke(InputState);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Input.Update(InputState, Platform.Height, realDeltaSeconds);
        var modules = ModuleSnapshot();
        foreach (var m in modules)
        {
            try
            {
                m.OnInput(InputState);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Touch.Update(InputState, Platform.Height);

        for (int i = 0; i < fixedSteps; i++)
        {
            Time.BeginFixedStep();
            try
            {
                World.RunFixedUpdates();
                Coroutines.RunFixed();
            }
            finally
            {
                Time.EndFixedStep();
            }
        }

        World.RunStarts();
        World.RunUpdates();
        Coroutines.RunFrame();
        World.RunLateUpdates();
        World.RunScheduledDestroys();
        World.EndFrame();
        PlayerPrefs.FlushIfDirty();

        Frame.Clear();
        Frame.width = Platform.Width;
        Frame.height = Platform.Height;
        foreach (var m in modules)
        {
            try
            {
                m.OnBeforeRender();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (BuildsFrames)
        {
            foreach (var m in modules)
            {
                try
                {
                    m.OnRender(Frame);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        try
        {
            Platform.Render(Frame);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Ends the application: every object is destroyed (OnDisable, OnDestroy) and the settings are written.</summary>
    public void Shutdown()
    {
        if (!Application.isQuitting) Application.Quit();
        World.DestroyAll();
        PlayerPrefs.Save();
        if (Current == this) Current = null;
    }

    internal static void NotifySceneUnloaded()
    {
        foreach (var m in ModuleSnapshot()) Safe(m.OnSceneUnloaded);
    }

    /// <summary>
    /// Forgets every object, scene, routine, resource and setting held in memory, resets time and
    /// input, and restores the user folders. Objects left over count as destroyed; no callbacks run.
    /// </summary>
    public static void ResetAll()
    {
        World.Reset();
        LiveLists.ClearAll();
        Coroutines.Reset();
        SceneManager.Reset();
        Resources.Clear();
        PlayerPrefs.Reset();
        Time.Reset();
        Input.Reset();
        Touch.Reset();
        Application.Reset();
        Application.SetDataDirectory(null);
        Debug.CloseFile();
        Debug.ClearEntries();
        Current = null;
        foreach (var m in ModuleSnapshot()) Safe(m.OnReset);
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
