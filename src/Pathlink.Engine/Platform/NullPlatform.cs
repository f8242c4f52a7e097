namespace Pathlink.Engine;

/// <summary>The platform of headless runs: a fixed-size surface, no drawing, no devices, no sound.</summary>
public sealed class NullPlatform : IPlatform
{
    public NullPlatform(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFullscreen { get; private set; }
    /// <summary>The last frame handed to <see cref="Render"/>, for tests that inspect what would be drawn.</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>No devices: nothing is held (a script adds its own state after this).</summary>
    public void PollInput(InputState input)
    {
        input.KeysDown.Clear();
        Array.Clear(input.MouseDown);
        input.Touches.Clear();
        input.MouseInside = true;
        input.ClearPad();
    }
    public void Render(RenderFrame frame)
    {
        LastFrame = frame;
        // Nothing was uploaded, so released resources need no freeing; forget them so the queue stays empty.
        GpuResources.DrainReleased();
    }

    /// <summary>An estimate for a proportional sans-serif face: about half the height per character.</summary>
    public System.Numerics.Vector2 MeasureText(string text, float fontSize)
    {
        int longest = 0;
        foreach (var line in text.Split('\n')) longest = Math.Max(longest, line.Length);
        int lines = text.Count(c => c == '\n') + 1;
        return new System.Numerics.Vector2(longest * fontSize * 0.52f, lines * fontSize * 1.2f);
    }

    public bool SaveScreenshot(string path) => false;
    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
    public void PlaySound(AudioClip clip, float volume) { }
}
