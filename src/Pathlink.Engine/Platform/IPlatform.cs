namespace Pathlink.Engine;

/// <summary>
/// What the engine needs from the machine it runs on: a window to draw into and input to read.
/// The raylib backend implements it for a real window; <see cref="NullPlatform"/> for headless runs.
/// </summary>
public interface IPlatform
{
    /// <summary>Current drawing size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Fills <paramref name="input"/> with this frame's device state and events (see <see cref="InputState"/>).</summary>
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
