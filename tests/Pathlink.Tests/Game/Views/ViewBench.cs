using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// A board of laid cards as the game shows it, for looking at the views and the light: legal
/// placements from a seeded deal, the skin's card models and open-exit markers, a ground, the sky,
/// the camera pivot with the rig at the game's orbit, the view presets and the day-light cycle.
/// </summary>
internal sealed class ViewBench
{
    public readonly List<(int id, int state, int x, int y, GameObject model)> cards = new();
    public PlayerController player = null!;
    public DayLightManager daylight = null!;
    public Camera camera = null!;
    public BoxCollider ground = null!;

    /// <summary>Where a card pose puts the model: the cell of its first half, and its rotation.</summary>
    public static (Vector3 position, Quaternion rotation) Pose(int state, int x, int y)
    {
        var second = Const.SecondCardCell[state];
        var at = state < 4 ? new Vector3(x, 0, y) : new Vector3(x + second.X, 0, y + second.Y);
        var a = state < 4 ? -90f * state : -90f * state - 180f;
        return (at, Mathx.AngleAxis(90, Mathx.right) * Mathx.AngleAxis(a, Mathx.forward));
    }

    /// <param name="include">A card type laid right after the start card, so the board surely holds one.</param>
    public static ViewBench Build(string skin, int cardCount = 40, int seed = 7, int include = 10)
    {
        var bench = new ViewBench();
        SkinResources.Register();
        var assets = SkinResources.Skin(skin)!;
        RenderSettings.skybox = assets.SkyBox.Value;

        var field = new BoardState();
        var random = new Random(seed);
        Lay(bench, field, assets, Pathlink.Rules.Board.StartCardId, Pathlink.Rules.Board.StartState, Pathlink.Rules.Board.StartX, Pathlink.Rules.Board.StartY);
        var first = field.GetCardPlaces(include);
        if (first is { Count: > 0 })
        {
            var (cell, states) = first.GetAt(0);
            Lay(bench, field, assets, include, states[0], cell.x, cell.y);
        }
        for (int tries = 0; bench.cards.Count < cardCount && tries < 5000; tries++)
        {
            var id = Const.Desk[random.Next(Const.Desk.Length)];
            var places = field.GetCardPlaces(id);
            if (places == null || places.Count == 0) continue;
            var (cell, states) = places.GetAt(random.Next(places.Count));
            var state = states[random.Next(states.Count)];
            Lay(bench, field, assets, id, state, cell.x, cell.y);
        }
        var marker = assets.Exit.Value;
        foreach (var exit in field.ListOpenExits())
            GameObject.Instantiate(marker, new Vector3(exit.X, 0, exit.Y), Mathx.AngleAxis(90 * exit.Side, Mathx.up));

        var groundObject = new GameObject("Ground") { layer = 8 };
        groundObject.transform.position = new Vector3(100, -0.05f, 100);
        bench.ground = groundObject.AddComponent<BoxCollider>();
        bench.ground.size = new Vector3(200, 0.1f, 200);

        var centre = Vector3.Zero;
        foreach (var c in bench.cards) centre += new Vector3(c.x, 0, c.y);
        centre /= bench.cards.Count;

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        bench.camera = camObject.AddComponent<Camera>();
        bench.camera.orthographic = true;
        var rig = new GameObject("Rig").AddComponent<VirtualCamera>();
        rig.followOffset = new Vector3(14 * MathF.Cos(-135f), 10, 14 * MathF.Sin(-135f));
        rig.orthographicSize = 6.5f;
        var worldUp = new GameObject("WorldUp");
        var pivot = new GameObject("Player");
        pivot.transform.position = centre;
        bench.player = pivot.AddComponent<PlayerController>();
        bench.player.VirtualCamera = rig;
        bench.player.worldUp = worldUp.transform;
        bench.daylight = DayLightManager.Create();
        return bench;
    }

    private static void Lay(ViewBench bench, BoardState field, SkinAssets assets, int id, int state, int x, int y)
    {
        if (!field.LayCard(id, state, x, y)) throw new InvalidOperationException($"card {id} does not go at ({x}, {y}) in state {state}");
        var (at, rotation) = Pose(state, x, y);
        var model = GameObject.Instantiate(assets.Model(id), at, rotation);
        var face = model.GetComponent<Card3D>();
        if (face?.sprite != null) face.sprite.sprite = assets.Face(id);
        bench.cards.Add((id, state, x, y, model));
    }
}
