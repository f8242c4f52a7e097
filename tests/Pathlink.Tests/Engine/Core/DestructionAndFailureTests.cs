/*
 * Checks how the engine destroys objects and components, and that a component that throws does not
 * stop the others. Each test case gets its own headless host, which advances 0.02 s a frame at
 * normal time scale, then builds a small scene, runs a counted number of frames and looks at what
 * is left. The evidence is the static Recorder.Journal, the counters in the fixture components and
 * the engine's Debug.Entries. That state is global, so the class joins the "Engine" collection,
 * which does not run in parallel.
 */
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

[Collection("Engine")]
public sealed class DestructionAndFailureTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    /// <summary>
    /// The journal is static and outlives a test, so entries from an earlier one would break the
    /// exact comparisons below.
    /// </summary>
    public DestructionAndFailureTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The 0.5 s delay takes 25 frames of 0.02 s; at scale 5 a frame counts 0.1 s, so it takes 5.
    /// The checks one frame before and at the end pin the exact frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 25)]
    [InlineData(5f, 5)]
    public void DelayedDestroyFollowsGameTime(float scale, int framesAlive)
    {
        Time.timeScale = scale;
        var go = new GameObject("effect");
        GameObject.Destroy(go, 0.5f);
        _host.RunFrames(framesAlive - 1);
        Assert.True(GameObject.IsAlive(go));
        _host.RunFrames(1);
        Assert.False(GameObject.IsAlive(go));
    }

    [Fact]
    public void DelayedDestroyWaitsWhileTimeIsFrozen()
    {
        var go = new GameObject("effect");
        GameObject.Destroy(go, 0.1f);
        Time.timeScale = 0;
        // A hundred frames are 2 s of unscaled time, twenty times the delay, so a timer that
        // ignored the scale would fail here.
        _host.RunFrames(100);
        Assert.True(GameObject.IsAlive(go));
        Time.timeScale = 1;
        _host.RunFrames(5);
        Assert.False(GameObject.IsAlive(go));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new GameObject("g");
        var r = go.AddComponent<Recorder>();
        var counter = go.AddComponent<Counter>();
        _host.RunFrames(1);
        Recorder.Journal.Clear();

        // 0.04 s is two frames: alive after the first, gone after the second.
        GameObject.Destroy(r, 0.04f);
        _host.RunFrames(1);
        Assert.True(GameObject.IsAlive(r));
        _host.RunFrames(1);
        Assert.False(GameObject.IsAlive(r));
        Assert.True(GameObject.IsAlive(go));
        // Only the last two entries count, because the frames before the removal wrote their own
        // update calls.
        Assert.Equal(new[] { "g.OnDisable", "g.OnDestroy" }, Recorder.Journal.TakeLast(2));
        Assert.Null(go.GetComponent<Recorder>());
        _host.RunFrames(1);
        // One frame before the destroy and three after it: the sibling component missed none.
        Assert.Equal(4, counter.updates);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksAtOnceAndForgetsTheObject()
    {
        var go = new GameObject("g") { tag = "GM" };
        go.AddComponent<Recorder>();
        GameObject.DestroyImmediate(go);
        // No frame has run, so there is no Start between OnEnable and OnDisable.
        Assert.Equal(new[] { "g.Awake", "g.OnEnable", "g.OnDisable", "g.OnDestroy" }, Recorder.Journal);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.FindWithTag("GM"));
        // Destroying again, or with a delay afterwards, is harmless.
        GameObject.Destroy(go);
        GameObject.DestroyImmediate(go);
        _host.RunFrames(1);
        Assert.Equal(4, Recorder.Journal.Count);
    }

    [Fact]
    public void AThrowingComponentIsLoggedAndTheLoopGoesOn()
    {
        var go = new GameObject("g");
        var thrower = go.AddComponent<Thrower>();
        var counter = go.AddComponent<Counter>();
        var other = new GameObject("other").AddComponent<Counter>();

        _host.RunFrames(3);

        Assert.Equal(3, thrower.attempts);
        Assert.Equal(3, counter.updates);
        Assert.Equal(3, other.updates);
        var errors = Debug.Entries.Where(e => e.level == LogLevel.Error && e.message.Contains("boom from Thrower")).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("Thrower.Update", e.message)); // the stack comes with it
    }

    [Fact]
    public void AThrowingAwakeDoesNotStopTheRestOfTheScene()
    {
        SceneManager.Register("S", _ =>
        {
            // The throwing object is built first: if its exception escaped AddComponent, the
            // builder would end before "good" exists.
            new GameObject("bad").AddComponent<BadAwake>();
            new GameObject("good").AddComponent<Recorder>();
        });
        SceneManager.LoadScene("S");
        _host.RunFrames(2);
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("awake failed"));
        Assert.Equal("S", SceneManager.activeScene.name);
    }

    private sealed class BadAwake : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake failed");
    }
}
