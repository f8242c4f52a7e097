using System.Collections.Concurrent;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;

namespace Pathlink.Tests.Window;

/// <summary>Window tests share the process's one raylib window and run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>A fact that is skipped, with the reason, when there is no display to open a window on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = NoWindow;

    /// <summary>Why the window tests are skipped here, or null when a window can open.</summary>
    internal static string? NoWindow =>
        RaylibPlatform.HasDisplay() ? null : "no display: run the suite under xvfb-run to include the window tests";
}

/// <summary>A theory that is skipped, with the reason, when there is no display to open a window on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.NoWindow;
}

/// <summary>
/// The one window of the test process. OpenGL calls must come from the thread that made the
/// context, and xunit runs tests on pool threads, so the window lives on its own thread and
/// every test hands its work to it.
/// </summary>
public sealed class WindowSession
{
    private static readonly Lazy<WindowSession> Instance = new(() => new WindowSession());
    public static WindowSession Shared => Instance.Value;

    private readonly BlockingCollection<Action> _work = new();
    private RaylibPlatform? _platform;
    private Exception? _openError;

    private WindowSession()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "test window" };
        thread.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    private void Loop()
    {
        // What the window logs while it opens (no sound device, say) goes to a folder of its own.
        Application.SetDataDirectory(TestFolders.Root);
        try { _platform = new RaylibPlatform(new WindowOptions { Title = "Pathlink tests" }); }
        catch (Exception e) { _openError = e; }
        finally { Application.SetDataDirectory(null); }
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }

    /// <summary>Runs the work on the window's thread and waits for its result.</summary>
    public T Run<T>(Func<RaylibPlatform, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                if (_openError != null) throw new InvalidOperationException("the test window did not open", _openError);
                done.SetResult(work(_platform!));
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<RaylibPlatform> work) => Run(p => { work(p); return 0; });

    /// <summary>Runs the work with a fresh engine loop drawing into the window: the engine's
    /// statics are reset before and after, and its data and settings live in a temporary folder.</summary>
    public T RunEngine<T>(Func<EngineLoop, RaylibPlatform, T> work) => Run(platform =>
    {
        var dir = Directory.CreateTempSubdirectory("pathlink-window-engine-").FullName;
        EngineLoop.ResetAll();
        Application.SetDataDirectory(dir);
        var loop = new EngineLoop(platform);
        try
        {
            return work(loop, platform);
        }
        finally
        {
            loop.Shutdown();
            EngineLoop.ResetAll();
            Directory.Delete(dir, true);
        }
    });

    private void Close()
    {
        var closed = new ManualResetEventSlim();
        try
        {
            _work.Add(() => { _platform?.Dispose(); closed.Set(); });
            _work.CompleteAdding();
            closed.Wait(TimeSpan.FromSeconds(5));
        }
        catch (InvalidOperationException) { }
    }
}
