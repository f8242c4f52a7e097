/*
 * Small components that the engine tests attach to objects to see which callbacks ran, how often
 * and in what order. Recorder writes to one static journal shared by its instances, so a test that
 * compares entries clears it first; the others keep their state per instance or have none.
 */
using System.Collections;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

/// <summary>Writes every lifecycle call it gets into a shared journal, as "name.Call".</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string? label;
    public Func<IEnumerator>? routineOnStart;

    /// <summary>
    /// The label is read at each call, so one set after AddComponent misses Awake and OnEnable,
    /// which are noted under the object's name.
    /// </summary>
    private void Note(string what) => Journal.Add($"{label ?? name}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start()
    {
        Note("Start");
        // The factory is called only here, so it must be set before Start runs.
        if (routineOnStart != null) StartCoroutine(routineOnStart());
    }

    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Counts frames; nothing else.</summary>
public sealed class Counter : Component
{
    public int updates;
    protected internal override void Update() => updates++;
}

/// <summary>Throws from Update every frame.</summary>
public sealed class Thrower : Component
{
    public int attempts;

    protected internal override void Update()
    {
        attempts++;
        throw new InvalidOperationException("boom from Thrower");
    }
}

/// <summary>Runs a routine handed to it.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>
    /// Only creates the enumerator; the caller has to start it as a coroutine.
    /// </summary>
    public IEnumerator Run(Func<IEnumerator> routine) => routine();
}
