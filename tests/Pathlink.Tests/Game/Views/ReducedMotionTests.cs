using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Tests.Game.GameScene;
using Pathlink.Tests.Game.Menu;

namespace Pathlink.Tests.Game.Views;

/// <summary>
/// Reduced motion, chosen on the options page and remembered: no shake, the preview and the view
/// jump where they would glide, the view turns to its next preset at once, the menu's board and
/// sample card stand still, a card taken back goes at once; the card flight stays, quicker.
/// </summary>
[Collection("Engine")]
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnTheGameScreenNothingGlidesOrShakesButTheCardFlightWhichIsQuicker(bool reduced)
    {
        using var f = new GameSceneFixture();
        PlayerPrefs.SetInt(Motion.SettingKey, reduced ? 1 : 0);
        f.Start(seed: 11);
        f.UntilTurnStarts();
        var ghost = f.Ghost;
        var rig = ghost.VirtualCamera!;
        // The scene's first swing of the orbit is over at once.
        Assert.Equal(reduced, ghost.angle == ghost.newAngle);

        // A step to the next place: the preview is there in the next frame.
        Assert.True(f.ChooseFirstFit());
        f.Host.RunFrames(60);
        Assert.True(ghost.possibleStates.Count > 1);
        for (int i = 0; i < 4; i++)
        {
            // The key is read in one frame, the preview drawn in the next.
            f.Press(Key.Tab);
            var target = CardPose.Position(ghost.ghostState, ghost.ghostPos.x, ghost.ghostPos.y);
            Assert.Equal(reduced, Vector3.Distance(ghost.ghost!.transform.position, target) < 1e-4f);
            f.Host.RunFrames(30);
        }
        // The wheel: the zoom is where it goes in the next frame, and the view too after a drag.
        f.Host.MouseMove(new Vector2(640, 300));
        f.Host.Wheel(-3);
        f.Host.RunFrames(2);
        var size = rig.orthographicSize;
        f.Host.RunFrames(1);
        Assert.Equal(reduced, MathF.Abs(size - rig.orthographicSize) < 1e-4f);
        f.Host.Drag(new Vector2(640, 300), new Vector2(560, 260), steps: 4);
        var pivot = ghost.transform.position;
        f.Host.RunFrames(1);
        Assert.Equal(reduced, Vector3.Distance(pivot, ghost.transform.position) < 1e-4f);

        // Laid: no shake; the card from the deck still flies, quicker.
        f.Press(Key.Enter);
        f.Host.RunFrames(1);
        Assert.Equal(reduced ? 0f : ghost.ShakeAmplitude, ghost.virtualCameraNoise!.amplitudeGain);
        var flight = f.Find<UIHands>("HandsPanel").cardBackEffect!;
        Assert.True(f.Host.RunUntil(() => flight.particleCount > 0, 120), "no card flew from the deck");
        Assert.Equal(reduced ? HandsLayout.QuickFlightSeconds : HandsLayout.FlightSeconds, flight.startLifetime);
        f.UntilTurnStarts();
        f.UntilFlightsLand();

        // The view's next preset: there at once, or on its way.
        var player = ghost.GetComponent<PlayerController>()!;
        f.Press(Key.V);
        bool turned = Quaternion.Dot(Quaternion.Normalize(Const.worldUpsQ[1]), player.worldUp!.rotation) is > 0.9999f or < -0.9999f;
        Assert.Equal(reduced, turned);

        // Taken back, the card goes at once.
        var lifted = f.Gm.cardObjects[^1];
        f.Press(Key.U);
        f.Host.RunFrames(1);
        Assert.Equal(reduced, !GameObject.IsAlive(lifted));
    }

    [Fact]
    public void TheMenusBoardAndSampleCardStandStillAndTheSwitchIsRemembered()
    {
        {
            using (var m = new MenuFixture())
            {
                m.Click("Options");
                Assert.Equal("Off", MenuFixture.LabelOf(MenuFixture.Find("ReducedMotion")));
                m.Click("ReducedMotion");
                Assert.True(Motion.reduced);
                Assert.Equal("On", MenuFixture.LabelOf(MenuFixture.Find("ReducedMotion")));
                m.Key(Key.Escape);
                var rig = CameraController.Instance!;
                var card = MenuFixture.Find("SampleCard").transform;
                m.Host.RunFrames(120);
                var (at, zoom) = (rig.transform.position, rig.CurrentZoom);
                var pose = card.GetChild(card.childCount - 1).rotation;
                m.Host.RunFrames(120);
                Assert.True(Vector3.Distance(at, rig.transform.position) < 1e-4f, "the menu's board drifts");
                Assert.Equal(zoom, rig.CurrentZoom);
                Assert.Equal(pose, card.GetChild(card.childCount - 1).rotation);
            }
        }
    }
}
