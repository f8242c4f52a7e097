using System.Numerics;

namespace Pathlink.Engine;

/// <summary>The view of one camera, in world space.</summary>
public struct CameraView
{
    public Vector3 position;
    public Vector3 target;
    public Vector3 up;
    public bool orthographic;
    /// <summary>Orthographic: the full view height in world units. Perspective: vertical field of view in degrees.</summary>
    public float size;
    public float near;
    public float far;
    /// <summary>The part of the window the camera draws into, in pixels from the top left.</summary>
    public RectF viewport;
}

/// <summary>One mesh to draw with a material and a world matrix (System.Numerics convention, row vectors).</summary>
public readonly record struct DrawItem(Mesh mesh, Material material, Matrix4x4 world);

/// <summary>Everything the backend draws for one frame, in order: sky, opaque, translucent, interface.</summary>
public sealed class RenderFrame
{
    /// <summary>Window size in pixels.</summary>
    public int width, height;
    public Color clearColor = new(0.1f, 0.12f, 0.16f, 1f);
    /// <summary>Drawn stretched over the whole window behind everything; none for the clear colour.</summary>
    public Texture2D? skyTexture;
    public Color skyTint = Color.White;

    /// <summary>Null when no camera is active: only the sky and the interface are drawn.</summary>
    public CameraView? camera;

    /// <summary>Direction the light travels (from the light towards the scene), normalised.</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
    public Color lightColor = Color.White;
    public Color ambientColor = new(0.35f, 0.35f, 0.4f, 1f);

    public readonly List<DrawItem> opaque = new();
    /// <summary>Already sorted back to front by the engine.</summary>
    public readonly List<DrawItem> translucent = new();
    /// <summary>Interface drawing in order, in window pixels.</summary>
    public readonly List<UiCommand> ui = new();

    public void Clear()
    {
        opaque.Clear();
        translucent.Clear();
        ui.Clear();
        camera = null;
        skyTexture = null;
    }
}

/// <summary>A rectangle in pixels, x to the right and y down from the top left.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
}

public enum UiCommandKind
{
    /// <summary>A filled rectangle, optionally rounded, optionally outlined.</summary>
    Rect,
    /// <summary>A textured rectangle tinted by the colour.</summary>
    Image,
    /// <summary>One line of text drawn with its top left at the rectangle's corner.</summary>
    Text,
    /// <summary>Limits the following commands to the rectangle until the matching PopClip.</summary>
    PushClip,
    PopClip,
    /// <summary>
    /// A mesh shown inside the interface (a 3D model on a panel): <see cref="UiCommand.mesh"/> with
    /// <see cref="UiCommand.material"/>, placed by <see cref="UiCommand.world"/> into window pixels with
    /// x to the right and y up from the bottom left of the window and z into the screen (pixels,
    /// within +-10,000), like a camera looking along +Z at the world; lit by the frame's light as
    /// if the window faced +Z. It hides only other interface meshes behind it and is drawn in its
    /// place among the interface commands.
    /// </summary>
    Mesh,
}

/// <summary>One interface drawing command, in window pixels.</summary>
public struct UiCommand
{
    public UiCommandKind kind;
    public RectF rect;
    public Color color;
    public float cornerRadius;
    public float outlineWidth;
    public Color outlineColor;
    public Texture2D? texture;
    /// <summary>Part of the texture shown, in 0..1 texture coordinates; (0, 0, 1, 1) for all of it.</summary>
    public RectF uv;
    public string? text;
    /// <summary>Text height in pixels.</summary>
    public float fontSize;
    /// <summary>Text drawn with a heavier face when the backend has one.</summary>
    public bool bold;
    /// <summary>For <see cref="UiCommandKind.Mesh"/>: what to draw, with what, and where (row vectors).</summary>
    public Mesh? mesh;
    public Material? material;
    public System.Numerics.Matrix4x4 world;
}
