/*
 * Checks what Physics.Raycast and RaycastAll meet, and in which order. The first tests shoot a
 * fixed ray at boxes in the world and compare distances, layers and turned shapes; the later ones
 * cast through the main camera, where colliders on a canvas come before the world. The last test
 * goes the whole way from a tap on the host, through PointerProbe's Update, to the object that was
 * hit.
 */
using System.Numerics;
using Pathlink.Engine;
using static Pathlink.Tests.Engine.Features.SceneFixtures;

namespace Pathlink.Tests.Engine.Features;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the tests go through static entry points such as Physics, LayerMask and Camera.main.
/// </summary>
[Collection("Engine")]
public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Starting at z -20 with a unit direction, it hits a face at world z after a distance of z +
    /// 20.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -20), Vector3.UnitZ);

    [Fact]
    public void FirstHitIsTheNearestLiveColliderOnTheDefaultLayers()
    {
        // This box and the disabled, inactive and destroyed ones all stand in front of "near", so
        // a filter that let one through would change the first hit.
        Box("ignored", new Vector3(0, 0, -6), layer: 2);
        var off = Box("disabled", new Vector3(0, 0, -5));
        off.enabled = false;
        Box("inactive", new Vector3(0, 0, -4)).gameObject.SetActive(false);
        Box("far", new Vector3(0, 0, 8));
        var near = Box("near", new Vector3(0, 0, 3));
        var gone = Box("destroyed", new Vector3(0, 0, 0));
        GameObject.DestroyImmediate(gone.gameObject);

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal("near", hit.transform.gameObject.name);
        // The unit box at z 3 has its front face at 2.5, and 2.5 + 20 = 22.5. The limit of 22
        // further down therefore stops just short of it.
        Assert.Equal(22.5f, hit.distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        Assert.False(Physics.Raycast(AlongZ, out _, maxDistance: 22f));
        // Asking for every layer reaches the "Ignore Raycast" box too.
        Assert.True(Physics.Raycast(AlongZ, out hit, float.PositiveInfinity, Physics.AllLayers));
        Assert.Equal("ignored", hit.collider.name);
    }

    [Fact]
    public void RaycastAllReturnsEveryHitOnTheMaskNearestFirst()
    {
        Box("a8", new Vector3(0, 0, 10), layer: 8);
        Box("b9", new Vector3(0, 0, 4), layer: 9);
        Box("c0", new Vector3(0, 0, 6), layer: 0);
        Box("d8", new Vector3(0, 0, 2), layer: 8);
        Box("miss", new Vector3(5, 0, 1), layer: 8);

        // 768 is (1 << 8) | (1 << 9), so "c0" on layer 0 is left out although it lies between two
        // hits. "miss" is on the mask, but spans x 4.5 to 5.5, off the ray.
        var hits = Physics.RaycastAll(AlongZ, float.PositiveInfinity, 768);
        Assert.Equal(["d8", "b9", "a8"], hits.Select(h => h.collider.name));

        LayerMask.SetLayerName(8, "Field");
        Assert.Equal(8, LayerMask.NameToLayer("Field"));
        Assert.Equal("Field", LayerMask.LayerToName(8));
        Assert.Equal(["d8", "a8"], Physics.RaycastAll(AlongZ, 100f, LayerMask.GetMask("Field")).Select(h => h.collider.name));
        // A name that no layer has adds no bit and does not spoil the rest of the mask.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("UI", "Field", "no such layer"));
        // The nearest box on the mask, "d8", has its face at z 1.5, a distance of 21.5.
        Assert.Empty(Physics.RaycastAll(AlongZ, 21f, 768));
    }

    [Fact]
    public void BoxesTurnAndScaleWithTheirObject()
    {
        var box = Box("long", Vector3.Zero);
        box.size = new Vector3(2, 1, 1);
        box.center = new Vector3(0.5f, 0, 0);
        // Turned a quarter about Y, the box's local +X points along world -Z; scale doubles it.
        box.transform.rotation = Mathx.AngleAxis(90, Vector3.UnitY);
        box.transform.localScale = new Vector3(2, 1, 1);

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        // Local x spans -0.5..1.5, doubled to -1..3, which lies along world z from -3 to 1.
        Assert.Equal(-3f, hit.point.Z, 1e-4f);
        Assert.Equal(17f, hit.distance, 1e-4f);
        Assert.Equal(-1f, hit.normal.Z, 1e-4f);
        // The height is not scaled, so the box reaches up to y 0.5 and a ray at 0.6 passes over
        // it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0.6f, -20), Vector3.UnitZ), out _));
    }

    [Fact]
    public void InterfaceControlsUnderTheScreenPointComeFirstTopmostFirst()
    {
        var cam = MainCamera();
        // 20 x 20 units is more than the camera's view, ten units high, so this box lies behind
        // every screen point used below.
        Box("world", new Vector3(0, 0, 5)).size = new Vector3(20, 20, 1);
        var canvas = Canvas();
        // A hand slot at the bottom left, and a glow drawn over half of it.
        var slot = Element("slot", canvas.transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(120, 160));
        slot.gameObject.AddComponent<BoxCollider>();
        var glow = Element("glow", canvas.transform, new Vector2(0, 0), new Vector2(130, 100), new Vector2(60, 160));
        glow.gameObject.AddComponent<BoxCollider>();

        // Window point (x, y up) inside both: the glow spans x 100..160, the slot 40..160.
        var both = cam.ScreenPointToRay(new Vector3(120, 100, 0));
        Assert.Equal(["glow", "slot", "world"], Physics.RaycastAll(both).Select(h => h.collider.name));
        Assert.True(Physics.Raycast(both, out var first));
        Assert.Equal("glow", first.collider.name);
        // Interface hits report distance 0, so among themselves distance cannot rank them: the
        // later drawn glow comes before the slot.
        Assert.Equal(0f, first.distance);

        // x 60 is inside the slot's 40 to 160 but left of the glow, which starts at 100.
        Assert.Equal(["slot", "world"], Physics.RaycastAll(cam.ScreenPointToRay(new Vector3(60, 100, 0))).Select(h => h.collider.name));
        // A ray that no camera cast has no screen point and meets only the world.
        Assert.Equal(["world"], Physics.RaycastAll(new Ray(both.origin, both.direction)).Select(h => h.collider.name));
        // The interface follows the layer mask like everything else.
        slot.gameObject.layer = glow.gameObject.layer = 5;
        Assert.Equal(["world"], Physics.RaycastAll(both, float.PositiveInfinity, ~(1 << 5)).Select(h => h.collider.name));
        glow.gameObject.SetActive(false);
        // The default mask of RaycastAll includes layer 5, so the slot is found again, now topmost
        // because the glow is inactive.
        Assert.Equal("slot", Physics.RaycastAll(both)[0].collider.name);
    }

    [Fact]
    public void AScriptedTapReachesTheSlotThroughTheMainCamera()
    {
        MainCamera();
        var probe = new GameObject("probe").AddComponent<PointerProbe>();
        var canvas = Canvas();
        var slot = Element("slot", canvas.transform, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(120, 160));
        slot.gameObject.AddComponent<BoxCollider>();
        Box("board", new Vector3(0, 0, 0));

        // Window pixels from the top: the slot covers x 580..700 and y 550..710 at 1280 x 720.
        _host.Tap(new Vector2(640, 640));
        // The middle of the window looks at the world origin, where the board stands. At 72 pixels
        // a unit the board covers y 324 to 396, so the first tap could not have met it.
        _host.Tap(new Vector2(640, 360));
        Assert.Equal(["slot", "board"], probe.tapped);
    }
}
