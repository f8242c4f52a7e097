using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and
/// the components that give it behaviour.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroying;
    internal bool _scheduledForDestroy;
    internal int _registrySlot = -1;
    internal Scene _scene;
    private string _tag = "Untagged";
    private int _layer;

    public string name { get; set; }

    /// <summary>Placement in the world and in the hierarchy.</summary>
    public Transform transform { get; }

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform { _go = this, _awoken = true };
        _components.Add(transform);
        _scene = SceneManager.activeScene;
        _activeInHierarchy = true;
        World.Register(this);
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => _tag == t;

    /// <summary>The physics layer, 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"layer {value} of '{name}' is outside 0..31; kept {_layer}");
                return;
            }
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active and every ancestor active: only then do its components run.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been destroyed; it must not be used then.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The scene the object belongs to.</summary>
    public Scene scene => _scene;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>Adds a component; it awakes at once when the object is active (after the builder, inside a scene or template build).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{name}'");
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component that was created elsewhere (for code that builds components by type).</summary>
    public Component AddComponent(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{name}'");
        if (component._go != null) throw new InvalidOperationException("the component is already on an object");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one Transform");
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        c._go = this;
        c._phases = Component.PhasesOf(c.GetType());
        _components.Add(c);
        World.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>The first component of the type on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();

        static void Collect(GameObject g, bool inactive, List<T> into)
        {
            if (!inactive && !g._activeInHierarchy) return;
            foreach (var c in g._components)
                if (c is T t && !c._destroyed) into.Add(t);
            foreach (var child in g.transform._children) Collect(child.gameObject, inactive, into);
        }
    }

    /// <summary>The first component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject;
            if (!includeInactive && !g._activeInHierarchy) continue;
            var found = g.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => name;

    // ---- statics ----

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(GameObject? obj) => obj != null && !obj._destroyed;

    /// <summary>False for null and for destroyed components (or components of destroyed objects).</summary>
    public static bool IsAlive(Component? component) => component != null && !component._destroyed;

    /// <summary>The first active object with the tag, in creation order; null when there is none.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>Every active object with the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>The first active object with the name, in creation order.</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    /// <summary>Creates an object from the template and places it at a world position and rotation.</summary>
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        prefab.Create(parent, position, rotation, true);

    /// <summary>Creates an object from the template under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) =>
        prefab.Create(parent, default, default, false);

    /// <summary>Destroys the object (and its children) at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0)
    {
        if (obj == null || obj._destroyed) return;
        World.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Removes the component at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(Component? component, float delaySeconds = 0)
    {
        if (component == null || component._destroyed) return;
        if (component is Transform)
        {
            Debug.LogError($"cannot remove the Transform of '{component.name}'; destroy the object instead");
            return;
        }
        World.ScheduleDestroy(component, delaySeconds);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        World.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component._destroyed) return;
        if (component is Transform)
        {
            Debug.LogError($"cannot remove the Transform of '{component.name}'; destroy the object instead");
            return;
        }
        World.DestroyNow(component);
    }

    /// <summary>Keeps the object's whole tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj == null || obj._destroyed) return;
        var root = obj.transform.root.gameObject;
        World.SetScene(root, Scene.DontDestroyOnLoadScene);
    }
}
