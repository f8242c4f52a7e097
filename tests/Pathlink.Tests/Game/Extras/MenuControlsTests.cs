/*
 * Puts the daily deal control and the volume control on one canvas and works them with real clicks
 * at their screen positions. The day and the start of the game are replaced by test hooks, so a
 * click can be observed without loading the game scene. Results are read from the labels, the
 * stored settings and the static request, which Dispose cancels.
 */
using Pathlink.Art;
using Pathlink.Audio;
using Pathlink.Engine;
using Pathlink.Extras;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.Extras;

/// <summary>The daily deal control and the volume control on a canvas of their own.</summary>
[Collection("Engine")]
public sealed class MenuControlsTests : IDisposable
{
    private static readonly DateOnly Day = new(2026, 12, 23);
    private readonly HeadlessHost _host = new();
    private UIDailyDeal? _daily;
    private UIVolumeControl? _volume;
    private int _started;

    public MenuControlsTests()
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        SkinResources.Register();
        SceneManager.Register("MenuControlsTest", _ =>
        {
            BootScenes.AddManagers();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            _daily = UIDailyDeal.Build(canvas.transform);
            // The two controls are set 150 above and below the centre so that neither covers the
            // other's buttons.
            _daily.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(0, 150);
            _daily.today = () => Day;
            // Counts starts instead of loading a scene.
            _daily.startGame = () => _started++;
            _volume = UIVolumeControl.Build(canvas.transform);
            _volume.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(0, -150);
        });
        SceneManager.LoadScene("MenuControlsTest");
        _host.RunFrames(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        DailyDeal.CancelRequest();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
    }

    /// <summary>
    /// Clicks the centre of the component's screen rectangle, then runs a frame so that the
    /// handler's effect is visible to the caller.
    /// </summary>
    private void Click(Component c)
    {
        _host.Click(c.GetComponent<RectTransform>()!.GetScreenRect().center);
        _host.RunFrames(1);
    }

    [Fact]
    public void TheDailyButtonRequestsTodaysDealAndStartsTheGame()
    {
        Assert.Equal("Not played yet today", _daily!.status!.text);
        Click(_daily.button!);
        Assert.Equal(1, _started);
        Assert.Equal(Day, DailyDeal.requested);
    }

    [Theory]
    [InlineData(true, 11, "Played today: Victory, Score 11")]
    [InlineData(false, 0, "Played today: Defeat")]
    public void TheLineTellsHowTodaysDealEnded(bool won, int score, string line)
    {
        Statistics.RecordGame(1, won, score, 50, daily: true, dailyDate: Day);
        // The day before gets the opposite result, so a line that read the wrong day would show
        // it.
        Statistics.RecordGame(1, !won, 3, 50, daily: true, dailyDate: Day.AddDays(-1));
        // The games were recorded behind the control's back, so it has to be told to read them
        // again.
        _daily!.Refresh();
        Assert.Equal(line, _daily.status!.text);
    }

    [Fact]
    public void TheVolumeStepsByTenWithinItsRange()
    {
        // From the starting 70, two clicks give 90 and a third reaches 100, where the louder
        // button is disabled.
        Assert.Equal("70", _volume!.value!.text);
        Click(_volume.louder!);
        Click(_volume.louder!);
        Assert.Equal(90, PlayerPrefs.GetInt(SoundPlayer.VolumeKey));
        Click(_volume.louder!);
        Assert.Equal("100", _volume.value.text);
        Assert.False(_volume.louder!.interactable);

        // Twelve steps of 10 down from 100 would end at -20; the volume must stop at 0 and disable
        // the quieter button.
        for (int i = 0; i < 12; i++) _volume.Change(-UIVolumeControl.Step);
        Assert.Equal(0, SoundPlayer.volume);
        Assert.Equal("0", _volume.value.text);
        Assert.False(_volume.quieter!.interactable);
        Click(_volume.louder);
        Assert.Equal(10, SoundPlayer.volume);
    }
}
