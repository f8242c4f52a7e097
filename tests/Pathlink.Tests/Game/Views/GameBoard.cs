using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// The game scene in a chosen skin with a board of laid cards, for looking at the views and the
/// light: the cards are legal placements of a seeded deal, laid through the game controller, so
/// the models, the open-exit markers and the screen are the game's own.
/// </summary>
internal sealed class GameBoard
{
    /// <summary>Exits 0 and 3: one straight path along the card's middle.</summary>
    public const int StraightCard = 10;

    public PlayerController player = null!;
    public DayLightManager daylight = null!;

    /// <summary>Loads the game scene with the skin chosen; frames have to run before the deal is done.</summary>
    public static GameBoard Start(string skin, int seed = 3)
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        GameMaster.gm = null;
        GameOptions.Reset();
        GameOptions.Seed = seed;
        Const.SaveExists = false;
        PlayerPrefs.SetString(SkinManager.SettingKey, skin);
        SkinResources.Register();
        BootScenes.Register();
        Pathlink.GameScene.Register();
        SceneManager.LoadScene(Pathlink.GameScene.Name);
        return new GameBoard();
    }

    private static T One<T>() where T : class =>
        World.AllObjects().Where(g => !g.IsDestroyed && g.activeInHierarchy).Select(g => g.GetComponent<T>()).OfType<T>().First();

    /// <summary>Lays cards until the board holds <paramref name="count"/>, a straight card first, next to the start card.</summary>
    public void LayCards(int count, int seed = 7)
    {
        var gm = GameMaster.gm ?? throw new InvalidOperationException("the game scene has not started");
        player = One<PlayerController>();
        daylight = One<DayLightManager>();
        var random = new Random(seed);
        bool first = true;
        for (int tries = 0; gm.history.Count < count && tries < 5000; tries++)
        {
            var id = first ? StraightCard : Const.Desk[random.Next(Const.Desk.Length)];
            var places = gm.GetCardPlaces(id);
            if (places == null || places.Count == 0) continue;
            var (cell, states) = places.GetAt(first ? 0 : random.Next(places.Count));
            gm.SetCardOnField(id, states[first ? 0 : random.Next(states.Count)], cell.x, cell.y);
            first = false;
        }
        Assert.Equal(count, gm.history.Count);
    }

    /// <summary>The opening deal is over: the active hand is full and the game runs at normal speed.</summary>
    public static bool DealDone() =>
        GameMaster.gm is { } gm && gm.emptySlotInActiveHand() == -1 && Time.timeScale == 1f;

    /// <summary>Ends the orbit's swing of the scene's start at once.</summary>
    public void SettleOrbit()
    {
        var ghost = One<GhostController>();
        ghost.angle = ghost.newAngle;
    }

    /// <summary>The model of the first straight card laid.</summary>
    public Transform Straight()
    {
        var laid = GameMaster.gm!.history.First(h => h.Id == StraightCard);
        var at = CardPose.Position(laid.Rotation, laid.PosX, laid.PosY);
        return World.AllObjects().Where(g => !g.IsDestroyed && g.activeInHierarchy && g.GetComponent<Card3D>() != null)
            .First(g => Vector3.Distance(g.transform.position, at) < 1e-3f).transform;
    }
}
