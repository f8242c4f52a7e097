using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Something ray casts and particle triggers can hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers are hit by ray casts as well; particle systems use them as trigger volumes.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    internal bool IsLive => isActiveAndEnabled;

    protected internal override void OnEnable() => PhysicsWorld.Add(this);
    protected internal override void OnDisable() => PhysicsWorld.Remove(this);
    protected internal override void OnDestroy() => PhysicsWorld.Remove(this);

    /// <summary>The first point where a world ray enters the collider, within maxDistance.</summary>
    internal abstract bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>True when a world point lies inside the collider.</summary>
    internal abstract bool ContainsWorldPoint(Vector3 point);
}

/// <summary>
/// A box in the object's local space (moved, turned and scaled with it). On an interface element
/// (an object with a <see cref="RectTransform"/> under a <see cref="Canvas"/>) the box is the
/// element's rectangle on screen instead, hit by camera rays through the points it covers.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal override bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var half = Vector3.Abs(size) / 2f;
        if (!RayBox.Intersect(o, d, center - half, center + half, out float t, out var localNormal)) return false;
        var point = Vector3.Transform(o + d * t, toWorld);
        float distance = Vector3.Distance(ray.origin, point);
        if (distance > maxDistance) return false;
        // Normals turn with the inverse transpose, so scaled boxes keep them perpendicular to the faces.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit
        {
            point = point,
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal,
            distance = distance,
            collider = this,
        };
        return true;
    }

    internal override bool ContainsWorldPoint(Vector3 point)
    {
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) return false;
        var p = Vector3.Transform(point, toLocal) - center;
        var half = Vector3.Abs(size) / 2f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }
}
