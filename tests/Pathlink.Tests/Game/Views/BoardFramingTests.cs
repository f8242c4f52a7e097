using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// The board stays in view: where the laid cells and the preview are drawn (through the main
/// camera, window pixels) against the screen rectangles of the game screen's panels, in windows of
/// four shapes, while cards are laid with the player's keys, after zooming in, after dragging
/// the board away, and after F or Home.
/// </summary>
[Collection("Engine")]
public sealed class BoardFramingTests
{
    /// <summary>The plates of the game screen a cell may not be drawn under.</summary>
    private static readonly string[] PanelNames =
        ["Deck", "DeckButton", "UndoButton", "HintButton", "ViewButton", "PauseButton", "ghostUI", "Hand0", "Hand1", "Hand2", "Hand3"];

    private static List<(string name, RectF rect)> Panels()
    {
        var panels = new List<(string, RectF)>();
        foreach (var name in PanelNames)
            if (GameObject.Find(name) is { activeInHierarchy: true } go && go.GetComponent<RectTransform>() is { } rt)
                panels.Add((name, rt.GetScreenRect()));
        return panels;
    }

    /// <summary>Where a board point is drawn, in window pixels from the top left.</summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    private static IEnumerable<Vector2Int> CardCells(int state, int x, int y)
    {
        var second = Const.SecondCardCell[state];
        yield return new Vector2Int(x, y);
        yield return new Vector2Int(x + (int)second.X, y + (int)second.Y);
    }

    private static IEnumerable<Vector2Int> LaidCells() =>
        GameMaster.gm!.history.SelectMany(h => CardCells(h.Rotation, h.PosX, h.PosY));

