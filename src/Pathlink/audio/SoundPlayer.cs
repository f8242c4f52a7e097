using System.Diagnostics;
using Pathlink.Engine;
using Debug = Pathlink.Engine.Debug;

namespace Pathlink.Audio;

/// <summary>
/// Plays the sound effects at the volume of the setting "SoundVolume" (0..100, 70 when absent;
/// 0 mutes). The effects are made once, by <see cref="Prepare"/> at start-up or on their first
/// use, and handed to the platform, which stays silent without a sound device.
/// </summary>
public static class SoundPlayer
{
    public const string VolumeKey = "SoundVolume";
    public const int DefaultVolume = 70;
    public const int MaxVolume = 100;

    private static readonly AudioClip?[] Clips = new AudioClip?[Enum.GetValues<Sfx>().Length];
    private static readonly Lock Gate = new();

    /// <summary>The stored volume, 0..100; a stored value out of range counts as its nearest end.</summary>
    public static int volume
    {
        get => Math.Clamp(PlayerPrefs.GetInt(VolumeKey, DefaultVolume), 0, MaxVolume);
        set => PlayerPrefs.SetInt(VolumeKey, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>
    /// The loudness handed to the platform for a volume setting: the square of its share, which
    /// follows the ear more closely than a straight line (70 gives 0.49, 50 gives 0.25).
    /// </summary>
    public static float GainOf(int volumeSetting)
    {
        float share = Math.Clamp(volumeSetting, 0, MaxVolume) / (float)MaxVolume;
        return share * share;
    }

    /// <summary>Makes every effect now; returns the milliseconds it took.</summary>
    public static double Prepare()
    {
        var watch = Stopwatch.StartNew();
        foreach (var sfx in Enum.GetValues<Sfx>()) Clip(sfx);
        double ms = watch.Elapsed.TotalMilliseconds;
        Debug.Log($"sound effects made in {ms:0.0} ms");
        return ms;
    }

    /// <summary>The clip of an effect, made on first use.</summary>
    public static AudioClip Clip(Sfx sfx)
    {
        lock (Gate) return Clips[(int)sfx] ??= SoundSynth.Make(sfx);
    }

    /// <summary>
    /// Plays the button sound for every button clicked from now on, at the end of the frame and
    /// only when the click made no sound of its own (Turn, Lay Card and the like play theirs).
    /// </summary>
    public static void PlayButtonClicks()
    {
        Button.anyClicked -= OnButton;
        Button.anyClicked += OnButton;
        EngineLoop.RegisterModule(ClickModule.Instance);
    }

    private static int _clickFrame = -1, _effectFrame = -1;

    private static void OnButton(Button button) => _clickFrame = Time.frameCount;

    private sealed class ClickModule : IEngineModule
    {
        public static readonly ClickModule Instance = new();

        public void OnBeforeRender()
        {
            if (_clickFrame != Time.frameCount) return;
            _clickFrame = -1;
            if (_effectFrame != Time.frameCount) Play(Sfx.Button);
        }

        public void OnReset() => _clickFrame = _effectFrame = -1;
    }

    /// <summary>Plays an effect once at the stored volume; nothing at volume 0.</summary>
    public static void Play(Sfx sfx)
    {
        if (sfx != Sfx.Button) _effectFrame = Time.frameCount;
        int v = volume;
        if (v <= 0) return;
        Application.platform.PlaySound(Clip(sfx), GainOf(v));
    }
}
