using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Pathlink.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. The engine calls the lifecycle methods:
/// <see cref="Awake"/> when the object is first active, <see cref="OnEnable"/> / <see cref="OnDisable"/>
/// as it is switched on and off, <see cref="Start"/> before its first frame, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, every fixed step <see cref="FixedUpdate"/>,
/// and <see cref="OnDestroy"/> when it goes. A method that is not overridden costs nothing per frame.
/// </summary>
public abstract class Component
{
    internal GameObject? _go;
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledState;
    internal bool _pendingBirth;
    internal bool _destroyed;
    internal bool _scheduledForDestroy;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1, _startSlot = -1;
    internal List<Coroutine>? _routines;
    internal PhaseMask _phases;

    /// <summary>The object this component is on.</summary>
    public GameObject gameObject => _go ?? throw new InvalidOperationException("the component is not on an object");

    public Transform transform => gameObject.transform;

    /// <summary>An enabled component gets its per-frame calls; switching calls OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || _go == null || !_awoken || !_go.activeInHierarchy) return;
            if (value) World.EnableComponent(this);
            else World.DisableComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && _go != null && _go.activeInHierarchy;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a resumable routine owned by this component: it runs at once up to its first yield,
    /// then resumes as its yields ask. It stops when the object is deactivated or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine, null);

    /// <summary>Starts the routine returned by this component's parameterless method of that name.</summary>
    public Coroutine StartCoroutine(string methodName)
    {
        var method = FindRoutineMethod(GetType(), methodName);
        if (method == null)
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: {GetType().Name} has no parameterless method of that name returning IEnumerator");
            return Coroutine.Finished(this);
        }
        IEnumerator? routine;
        try
        {
            routine = (IEnumerator?)method.Invoke(this, null);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
            return Coroutine.Finished(this);
        }
        if (routine == null) return Coroutine.Finished(this);
        return Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.owner == this) Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || _routines == null) return;
        foreach (var c in _routines.ToArray())
            if (c.root == routine) Coroutines.Stop(c);
    }

    public void StopCoroutine(string methodName)
    {
        if (_routines == null) return;
        foreach (var c in _routines.ToArray())
            if (c.methodName == methodName) Coroutines.Stop(c);
    }

    public void StopAllCoroutines()
    {
        if (_routines == null) return;
        foreach (var c in _routines.ToArray()) Coroutines.Stop(c);
    }

    // Shorthands, so component code reads like the rest of the engine's vocabulary.
    protected static void Destroy(GameObject? obj, float delaySeconds = 0) => GameObject.Destroy(obj, delaySeconds);
    protected static void Destroy(Component? component, float delaySeconds = 0) => GameObject.Destroy(component, delaySeconds);
    protected static void DestroyImmediate(GameObject? obj) => GameObject.DestroyImmediate(obj);
    protected static void DestroyImmediate(Component? component) => GameObject.DestroyImmediate(component);
    protected static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    protected static GameObject Instantiate(Prefab prefab, Transform? parent = null) => GameObject.Instantiate(prefab, parent);
    protected static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(prefab, position, rotation, parent);

    public override string ToString() => _go == null ? GetType().Name : $"{_go.name} ({GetType().Name})";

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> RoutineMethods = new();

    private static MethodInfo? FindRoutineMethod(Type type, string name) =>
        RoutineMethods.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                if (m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return m;
            }
            return null;
        });

    private static readonly ConcurrentDictionary<Type, PhaseMask> PhaseCache = new();

    /// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
    internal static PhaseMask PhasesOf(Type type) => PhaseCache.GetOrAdd(type, static t =>
    {
        var mask = PhaseMask.None;
        if (Overrides(t, nameof(Update))) mask |= PhaseMask.Update;
        if (Overrides(t, nameof(FixedUpdate))) mask |= PhaseMask.FixedUpdate;
        if (Overrides(t, nameof(LateUpdate))) mask |= PhaseMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum PhaseMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
