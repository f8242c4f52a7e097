/*
 * Checks the values that animation curves and colour gradients give at chosen times, and how their
 * key lists behave. The curve theory takes a name and a time from CurveCases, builds the curve
 * afresh through Curve and compares Evaluate with a number worked out by hand. The facts cover
 * empty and single-key curves, key insertion, separate colour and alpha keys, and stepped
 * gradients. No engine host is needed, as the tests share no mutable state.
 */
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Features;

public class CurveAndGradientTests
{
    private const float Eps = 1e-5f;

    /// <summary>
    /// Each row is curve name, time, expected value. The first "ease" row is 3t² - 2t³ at t = 0.25:
    /// 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    public static TheoryData<string, float, float> CurveCases => new()
    {
        // Straight line, inside and clamped on both sides.
        { "linear", 0.5f, 5f },
        { "linear", -1f, 0f },
        { "linear", 3f, 10f },
        // Flat tangents: smoothstep.
        { "ease", 0.25f, 0.15625f },
        { "ease", 0.5f, 0.5f },
        // Hermite with a leaving slope of 2: 0.125 * 2 + 0.5.
        { "slope", 0.5f, 0.75f },
        // Three keys: the middle segment is found, not the first.
        { "three", 1.5f, 3f },
        { "three", 1f, 2f },
        // An infinite tangent holds the earlier value up to the next key.
        { "step", 0.99f, 1f },
        { "step", 1f, 5f },
        // Keys given out of order are sorted.
        { "unsorted", 0.5f, 0.5f },
    };

    /// <summary>
    /// Keyframe takes time, value, arriving slope, leaving slope. For "three" at 1.5 the equal
    /// slopes of 1 cancel, leaving the mean of 2 and 4.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0, 0, 1, 10),
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "slope" => new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0)),
        "three" => new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 2, 1, 1), new Keyframe(2, 4, 1, 1)),
        "step" => new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5)),
        "unsorted" => new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void CurveEvaluatesLikeHermiteSegments(string curve, float time, float expected)
    {
        Assert.Equal(expected, Curve(curve).Evaluate(time), Eps);
    }

    [Fact]
    public void DegenerateCurvesAndKeyEditing()
    {
        // Without keys the value is 0; a lone key gives its value at any time, even before it.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2, 7)).Evaluate(-5f));
        Assert.Equal(4f, AnimationCurve.Constant(0, 1, 4).Evaluate(0.3f));

        var c = AnimationCurve.Linear(0, 0, 2, 2);
        c.keys[0].value = 100; // a copy: the curve is untouched
        Assert.Equal(1f, c.Evaluate(1f), Eps);
        // The new key lands at index 1, between times 0 and 2. A second key at the same time is
        // refused with -1, and the value 5 stays.
        Assert.Equal(1, c.AddKey(1f, 5f));
        Assert.Equal(-1, c.AddKey(1f, 6f));
        Assert.Equal(5f, c.Evaluate(1f), Eps);
        Assert.Equal(2f, c[c.length - 1].time);
    }

    [Theory]
    [InlineData(0.25f, 0.75f, 0f, 0.25f, 0.75f)]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    public void GradientBlendsColourAndAlphaSeparately(float t, float r, float g, float b, float a)
    {
        var grad = new Gradient();
        // Keys given out of order on purpose.
        grad.SetKeys(
            [new GradientColorKey(new Color(0, 0, 1), 1f), new GradientColorKey(new Color(1, 0, 0), 0f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.r, Eps);
        Assert.Equal(g, c.g, Eps);
        Assert.Equal(b, c.b, Eps);
        Assert.Equal(a, c.a, Eps);
    }

    [Fact]
    public void GradientDefaultsAndFixedMode()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.4f));

        // The three colours sit evenly at 0, 0.5 and 1, so 0.25 is halfway from black to white.
        var grad = Gradient.Through(Color.Black, Color.White, new Color(1, 0, 0, 0.5f));
        Assert.Equal(0.5f, grad.Evaluate(0.25f).r, Eps);
        grad.mode = GradientMode.Fixed;
        // Fixed mode takes the key that ends the interval, not the one that starts it: white at
        // 0.5 for 0.25.
        Assert.Equal(Color.White, grad.Evaluate(0.25f));
        Assert.Equal(new Color(1, 0, 0, 0.5f), grad.Evaluate(0.9f));
    }
}
