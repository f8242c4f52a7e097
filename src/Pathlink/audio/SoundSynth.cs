using Pathlink.Engine;

namespace Pathlink.Audio;

/// <summary>The game's sound effects.</summary>
public enum Sfx { Choose, Turn, Lay, Flight, Button, Win, Lose }

/// <summary>
/// Makes the sound effects in code: soft sine and triangle tones with gentle envelopes, a small
/// wooden knock for laying a card, a breath of filtered noise for the card flight, a bell-like
/// chime for a victory and a low falling tone for a defeat. Every sound starts and ends at
/// silence (no click) and is scaled to its own peak, well below full scale.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Length of each effect in seconds.</summary>
    public static double DurationOf(Sfx sfx) => sfx switch
    {
        Sfx.Choose => 0.14,
        Sfx.Turn => 0.10,
        Sfx.Lay => 0.18,
        Sfx.Flight => 0.40,
        Sfx.Button => 0.08,
        Sfx.Win => 1.70,
        Sfx.Lose => 1.10,
        _ => throw new ArgumentOutOfRangeException(nameof(sfx)),
    };

    /// <summary>The highest sample of each effect as a share of full scale.</summary>
    public static float PeakOf(Sfx sfx) => sfx switch
    {
        Sfx.Lay => 0.70f,
        Sfx.Win => 0.60f,
        Sfx.Lose => 0.50f,
        Sfx.Choose => 0.45f,
        Sfx.Button => 0.38f,
        Sfx.Turn => 0.36f,
        Sfx.Flight => 0.30f,
        _ => 0.4f,
    };

    public static int LengthOf(Sfx sfx) => (int)Math.Round(DurationOf(sfx) * SampleRate);

    /// <summary>One effect as 16-bit mono samples at <see cref="SampleRate"/>.</summary>
    public static AudioClip Make(Sfx sfx)
    {
        var buffer = new float[LengthOf(sfx)];
        switch (sfx)
        {
            case Sfx.Choose: Choose(buffer); break;
            case Sfx.Turn: Turn(buffer); break;
            case Sfx.Lay: Lay(buffer); break;
            case Sfx.Flight: Flight(buffer); break;
            case Sfx.Button: Button(buffer); break;
            case Sfx.Win: Win(buffer); break;
            case Sfx.Lose: Lose(buffer); break;
        }
        return new AudioClip(sfx.ToString(), SampleRate, ToSamples(buffer, PeakOf(sfx)));
    }

    private const double Tau = Math.PI * 2;

    // A light "plip": a sine with its fifth above, quick to sound and to fade.
    private static void Choose(float[] b)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            double env = Attack(t, 0.006) * Math.Exp(-t / 0.04);
            b[i] = (float)(env * (Math.Sin(Tau * 880 * t) + 0.3 * Math.Sin(Tau * 1320 * t)));
        }
    }

    // A soft triangle tone gliding up a little, like a card being turned over.
    private static void Turn(float[] b)
    {
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 520 + 180 * (t / 0.1);
            phase += f / SampleRate;
            double env = Attack(t, 0.005) * Math.Exp(-t / 0.03);
            b[i] = (float)(env * (0.7 * Triangle(phase) + 0.3 * Math.Sin(Tau * phase)));
        }
    }

    // A small wooden knock: a low body tone that sinks slightly, two short overtones and a
    // muffled tap of noise at the start.
    private static void Lay(float[] b)
    {
        var noise = new Noise(0x7A11);
        double phase = 0, tap = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            phase += (170 + 25 * Math.Exp(-t / 0.02)) / SampleRate;
            double body = Math.Exp(-t / 0.045) * Math.Sin(Tau * phase);
            double wood = 0.45 * Math.Exp(-t / 0.018) * Math.Sin(Tau * 615 * t)
                        + 0.2 * Math.Exp(-t / 0.008) * Math.Sin(Tau * 1160 * t);
            tap += (noise.Next() - tap) * 0.25;
            double click = 0.5 * Math.Exp(-t / 0.004) * tap;
            b[i] = (float)(Attack(t, 0.0015) * (body + wood + click));
        }
    }

    // A breath of air that swells and fades while it brightens, with a faint rising tone.
    private static void Flight(float[] b)
    {
        var noise = new Noise(0xF117);
        double low = 0, phase = 0;
        double length = (double)b.Length / SampleRate;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            double x = t / length;
            double cutoff = 500 + 2000 * x;
            double k = 1 - Math.Exp(-Tau * cutoff / SampleRate);
            low += (noise.Next() - low) * k;
            phase += (440 + 220 * x) / SampleRate;
            double env = Math.Pow(Math.Sin(Math.PI * x), 2);
            b[i] = (float)(env * (low + 0.12 * Math.Sin(Tau * phase)));
        }
    }

    // A short, round tap for an interface button.
    private static void Button(float[] b)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            double env = Attack(t, 0.002) * Math.Exp(-t / 0.018);
            b[i] = (float)(env * (Math.Sin(Tau * 660 * t) + 0.2 * Triangle(990 * t)));
        }
    }

    // A soft chime: a rising major arpeggio of bell tones (each with two quick, inharmonic partials).
    private static void Win(float[] b)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        double[] starts = [0, 0.11, 0.22, 0.36];
        for (int n = 0; n < notes.Length; n++)
        {
            double f = notes[n];
            int first = (int)(starts[n] * SampleRate);
            double loud = n == notes.Length - 1 ? 1.0 : 0.8;
            AddPartial(b, first, f, loud, 0.45, 0.004);
            AddPartial(b, first, f * 2.76, 0.3 * loud, 0.16, 0.004);
            AddPartial(b, first, f * 5.4, 0.12 * loud, 0.07, 0.004);
        }
    }

    /// <summary>
    /// Adds a sine from sample <paramref name="first"/> on that rises over <paramref name="attack"/>
    /// seconds and then decays with time constant <paramref name="tau"/>. The sine turns as a
    /// rotating pair and the decay is one factor per sample, so a long bell costs a few
    /// multiplications a sample.
    /// </summary>
    private static void AddPartial(float[] b, int first, double freq, double amp, double tau, double attack)
    {
        double w = Tau * freq / SampleRate;
        double c = Math.Cos(w), s = Math.Sin(w);
        double x = 1, y = 0, env = amp, d = Math.Exp(-1.0 / (tau * SampleRate));
        int rise = (int)(attack * SampleRate);
        for (int i = first; i < b.Length; i++)
        {
            int k = i - first;
            double a = k >= rise ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * k / rise);
            b[i] += (float)(a * env * y);
            (x, y) = (x * c - y * s, x * s + y * c);
            env *= d;
        }
    }

    // A low tone sinking from E4 towards G3 and fading: calm, not a buzzer.
    private static void Lose(float[] b)
    {
        double phase = 0;
        double length = (double)b.Length / SampleRate;
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / SampleRate;
            double f = 196 + (330 - 196) * Math.Exp(-t / 0.35);
            phase += f / SampleRate;
            double env = Attack(t, 0.03) * Math.Exp(-t / 0.5) * (1 - t / length);
            b[i] = (float)(env * (Math.Sin(Tau * phase) + 0.25 * Triangle(phase) + 0.15 * Math.Sin(Tau * 2 * phase)));
        }
    }

    /// <summary>A raised-cosine rise from 0 to 1 over <paramref name="time"/> seconds.</summary>
    private static double Attack(double t, double time) => t >= time ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / time);

    /// <summary>A triangle wave of the given phase in cycles, between -1 and 1.</summary>
    private static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>Fades the last 8 ms out, scales the loudest sample to <paramref name="peak"/> and rounds to 16 bits.</summary>
    private static short[] ToSamples(float[] b, float peak)
    {
        int fade = Math.Min(b.Length, SampleRate * 8 / 1000);
        for (int i = 0; i < fade; i++)
            b[b.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
        float max = 0;
        foreach (float s in b) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 0 ? peak * short.MaxValue / max : 0;
        var samples = new short[b.Length];
        for (int i = 0; i < b.Length; i++) samples[i] = (short)MathF.Round(b[i] * scale);
        return samples;
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), so every run sounds the same.</summary>
    private struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }
}
