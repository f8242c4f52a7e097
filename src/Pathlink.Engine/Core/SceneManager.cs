namespace Pathlink.Engine;

/// <summary>
/// Named scene builders and single-mode loading: a load completes at the start of a later frame,
/// destroying every object not kept with <see cref="GameObject.DontDestroyOnLoad"/> and then
/// running the builder; the objects it made awake when it returns, in creation order. What
/// belongs to a scene goes back to its default between the two: the time scale to 1, the ambient
/// light, the interface's focus and key settings, so leaving a paused or sped-up scene does not
/// carry that into the next one.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<(string name, AsyncOperation op)> Queue = new();
    private static int _nextHandle = 1;
    private static Scene _active = new(_nextHandle++, "");

    /// <summary>The current scene; new objects belong to it.</summary>
    public static Scene activeScene => _active;

    /// <summary>Raised after a scene has been built and its objects have awoken.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised after the objects of the old scene have been destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Registers (or replaces) the builder that creates a scene's objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Starts replacing the current scene; the returned operation is done once the new scene is built.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            op.Complete();
            return op;
        }
        Queue.Add((name, op));
        return op;
    }

    /// <summary>Replaces the current scene at the start of the next frame.</summary>
    public static void LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Runs the loads asked for before this frame began.</summary>
    internal static void ProcessLoads()
    {
        if (Queue.Count == 0) return;
        var batch = Queue.ToArray();
        Queue.Clear();
        foreach (var (name, op) in batch) Load(name, op);
    }

    private static void Load(string name, AsyncOperation op)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered");
            op.Complete();
            return;
        }
        op.progress = 0.5f;
        var old = _active;
        World.UnloadSceneObjects();
        Time.timeScale = 1f;
        EngineLoop.NotifySceneUnloaded();
        Safe(() => sceneUnloaded?.Invoke(old));

        var scene = new Scene(_nextHandle++, name);
        _active = scene;
        World.BeginDeferral();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            World.EndDeferral();
        }
        op.Complete();
        Safe(() => sceneLoaded?.Invoke(scene));
    }

    /// <summary>Creates objects as a scene builder does: they awake together when <paramref name="build"/> returns.</summary>
    public static void Build(Action build)
    {
        World.BeginDeferral();
        try
        {
            build();
        }
        finally
        {
            World.EndDeferral();
        }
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

    internal static void Reset()
    {
        Builders.Clear();
        Queue.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
        _active = new Scene(_nextHandle++, "");
    }
}
