/*
 * Draws pictures through a fragment shader that fades out alpha beyond a rounded rectangle. The
 * constructor compiles the program and looks up its two uniform locations; SetShape then fills
 * them, and the values hold for draws made with Shader until the next call. Dispose unloads the
 * program, so Shader must not be used afterwards.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>Cuts an interface picture to a rounded rectangle, with a one-pixel soft edge.</summary>
internal sealed class RoundedImageShader : IDisposable
{
    /// <summary>
    /// raylib binds these attributes and mvp by name, as it does texture0 and colDiffuse below, so
    /// renaming them breaks drawing.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// d is the signed distance to the outline, negative inside. With half size 50 by 20 and radius
    /// 8, a point 50 right of centre gives q = (8, -12), d = 0 and half alpha.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 shape;      // centre x, centre y, half width, half height, in framebuffer pixels
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(gl_FragCoord.xy - shape.xy) - shape.zw + radius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    private readonly int _shape, _radius;

    public Shader Shader { get; }

    public RoundedImageShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the rounded picture shader did not compile");
        _shape = GetShaderLocation(Shader, "shape");
        _radius = GetShaderLocation(Shader, "radius");
    }

    /// <summary>Sets the rectangle (window pixels, y down) that the next pictures are cut to.</summary>
    public void SetShape(RectF rect, float radius, int framebufferHeight)
    {
        // gl_FragCoord counts y upwards from the bottom, so the centre is flipped: y 10, height 40
        // in a 600 high framebuffer gives 570.
        var centre = new Vector2(rect.x + rect.width / 2, framebufferHeight - (rect.y + rect.height / 2));
        SetShaderValue(Shader, _shape, new Vector4(centre, rect.width / 2, rect.height / 2), ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _radius, radius, ShaderUniformDataType.Float);
    }

    public void Dispose() => UnloadShader(Shader);
}
