using System.Collections;

namespace Pathlink.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time (stretched or frozen by the time scale).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float waitTime { get; set; } = seconds;
}

/// <summary>Waits for the next fixed step (none come while the time scale is 0).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal Func<bool> predicate { get; } = predicate;
}

/// <summary>Waits while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal Func<bool> predicate { get; } = predicate;
}

/// <summary>Progress of something that finishes on a later frame, such as a scene load.</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; private set; }

    /// <summary>0 when started, 1 when done.</summary>
    public float progress { get; internal set; }

    /// <summary>Raised once when the operation is done.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { NextFrame, GameTime, RealTime, Fixed, Operation, Routine, Until, While }

    internal readonly Component owner;
    internal readonly IEnumerator root;
    internal readonly string? methodName;
    internal readonly List<IEnumerator> stack = new(2);
    internal Wait wait;
    internal double until;
    internal int frame;
    internal long fixedStep;
    internal object? waitOn;
    internal int slot = -1;

    internal Coroutine(Component owner, IEnumerator root, string? methodName)
    {
        this.owner = owner;
        this.root = root;
        this.methodName = methodName;
        stack.Add(root);
    }

    /// <summary>True once the routine has run to its end, failed or was stopped.</summary>
    public bool isDone { get; internal set; }

    internal static Coroutine Finished(Component owner) => new(owner, Array.Empty<object>().GetEnumerator(), null) { isDone = true };
}

/// <summary>Steps every running routine at its point in the frame.</summary>
internal static class Coroutines
{
    private static readonly SlotList<Coroutine> Running = new(static c => ref c.slot);

    internal static Coroutine Start(Component owner, IEnumerator routine, string? methodName)
    {
        if (owner._destroyed || owner._go == null || !owner._go.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner._go?.name}' is inactive or destroyed");
            return Coroutine.Finished(owner);
        }
        var co = new Coroutine(owner, routine, methodName);
        (owner._routines ??= new List<Coroutine>()).Add(co);
        Running.Add(co);
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        if (co.isDone) return;
        co.isDone = true;
        Running.Remove(co);
        co.owner._routines?.Remove(co);
    }

    internal static void StopAll(Component c)
    {
        var list = c._routines;
        if (list == null || list.Count == 0) return;
        foreach (var co in list.ToArray()) Stop(co);
    }

    /// <summary>Resumes routines whose wait is over (all but those waiting for a fixed step).</summary>
    internal static void RunFrame()
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = Running[i];
            if (co == null || co.isDone || co.wait == Coroutine.Wait.Fixed) continue;
            if (co.frame >= Time.frameCount) continue;
            if (Ready(co)) Step(co);
        }
        Running.Compact();
    }

    /// <summary>Resumes routines that wait for the fixed step that just ran.</summary>
    internal static void RunFixed()
    {
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = Running[i];
            if (co == null || co.isDone || co.wait != Coroutine.Wait.Fixed) continue;
            if (co.fixedStep < Time.fixedStepCount) Step(co);
        }
        Running.Compact();
    }

    private static bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case Coroutine.Wait.NextFrame: return true;
            case Coroutine.Wait.GameTime: return Time.timeAsDouble + 1e-6 >= co.until;
            case Coroutine.Wait.RealTime: return Time.realtimeSinceStartupAsDouble + 1e-6 >= co.until;
            case Coroutine.Wait.Operation: return ((AsyncOperation)co.waitOn!).isDone;
            case Coroutine.Wait.Routine: return ((Coroutine)co.waitOn!).isDone;
            case Coroutine.Wait.Until:
            case Coroutine.Wait.While:
                bool value;
                try
                {
                    value = ((Func<bool>)co.waitOn!)();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Stop(co);
                    return false;
                }
                return co.wait == Coroutine.Wait.Until ? value : !value;
            default: return false;
        }
    }

    /// <summary>Runs the routine up to its next yield; a yielded routine runs at once, nested.</summary>
    private static void Step(Coroutine co)
    {
        for (int guard = 0; guard < 10_000; guard++)
        {
            var top = co.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop(co);
                return;
            }
            if (co.isDone) return;
            if (!moved)
            {
                co.stack.RemoveAt(co.stack.Count - 1);
                if (co.stack.Count > 0) continue;
                Stop(co);
                return;
            }
            co.frame = Time.frameCount;
            co.waitOn = null;
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.wait = Coroutine.Wait.GameTime;
                    co.until = Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.wait = Coroutine.Wait.RealTime;
                    co.until = Time.realtimeSinceStartupAsDouble + w.waitTime;
                    return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.Wait.Fixed;
                    co.fixedStep = Time.fixedStepCount;
                    return;
                case AsyncOperation op:
                    co.wait = Coroutine.Wait.Operation;
                    co.waitOn = op;
                    return;
                case Coroutine other:
                    co.wait = Coroutine.Wait.Routine;
                    co.waitOn = other;
                    return;
                case WaitUntil u:
                    co.wait = Coroutine.Wait.Until;
                    co.waitOn = u.predicate;
                    return;
                case WaitWhile u:
                    co.wait = Coroutine.Wait.While;
                    co.waitOn = u.predicate;
                    return;
                case IEnumerator nested:
                    co.stack.Add(nested);
                    continue;
                default:
                    co.wait = Coroutine.Wait.NextFrame;
                    return;
            }
        }
        Debug.LogError($"routine on '{co.owner}' nested or finished nested routines 10000 times without waiting; stopped");
        Stop(co);
    }

    internal static void Reset() => Running.Clear();
}
