/*
 * Checks the rotation helpers in Mathx by themselves and then Transform, which builds on the same
 * conventions: left-handed axes, with positive turns clockwise when looking along the axis.
 * RotationMathTests needs no host, while TransformTests keeps one alive for its game objects.
 * Results are compared through Near, which allows for rounding. Expected values are worked out by
 * hand from simple quarter turns.
 */
using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

public sealed class RotationMathTests
{
    /// <summary>
    /// Compares by distance with a tolerance. A NaN in the result also fails, because NaN is not
    /// less than tol.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Left-handed, clockwise looking along the axis, z then x then y.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    public void EulerTurnsVectorsLikeTheEngineVocabularyExpects(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(V(rx, ry, rz), Vector3.Transform(V(vx, vy, vz), Mathx.Euler(ex, ey, ez)));

    /// <summary>
    /// The rows with x at 90 and 270 are the poles, where y and z turn about the same axis and many
    /// angle sets mean one rotation.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(330, 45, 10)]
    [InlineData(10, 200, 300)]
    [InlineData(89, 30, 60)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 0)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesComeBackInRange(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        var back = Mathx.Euler(e);
        // Rotations are compared, not angles, since different angles can describe the same turn.
        // Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} is not {x},{y},{z}");
    }

    [Fact]
    public void NegativeAnglesReadBackAsTheirPositiveTurn() =>
        Near(V(330, 0, 0), Mathx.ToEuler(Mathx.Euler(-30, 0, 0)), 1e-3f);

    [Fact]
    public void AngleHelpersFollowTheirDefinitions()
    {
        // A zero vector has no direction; the helper must return 0 here and not NaN.
        Assert.Equal(0f, Mathx.Vector2Angle(Vector2.Zero, Vector2.UnitX));
        Assert.Equal(90f, Mathx.Vector2Angle(Vector2.UnitX, Vector2.UnitY), 4);
        Assert.Equal(180f, Mathx.Vector2Angle(Vector2.UnitX, -Vector2.UnitX), 4);
        Assert.Equal(90f, Mathx.SignedAngle(Vector2.UnitX, Vector2.UnitY), 4);
        Assert.Equal(-90f, Mathx.SignedAngle(Vector2.UnitY, Vector2.UnitX), 4);
        // From forward to right about up is +90, the same sense in which Euler(0, 90, 0) turns
        // forward into right.
        Assert.Equal(90f, Mathx.SignedAngle(Mathx.forward, Mathx.right, Mathx.up), 4);
        var half = Mathx.QuaternionLerp(Quaternion.Identity, Mathx.Euler(0, 90, 0), 0.5f);
        Near(V(0, 45, 0), Mathx.ToEuler(half), 1e-3f);
        // The clamped variant stops at the target; the unclamped one goes past it.
        Assert.True(Quaternion.Dot(Mathx.Euler(0, 90, 0), Mathx.QuaternionLerp(Quaternion.Identity, Mathx.Euler(0, 90, 0), 3f)) > 0.99999f);
        // Going half as far again must pass 90 degrees. The limit of 95 tests only that it
        // overshoots, not by how much.
        Assert.True(Mathx.ToEuler(Mathx.Nlerp(Quaternion.Identity, Mathx.Euler(0, 90, 0), 1.5f)).Y > 95f);
    }
}

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Attaches without keeping the world placement, so a new child starts with no offset from its
    /// parent.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void ChildrenFollowTheirParentsPlacement()
    {
        var parent = Make("parent");
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Mathx.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = Make("child", parent);
        child.localPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) is scaled to (2, 0, 0), the quarter turn about y takes it to (0, 0, -2),
        // and the parent's position makes it (10, 0, -2).
        Near(new Vector3(10, 0, -2), child.position);
        Near(child.position, Vector3.Transform(Vector3.Zero, child.localToWorldMatrix));
        Near(new Vector3(10, 0, -2), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
        Near(Mathx.right, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // Moving the parent moves the child (cached world placement is refreshed).
        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -2), child.position);

        // Setting a world position works backwards: the offset from the parent is (3, 0, 0),
        // undoing the turn gives (0, 0, 3), and dividing by the scale of 2 gives 1.5.
        child.position = new Vector3(3, 5, 0);
        Near(new Vector3(0, 0, 1.5f), child.localPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementUnlessToldNot()
    {
        var a = Make("a");
        a.position = new Vector3(5, 0, 0);
        a.rotation = Mathx.Euler(0, 0, 90);
        var b = Make("b");
        b.position = new Vector3(1, 2, 3);
        b.rotation = Mathx.Euler(0, 30, 0);

        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.position);
        Near(Mathx.ToEuler(Mathx.Euler(0, 30, 0)), b.eulerAngles, 1e-3f);

        var local = b.localPosition;
        // With false the local values stay and become world values once there is no parent. Here
        // that is (2, 4, 3), not the earlier (1, 2, 3).
        b.SetParent(null, false);
        Near(local, b.position);

        // No cycles.
        b.SetParent(a);
        // b is already under a, so this would close a loop. The call is refused with a logged
        // error, and a keeps no parent.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Contains(Debug.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void RotationsTurnInTheirOwnOrWorldSpace()
    {
        var self = Make("self");
        self.rotation = Mathx.Euler(0, 0, 90);
        self.Rotate(Mathx.up, 90, Space.Self);
        // After the turn about z, its own right points to world up. Turning about its own up axis
        // takes forward there, while the same turn about the world's up axis below takes it to
        // world right.
        Near(Mathx.up, self.forward);

        var world = Make("world");
        world.rotation = Mathx.Euler(0, 0, 90);
        world.Rotate(Mathx.up, 90, Space.World);
        Near(Mathx.right, world.forward);

        var orbit = Make("orbit");
        orbit.position = new Vector3(1, 0, 0);
        orbit.RotateAround(Vector3.Zero, Mathx.up, 90);
        // RotateAround moves the object round the point and turns the object by the same angle,
        // hence both checks.
        Near(new Vector3(0, 0, -1), orbit.position);
        Near(new Vector3(0, 90, 0), orbit.eulerAngles, 1e-3f);

        var look = Make("look");
        look.position = new Vector3(0, 10, -10);
        look.LookAt(Vector3.Zero, Mathx.up);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), look.forward);
        // The target lies as far below as ahead, so the pitch is 45; a positive x angle looks
        // down.
        Near(new Vector3(45, 0, 0), look.eulerAngles, 1e-3f);
        Assert.True(look.up.Y > 0);
    }

    [Fact]
    public void ChildrenAreFoundByNameAndKeepTheirOrder()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var deep = Make("deep", b);
        Assert.Same(deep, root.Find("b/deep"));
        // A plain name is matched among direct children only; a deeper one needs its path, as in
        // "b/deep".
        Assert.Null(root.Find("deep"));
        // Moving b to the front pushes a from index 0 to 1.
        b.SetSiblingIndex(0);
        Assert.Equal(new[] { b, a }, root.ToArray());
        Assert.Equal(1, a.GetSiblingIndex());
        // Takes effect without a frame being run: the count drops at once and a closes the gap at
        // index 0.
        GameObject.DestroyImmediate(b.gameObject);
        Assert.Equal(1, root.childCount);
        Assert.Same(a, root.GetChild(0));
    }
}
