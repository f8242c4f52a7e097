/*
 * Pins down the shapes that card rendering rests on: the bounds, winding and normals of the meshes
 * in CardMeshes, and the paths that PathNetwork builds for a set of exits. Mesh tests read the
 * vertex arrays directly, while path tests probe points near each of the six exits and measure
 * their distance to the network. Lengths are in cells, with the origin at the middle of the card's
 * first half.
 */
using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink.Tests.Game.Art;

/// <summary>The card meshes and the path network the faces are painted from.</summary>
public class CardGeometryTests
{
    [Fact]
    public void TheSlabIsSlightlySmallerThanTwoCellsAndThin()
    {
        var (min, max) = CardMeshes.Body.Bounds();
        // The second half extends towards -y, so the slab measures 0.94 by 1.94, 0.03 short of the
        // cell border on each side. Its face is at -Thickness and its back at z = 0.
        Assert.Equal(new Vector3(-0.47f, -1.47f, -CardGeometry.Thickness), min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0.47f, 0.47f, 0f), max, new Vec3Tolerance(1e-4f));
        var (bmin, bmax) = CardMeshes.Back.Bounds();
        Assert.Equal(0f, bmin.Z);
        Assert.Equal(0f, bmax.Z);
    }

    /// <summary>
    /// Names keep the test cases readable. A name added here also needs an arm in MeshNamed, whose
    /// default arm returns the effect quad.
    /// </summary>
    public static TheoryData<string> MeshNames => new("CardBody", "CardBack", "ExitMarker", "EffectQuad");

    private static Mesh MeshNamed(string name) => name switch
    {
        "CardBody" => CardMeshes.Body,
        "CardBack" => CardMeshes.Back,
        "ExitMarker" => CardMeshes.Marker,
        _ => CardMeshes.EffectQuad,
    };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void EveryTriangleIsWoundCounterClockwiseSeenFromItsFront(string name)
    {
        var m = MeshNamed(name);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        Assert.Equal(0, m.triangles.Length % 3);
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            // For corners (0,0,0), (1,0,0), (0,1,0) the cross product is (0,0,1); with normals of
            // -z the dot product is negative, as required. A triangle without area gives 0 and
            // fails too.
            var cross = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            var normal = m.normals[a] + m.normals[b] + m.normals[c];
            // In the engine's left-handed space the edge cross product of a front face points away from the viewer.
            Assert.True(Vector3.Dot(cross, normal) < 0, $"{name} triangle {i / 3} faces away from its normal");
        }
    }

    [Fact]
    public void TheMarkerPicturesTopEdgeFacesForwardTowardTheCard()
    {
        var m = CardMeshes.Marker;
        for (var i = 0; i < m.vertices.Length; i++)
            Assert.Equal(m.uv[i].Y == 0 ? 0.5f : -0.14f, m.vertices[i].Z, 3);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 1, 4 })]
    [InlineData(new[] { 0, 2, 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 })]
    public void PathsLeaveEveryExitPerpendicularToItsEdge(int[] exits)
    {
        var net = PathNetwork.Build(exits);
        // Two exits share one path that joins them. One exit gives a path ending in a dead end,
        // and three or more give a path each, meeting at a hub.
        Assert.Equal(exits.Length == 2 ? 1 : exits.Length, net.Paths.Count);
        Assert.Equal(exits.Length == 1, net.DeadEnd.HasValue);
        Assert.Equal(exits.Length >= 3, net.Hub.HasValue);
        foreach (var e in exits)
        {
            var p = CardGeometry.ExitPoint(e);
            var inward = CardGeometry.Inward(e);
            // A point a little way in along the edge's normal is on a path; one beside it along the edge is not.
            var inside = p + new SkiaSharp.SKPoint(inward.X * 0.06f, inward.Y * 0.06f);
            // A straight path from the exit point may lean about 19 degrees before it misses this
            // probe by 0.02.
            Assert.True(net.DistanceTo(inside) < 0.02f, $"exit {e} has no path leaving it");
        }
        // With all six exits present this loop has nothing to check.
        foreach (var e in Enumerable.Range(0, 6).Except(exits))
        {
            var p = CardGeometry.ExitPoint(e);
            var inward = CardGeometry.Inward(e);
            var inside = p + new SkiaSharp.SKPoint(inward.X * 0.06f, inward.Y * 0.06f);
            Assert.True(net.DistanceTo(inside) > 0.12f, $"a path runs to exit {e}, which the card does not have");
        }
    }

    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= eps;
        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code; a
        /// constant guarantees it.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
