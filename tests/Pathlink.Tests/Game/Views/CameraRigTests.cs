/*
 * Exercises two camera mechanisms in scenes built by code. PlayerController turns its worldUp
 * object between the four rotations of Const.worldUpsQ while a VirtualCamera films the pivot, and
 * CameraController glides a rig and its child camera towards move and zoom targets. Player and Rig
 * build these set-ups, and the tests then run counted frames, so the elapsed time is known
 * exactly: 60 frames make a second unless a test changes FrameTime. Each test has its own
 * HeadlessHost, created and disposed with the test class instance.
 */
using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Interaction;

namespace Pathlink.Tests.Game.Views;

/// <summary>The view presets and the pan-and-dolly rig in small headless scenes.</summary>
[Collection("Engine")]
public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A pivot with the player controller, the rig filming it as the game does, the main camera and a pause panel.</summary>
    private static (PlayerController player, Camera cam, GameObject pause) Player()
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        var rig = new GameObject("Rig").AddComponent<VirtualCamera>();
        // Cosine and sine of the same angle keep the offset 14 units from the pivot along the
        // ground, with the camera 10 above it.
        rig.followOffset = new Vector3(14 * MathF.Cos(-135f), 10, 14 * MathF.Sin(-135f));
        var pause = new GameObject("Pause");
        pause.SetActive(false);
        var worldUp = new GameObject("WorldUp");
        var pivot = new GameObject("Player");
        // The pivot stands away from the origin, so a camera aimed at the origin instead of the
        // pivot would fail the line-of-sight check.
        pivot.transform.position = new Vector3(100, 0, 100);
        var player = pivot.AddComponent<PlayerController>();
        // These references have to be in place before the caller runs its first frame, in which
        // the view snaps to preset 0.
        player.VirtualCamera = rig;
        player.worldUp = worldUp.transform;
        player.uiPause = pause;
        return (player, cam, pause);
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so
    /// 0.7071 gives 2 x 45 = 90 degrees. Abs is needed because q and -q are the same rotation, and
    /// Clamp because rounding slightly above 1 would make Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void FourSwitchesVisitThePresetsInOrderAndReturnToTheFirst()
    {
        var (player, _, _) = Player();
        _host.RunFrames(1);
        Assert.True(AngleBetween(Const.worldUpsQ[0], player.worldUp!.rotation) < 0.01f, "the first frame snaps to preset 0");

        foreach (var expected in new[] { 1, 2, 3, 0 })
        {
            // No frame runs between the switches, so index, target and timer must change within
            // the call, and a switch during an unfinished turn must count.
            player.SwitchCamera();
            Assert.Equal(expected, player.worldUpIndex);
            // The table's own values, not normalised or recomputed.
            Assert.Equal(Const.worldUpsQ[expected], player.camTargetRot);
            Assert.Equal(PlayerController.SwitchSeconds, player.camSwitchTime);
        }
        // The squares of these four numbers add up to 0.99, not 1, so a normalised copy of the
        // preset would fail this exact comparison.
        Assert.Equal(new Quaternion(-0.5f, -0.3f, -0.1f, 0.8f), player.camTargetRot);
    }

    [Fact]
    public void ATurnTakesTwoSecondsAPauseHoldsItAndALongFrameSnaps()
    {
        var (player, _, pause) = Player();
        _host.RunFrames(1);
        var start = player.worldUp!.rotation;
        _host.KeyPress(Key.V);   // two frames
        Assert.Equal(1, player.worldUpIndex);
        var target = Const.worldUpsQ[1];
        var total = AngleBetween(start, target);

        _host.RunFrames(58);     // one second of the two
        var halfway = player.worldUp.rotation;
        // The wide band asks only that the turn is well under way at half time and leaves the
        // shape of its easing open.
        Assert.InRange(AngleBetween(halfway, target), 0.2f * total, 0.8f * total);

        pause.SetActive(true);
        float left = player.camSwitchTime;
        // This press falls in the pause and must be ignored: the index stays 1, and rotation and
        // remaining time stay exactly as they were.
        _host.KeyPress(Key.V);
        _host.RunFrames(60);
        Assert.Equal(halfway, player.worldUp.rotation);
        Assert.Equal(left, player.camSwitchTime);
        Assert.Equal(1, player.worldUpIndex);
        pause.SetActive(false);

        // The 60 frames before the pause and these 61 make 121, one more than the 120 of a
        // two-second turn, so rounding in the timer cannot leave it unfinished.
        _host.RunFrames(61);
        Assert.True(AngleBetween(player.worldUp.rotation, target) < 0.01f);

        player.SwitchCamera();
        // The limit has to be raised along with the frame time, or the engine would count less
        // than two seconds for the frame.
        Time.maximumDeltaTime = 2f;
        _host.FrameTime = 2f;
        _host.RunFrames(1);
        Assert.True(AngleBetween(player.worldUp.rotation, Const.worldUpsQ[2]) < 0.01f, "a frame of two seconds lands on the preset");
    }

    [Fact]
    public void TheFourPresetsCircleTheBoardByAboutAQuarterTurnEachWithTheCameraUpright()
    {
        var (player, cam, _) = Player();
        var rig = player.VirtualCamera!;
        _host.RunFrames(1);
        Assert.Same(player.transform, rig.Follow);
        Assert.Same(player.transform, rig.LookAt);

        var headings = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            var look = cam.transform.forward;
            Assert.True(look.Y < -0.5f, $"preset {i}: the camera looks down on the board ({look})");
            Assert.True(Vector3.Dot(cam.transform.right, Vector3.UnitY) is > -1e-4f and < 1e-4f, $"preset {i}: the camera is not rolled");
            var towardPivot = Vector3.Normalize(player.transform.position - cam.transform.position);
            Assert.True(Vector3.Distance(towardPivot, look) < 1e-4f);
            // With X before Z in Atan2, a heading of 0 degrees looks along +Z and 90 along +X.
            headings.Add(MathF.Atan2(look.X, look.Z) * 180f / MathF.PI);
            player.SwitchCamera();
            // One frame more than the turn lasts, so the next heading is taken with the camera at
            // rest.
            _host.RunFrames(121);
        }
        // Each switch turns the same way round, so four of them make one full turn.
        var steps = Enumerable.Range(0, 4)
            .Select(i => ((headings[(i + 1) % 4] - headings[i]) % 360f + 540f) % 360f - 180f).ToList();
        // The differences were brought into -180..180 first: from 170 to -100 is -270, which
        // becomes 90. Abs accepts either direction here, and the sum below shows that the
        // direction is the same throughout, since a single step back would cancel another one.
        Assert.All(steps, s => Assert.InRange(MathF.Abs(s), 80f, 105f));
        Assert.Equal(360f, MathF.Abs(steps.Sum()), 1);
    }

    /// <summary>A rig object at the origin with a camera child, its tuning set before it wakes.</summary>
    private static CameraController Rig(float angle = 50f, float lookOffset = 1f, float zoom = 10f, float min = 4f, float max = 12f)
    {
        CameraController? rig = null;
        SceneManager.Build(() =>
        {
            var root = new GameObject("CameraRig");
            var camObject = new GameObject("Camera");
            camObject.transform.SetParent(root.transform, false);
            camObject.AddComponent<Camera>();
            rig = root.AddComponent<CameraController>();
            rig.CameraAngle = angle;
            rig.LookOffset = lookOffset;
            rig.DefaultZoom = zoom;
            rig.ZoomMin = min;
            rig.ZoomMax = max;
        });
        // Build has run the callback by the time it returns, so the rig is set and its camera
        // already placed.
        return rig!;
    }

    /// <summary>
    /// The expected place is (0, lookOffset + zoom x sin(angle), -zoom x cos(angle)). With zoom 3
    /// and offset 2, 90 degrees gives (0, 5, 0), straight above, and 0 degrees gives (0, 2, -3),
    /// level behind.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 3f, 0f)]
    [InlineData(0f, 0f, 0f, -3f)]
    public void TheZoomTargetLiesOnTheLineOfSightThroughThePointAboveTheRig(float angle, float x, float y, float z)
    {
        var rig = Rig(angle, lookOffset: 2f, zoom: 3f);
        var expected = new Vector3(x, y + 2f, z);
        Assert.True(Vector3.Distance(expected, rig.zoomTargetPosition) < 1e-5f, $"{rig.zoomTargetPosition}");
        // No frame has run yet, so the camera must start on its target instead of gliding there.
        Assert.Equal(rig.zoomTargetPosition, rig.MyCamera!.transform.localPosition);
        // The camera looks through the point LookOffset above the rig.
        var cam = rig.MyCamera.transform;
        var toLook = Vector3.Normalize(new Vector3(0, 2f, 0) - cam.position);
        Assert.True(Vector3.Distance(toLook, cam.forward) < 1e-5f);
    }

    /// <summary>
    /// At a limit a step changes nothing, and near one it is cut short: 11.8 + 0.5 = 12.3 becomes
    /// 12. Away from the limits it is applied whole, as in 10 - 0.5 = 9.5.
    /// </summary>
    [Theory]
    [InlineData(true, 12f, 12f)]
    [InlineData(false, 4f, 4f)]
    [InlineData(true, 11.8f, 12f)]
    [InlineData(false, 10f, 9.5f)]
    public void ZoomStepsByHalfAUnitWithinItsLimitsWhileCurrentZoomTakesAnyValue(bool zoomOut, float from, float expected)
    {
        var rig = Rig();
        rig.CurrentZoom = from;
        rig.Zoom(zoomOut);
        Assert.Equal(expected, rig.CurrentZoom);
        // The setter does not clamp: 40 is far above ZoomMax, which is 12 here, and the zoom
        // target follows at once to Z = -40 x cos(50°), about -25.71.
        rig.CurrentZoom = 40f;
        Assert.Equal(40f, rig.CurrentZoom);
        Assert.Equal(-40f * MathF.Cos(50f * MathF.PI / 180f), rig.zoomTargetPosition.Z, 4);
    }

    [Fact]
    public void ARigGlidesToItsTargetsAndALongFrameLandsExactly()
    {
        var rig = Rig();
        rig.Move(new Vector3(3, 0, 4));
        rig.Zoom(false);
        _host.RunFrames(1);   // 1/60 s: a quarter of the way (15 per second)
        Assert.Equal(new Vector3(0.75f, 0, 1f), rig.transform.position);
        Assert.NotEqual(rig.zoomTargetPosition, rig.MyCamera!.transform.localPosition);

        Time.maximumDeltaTime = 1f;
        _host.FrameTime = 1f / 7f;   // dt x 15 > 1, but dt x 2 < 1
        rig.Move(new Vector3(0.1f, 0.2f, 0.3f));
        // The target is read back from the rig, so the exact comparison below does not depend on
        // how Move rounds its sum.
        var target = rig.moveTargetPosition;
        _host.RunFrames(1);
        // 15 / 7 is more than 1, so the move lands in this frame. The zoom, at 2 per second,
        // covers only 2 / 7 of its way and needs the half-second frame below, where 0.5 x 2
        // reaches 1.
        Assert.Equal(target, rig.transform.position);
        _host.FrameTime = 0.5f;
        _host.RunFrames(1);
        Assert.Equal(rig.zoomTargetPosition, rig.MyCamera.transform.localPosition);
    }

    [Fact]
    public void OneRigLivesAndSurvivesSceneLoadsALaterCopyRemovesItself()
    {
        // The registered builder makes a new rig on each load, so the second load brings a copy
        // beside the surviving first one.
        SceneManager.Register("RigScene", _ => Rig());
        SceneManager.LoadScene("RigScene");
        _host.RunFrames(1);
        var first = CameraController.Instance!;
        Assert.NotNull(first);

        SceneManager.LoadScene("RigScene");
        _host.RunFrames(2);
        Assert.Same(first, CameraController.Instance);
        Assert.True(GameObject.IsAlive(first));
        // The copy has to take its child camera with it, or two cameras would be listed here.
        Assert.Single(Camera.allCameras);
        Assert.Same(first.MyCamera, Camera.allCameras[0]);
    }
}
