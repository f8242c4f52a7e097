/*
 * Checks the sound effects at two levels: the samples the synth makes, and what the player hands
 * to the platform. The synth tests read clips directly and judge length, loudness, silent edges
 * and repeatability. The player tests run in a headless host with a recorder set as
 * Application.platform, so a sound counts as played when it lands in the recorder's list. Volume
 * travels through PlayerPrefs, which the tests write or read directly to see what the player
 * stores.
 */
using Pathlink.Audio;
using Pathlink.Engine;

namespace Pathlink.Tests.Game.Extras;

public sealed class SoundSynthTests
{
    public static TheoryData<Sfx> Effects => new(Enum.GetValues<Sfx>());

    [Theory]
    [MemberData(nameof(Effects))]
    public void EachEffectHasItsLengthNeverClipsIsHeardAndStartsAndEndsInSilence(Sfx sfx)
    {
        var clip = SoundSynth.Make(sfx);
        var s = clip.samples;

        Assert.Equal(SoundSynth.SampleRate, clip.sampleRate);
        Assert.Equal((int)Math.Round(SoundSynth.DurationOf(sfx) * SoundSynth.SampleRate), s.Length);
        Assert.InRange(SoundSynth.DurationOf(sfx), 0.05, 2.0);

        // Widened to int before Abs, since the absolute value of -32768 does not fit in a short.
        int peak = s.Max(x => Math.Abs((int)x));
        Assert.InRange(peak, 0.25 * short.MaxValue, 0.75 * short.MaxValue);
        // A lone spike could satisfy the peak check, so the mean energy is checked too: 0.02 of
        // full scale is about 655 in sample units.
        double rms = Math.Sqrt(s.Average(x => (double)x * x)) / short.MaxValue;
        Assert.True(rms > 0.02, $"{sfx} is nearly silent (rms {rms:0.000})");

        // No click: the first and last few samples are close to silence.
        Assert.All(s.Take(4).Concat(s.TakeLast(4)), x => Assert.InRange(Math.Abs((int)x), 0, 0.01 * short.MaxValue));
    }

    [Fact]
    public void EveryEffectSoundsDifferentAndTheSameOnEveryRun()
    {
        var all = Enum.GetValues<Sfx>().Select(SoundSynth.Make).ToArray();
        // Compares the first 2000 samples, so two effects that differ only later would count as
        // the same.
        Assert.Equal(all.Length, all.Select(c => string.Join(",", c.samples.Take(2000))).Distinct().Count());
        // Indexing by the enum value works while the Sfx values run from 0 without gaps.
        Assert.Equal(all[(int)Sfx.Lay].samples, SoundSynth.Make(Sfx.Lay).samples);
    }
}

[Collection("Engine")]
public sealed class SoundPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingPlatform _platform = new();

    /// <summary>
    /// Field initialisers run before this body, so the recorder is put in place after the host has
    /// been built.
    /// </summary>
    public SoundPlayerTests() => Application.platform = _platform;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The gain is the square of volume / 100: 50 gives 0.5 * 0.5 = 0.25, and 250 is held to 100
    /// first. With nothing stored, 0.49 corresponds to a volume of 70.
    /// </summary>
    [Theory]
    [InlineData(null, 0.49f)]
    [InlineData(100, 1f)]
    [InlineData(50, 0.25f)]
    [InlineData(250, 1f)]
    public void EffectsPlayAtTheStoredVolume(int? stored, float gain)
    {
        if (stored is { } v) PlayerPrefs.SetInt(SoundPlayer.VolumeKey, v);
        SoundPlayer.Play(Sfx.Win);
        var (clip, played) = Assert.Single(_platform.Played);
        Assert.Same(SoundPlayer.Clip(Sfx.Win), clip);
        Assert.Equal(gain, played, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void VolumeZeroMutes(int stored)
    {
        // Written past the property's setter, so -5 must be corrected when it is read.
        PlayerPrefs.SetInt(SoundPlayer.VolumeKey, stored);
        SoundPlayer.Play(Sfx.Button);
        Assert.Empty(_platform.Played);
        Assert.Equal(0, SoundPlayer.volume);
    }

    [Fact]
    public void SettingTheVolumeKeepsItInRange()
    {
        SoundPlayer.volume = 140;
        Assert.Equal(100, PlayerPrefs.GetInt(SoundPlayer.VolumeKey));
        SoundPlayer.volume = 35;
        Assert.Equal(35, SoundPlayer.volume);
    }

    [Fact]
    public void AButtonClickSoundsOnceWithItsOwnEffectInPlaceOfTheButtonSound()
    {
        // Called twice on purpose: a second call must not make a click sound twice.
        SoundPlayer.PlayButtonClicks();
        SoundPlayer.PlayButtonClicks();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Button Make(string name, float x, Action onClick)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            go.transform.SetParent(canvas.transform, false);
            rt.sizeDelta = new System.Numerics.Vector2(100, 60);
            rt.anchoredPosition = new System.Numerics.Vector2(x, 0);
            go.AddComponent<Image>();
            var button = go.AddComponent<Button>();
            button.onClick.AddListener(onClick);
            return button;
        }
        int clicks = 0;
        var plain = Make("Plain", -200, () => clicks++);
        var turn = Make("Turn", 200, () => SoundPlayer.Play(Sfx.Turn));
        _host.RunFrames(1);

        _host.Click(plain.GetComponent<RectTransform>()!.GetScreenRect().center);
        _host.Click(turn.GetComponent<RectTransform>()!.GetScreenRect().center);

        Assert.Equal(1, clicks);
        // Two entries, not three: Turn's handler plays its own effect, so the button sound is left
        // out for that click.
        Assert.Equal([SoundPlayer.Clip(Sfx.Button), SoundPlayer.Clip(Sfx.Turn)], _platform.Played.Select(p => p.clip));
    }

    private sealed class RecordingPlatform : IPlatform
    {
        private readonly NullPlatform _inner = new();
        public List<(AudioClip clip, float volume)> Played { get; } = new();
        public bool IsHeadless => true;
        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public bool CloseRequested => false;
        public bool IsFullscreen => false;
        public void PollInput(InputState input) { }
        public void Render(RenderFrame frame) => _inner.Render(frame);
        public System.Numerics.Vector2 MeasureText(string text, float fontSize) => _inner.MeasureText(text, fontSize);
        public bool SaveScreenshot(string path) => false;
        public void SetFullscreen(bool fullscreen) { }
        public void PlaySound(AudioClip clip, float volume) => Played.Add((clip, volume));
    }
}
