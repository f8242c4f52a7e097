using System.Numerics;

namespace Pathlink.Engine;

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    /// <summary>Always of unit length (zero when built from a zero vector).</summary>
    public Vector3 direction { get; }
    /// <summary>
    /// The screen point (pixels, y up) the ray was cast through when a camera built it; interface
    /// controls with colliders are hit by such rays at that point.
    /// </summary>
    public Vector2? screenPoint { get; }

    public Ray(Vector3 origin, Vector3 direction) : this(origin, direction, null) { }

    public Ray(Vector3 origin, Vector3 direction, Vector2? screenPoint)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 0f ? direction / len : Vector3.Zero;
        this.screenPoint = screenPoint;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin}, {direction})";
}
