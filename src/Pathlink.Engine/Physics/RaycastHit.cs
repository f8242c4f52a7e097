using System.Numerics;

namespace Pathlink.Engine;

/// <summary>What a ray cast found: where, how far, and which collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Outward normal of the face hit; for an interface control, towards the viewer.</summary>
    public Vector3 normal;
    /// <summary>World distance from the ray's origin; 0 for interface controls, which lie in front of the world.</summary>
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;

    public override readonly string ToString() => $"RaycastHit({collider}, {point}, {distance:0.###})";
}
