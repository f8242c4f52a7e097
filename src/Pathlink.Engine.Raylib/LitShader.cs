using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// One directional light plus an ambient colour, per pixel. The texture, the material colour and
/// the vertex colours multiply; unlit materials skip the light. raylib fills the standard
/// attributes and matrices (mvp, matModel, matNormal, colDiffuse, texture0) in DrawMesh.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // Fully clear texels (cut-out corners) must not hide what lies behind them.
            if (baseColor.a < 0.004) discard;
            if (unlit != 0) { finalColor = baseColor; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            finalColor = vec4(baseColor.rgb * (ambientColor + lightColor * diffuse), baseColor.a);
        }
        """;

    public Shader Shader { get; }
    private readonly int _lightDirection, _lightColor, _ambientColor, _unlit;
    private int _lastUnlit = -1;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lighting shader did not compile");
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambientColor = GetShaderLocation(Shader, "ambientColor");
        _unlit = GetShaderLocation(Shader, "unlit");
    }

    /// <summary>Sets the light for the frame; <paramref name="direction"/> is where the light travels, in drawing space.</summary>
    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        var d = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY;
        SetShaderValue(Shader, _lightDirection, d, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, new Vector3(color.r, color.g, color.b), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientColor, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
    }

    public void SetUnlit(bool unlit)
    {
        int value = unlit ? 1 : 0;
        if (value == _lastUnlit) return;
        SetShaderValue(Shader, _unlit, value, ShaderUniformDataType.Int);
        _lastUnlit = value;
    }

    public void Dispose() => UnloadShader(Shader);
}
