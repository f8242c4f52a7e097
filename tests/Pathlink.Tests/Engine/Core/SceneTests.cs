/*
 * Checks how SceneManager swaps scenes and how Prefab instances are placed before they awake.
 * Tests register builder methods under scene names, ask for a load and then run frames on
 * HeadlessHost, because a load of a known scene takes effect in a frame and not in the call.
 * Recorder components write their callbacks to the shared Recorder.Journal, from which the order
 * of events is read. The constructor clears that journal so entries from an earlier test are not
 * counted.
 */
using System.Collections;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. The static state used here, such as
/// SceneManager, Time and Recorder.Journal, depends on that.
/// </summary>
[Collection("Engine")]
public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(buildFrames: true);

    public SceneTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds two trees: the manager with its child, which outlives a load, and the menu with its
    /// button, which does not. Only the child is passed to DontDestroyOnLoad, yet the manager above
    /// it must survive too.
    /// </summary>
    private static void MenuScene(Scene _)
    {
        var manager = new GameObject("manager");
        manager.AddComponent<Recorder>();
        var managerChild = new GameObject("manager child");
        managerChild.transform.SetParent(manager.transform);
        GameObject.DontDestroyOnLoad(managerChild); // keeps its whole tree
        var menu = new GameObject("menu");
        menu.AddComponent<Recorder>();
        var button = new GameObject("button");
        button.transform.SetParent(menu.transform);
    }

    private static void GameScene(Scene _) => new GameObject("board").AddComponent<Recorder>();

    [Fact]
    public void LoadReplacesEverythingButSurvivingObjects()
    {
        SceneManager.Register("MainMenu", MenuScene);
        SceneManager.Register("GameScene", GameScene);
        SceneManager.LoadScene("MainMenu");
        _host.RunFrames(2);
        var manager = GameObject.Find("manager")!;
        var menu = GameObject.Find("menu")!;
        var button = GameObject.Find("button")!;
        Assert.Equal("MainMenu", menu.scene.name);
        // Drops what the menu scene recorded while loading, so that the first entries afterwards
        // belong to the swap.
        Recorder.Journal.Clear();

        var op = SceneManager.LoadSceneAsync("GameScene");
        // Asking for the load changes nothing yet: the operation is open and the menu lives until
        // the next frame runs.
        Assert.False(op.isDone);
        Assert.True(GameObject.IsAlive(menu));
        _host.RunFrames(1);

        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("GameScene", SceneManager.activeScene.name);
        Assert.True(GameObject.IsAlive(manager));
        Assert.False(GameObject.IsAlive(menu));
        Assert.False(GameObject.IsAlive(button));
        Assert.NotNull(GameObject.Find("board"));
        // The old scene is gone before the new one is built.
        Assert.Equal(new[] { "menu.OnDisable", "menu.OnDestroy", "board.Awake", "board.OnEnable" }, Recorder.Journal.Take(4));
        // Survivors belong to a scene of their own with this name, not to the newly loaded one,
        // and are listed among its roots.
        Assert.Equal("DontDestroyOnLoad", manager.scene.name);
        Assert.Contains(manager, manager.scene.GetRootGameObjects());
        Assert.DoesNotContain(Recorder.Journal, e => e is "manager.OnDisable" or "manager.OnDestroy");
        // The manager was updated within the very frame that swapped the scenes; the order checked
        // above puts that after the swap.
        Assert.Contains("manager.Update", Recorder.Journal);
    }

    [Fact]
    public void ARoutineOnASurvivingObjectSeesTheLoadFinish()
    {
        SceneManager.Register("GameScene", GameScene);
        var loader = new GameObject("loader").AddComponent<RoutineHost>();
        // Without this the load would destroy the object that runs the routine, and "done" would
        // never be set.
        GameObject.DontDestroyOnLoad(loader.gameObject);
        int framesWaited = 0;
        bool done = false;
        loader.StartCoroutine(Load());
        Assert.True(_host.RunUntil(() => done, 10));
        // The first check finds the load open and counts 1; when the routine resumes after the
        // yield, the load is finished and the loop ends.
        Assert.Equal(1, framesWaited);
        Assert.Equal("GameScene", SceneManager.activeScene.name);

        IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("GameScene");
            while (!op.isDone)
            {
                framesWaited++;
                yield return null;
            }
            done = true;
        }
    }

    /// <summary>
    /// The row with scale 0 also shows that a load goes through while game time stands still.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(0f)]
    public void ALoadResetsWhatBelongsToTheSceneItLeaves(float scale)
    {
        // Starts at -1, a value no scene sets, so a builder that never ran cannot pass for one
        // that saw 1.
        float seenByBuilder = -1;
        SceneManager.Register("Game", _ =>
        {
            Time.timeScale = scale;
            RenderSettings.ambientLight = new Color(1, 0, 0, 1);
            EventSystem.current.tabStartsFocus = false;
        });
        SceneManager.Register("Menu", _ => seenByBuilder = Time.timeScale);
        SceneManager.Register("Slow", _ => Time.timeScale = 0.5f);

        SceneManager.LoadScene("Game");
        _host.RunFrames(2);
        // The builder's own settings hold in its scene.
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(new Color(1, 0, 0, 1), RenderSettings.ambientLight);

        SceneManager.LoadScene("Menu");
        _host.RunFrames(1);
        // The builder itself already saw 1, so the reset comes before the new scene is built. A
        // reset after it would wipe the builder's own settings, such as the 0.5 set by "Slow".
        Assert.Equal(1f, seenByBuilder);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.ambientLight);
        Assert.True(EventSystem.current.tabStartsFocus);
        Assert.Equal(RenderSettings.DefaultAmbient, _host.LastFrame!.ambientColor);

        SceneManager.LoadScene("Slow");
        _host.RunFrames(1);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndReplacesNothing()
    {
        SceneManager.Register("MainMenu", MenuScene);
        SceneManager.LoadScene("MainMenu");
        _host.RunFrames(1);
        Debug.ClearEntries();

        var op = SceneManager.LoadSceneAsync("NoSuchScene");
        // The operation is finished at once, so a routine that waits on isDone does not hang on an
        // unknown name.
        Assert.True(op.isDone);
        _host.RunFrames(2);
        Assert.Equal("MainMenu", SceneManager.activeScene.name);
        Assert.NotNull(GameObject.Find("menu"));
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error && e.message.Contains("NoSuchScene"));
    }

    [Fact]
    public void TemplatesAwakeAfterPlacementAndKeepTheirOwnPlacementUnderAParent()
    {
        var seen = new List<System.Numerics.Vector3>();
        var prefab = new Prefab("Shine", () =>
        {
            var root = new GameObject("built");
            root.transform.localPosition = new System.Numerics.Vector3(0, 2, 0);
            // The list is assigned after AddComponent returns. Were Awake to run inside
            // AddComponent, it would find null and record nothing, so the final check relies on
            // Awake being held back until placement.
            root.AddComponent<PositionProbe>().seen = seen;
            return root;
        });
        var slot = new GameObject("slot");
        slot.transform.position = new System.Numerics.Vector3(10, 0, 0);

        var kept = GameObject.Instantiate(prefab, slot.transform);
        Assert.Same(slot.transform, kept.transform.parent);
        // The template's own offset (0, 2, 0) is kept as a local position under the slot at (10,
        // 0, 0), which gives (10, 2, 0).
        Assert.Equal(new System.Numerics.Vector3(10, 2, 0), kept.transform.position);
        Assert.Equal("Shine(Clone)", kept.name);

        var placed = GameObject.Instantiate(prefab, new System.Numerics.Vector3(5, 5, 5), Mathx.Euler(0, 90, 0));
        Assert.Null(placed.transform.parent);
        // A position passed in replaces the template's own offset and is not added to it: the
        // result is (5, 5, 5), not (5, 7, 5).
        Assert.Equal(new System.Numerics.Vector3(5, 5, 5), placed.transform.position);

        // Awake ran once per instance, already at the final place.
        Assert.Equal(new[] { new System.Numerics.Vector3(10, 2, 0), new System.Numerics.Vector3(5, 5, 5) }, seen);
    }

    /// <summary>
    /// Records the world position at the moment Awake runs, which shows whether placement came
    /// first.
    /// </summary>
    private sealed class PositionProbe : Component
    {
        public List<System.Numerics.Vector3>? seen;
        protected internal override void Awake() => seen?.Add(transform.position);
    }
}
