using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Intersection of rays with axis-aligned boxes.</summary>
public static class RayBox
{
    /// <summary>
    /// Where the ray enters the box [min, max]: the distance along the (not necessarily unit)
    /// direction in units of that direction, and the outward normal of the face it enters by.
    /// False when the ray misses, when the box lies behind the origin, or when the origin is
    /// inside the box (a ray starting inside a collider does not hit it).
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1;
        float nearSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Get(origin, axis), d = Get(direction, axis);
            float lo = Get(min, axis), hi = Get(max, axis);
            if (d == 0f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // Entering through the low face means the face's normal points down the axis.
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tNear) { tNear = t1; nearAxis = axis; nearSign = sign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (nearAxis < 0 || tNear < 0f || tFar < 0f) return false;
        t = tNear;
        normal = nearAxis switch
        {
            0 => new Vector3(nearSign, 0, 0),
            1 => new Vector3(0, nearSign, 0),
            _ => new Vector3(0, 0, nearSign),
        };
        return true;
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
