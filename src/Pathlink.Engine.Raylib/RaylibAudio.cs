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
        InitAudioDevice();
        IsReady = IsAudioDeviceReady();
        if (!IsReady) BackendLog.Info("no sound device: the game runs silent");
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
