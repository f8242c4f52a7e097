using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>
/// A measuring helper for the start-up benchmark: a plain raylib window without the engine,
/// drawing a scene like the title screen's (a sky gradient, a lit box, one textured quad and a
/// line of text in the interface font), that reports when its first frame was on the screen and
/// the memory it holds. It is the yardstick the game's own start-up is compared with.
/// </summary>
public static class BareWindow
{
    /// <summary>Opens the window, draws <paramref name="frames"/> frames and writes one line:
    /// "bare window: first frame X ms, resident N MB, at most M MB".</summary>
    public static int Run(TextWriter output, int frames = 60)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(1280, 720, "bare window");
        SetTargetFPS(60);
        string? fontPath = FontLocator.Candidates().FirstOrDefault(File.Exists);
        var font = fontPath != null ? LoadFontEx(fontPath, 64, null, 0) : GetFontDefault();
        var picture = GenImageChecked(256, 256, 32, 32, Raylib_cs.Color.SkyBlue, Raylib_cs.Color.DarkGreen);
        var texture = LoadTextureFromImage(picture);
        UnloadImage(picture);
        var camera = new Camera3D(new Vector3(3, 3, 6), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        double first = 0;
        for (int frame = 0; frame < frames && !WindowShouldClose(); frame++)
        {
            BeginDrawing();
            DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight(), new Raylib_cs.Color(90, 170, 235, 255), new Raylib_cs.Color(225, 240, 250, 255));
            BeginMode3D(camera);
            DrawCube(Vector3.Zero, 2, 0.2f, 1, Raylib_cs.Color.Beige);
            EndMode3D();
            DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(490, 300, 300, 150), Vector2.Zero, 0, Raylib_cs.Color.White);
            DrawTextEx(font, "Pathlink", new Vector2(500, 120), 96, 0, Raylib_cs.Color.White);
            EndDrawing();
            if (frame == 0) first = ProcessMemory.SinceStart();
        }
        var (resident, peak) = ProcessMemory.Read();
        UnloadTexture(texture);
        if (fontPath != null) UnloadFont(font);
        CloseWindow();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window: first frame {first:F0} ms, resident {resident >> 20} MB, at most {peak >> 20} MB"));
        return 0;
    }
}
