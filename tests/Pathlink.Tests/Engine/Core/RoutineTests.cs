/*
 * Checks when coroutines resume, what they can wait for and what ends them. Each test starts local
 * iterator functions on a shared owner component, advances the HeadlessHost by a known number of
 * frames, and reads the flags, counters or logs that the iterators changed. StartCoroutine runs an
 * iterator up to its first yield before it returns; everything after that happens inside frames.
 */
using System.Collections;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

[Collection("Engine")]
public sealed class RoutineTests : IDisposable
{
    // 0.02 s frames: one fixed step per frame at time scale 1, and round numbers of frames per second.
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    /// <summary>
    /// Field initializers run in textual order, so this must stay below _host for the owner to be
    /// created in the new host's world.
    /// </summary>
    private readonly RoutineHost _owner = new GameObject("owner").AddComponent<RoutineHost>();

    public void Dispose() => _host.Dispose();

    /// <summary>Runs frames until the flag is set; the frame count at which it was set, or -1.</summary>
    private int FrameWhen(Func<bool> done, int maxFrames = 400) => _host.RunUntil(done, maxFrames) ? Time.frameCount : -1;

    /// <summary>
    /// At 0.02 s a frame, one second of game time takes 1 / (0.02 * scale) frames: 50 at normal
    /// speed, 10 at scale 5, 100 at half speed. At scale 0 the wait never ends, so FrameWhen gives
    /// up after 400 frames and returns -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(5f, 10)]
    [InlineData(0.5f, 100)]
    [InlineData(0f, -1)]
    public void GameTimeWaitFollowsTheTimeScale(float scale, int expectedFrame)
    {
        Time.timeScale = scale;
        bool done = false;
        _owner.StartCoroutine(Wait());
        Assert.Equal(expectedFrame, FrameWhen(() => done));

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            done = true;
        }
    }

    /// <summary>
    /// The result is 50 frames at any of these scales, even with game time frozen at 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void RealTimeWaitIgnoresTheTimeScale(float scale)
    {
        Time.timeScale = scale;
        bool done = false;
        _owner.StartCoroutine(Wait());
        Assert.Equal(50, FrameWhen(() => done));

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(1f);
            done = true;
        }
    }

    /// <summary>
    /// Two frames of 0.5 s complete the one-second wait, while game time has only advanced by 2 *
    /// 0.1 = 0.2 s.
    /// </summary>
    [Fact]
    public void RealTimeCountsStalledFramesInFull()
    {
        // Game time is cut to 0.1 s per frame; real-time waits see the whole stall.
        _host.FrameTime = 0.5f;
        bool done = false;
        _owner.StartCoroutine(Wait());
        Assert.Equal(2, FrameWhen(() => done));
        Assert.Equal(0.2f, Time.time, 4);

        IEnumerator Wait()
        {
            yield return new WaitForSecondsRealtime(1f);
            done = true;
        }
    }

    /// <summary>
    /// The waits follow the number of fixed steps, not frames: 5 steps in 5 frames, none while
    /// frozen, then 2 frames with 5 steps each at scale 5, for a total of 15.
    /// </summary>
    [Fact]
    public void FixedStepWaitStopsWhileTimeIsFrozen()
    {
        int steps = 0;
        _owner.StartCoroutine(Fade());
        _host.RunFrames(5);
        Assert.Equal(5, steps);
        Time.timeScale = 0;
        _host.RunFrames(5);
        Assert.Equal(5, steps);
        Time.timeScale = 5;
        _host.RunFrames(2);
        Assert.Equal(15, steps);

        IEnumerator Fade()
        {
            while (true)
            {
                yield return new WaitForFixedUpdate();
                steps++;
            }
        }
    }

    /// <summary>
    /// Covers the three things a routine can yield besides timed waits: a bare iterator, an
    /// AsyncOperation and the handle of another started routine.
    /// </summary>
    [Fact]
    public void NestedRoutinesAndWaitsOnOtherRoutinesAndOperations()
    {
        var log = new List<string>();
        var op = SceneManager.LoadSceneAsync("Nowhere"); // unknown: done at once
        Assert.True(op.isDone);
        var pending = new AsyncOperation();

        _owner.StartCoroutine(Outer());
        // No frame has run yet: starting Outer also runs the nested Inner up to its own first
        // yield.
        Assert.Equal(new[] { "outer", "inner" }, log);
        _host.RunFrames(1);
        // A finished nested routine hands back at once; an operation is looked at from the next frame.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer resumed" }, log);
        _host.RunFrames(1);
        Assert.Equal("op done", log[^1]);
        _host.RunFrames(3);
        // The five entries are those up to "op done"; Outer stays blocked for as long as pending
        // is not complete.
        Assert.Equal(5, log.Count);
        pending.Complete();
        _host.RunFrames(2);
        Assert.Equal("pending done", log[^1]);

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("outer resumed");
            yield return op;
            log.Add("op done");
            yield return _owner.StartCoroutine(WaitFor(pending));
            log.Add("pending done");
        }

        static IEnumerator WaitFor(AsyncOperation o)
        {
            yield return o;
        }
    }

    [Fact]
    public void YieldNullResumesOncePerFrame()
    {
        int resumed = 0;
        _owner.StartCoroutine(Loop());
        // Still zero because the increment comes after the first yield.
        Assert.Equal(0, resumed);
        _host.RunFrames(4);
        Assert.Equal(4, resumed);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    /// <summary>
    /// Disabling the component leaves its routines running, but deactivating the object ends them
    /// for good: switching it back on does not resume them, so the count stays at 2.
    /// </summary>
    [Fact]
    public void RoutinesEndWithTheirObjectButNotWhenTheComponentIsDisabled()
    {
        int resumed = 0;
        _owner.StartCoroutine(Loop());
        _owner.enabled = false;
        _host.RunFrames(2);
        Assert.Equal(2, resumed);

        _owner.gameObject.SetActive(false);
        _owner.gameObject.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal(2, resumed);

        // The component is still disabled here, yet a new routine can start because only the
        // object has to be active.
        var again = _owner.StartCoroutine(Loop());
        _host.RunFrames(1);
        GameObject.Destroy(_owner.gameObject);
        _host.RunFrames(3);
        // One resume before Destroy and one in the frame at whose end the object goes make 2 + 2 =
        // 4; the remaining two frames add nothing.
        Assert.Equal(4, resumed);
        Assert.True(again.isDone);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    /// <summary>
    /// A routine started by name can be stopped by the same name. An unknown name does not throw:
    /// it logs an error and returns a routine that is already done.
    /// </summary>
    [Fact]
    public void StartedByNameAndStoppedByName()
    {
        var named = new GameObject("named").AddComponent<Named>();
        named.StartCoroutine("LoadMenu");
        _host.RunFrames(3);
        Assert.Equal(3, named.ticks);
        named.StopCoroutine("LoadMenu");
        _host.RunFrames(3);
        Assert.Equal(3, named.ticks);

        Debug.ClearEntries();
        Assert.True(named.StartCoroutine("NoSuchRoutine").isDone);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("NoSuchRoutine"));
    }

    private sealed class Named : Component
    {
        public int ticks;

        /// <summary>
        /// Found by its name in a string, even though it is private, so renaming it means changing
        /// the strings in the test too.
        /// </summary>
        private IEnumerator LoadMenu()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    /// <summary>
    /// Bad is started first and throws in the first frame, yet Good still resumes in all three, so
    /// one failure does not stop the routines after it. Assert.Single also requires that the error
    /// is logged only once.
    /// </summary>
    [Fact]
    public void AThrowingRoutineEndsAloneAndIsLoggedWithItsStack()
    {
        Debug.ClearEntries();
        int healthy = 0;
        var bad = _owner.StartCoroutine(Bad());
        _owner.StartCoroutine(Good());
        _host.RunFrames(3);
        Assert.True(bad.isDone);
        Assert.Equal(3, healthy);
        var error = Assert.Single(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("routine broke"));
        // Bad is a local function, so its stack frame carries the name of this test method;
        // finding it shows that the log holds the stack and not just the message.
        Assert.Contains(nameof(AThrowingRoutineEndsAloneAndIsLoggedWithItsStack), error.message);

        static IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Good()
        {
            while (true)
            {
                yield return null;
                healthy++;
            }
        }
    }
}