    private static IEnumerable<Vector2> Corners(Vector2Int cell)
    {
        foreach (var (dx, dz) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
            yield return OnScreen(new Vector3(cell.x + dx, 0, cell.y + dz));
    }

    /// <summary>Where a cell is drawn wrongly: a corner off the window or under a panel; null when it lies in the free part.</summary>
    private static string? Misplaced(Vector2Int cell, List<(string name, RectF rect)> panels)
    {
        foreach (var p in Corners(cell))
        {
            if (p.X < 0 || p.Y < 0 || p.X > Screen.width || p.Y > Screen.height) return $"cell {cell} has a corner off the window at {p}";
            foreach (var (name, r) in panels)
                if (r.Contains(p)) return $"cell {cell} has a corner at {p} under {name} {r}";
        }
        return null;
    }

    private static void AssertInFreePart(IEnumerable<Vector2Int> cells, string when)
    {
        var panels = Panels();
        var wrong = cells.Select(c => Misplaced(c, panels)).OfType<string>().ToList();
        Assert.True(wrong.Count == 0, $"{Screen.width}x{Screen.height}, {when}: {wrong.Count} misplaced\n{string.Join("\n", wrong.Take(6))}");
    }

    private static IEnumerable<Vector2Int> PreviewCells(GhostController ghost) => CardCells(ghost.ghostState, ghost.ghostPos.x, ghost.ghostPos.y);

    /// <summary>Lays a card with the keys and waits for the next turn; false when no card fits or the game ended.</summary>
    private static bool LayOne(GameSceneFixture f)
    {
        if (f.Gm.isOver || !f.ChooseFirstFit()) return false;
        int laid = f.Gm.history.Count;
        f.Press(Key.Enter);
        f.UntilTurnStarts();
        return !f.Gm.isOver && f.Gm.history.Count == laid + 1;
    }

    /// <summary>Time enough for the view to come to rest after a change.</summary>
    private static void Settle(GameSceneFixture f) => f.Host.RunFrames(120);

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1920, 1080, 1)]
    [InlineData(2560, 1440, 1)]
    [InlineData(800, 1200, 1)]
    [InlineData(1280, 720, 4)]
    public void AsCardsAreLaidTheBoardAndThePreviewStayInTheFreePartOfTheWindow(int width, int height, int hands)
    {
        using var f = new GameSceneFixture(width, height);
        f.Start(hands, seed: 11);
        f.UntilTurnStarts();
        for (int card = 0; card < 16; card++)
        {
            Assert.True(f.ChooseFirstFit(), $"no card of the hand fits after {f.Gm.history.Count} cards");
            Settle(f);
            // Every place the card may take is in view, with the board around it.
            AssertInFreePart(LaidCells().Concat(PreviewCells(f.Ghost)), $"card {card + 1} previewed");
            f.Press(Key.Tab);
            Settle(f);
            AssertInFreePart(LaidCells().Concat(PreviewCells(f.Ghost)), $"card {card + 1} at its next place");
            int laid = f.Gm.history.Count;
            f.Press(Key.Enter);
            f.UntilTurnStarts();
            Assert.False(f.Gm.isOver, $"the game ended after {f.Gm.history.Count} cards");
            Assert.Equal(laid + 1, f.Gm.history.Count);
        }
        Settle(f);
        AssertInFreePart(LaidCells(), "16 cards laid");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1200)]
    public void ZoomedInThePreviewStaysClearOfThePanelsAtEveryPlace(int width, int height)
    {
        using var f = new GameSceneFixture(width, height);
        f.Start(seed: 11);
        f.UntilTurnStarts();
        for (int i = 0; i < 6; i++) Assert.True(LayOne(f));
        // As close as the wheel goes.
        f.Host.MouseMove(new Vector2(width / 2f, height / 3f));
        f.Host.Wheel(50);
        f.Host.RunFrames(1);
        Assert.Equal(1f, f.Ghost.camSize);
        Assert.True(f.ChooseFirstFit());
        int places = f.Ghost.possibleStates.Count;
        for (int i = 0; i < Math.Min(places, 8); i++)
        {
            Settle(f);
            AssertInFreePart(PreviewCells(f.Ghost), $"zoomed in, preview at place {i + 1} of {places}");
            f.Press(Key.Tab);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1200)]
    public void ADragCannotPushTheBoardOutOfViewAndFOrHomeBringsItBack(int width, int height)
    {
        using var f = new GameSceneFixture(width, height);
        f.Start(seed: 11);
        f.UntilTurnStarts();
        for (int i = 0; i < 5; i++) Assert.True(LayOne(f));
        Settle(f);
        var middle = new Vector2(width / 2f, height * 0.4f);
        var directions = new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1), new Vector2(0.7f, -0.7f) };
        for (int d = 0; d < directions.Length; d++)
        {
            // A long drag, and another from where it stopped: far more than the board's size.
            for (int twice = 0; twice < 2; twice++)
                f.Host.Drag(middle, middle + directions[d] * Math.Max(width, height) * 0.45f, steps: 20);
            Settle(f);
            // The middle of a laid cell at least is in the window and under no panel.
            var panels = Panels();
            var seen = LaidCells().Select(c => OnScreen(new Vector3(c.x, 0, c.y)))
                .Count(p => p.X >= 0 && p.Y >= 0 && p.X <= width && p.Y <= height && !panels.Any(q => q.rect.Contains(p)));
            Assert.True(seen > 0, $"{width}x{height}: after a drag along {directions[d]} no laid cell is in view");

            var key = d % 2 == 0 ? Key.F : Key.Home;
            f.Press(key);
            Settle(f);
            AssertInFreePart(LaidCells(), $"{key} after a drag along {directions[d]}");
        }

        // Zoomed in and away, F frames the whole board again at the scene's zoom.
        f.Host.MouseMove(middle);
        f.Host.Wheel(50);
        f.Host.RunFrames(1);
        f.Host.Drag(middle, middle + new Vector2(width * 0.4f, 0), steps: 20);
        f.Press(Key.F);
        Settle(f);
        AssertInFreePart(LaidCells(), "F after zooming in");
        Assert.Equal(4f, f.Ghost.camSize);
    }
}
