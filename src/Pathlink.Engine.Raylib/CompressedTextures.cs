using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// Uploads block-compressed textures with their whole mipmap chain. raylib's own loader works out
/// the size of a compressed level from its pixel count, which is wrong for levels whose sides are
/// not multiples of 4 (a 62 x 128 level, say), so the levels are handed to OpenGL here, through
/// entry points asked of the system's OpenGL loader (see <see cref="GlEntryPoints"/>).
/// </summary>
internal static unsafe class CompressedTextures
{
    private const int Texture2DTarget = 0x0DE1;
    private const int Dxt1Rgb = 0x83F0;
    private const int Dxt5Rgba = 0x83F3;
    private const int MaxLevel = 0x813D;
    private const int NumExtensions = 0x821D;
    private const int Extensions = 0x1F03;

    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, uint*, void> _deleteTextures;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, int, int, int, int, int, int, void*, void> _compressedTexImage2D;
    private static delegate* unmanaged<int> _getError;
    private static bool? _supported;

    /// <summary>Whether the current OpenGL context takes S3TC textures (asked once, on the render thread).</summary>
    public static bool Supported => _supported ??= Load();

    /// <summary>
    /// Makes a texture of <paramref name="levels"/> compressed levels laid one after another in
    /// <paramref name="data"/>, or returns false (and leaves no texture behind) when OpenGL refuses it.
    /// </summary>
    public static bool TryUpload(byte* data, int width, int height, int levels, bool alpha, out RlTexture texture)
    {
        texture = default;
        if (!Supported) return false;
        for (int i = 0; i < 16 && _getError() != 0; i++) { }
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2DTarget, id);
        long offset = 0;
        for (int level = 0, w = width, h = height; level < levels; level++)
        {
            int size = BlockCompression.LevelSize(w, h, alpha);
            _compressedTexImage2D(Texture2DTarget, level, alpha ? Dxt5Rgba : Dxt1Rgb, w, h, 0, size, data + offset);
            offset += size;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        _texParameteri(Texture2DTarget, MaxLevel, levels - 1);
        int error = _getError();
        _bindTexture(Texture2DTarget, 0);
        if (error != 0)
        {
            _deleteTextures(1, &id);
            _supported = false;
            Debug.LogWarning($"compressed textures refused by OpenGL (error 0x{error:X}); textures are kept uncompressed");
            return false;
        }
        texture = new RlTexture
        {
            Id = id,
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = alpha ? PixelFormat.CompressedDxt5Rgba : PixelFormat.CompressedDxt1Rgb,
        };
        return true;
    }

    private static bool Load()
    {
        if (GlEntryPoints.ForThisSystem() is not { } lookup) return false;
        nint Get(string name) => lookup(name);
        nint gen = Get("glGenTextures"), bind = Get("glBindTexture"), delete = Get("glDeleteTextures"),
            parameter = Get("glTexParameteri"), compressed = Get("glCompressedTexImage2D"), error = Get("glGetError"),
            integer = Get("glGetIntegerv"), stringAt = Get("glGetStringi");
        if (gen == 0 || bind == 0 || delete == 0 || parameter == 0 || compressed == 0 || error == 0 || integer == 0 || stringAt == 0)
            return false;
        _genTextures = (delegate* unmanaged<int, uint*, void>)gen;
        _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)delete;
        _texParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
        _compressedTexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, void*, void>)compressed;
        _getError = (delegate* unmanaged<int>)error;

        // The core profile lists its extensions one by one.
        int count = 0;
        ((delegate* unmanaged<int, int*, void>)integer)(NumExtensions, &count);
        var extension = (delegate* unmanaged<int, uint, byte*>)stringAt;
        for (uint i = 0; i < count; i++)
            if (Marshal.PtrToStringAnsi((nint)extension(Extensions, i)) == "GL_EXT_texture_compression_s3tc")
                return true;
        return false;
    }
}

/// <summary>
/// Finds OpenGL functions of the current context the way each system's OpenGL asks: on Linux
/// through GLX (glXGetProcAddressARB); on Windows through wglGetProcAddress, and for the
/// functions of OpenGL 1.1, which that does not give, as exports of opengl32.dll; on macOS as
/// exports of the OpenGL framework.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const string MacFramework = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

    /// <summary>A look-up for this system (0 for a function it lacks), or null without an OpenGL library.</summary>
    public static Func<string, nint>? ForThisSystem()
    {
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return null;
            NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var wgl);
            return name =>
            {
                nint found = wgl == 0 ? 0 : Ask((delegate* unmanaged[Stdcall]<byte*, nint>)wgl, name);
                // wglGetProcAddress answers 0, 1, 2, 3 or -1 for what it does not have.
                if (found is >= -1 and <= 3) found = NativeLibrary.TryGetExport(gl, name, out var export) ? export : 0;
                return found;
            };
        }
        if (OperatingSystem.IsMacOS())
        {
            if (!NativeLibrary.TryLoad(MacFramework, out var framework)) return null;
            return name => NativeLibrary.TryGetExport(framework, name, out var export) ? export : 0;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var glx) && !NativeLibrary.TryLoad("libGLX.so.0", out glx)) return null;
        if (!NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var getProc)) return null;
        return name => Ask((delegate* unmanaged<byte*, nint>)getProc, name);
    }

    private static nint Ask(delegate* unmanaged<byte*, nint> lookup, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return lookup(p);
    }

    private static nint Ask(delegate* unmanaged[Stdcall]<byte*, nint> lookup, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return lookup(p);
    }
}
