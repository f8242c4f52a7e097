namespace Pathlink.Engine;

/// <summary>
/// What the engine needs from the machine it runs on: a window to draw into and input to read.
/// The raylib backend implements it for a real window; <see cref="NullPlatform"/> for headless runs.
/// </summary>
public interface IPlatform
{
    /// <summary>True when nothing is drawn (tests, --headless).</summary>
    bool IsHeadless { get; }
    /// <summary>Current drawing size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Fills <paramref name="input"/> with this frame's device state.</summary>
    void PollInput(InputState input);
    /// <summary>Draws a frame and shows it.</summary>
    void Render(RenderFrame frame);
    /// <summary>Size in pixels of one line of text at the given height.</summary>
    System.Numerics.Vector2 MeasureText(string text, float fontSize);
    /// <summary>Writes the last drawn frame as a PNG file. False when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
    void SetFullscreen(bool fullscreen);
    bool IsFullscreen { get; }
    /// <summary>Plays a sound once; does nothing without a sound device.</summary>
    void PlaySound(AudioClip clip, float volume);
}

/// <summary>A sound as mono 16-bit samples.</summary>
public sealed class AudioClip : GpuResource
{
    public int sampleRate { get; }
    public short[] samples { get; }

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        this.samples = samples;
    }
}

/// <summary>The platform of headless runs: a fixed-size surface, no drawing, no devices, no sound.</summary>
public sealed class NullPlatform : IPlatform
{
    public NullPlatform(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFullscreen { get; private set; }
    /// <summary>The last frame handed to <see cref="Render"/>, for tests that inspect what would be drawn.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public void PollInput(InputState input) { }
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
