using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>A game scene in the headless host, with helpers that press what a player presses.</summary>
public sealed class GameSceneFixture : IDisposable
{
    public HeadlessHost Host { get; }

    public GameSceneFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        GameStatics.Reset();
        SkinResources.Register();
        BootScenes.Register();
        Pathlink.GameScene.Register();
    }

    public GameMaster Gm => GameMaster.gm ?? throw new InvalidOperationException("no game controller");
    public GhostController Ghost => Find("GhostController").GetComponent<GhostController>()!;
    public CardChecker Checker => Find("HandsPanel").GetComponent<CardChecker>()!;

    public string SavePath => Path.Combine(Host.DataDirectory, Const.SaveFileName);

    /// <summary>Loads the game scene and runs frames until its controller exists.</summary>
    public void Start(int hands = 1, int seed = 3, bool resume = false)
    {
        GameOptions.Seed = seed;
        GameOptions.Hands = hands;
        Const.SaveExists = resume;
        // A scene loaded again replaces the controller: wait for the new one, not the one going.
        var before = GameMaster.gm;
        SceneManager.LoadScene(Pathlink.GameScene.Name);
        Assert.True(Host.RunUntil(() => GameMaster.gm != null && GameMaster.gm != before && GameObject.IsAlive(GameMaster.gm), 10));
    }

    /// <summary>Runs until the opening deal (or the refill) is done: the checker waits and the active hand is full and saved.</summary>
    public void UntilTurnStarts(int maxFrames = 400) =>
        Assert.True(Host.RunUntil(() => Checker.State == CheckerState.Waiting && Gm.emptySlotInActiveHand() == -1 && Time.timeScale == 1
            && SaveSlot.Load(SavePath).Data is { } saved && saved.TopCardNum == Gm.topCardNum && saved.ActiveHand == Gm.activeHand, maxFrames));

    /// <summary>Runs until no card flight is in the air (the slots are redrawn when one lands).</summary>
    public void UntilFlightsLand() =>
        Assert.True(Host.RunUntil(() => Find<UIHands>("HandsPanel").cardBackEffect!.particleCount == 0, 200));

    public static GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    public static Vector2 CentreOf(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>A click (a one-finger tap) on a card slot.</summary>
    public void TapSlot(int hand, int slot)
    {
        Host.Tap(CentreOf(Find("Slot" + hand + slot)));
        Host.RunFrames(2);
    }

    /// <summary>Chooses the first card of the active hand that fits somewhere, with its key; false when none does.</summary>
    public bool ChooseFirstFit()
    {
        for (var slot = 0; slot < 3; slot++)
        {
            Press(Key.Digit1 + slot);
            Host.RunFrames(2);
            if (Ghost.ghost != null) return true;
        }
        return false;
    }

    /// <summary>Chooses the first card of the active hand that fits somewhere, lays it at its first place, and waits for the next turn.</summary>
    public void LayFirstFit()
    {
        if (Ghost.ghost == null) Assert.True(ChooseFirstFit(), "no card of the hand fits");
        Press(Key.Enter);
        UntilTurnStarts();
        UntilFlightsLand();
    }

    public void Click(string name)
    {
        Host.Click(CentreOf(Find(name)));
        Host.RunFrames(1);
    }

    public void Press(Key key)
    {
        Host.KeyPress(key);
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        GameStatics.Reset();
    }
}
