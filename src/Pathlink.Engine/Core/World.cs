/*
 * Takes components from creation to destruction and calls their callbacks on the way. A new
 * component awakes when its object is active in the hierarchy, waits in Starts once enabled, and
 * joins the phase lists when RunStarts reaches it, so no frame phase runs on it before Start.
 * Progress is kept in flags on the objects and components as well as in the static lists here, and
 * the two must change together. Callbacks may call back into this class at nearly every step,
 * which is why loops work on copies and conditions are tested again after a call.
 */
namespace Pathlink.Engine;

/// <summary>
/// Every live object and the per-phase lists of the components that run each frame; the
/// lifecycle rules (awake, enable, start, disable, destroy) live here.
/// </summary>
internal static class World
{
    /// <summary>
    /// Each list is handed a different field of the element to keep its slot in, so one component
    /// can be in several lists at once. Removal leaves an empty slot until Compact, so code that
    /// indexes a list must expect null.
    /// </summary>
    private static readonly SlotList<GameObject> Objects = new(static g => ref g._registrySlot);
    private static readonly SlotList<Component> Updates = new(static c => ref c._updateSlot);
    private static readonly SlotList<Component> Fixeds = new(static c => ref c._fixedSlot);
    private static readonly SlotList<Component> Lates = new(static c => ref c._lateSlot);
    private static readonly SlotList<Component> Starts = new(static c => ref c._startSlot);
    /// <summary>
    /// Components added while _deferDepth is above 0; each has _pendingBirth set for as long as it
    /// waits here.
    /// </summary>
    private static readonly List<Component> PendingBirth = new();
    private static readonly List<(object target, double due)> Scheduled = new();
    private static int _deferDepth;

