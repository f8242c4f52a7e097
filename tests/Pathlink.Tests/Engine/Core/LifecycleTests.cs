/*
 * Checks the order in which the engine calls component callbacks and resumes coroutines, and how
 * activation, destruction and lookups affect objects. Most tests attach a Recorder, which appends
 * "label.Callback" to the static Recorder.Journal, run a known number of frames and compare the
 * journal with the full expected sequence. Since the journal outlives a test, it is cleared before
 * each one and again whenever setup entries should not count.
 */
using System.Collections;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s give one fixed step per frame, so FixedUpdate appears once per frame for a
    /// component that has started.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Marks the three points where a coroutine can run: inside the StartCoroutine call up to the
    /// first yield, after a fixed step, and after Update but before LateUpdate.
    /// </summary>
    private static IEnumerator Steps(string label)
    {
        Recorder.Journal.Add(label + ".routine0");
        yield return new WaitForFixedUpdate();
        Recorder.Journal.Add(label + ".routineAfterFixed");
        // This wait begins during the fixed step of frame 2, yet it is not over at that frame's
        // Update; it resumes in frame 3.
        yield return null;
        Recorder.Journal.Add(label + ".routineNextFrame");
    }

    /// <summary>
    /// Runs three frames because the first differs from the rest: it has no FixedUpdate for the new
    /// component, and the coroutine needs two more frames to reach its end.
    /// </summary>
    [Fact]
    public void FrameRunsCallbacksInOrder()
    {
        SceneManager.Register("S", _ =>
        {
            var r = new GameObject("a").AddComponent<Recorder>();
            r.label = "a";
            r.routineOnStart = () => Steps("a");
            // Builder code still runs before anything awakes.
            Recorder.Journal.Add("builder.end");
        });
        SceneManager.LoadScene("S");
        _host.RunFrames(3);

        Assert.Equal(new[]
        {
            "builder.end", "a.Awake", "a.OnEnable",
            // frame 1: the scene is built first, so the first fixed step comes before Start
            "a.Start", "a.routine0", "a.Update", "a.LateUpdate",
            // frame 2
            "a.FixedUpdate", "a.routineAfterFixed", "a.Update", "a.LateUpdate",
            // frame 3
            "a.FixedUpdate", "a.Update", "a.routineNextFrame", "a.LateUpdate",
        }, Recorder.Journal);
    }

    /// <summary>
    /// Awake is held back until the whole builder has run. If it ran inside AddComponent, log would
    /// still be null and nothing would be written, so the filled list proves the delay as well as
    /// the creation order.
    /// </summary>
    [Fact]
    public void BuilderWiresReferencesBeforeAwakeInCreationOrder()
    {
        var seen = new List<string>();
        SceneManager.Register("S", _ =>
        {
            var first = new GameObject("first").AddComponent<Probe>();
            var second = new GameObject("second").AddComponent<Probe>();
            first.other = second;
            second.other = first;
            first.log = second.log = seen;
        });
        SceneManager.LoadScene("S");
        _host.RunFrames(1);
        Assert.Equal(new[] { "first sees second", "second sees first" }, seen);
    }

    private sealed class Probe : Component
    {
        public Probe? other;
        public List<string>? log;
        protected internal override void Awake() => log?.Add($"{name} sees {other?.name ?? "nothing"}");
    }

    /// <summary>
    /// Walks one component through its states: nothing at all while its object is inactive, Awake
    /// and OnEnable on activation, and Start only once it is enabled when a frame runs. Awake does
    /// not come again on the second enable.
    /// </summary>
    [Fact]
    public void InactiveObjectsAndDisabledComponentsWait()
    {
        var go = new GameObject("g");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.label = "g";
        _host.RunFrames(2);
        Assert.Empty(Recorder.Journal);

        go.SetActive(true);
        // OnEnable is in the journal before OnDisable, so SetActive(true) has already called Awake
        // and OnEnable by the time this line runs.
        r.enabled = false;
        _host.RunFrames(1);
        Assert.Equal(new[] { "g.Awake", "g.OnEnable", "g.OnDisable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        r.enabled = true;
        _host.RunFrames(1);
        // Not started yet, so no fixed step for it in this frame.
        Assert.Equal(new[] { "g.OnEnable", "g.Start", "g.Update", "g.LateUpdate" }, Recorder.Journal);
    }

    /// <summary>
    /// The child keeps its own activeSelf flag while its parent is off; only activeInHierarchy
    /// changes. That is why switching the parent back on is enough to bring the child back, and its
    /// counter goes from 1 to 2 in a single frame.
    /// </summary>
    [Fact]
    public void DeactivatingAParentDisablesTheSubtree()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>().label = "c";
        var counter = child.AddComponent<Counter>();
        _host.RunFrames(1);
        Recorder.Journal.Clear();

        parent.SetActive(false);
        _host.RunFrames(3);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Journal);
        Assert.Equal(1, counter.updates);

        parent.SetActive(true);
        _host.RunFrames(1);
        Assert.Equal(2, counter.updates);
    }

    /// <summary>
    /// Destroy only marks the object, so code later in the same frame can still use it. The
    /// children go with the parent, and OnDisable comes before OnDestroy.
    /// </summary>
    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesChildren()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>().label = "c";
        _host.RunFrames(1);
        Recorder.Journal.Clear();

        GameObject.Destroy(parent);
        Assert.True(GameObject.IsAlive(child));
        _host.RunFrames(1);

        Assert.False(GameObject.IsAlive(parent));
        Assert.True(child.IsDestroyed);
        // The child still ran this frame, then went.
        Assert.Equal(new[] { "c.FixedUpdate", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy" }, Recorder.Journal);
    }

    /// <summary>
    /// A component created in the middle of a frame joins the update cycle in the next one. There
    /// it has no FixedUpdate yet, because the fixed step comes before its Start; the first one
    /// follows a frame later.
    /// </summary>
    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateOfComponentsMadeDuringUpdate()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        _host.RunFrames(1);
        Assert.NotNull(spawner.made);
        // Made during Update: awake at once, but no LateUpdate before its Start.
        Assert.Equal(new[] { "made.Awake", "made.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        _host.RunFrames(2);
        Assert.Equal(new[] { "made.Start", "made.Update", "made.LateUpdate", "made.FixedUpdate", "made.Update", "made.LateUpdate" }, Recorder.Journal);
    }

    private sealed class Spawner : Component
    {
        public Recorder? made;

        protected internal override void Update()
        {
            // Limits the spawner to one object; otherwise each further frame would add another
            // Recorder to the journal.
            if (made != null) return;
            made = new GameObject("made").AddComponent<Recorder>();
            made.label = "made";
        }
    }

    /// <summary>
    /// Here b is skipped for being inactive and d for its other tag, which leaves a and c in the
    /// order they were created.
    /// </summary>
    [Fact]
    public void FindWithTagSeesActiveObjectsInCreationOrder()
    {
        var a = new GameObject("a") { tag = "Exit" };
        var b = new GameObject("b") { tag = "Exit" };
        var c = new GameObject("c") { tag = "Exit" };
        new GameObject("d").tag = "GM";
        b.SetActive(false);
        Assert.Equal(new[] { a, c }, GameObject.FindGameObjectsWithTag("Exit"));
        Assert.Same(a, GameObject.FindWithTag("Exit"));
        // Unlike Destroy, this takes effect at once: the next search already returns c although no
        // frame has run.
        GameObject.DestroyImmediate(a);
        Assert.Same(c, GameObject.FindWithTag("Exit"));
        Assert.Null(GameObject.FindWithTag("Nothing"));
    }

    /// <summary>
    /// Searches from a parent reach components on its children, but leave out inactive objects
    /// unless asked to include them.
    /// </summary>
    [Fact]
    public void ComponentLookupsSearchChildrenAndSkipInactive()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var counter = child.AddComponent<Counter>();
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        Assert.Same(child.transform, counter.GetComponent<Transform>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Counter>(true));
        // Removes the component alone; the child object stays and can still be queried.
        GameObject.DestroyImmediate(counter);
        Assert.Null(child.GetComponent<Counter>());
        Assert.False(GameObject.IsAlive(counter));
    }
}
