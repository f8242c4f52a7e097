/*
 * Runs DayLightManager through its one-minute cycle in frames of 0.1 s and reads the light's
 * direction, the ambient colour and the tint of the sky. timeProgress goes from 0 to 1 and each
 * frame adds 1/600 before the lighting is set, so a test that wants an exact moment sets the value
 * one frame earlier. The constructor only registers the scene; Load loads it and runs one frame,
 * which counts towards the elapsed time. The manager outlives scene loads, so several tests check
 * that a single manager and a single light remain.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Interaction;

namespace Pathlink.Tests.Game.Views;

/// <summary>The day-light cycle in small headless scenes of a manager with its sun and light.</summary>
[Collection("Engine")]
public sealed class DayLightManagerTests : IDisposable
{
    private const string Scene = "DayLightTest";
    // Ten frames a second: the longest frame the engine counts, so a minute of game time is 600 frames.
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    /// <summary>
    /// Registering does not build the scene yet, which leaves a test room to set preferences or a
    /// skybox before it calls Load.
    /// </summary>
    public DayLightManagerTests() => SceneManager.Register(Scene, _ => DayLightManager.Create());

    public void Dispose() => _host.Dispose();

    private DayLightManager Load()
    {
        SceneManager.LoadScene(Scene);
        _host.RunFrames(1);
        return Single();
    }

    /// <summary>
    /// Fails when no manager is found as well as when there are several, so each call also checks
    /// that copies are gone.
    /// </summary>
    private static DayLightManager Single() =>
        Assert.Single(GameObject.FindGameObjectsWithTag(DayLightManager.Tag)).GetComponent<DayLightManager>()!;

    /// <summary>
    /// Leaves out destroyed objects and those switched off, themselves or through a parent, so it
    /// counts the lights that can still shine.
    /// </summary>
    private static int LiveLights() =>
        World.AllObjects().Count(g => !g.IsDestroyed && g.activeInHierarchy && g.GetComponent<Light>() != null);

    /// <summary>An angle in degrees as -180..180.</summary>
    private static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>Where the light shines, in the world.</summary>
    private static Vector3 Beam(DayLightManager m) => m.directionalLight!.transform.forward;

    [Fact]
    public void TheLightIsLevelAfterFifteenSecondsStraightDownAfterThirtyAndUpAgainAfterAMinute()
    {
        var m = Load();
        // One frame has passed and turned the light by 360 / 600 = 0.6 degrees, which still leaves
        // Y at about 0.99995.
        Assert.True(Beam(m).Y > 0.999f, $"the cycle starts with the light pointing up: {Beam(m)}");

        _host.RunFrames(149);   // 15 s in all
        Assert.Equal(0.25f, m.timeProgress, 4);
        Assert.Equal(0f, Beam(m).Y, 3);
        // The pitch runs from -90 at the start through 0 here to 90 at noon. Signed is needed
        // because an angle just below level may read as 359.99, which it turns into -0.01.
        Assert.Equal(0f, Signed(m.directionalLight!.transform.localEulerAngles.X), 1);

        _host.RunFrames(150);   // 30 s
        Assert.Equal(90f, Signed(m.directionalLight.transform.localEulerAngles.X), 1);
        Assert.True(Beam(m).Y < -0.999f, $"at half the cycle the light points straight down: {Beam(m)}");

        // That makes 602 frames, or 60.2 s. Progress has been reset to 0 and has grown by a few
        // steps of 1/600 at most, well under 0.01.
        _host.RunFrames(302);   // a little over 60 s: the cycle has started again
        Assert.InRange(m.timeProgress, 0f, 0.01f);
        Assert.True(Beam(m).Y > 0.99f, $"{Beam(m)}");
    }

    [Fact]
    public void AFrameLongerThanTheRestOfTheCycleWrapsToExactlyZeroAndTimeScaleZeroFreezesIt()
    {
        var m = Load();
        m.timeProgress = 0.999f;   // 0.06 s left; the frame lasts 0.1 s
        _host.RunFrames(1);
        // The surplus is dropped, not carried over: 0.999 + 0.1 / 60 is about 1.00067, and the
        // result is 0, not 0.00067.
        Assert.Equal(0f, m.timeProgress);
        Assert.Equal(m.ambientLightGradient.Evaluate(0f), RenderSettings.ambientLight);

        _host.RunFrames(50);
        var progress = m.timeProgress;
        var ambient = RenderSettings.ambientLight;
        var beam = Beam(m);
        Time.timeScale = 0f;
        _host.RunFrames(100);
        Assert.Equal(progress, m.timeProgress);
        Assert.Equal(ambient, RenderSettings.ambientLight);
        Assert.Equal(beam, Beam(m));
        Time.timeScale = 1f;
        _host.RunFrames(1);
        Assert.True(m.timeProgress > progress);
    }

    [Fact]
    public void ACopyArrivingWithAReloadedSceneRemovesItselfAndTheCycleGoesOn()
    {
        var first = Load();
        // With the frame run by Load this makes 100, so progress is about 0.167, which a newly
        // started manager could not be mistaken for.
        _host.RunFrames(99);
        var progress = first.timeProgress;

        SceneManager.LoadScene(Scene);
        _host.RunFrames(1);
        Assert.Same(first, Single());
        Assert.True(first.timeProgress > progress, "the kept manager's day goes on across the load");
        // Its own light survived with it and is the one that lights the scene.
        Assert.True(GameObject.IsAlive(first.directionalLight));
        // The copy has to take its light with it, or the scene would be lit twice.
        Assert.Equal(1, LiveLights());
        Assert.Same(first.directionalLight, Light.Sun());
    }

    [Fact]
    public void OfTwoManagersBuiltInOneSceneOneStays()
    {
        SceneManager.Register("Two", _ =>
        {
            DayLightManager.Create();
            DayLightManager.Create();
        });
        SceneManager.LoadScene("Two");
        _host.RunFrames(2);
        // Either of the two may stay, but the light used as the sun must belong to the one that
        // did.
        Assert.Same(Single().directionalLight, Light.Sun());
        Assert.Equal(1, LiveLights());
    }

    [Fact]
    public void WithTheCycleSwitchedOffTheSceneHoldsFullDaylightUntilItIsSwitchedOn()
    {
        PlayerPrefs.SetInt(DayLightManager.SettingKey, 0);
        var m = Load();
        _host.RunFrames(200);
        // Had the cycle been running, these 201 frames would have moved it by about a third.
        Assert.Equal(DayLightManager.FullDaylight, m.timeProgress);
        Assert.True(Beam(m).Y < -0.999f);

        PlayerPrefs.SetInt(DayLightManager.SettingKey, 1);
        _host.RunFrames(10);
        // The setting is picked up without a reload, and the cycle goes on from noon: ten frames
        // are one second, a sixtieth of the cycle.
        Assert.Equal(DayLightManager.FullDaylight + 1f / 60f, m.timeProgress, 4);

        // Switched off mid-cycle, it goes back to noon at once.
        _host.RunFrames(100);
        PlayerPrefs.SetInt(DayLightManager.SettingKey, 0);
        _host.RunFrames(1);
        Assert.Equal(DayLightManager.FullDaylight, m.timeProgress);
    }

    [Fact]
    public void AFaceTurnedUpIsNeverLitDarkerThanBrightMoonlight()
    {
        var m = Load();
        float darkest = float.MaxValue;
        for (int i = 0; i <= 600; i++)
        {
            // The frame adds 0.1 / 60 before the light is set, so starting that much earlier
            // samples the cycle at i / 600.
            m.timeProgress = i / 600f - 0.1f / 60f;
            _host.RunFrames(1);
            var light = m.directionalLight!.color;
            var ambient = RenderSettings.ambientLight;
            // The share of the light that falls on a face turned up: 1 when the beam points
            // straight down, 0 when it is level or points upwards.
            float sun = MathF.Max(0f, -Beam(m).Y);
            var lit = new Vector3(ambient.r + light.r * sun, ambient.g + light.g * sun, ambient.b + light.b * sun);
            // Darkness is judged by the mean of the three channels, over-lighting by the strongest
            // one.
            darkest = MathF.Min(darkest, (lit.X + lit.Y + lit.Z) / 3);
            // No channel is pushed so far past white that the skins' colours wash out.
            Assert.True(MathF.Max(lit.X, MathF.Max(lit.Y, lit.Z)) < 1.12f, $"over-lit at {m.timeProgress}: {lit}");
        }
        Assert.True(darkest >= 0.6f, $"the darkest moment lights a face at {darkest}");
    }

    [Fact]
    public void TheSkyDimsAtNightIsWhiteAtNoonAndGetsItsOwnColoursBackWhenItLeaves()
    {
        var night = new Material("night sky", Color.White);
        var other = new Material("other sky", Color.White);
        // The sky has to be set before Load, whose single frame already tints it.
        RenderSettings.skybox = night;
        var m = Load();
        Assert.True(night.color.r < 0.7f && night.color.b > night.color.r, $"midnight sky {night.color}");

        m.timeProgress = DayLightManager.FullDaylight - 0.1f / 60f;
        _host.RunFrames(1);
        Assert.True(night.color.r > 0.97f && night.color.g > 0.97f && night.color.b > 0.97f, $"noon sky {night.color}");

        RenderSettings.skybox = other;   // another skin's sky shown
        _host.RunFrames(1);
        // The manager tints the material itself, so it must give the old sky its white back once
        // another one is shown.
        Assert.Equal(Color.White, night.color);
        m.gameObject.SetActive(false);
        // No frame runs after SetActive, so switching the manager off must restore the sky's
        // colour by itself.
        Assert.Equal(Color.White, other.color);
    }
}
