using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// The projection of a <see cref="CameraView"/>, shared by picking and drawing so that a ray cast
/// through a pixel hits what is drawn at that pixel. The world is left-handed: seen through the
/// camera, +right = cross(up, forward) numerically, i.e. a camera looking along +Z with +Y up has
/// +X on the right of the picture. View space: x right, y up, z forward (into the screen).
/// </summary>
public static class CameraMath
{
    /// <summary>The camera's unit axes: right, up (made orthogonal to forward) and forward.</summary>
    public static (Vector3 right, Vector3 up, Vector3 forward) Basis(this CameraView view)
    {
        var f = view.target - view.position;
        f = f.LengthSquared() > 0 ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = Vector3.Cross(view.up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return (r, u, f);
    }

    /// <summary>Width over height of the viewport (1 for an empty one).</summary>
    public static float Aspect(this CameraView view) =>
        view.viewport.width > 0 && view.viewport.height > 0 ? view.viewport.width / view.viewport.height : 1f;

    /// <summary>World to view space (row vectors: v_view = v_world * M).</summary>
    public static Matrix4x4 ViewMatrix(this CameraView view)
    {
        var (r, u, f) = view.Basis();
        var p = view.position;
        return new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(p, r), -Vector3.Dot(p, u), -Vector3.Dot(p, f), 1);
    }

    /// <summary>
    /// View space to clip space (row vectors), OpenGL depth range: the near plane maps to
    /// z/w = -1 and the far plane to +1; x/w and y/w run -1..1 over the viewport, y up.
    /// </summary>
    public static Matrix4x4 ProjectionMatrix(this CameraView view)
    {
        float n = view.near, f = view.far, aspect = view.Aspect();
        if (view.orthographic)
        {
            float halfH = view.size / 2f, halfW = halfH * aspect;
            return new Matrix4x4(
                1f / halfW, 0, 0, 0,
                0, 1f / halfH, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float cot = 1f / MathF.Tan(view.size * MathF.PI / 360f);
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>
    /// The ray from the camera through a window point given in pixels with y up from the bottom of
    /// a window <paramref name="screenHeight"/> pixels high. It starts on the near plane.
    /// </summary>
    public static Ray ScreenPointToRay(this CameraView view, Vector2 screenPosYUp, int screenHeight)
    {
        var (r, u, f) = view.Basis();
        var vp = view.viewport;
        float yDown = screenHeight - screenPosYUp.Y;
        float nx = vp.width > 0 ? 2f * (screenPosYUp.X - vp.x) / vp.width - 1f : 0f;
        float ny = vp.height > 0 ? 1f - 2f * (yDown - vp.y) / vp.height : 0f;
        float aspect = view.Aspect();
        if (view.orthographic)
        {
            float halfH = view.size / 2f, halfW = halfH * aspect;
            var origin = view.position + r * (nx * halfW) + u * (ny * halfH) + f * view.near;
            return new Ray(origin, f, screenPosYUp);
        }
        float tanHalf = MathF.Tan(view.size * MathF.PI / 360f);
        var dir = Vector3.Normalize(f + r * (nx * tanHalf * aspect) + u * (ny * tanHalf));
        float along = Vector3.Dot(dir, f);
        var start = view.position + dir * (view.near / along);
        return new Ray(start, dir, screenPosYUp);
    }

    /// <summary>
    /// A world point to window pixels (x, y up from the bottom) and its depth in world units in
    /// front of the camera (negative behind it).
    /// </summary>
    public static Vector3 WorldToScreenPoint(this CameraView view, Vector3 world, int screenHeight)
    {
        var (r, u, f) = view.Basis();
        var d = world - view.position;
        float x = Vector3.Dot(d, r), y = Vector3.Dot(d, u), z = Vector3.Dot(d, f);
        float aspect = view.Aspect();
        float nx, ny;
        if (view.orthographic)
        {
            float halfH = view.size / 2f, halfW = halfH * aspect;
            nx = x / halfW;
            ny = y / halfH;
        }
        else
        {
            float tanHalf = MathF.Tan(view.size * MathF.PI / 360f);
            float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            nx = x / (zz * tanHalf * aspect);
            ny = y / (zz * tanHalf);
        }
        var vp = view.viewport;
        float px = vp.x + (nx + 1f) / 2f * vp.width;
        float pyDown = vp.y + (1f - ny) / 2f * vp.height;
        return new Vector3(px, screenHeight - pyDown, z);
    }

    /// <summary>A normalised viewport (x, y from the bottom left, width, height in 0..1) in window pixels from the top left.</summary>
    public static RectF ViewportPixels(Rect normalized, int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(normalized.xMin, 0f, 1f), x1 = Math.Clamp(normalized.xMax, 0f, 1f);
        float y0 = Math.Clamp(normalized.yMin, 0f, 1f), y1 = Math.Clamp(normalized.yMax, 0f, 1f);
        return new RectF(x0 * screenWidth, (1f - y1) * screenHeight, (x1 - x0) * screenWidth, (y1 - y0) * screenHeight);
    }
}
