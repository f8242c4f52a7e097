using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Features;

public class GeometryTests
{
    private static readonly Vector3 BoxMin = new(-1, -1, -1), BoxMax = new(1, 1, 1);

    public static TheoryData<Vector3, Vector3, bool, float, Vector3> RayBoxCases => new()
    {
        // From the front along +Z: enters the -Z face 4 units away.
        { new Vector3(0, 0, -5), Vector3.UnitZ, true, 4f, -Vector3.UnitZ },
        // From above, straight down.
        { new Vector3(0.5f, 3, 0.5f), -Vector3.UnitY, true, 2f, Vector3.UnitY },
        // From the right towards -X.
        { new Vector3(4, 0, 0), -Vector3.UnitX, true, 3f, Vector3.UnitX },
        // Pointing away.
        { new Vector3(0, 0, -5), -Vector3.UnitZ, false, 0f, Vector3.Zero },
        // Parallel to a face, outside the slab.
        { new Vector3(0, 2, -5), Vector3.UnitZ, false, 0f, Vector3.Zero },
        // Diagonal miss past a corner.
        { new Vector3(-3, 0, -1.5f), new Vector3(1, 0, -1), false, 0f, Vector3.Zero },
        // Starting inside: not a hit.
        { Vector3.Zero, Vector3.UnitX, false, 0f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(RayBoxCases))]
    public void RayEntersBoxThroughTheNearFace(Vector3 origin, Vector3 dir, bool hit, float t, Vector3 normal)
    {
        Assert.Equal(hit, RayBox.Intersect(origin, dir, BoxMin, BoxMax, out var tt, out var n));
        if (!hit) return;
        Assert.Equal(t, tt, 1e-5f);
        Assert.Equal(normal, n);
    }

    private static CameraView TopDownOrtho() => new()
    {
        position = new Vector3(0, 10, 0),
        target = Vector3.Zero,
        up = Vector3.UnitZ,
        orthographic = true,
        size = 10f,
        near = 0.3f,
        far = 100f,
        viewport = new RectF(0, 0, 1280, 720),
    };

    [Fact]
    public void OrthographicRaysAreParallelAndMapScreenAxesLeftHanded()
    {
        var view = TopDownOrtho();
        var centre = view.ScreenPointToRay(new Vector2(640, 360), 720);
        Assert.Equal(-Vector3.UnitY, centre.direction);
        AssertNear(new Vector3(0, 9.7f, 0), centre.origin);
        Assert.Equal(new Vector2(640, 360), centre.screenPoint);

        // The right edge of the picture is +X, the top edge +Z (a camera looking down with +Z up).
        float halfW = 5f * 1280f / 720f;
        AssertNear(new Vector3(halfW, 9.7f, 0), view.ScreenPointToRay(new Vector2(1280, 360), 720).origin);
        AssertNear(new Vector3(0, 9.7f, 5), view.ScreenPointToRay(new Vector2(640, 720), 720).origin);
    }

    [Fact]
    public void PerspectiveEdgeRayMakesHalfTheFieldOfView()
    {
        var view = new CameraView
        {
            position = Vector3.Zero, target = Vector3.UnitZ, up = Vector3.UnitY,
            orthographic = false, size = 60f, near = 0.5f, far = 50f,
            viewport = new RectF(0, 0, 800, 600),
        };
        var top = view.ScreenPointToRay(new Vector2(400, 600), 600);
        Assert.Equal(30f, MathF.Acos(Vector3.Dot(top.direction, Vector3.UnitZ)) * 180f / MathF.PI, 1e-3f);
        Assert.True(top.direction.Y > 0);
        // The ray starts on the near plane.
        Assert.Equal(0.5f, top.origin.Z, 1e-5f);
        var right = view.ScreenPointToRay(new Vector2(800, 300), 600);
        Assert.True(right.direction.X > 0);
    }

    public static TheoryData<bool, float, float> RoundTripCases => new()
    {
        { true, 100, 650 },
        { true, 1000, 30 },
        { false, 100, 650 },
        { false, 700, 400 },
    };

    /// <summary>
    /// A point on a ray cast through a pixel projects back onto that pixel, through both the
    /// screen-point helper and the matrices the backend draws with; a viewport in the lower
    /// right quarter of the window checks the pixel offsets.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void PickingAndDrawingAgree(bool ortho, float px, float py)
    {
        var view = new CameraView
        {
            position = new Vector3(3, 8, -6), target = new Vector3(0, 0, 1), up = Vector3.UnitY,
            orthographic = ortho, size = ortho ? 12f : 50f, near = 0.3f, far = 200f,
            viewport = CameraMath.ViewportPixels(new Rect(0.5f, 0f, 0.5f, 0.5f), 1280, 720),
        };
        Assert.Equal(new RectF(640, 360, 640, 360), view.viewport);
        px = 640 + px * 0.5f;
        py = py * 0.5f;
        var ray = view.ScreenPointToRay(new Vector2(px, py), 720);
        var world = ray.GetPoint(7f);
        var back = view.WorldToScreenPoint(world, 720);
        Assert.Equal(px, back.X, 0.01f);
        Assert.Equal(py, back.Y, 0.01f);

        var clip = Vector4.Transform(new Vector4(world, 1), view.ViewMatrix() * view.ProjectionMatrix());
        float ndcX = clip.X / clip.W, ndcY = clip.Y / clip.W;
        Assert.Equal(px, view.viewport.x + (ndcX + 1) / 2 * view.viewport.width, 0.01f);
        Assert.Equal(720 - py, view.viewport.y + (1 - ndcY) / 2 * view.viewport.height, 0.01f);

        // Depth: the near plane maps to -1, the far plane to +1.
        var (_, _, f) = view.Basis();
        foreach (var (dist, ndcZ) in new[] { (view.near, -1f), (view.far, 1f) })
        {
            var c = Vector4.Transform(new Vector4(view.position + f * dist, 1), view.ViewMatrix() * view.ProjectionMatrix());
            Assert.Equal(ndcZ, c.Z / c.W, 1e-3f);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
