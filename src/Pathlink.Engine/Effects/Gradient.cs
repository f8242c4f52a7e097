namespace Pathlink.Engine;

public struct GradientColorKey
{
    public Color color;
    /// <summary>Position of the key, 0..1.</summary>
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,
    /// <summary>The colour of the first key at or after the position, no blending.</summary>
    Fixed,
}

/// <summary>
/// A colour over the range 0..1: the colour from its colour keys and, separately, the alpha from
/// its alpha keys. A new gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; assigning sorts them.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = (value ?? []).OrderBy(k => k.time).ToArray();
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = (value ?? []).OrderBy(k => k.time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>A gradient through the given colours spaced evenly over 0..1, alpha from the colours.</summary>
    public static Gradient Through(params Color[] colors)
    {
        var g = new Gradient();
        int n = colors.Length;
        var ck = new GradientColorKey[n];
        var ak = new GradientAlphaKey[n];
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            ck[i] = new GradientColorKey(colors[i], t);
            ak[i] = new GradientAlphaKey(colors[i].a, t);
        }
        g.SetKeys(ck, ak);
        return g;
    }

    public Color Evaluate(float time)
    {
        time = Math.Clamp(time, 0f, 1f);
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        var k = _colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        if (t >= k[^1].time) return k[^1].color;
        int i = 1;
        while (k[i].time < t) i++;
        if (mode == GradientMode.Fixed) return k[i].color;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        float s = span <= 0f ? 1f : (t - a.time) / span;
        return Color.Lerp(a.color, b.color, s);
    }

    private float EvaluateAlpha(float t)
    {
        var k = _alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        if (t >= k[^1].time) return k[^1].alpha;
        int i = 1;
        while (k[i].time < t) i++;
        if (mode == GradientMode.Fixed) return k[i].alpha;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        float s = span <= 0f ? 1f : (t - a.time) / span;
        return a.alpha + (b.alpha - a.alpha) * s;
    }
}
