using System.Numerics;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Views;

/// <summary>The game scene in every view preset: pointing at the board and at a card slot hits what is drawn there.</summary>
[Collection("Engine")]
public sealed class GameViewTests : IDisposable
{
    private readonly GameSceneFixture _game = new();
    private readonly HeadlessHost _host;

    public GameViewTests()
    {
        _host = _game.Host;
        _game.Start();
        _game.UntilTurnStarts();
        // The scene starts with the orbit swinging by about a radian; let it settle.
        _host.RunFrames(360);
    }

    public void Dispose() => _game.Dispose();

    private static T One<T>() where T : class =>
        World.AllObjects().Where(g => !g.IsDestroyed && g.activeInHierarchy).Select(g => g.GetComponent<T>()).OfType<T>().First();

    /// <summary>Where a world point is drawn, in window pixels from the top left.</summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.height - s.Y);
    }

    [Fact]
    public void InEveryPresetTheBoardUnderThePointerIsHitDragsFollowTheFingerAndSlotsAreClicked()
    {
        var player = One<PlayerController>();
        var ghost = One<GhostController>();
        var gm = GameMaster.gm!;
        var headings = new List<float>();
        // The middle of the start card, on cells (100, 100) and (100, 99).
        var startCard = new Vector3(100, 0, 99.5f);

        for (int preset = 0; preset < 4; preset++)
        {
            if (preset > 0)
            {
                _host.KeyPress(Key.V);
                _host.RunFrames(130);
            }
            Assert.Equal(preset, player.worldUpIndex);
            var look = Camera.main!.transform.forward;
            headings.Add(MathF.Atan2(look.X, look.Z) * 180f / MathF.PI);

            // A ray through the point where the start card is drawn lands on it.
            var at = OnScreen(startCard);
            Assert.InRange(at.X, 0, Screen.width);
            Assert.InRange(at.Y, 0, Screen.height);
            Assert.True(Physics.Raycast(Camera.main.ScreenPointToRay(new Vector2(at.X, Screen.height - at.Y)), out var hit,
                float.PositiveInfinity, player.GetLayerMask()));
            Assert.True(Vector3.Distance(startCard, hit.point) < 0.02f, $"preset {preset}: the ray landed at {hit.point}");

            // Dragging the board carries the card with the pointer, whichever way the view is turned.
            var to = at + new Vector2(-140, 70);
            _host.Drag(at, to, steps: 12);
            _host.RunFrames(60);
            var now = OnScreen(startCard);
            Assert.True(Vector2.Distance(to, now) < 3f, $"preset {preset}: the card is drawn at {now}, the pointer let go at {to}");

            // A click on the first slot of the active hand chooses its card and shows the preview on the board; a second unchooses it.
            var slot = World.AllObjects().Select(g => g.GetComponent<UICard>()).OfType<UICard>()
                .First(c => c.isActiveAndEnabled && c.hand == gm.activeHand && c.cardInHand == 0);
            var centre = slot.GetComponent<RectTransform>()!.GetScreenRect().center;
            _host.Click(centre);
            _host.RunFrames(2);
            Assert.True(gm.chosenCard == 0, $"preset {preset}: the click on {slot.name} chose {gm.chosenCard}");
            Assert.NotNull(ghost.ghost);
            var preview = OnScreen(ghost.ghost!.transform.position);
            Assert.InRange(preview.X, 0, Screen.width);
            Assert.InRange(preview.Y, 0, Screen.height);
            _host.Click(centre);
            _host.RunFrames(2);
            Assert.Equal(-1, gm.chosenCard);
        }
        // Four presets, four views from headings a quarter turn apart.
        for (int i = 0; i < 3; i++)
            Assert.InRange(MathF.Abs(((headings[i + 1] - headings[i]) % 360f + 540f) % 360f - 180f), 80f, 105f);
    }

    [Fact]
    public void TheViewButtonTurnsTheViewAndThePauseHoldsTheTurn()
    {
        var player = One<PlayerController>();
        var button = GameObject.Find("ViewButton")!;
        _host.Click(button.GetComponent<RectTransform>()!.GetScreenRect().center);
        Assert.Equal(1, player.worldUpIndex);
        _host.RunFrames(30);
        var pause = player.uiPause!;
        _host.KeyPress(Key.Escape);
        Assert.True(pause.activeSelf);
        var held = player.worldUp!.rotation;
        _host.KeyPress(Key.V);
        _host.RunFrames(150);
        Assert.Equal(held, player.worldUp.rotation);
        Assert.Equal(1, player.worldUpIndex);
        _host.KeyPress(Key.Escape);
        _host.RunFrames(130);
        Assert.True(Quaternion.Dot(Quaternion.Normalize(GameData.Const.worldUpsQ[1]), player.worldUp.rotation) is > 0.9999f or < -0.9999f);
    }
}
