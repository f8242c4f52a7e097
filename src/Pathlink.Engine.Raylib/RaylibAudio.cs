using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pathlink.Engine.Raylib;

/// <summary>Sound through raylib when a sound device opened; silence (and no native calls) otherwise.
/// Each clip is uploaded once and freed when it is released.</summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private readonly Dictionary<int, Sound> _sounds = new();

    public bool IsReady { get; }

    public RaylibAudio()
    {
        // Opening the device on a machine without sound makes the ALSA library print pages of
        // errors to the console; when there is plainly nothing to play on, it is not opened.
        if (!SoundDevicePresent(Environment.GetEnvironmentVariable, File.Exists, ReadSmallFile))
        {
            Debug.Log("no sound device found; the game runs silent");
            return;
        }
        InitAudioDevice();
        // When the device fails anyway raylib has already warned; the game then runs silent.
        IsReady = IsAudioDeviceReady();
    }

    /// <summary>False only when Linux shows no sound server and no sound card at all.</summary>
    internal static bool SoundDevicePresent(Func<string, string?> environment, Func<string, bool> exists, Func<string, string?> read)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        // ALSA lists its cards here; no file (a container) or "no soundcards" means none.
        string? cards = read("/proc/asound/cards");
        return cards != null && cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ReadSmallFile(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || clip.IsReleased || clip.samples.Length == 0 || clip.sampleRate <= 0) return;
        if (!_sounds.TryGetValue(clip.Id, out var sound))
        {
            sound = Upload(clip);
            _sounds[clip.Id] = sound;
        }
        if (!IsSoundValid(sound)) return;
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
    }

    private static Sound Upload(AudioClip clip)
    {
        fixed (short* samples = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The sound keeps its own copy of the samples.
            return LoadSoundFromWave(wave);
        }
    }

    public void Release(IEnumerable<int> ids)
    {
        foreach (int id in ids)
            if (_sounds.Remove(id, out var sound)) UnloadSound(sound);
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        if (IsReady) CloseAudioDevice();
    }
}
