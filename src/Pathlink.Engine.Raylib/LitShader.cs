using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// One directional light plus an ambient colour, per pixel, for meshes drawn many at a time: each
/// instance brings its own model-view-projection matrix, normal matrix, material colour and
/// lit-or-unlit switch as vertex attributes, so a whole run of meshes is one draw. The texture
/// (or none: plain white), the material colour and the vertex colours multiply. The mesh
/// attributes keep raylib's locations; the instance ones follow them.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Where the instance attributes start: a matrix takes four locations.</summary>
    public const int MvpLocation = 4, NormalLocation = 8, ColorLocation = 12, FlagsLocation = 13;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 4) in mat4 instanceMvp;
        layout(location = 8) in mat4 instanceNormal;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceFlags;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        flat out vec4 fragDiffuse;
        flat out int fragUnlit;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = (instanceNormal * vec4(vertexNormal, 0.0)).xyz;
            fragDiffuse = instanceColor;
            fragUnlit = int(instanceFlags.x);
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        flat in vec4 fragDiffuse;
        flat in int fragUnlit;
        uniform sampler2D texture0;
        uniform int textured;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            // An untextured material reads plain white: the same as sampling the white texture.
            vec4 texel = textured != 0 ? texture(texture0, fragTexCoord) : vec4(1.0);
            vec4 baseColor = texel * fragDiffuse * fragColor;
            // Fully clear texels (cut-out corners) must not hide what lies behind them.
            if (baseColor.a < 0.004) discard;
            if (fragUnlit != 0) { finalColor = baseColor; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            finalColor = vec4(baseColor.rgb * (ambientColor + lightColor * diffuse), baseColor.a);
        }
        """;

    public Shader Shader { get; }
    private readonly int _lightDirection, _lightColor, _ambientColor, _textured, _texture0;
    private int _lastTextured = -1;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("the lighting shader did not compile");
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambientColor = GetShaderLocation(Shader, "ambientColor");
        _textured = GetShaderLocation(Shader, "textured");
        _texture0 = GetShaderLocation(Shader, "texture0");
    }

    /// <summary>Sets the light for what follows; <paramref name="direction"/> is where the light travels, in drawing space.</summary>
    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        var d = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY;
        SetShaderValue(Shader, _lightDirection, d, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, new Vector3(color.r, color.g, color.b), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambientColor, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
    }

    /// <summary>Whether the next draws sample the texture bound to unit 0.</summary>
    public void SetTextured(bool textured)
    {
        int value = textured ? 1 : 0;
        if (value == _lastTextured) return;
        SetShaderValue(Shader, _textured, value, ShaderUniformDataType.Int);
        _lastTextured = value;
    }

    /// <summary>Points the sampler at texture unit 0 (once, with the program in use).</summary>
    public void BindSampler() => SetShaderValue(Shader, _texture0, 0, ShaderUniformDataType.Int);

    public void Dispose() => UnloadShader(Shader);
}