    /// <summary>Number of live objects.</summary>
    internal static int ObjectCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Objects.Count; i++)
                if (Objects[i] != null) n++;
            return n;
        }
    }

    internal static void Register(GameObject g) => Objects.Add(g);

    // ---- deferred awakening (scene builders, templates) ----

    /// <summary>Components added from now on wait for <see cref="EndDeferral"/> before they awake.</summary>
    internal static void BeginDeferral() => _deferDepth++;

    /// <summary>When the outermost builder returns, the waiting components awake in the order they were added.</summary>
    internal static void EndDeferral()
    {
        // A call without a matching BeginDeferral is ignored. With two nested builders the inner
        // call takes the depth from 2 to 1 and returns; the outer one reaches 0 and goes on.
        if (_deferDepth == 0 || --_deferDepth > 0) return;
        while (PendingBirth.Count > 0)
        {
            var batch = PendingBirth.ToArray();
            PendingBirth.Clear();
            // All flags are cleared before the first Awake, because Propagate skips flagged
            // components: an Awake that activates another object of the batch then wakes its
            // components at once. The loop below may reach them again, which does nothing, as
            // Activate and EnableComponent check what has been done.
            foreach (var c in batch) c._pendingBirth = false;
            foreach (var c in batch)
                if (!c._destroyed && c._go is { _activeInHierarchy: true }) Activate(c);
        }
    }

    /// <summary>
    /// Needs c._go to be set already. On an inactive object nothing happens here; the component
    /// awakes when Propagate activates the object.
    /// </summary>
    internal static void ComponentAdded(Component c)
    {
        if (_deferDepth > 0)
        {
            c._pendingBirth = true;
            PendingBirth.Add(c);
        }
        else if (c._go!._activeInHierarchy)
        {
            Activate(c);
        }
    }

    // ---- enabling and disabling ----

    private static void Activate(Component c)
    {
        // The flag is set before the call, so an Awake that switches its own object off and on
        // does not run twice. Awake runs even when the component is disabled; only OnEnable
        // depends on enabled.
        if (!c._awoken)
        {
            c._awoken = true;
            Invoke(c, Callback.Awake);
        }
        // Tested after Awake, which may have destroyed or disabled the component or deactivated
        // its object.
        if (!c._destroyed && c.enabled && c._go!._activeInHierarchy) EnableComponent(c);
    }

    internal static void EnableComponent(Component c)
    {
        if (c._enabledState || c._destroyed) return;
        // Flag and lists are set before OnEnable runs, so an OnEnable that disables its own
        // component finds a complete state to undo.
        c._enabledState = true;
        if (c._started) AddPhases(c);
        else Starts.Add(c);
        Invoke(c, Callback.OnEnable);
    }

    internal static void DisableComponent(Component c)
    {
        if (!c._enabledState) return;
        c._enabledState = false;
        // The component may be in the phase lists or still in Starts, depending on whether it has
        // started, so it is taken out of both.
        RemovePhases(c);
        Starts.Remove(c);
        Invoke(c, Callback.OnDisable);
    }

    private static void AddPhases(Component c)
    {
        var p = c._phases;
        if ((p & PhaseMask.Update) != 0) Updates.Add(c);
        if ((p & PhaseMask.FixedUpdate) != 0) Fixeds.Add(c);
        if ((p & PhaseMask.LateUpdate) != 0) Lates.Add(c);
    }

    private static void RemovePhases(Component c)
    {
        Updates.Remove(c);
        Fixeds.Remove(c);
        Lates.Remove(c);
    }

    /// <summary>Brings an object's (and its children's) active-in-hierarchy state up to date, calling the lifecycle as it changes.</summary>
    internal static void RefreshActive(GameObject g)
    {
        // A root has no parent to hold it back, so it counts as having an active one.
        var p = g.transform.parent;
        Propagate(g, p == null || p.gameObject._activeInHierarchy);
    }

    private static void Propagate(GameObject g, bool parentActive)
    {
        bool now = g._activeSelf && parentActive && !g._destroyed && !g._destroying;
        // No change here means none below either, since children depend on this state. Activating
        // a parent therefore stops at a child whose own _activeSelf is false and leaves that
        // child's subtree alone.
        if (now == g._activeInHierarchy) return;
        g._activeInHierarchy = now;
        var comps = g._components.ToArray();
        if (now)
        {
            foreach (var c in comps)
            {
                // A callback of an earlier component may have deactivated this object again; the
                // nested call has then done the disabling, and the rest must not awake.
                if (!g._activeInHierarchy) break;
                if (!c._destroyed && !c._pendingBirth) Activate(c);
            }
        }
        else
        {
            foreach (var c in comps)
            {
                if (c._destroyed) continue;
                // Coroutines end when the object goes inactive; DisableComponent alone does not
                // stop them.
                Coroutines.StopAll(c);
                DisableComponent(c);
            }
        }
        // Passes the object's state as it is now, not the local value, because a callback above
        // may have changed it.
        foreach (var child in g.transform._children.ToArray())
            Propagate(child.gameObject, g._activeInHierarchy);
    }

    // ---- the frame phases ----

    /// <summary>Calls Start on components that are enabled and have not started yet; those added meanwhile start too.</summary>
    internal static void RunStarts()
    {
        // Each pass takes what the Starts of the previous pass enabled. The limit ends a chain in
        // which every Start enables another new component; what remains waits in Starts for the
        // next call.
        for (int pass = 0; pass < 16 && Starts.Count > 0; pass++)
        {
            var batch = Starts.ToList();
            Starts.Clear();
            foreach (var c in batch)
            {
                // The batch is a copy, so an earlier Start may have destroyed or disabled this
                // one. A component disabled and enabled again meanwhile is in both the batch and
                // Starts, and _started keeps it from starting twice.
                if (c._destroyed || !c._enabledState || c._started) continue;
                c._started = true;
                // Before Start, so that a Start that disables its component also takes it out of
                // the phase lists.
                AddPhases(c);
                Invoke(c, Callback.Start);
            }
        }
    }

    internal static void RunUpdates() => RunPhase(Updates, CallUpdate);
    internal static void RunFixedUpdates() => RunPhase(Fixeds, CallFixedUpdate);
    internal static void RunLateUpdates() => RunPhase(Lates, CallLateUpdate);

    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallFixedUpdate = static c => c.FixedUpdate();
    private static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();

    /// <summary>
    /// Calls one phase on the components listed when it began: those enabled meanwhile wait for the
    /// next frame, those disabled or destroyed meanwhile are skipped (their slots are empty), and
    /// one that throws is logged without stopping the others.
    /// </summary>
    private static void RunPhase(SlotList<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        // Only after the loop, since closing the empty slots moves components to other indices.
        list.Compact();
    }

    private enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>
    /// Catching here lets the caller finish its bookkeeping when a callback throws; DestroyNow, for
    /// one, still marks the component destroyed.
    /// </summary>
    private static void Invoke(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- destruction ----

    internal static void ScheduleDestroy(object target, float delaySeconds)
    {
        // Due in game time; a negative or NaN delay counts as 0. At time 10 a delay of 2.5 gives
        // 12.5 and a delay of -1 gives 10.
        double due = Time.timeAsDouble + (float.IsNaN(delaySeconds) ? 0 : Math.Max(0, delaySeconds));
        Scheduled.Add((target, due));
    }

    /// <summary>Destroys what was scheduled and is due by the current game time.</summary>
    internal static void RunScheduledDestroys()
    {
        if (Scheduled.Count == 0) return;
        double now = Time.timeAsDouble + 1e-6;
        List<object>? due = null;
        int kept = 0;
        // Entries not yet due move to the front in place. At time 7 with dues 5, 9 and 7, the 9
        // moves to index 0, kept ends at 1 and the other two are removed.
        for (int i = 0; i < Scheduled.Count; i++)
        {
            var s = Scheduled[i];
            if (s.due > now) Scheduled[kept++] = s;
            else (due ??= new List<object>()).Add(s.target);
        }
        // The list is settled before anything is destroyed, so an OnDestroy may schedule more;
        // those wait for the next call.
        Scheduled.RemoveRange(kept, Scheduled.Count - kept);
        if (due == null) return;
        foreach (var target in due)
        {
            if (target is GameObject g) DestroyNow(g);
            else if (target is Component c) DestroyNow(c);
        }
    }

    internal static void DestroyNow(GameObject g)
    {
        if (g._destroyed || g._destroying) return;
        var tree = new List<GameObject>();
        CollectTree(g, tree);
        // The whole tree is marked first: Propagate treats a marked object as inactive, so no
        // callback can activate part of it again. Every active object then gets its OnDisable
        // calls before the first OnDestroy in the tree.
        foreach (var o in tree) o._destroying = true;
        foreach (var o in tree)
        {
            if (!o._activeInHierarchy) continue;
            o._activeInHierarchy = false;
            foreach (var c in o._components.ToArray())
            {
                Coroutines.StopAll(c);
                DisableComponent(c);
            }
        }
        foreach (var o in tree)
        {
            foreach (var c in o._components.ToArray())
            {
                if (c._destroyed) continue;
                Coroutines.StopAll(c);
                RemovePhases(c);
                Starts.Remove(c);
                // A component that never awoke gets no OnDestroy. The destroyed flag follows the
                // call, so the callback still sees its component as not destroyed.
                if (c._awoken && c is not Transform) Invoke(c, Callback.OnDestroy);
                c._destroyed = true;
            }
        }
        // Only the top is detached; the objects below keep their links inside the destroyed tree.
        g.transform.parent?._children.Remove(g.transform);
        foreach (var o in tree)
        {
            o._destroyed = true;
            Objects.Remove(o);
        }
    }

    internal static void DestroyNow(Component c)
    {
        // A Transform goes only with its whole object.
        if (c._destroyed || c is Transform) return;
        Coroutines.StopAll(c);
        DisableComponent(c);
        Starts.Remove(c);
        if (c._awoken) Invoke(c, Callback.OnDestroy);
        c._destroyed = true;
        RemovePhases(c);
        c._go?._components.Remove(c);
    }

    /// <summary>
    /// Lists a parent before its children, which makes callbacks run from the top of the tree down.
    /// </summary>
    private static void CollectTree(GameObject g, List<GameObject> into)
    {
        into.Add(g);
        foreach (var child in g.transform._children) CollectTree(child.gameObject, into);
    }

    // ---- scenes and look-ups ----

    internal static void SetScene(GameObject g, Scene scene)
    {
        g._scene = scene;
        foreach (var child in g.transform._children) SetScene(child.gameObject, scene);
    }

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    internal static void UnloadSceneObjects()
    {
        // Works on a copy because DestroyNow removes from Objects. Objects that callbacks create
        // during the loop are not in the copy and stay.
        foreach (var g in Objects.ToList())
        {
            if (g._destroyed || g.transform.parent != null) continue;
            if (g._scene == Scene.DontDestroyOnLoadScene) continue;
            DestroyNow(g);
        }
        Objects.Compact();
    }

    /// <summary>Destroys everything, calling OnDisable and OnDestroy (the application ends).</summary>
    internal static void DestroyAll()
    {
        foreach (var g in Objects.ToList())
            if (!g._destroyed && g.transform.parent == null) DestroyNow(g);
        Objects.Compact();
        // Also drops what the OnDestroy calls above have scheduled.
        Scheduled.Clear();
    }

    /// <summary>
    /// Includes inactive roots, unlike the tag and name look-ups below.
    /// </summary>
    internal static GameObject[] RootsOf(Scene scene)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var g = Objects[i];
            if (g != null && g.transform.parent == null && g._scene == scene) list.Add(g);
        }
        return list.ToArray();
    }

    internal static GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var g = Objects[i];
            if (g != null && g._activeInHierarchy && g.CompareTag(tag)) return g;
        }
        return null;
    }

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var g = Objects[i];
            if (g != null && g._activeInHierarchy && g.CompareTag(tag)) list.Add(g);
        }
        return list.ToArray();
    }

    internal static GameObject? FindByName(string name)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var g = Objects[i];
            if (g != null && g._activeInHierarchy && g.name == name) return g;
        }
        return null;
    }

    /// <summary>Every live object, in creation order (for modules that walk the scene).</summary>
    internal static List<GameObject> AllObjects() => Objects.ToList();

    internal static void EndFrame() => Objects.Compact();

    /// <summary>Forgets everything without calling anyone: every object left counts as destroyed.</summary>
    internal static void Reset()
    {
        foreach (var g in Objects.ToList())
        {
            g._destroyed = true;
            foreach (var c in g._components) c._destroyed = true;
        }
        Objects.Clear();
        Updates.Clear();
        Fixeds.Clear();
        Lates.Clear();
        Starts.Clear();
        PendingBirth.Clear();
        Scheduled.Clear();
        // Without this, a builder cut off before its EndDeferral would leave later components
        // waiting to awake.
        _deferDepth = 0;
    }
}
