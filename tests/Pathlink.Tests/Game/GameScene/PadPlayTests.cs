using GameData;
using Pathlink.Art;
using Pathlink.Engine;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>Whole games played with a gamepad alone, in the headless host.</summary>
[Collection("Engine")]
public sealed class PadPlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PadPlayTests()
    {
        GameStatics.Reset();
        SkinResources.Register();
        BootScenes.Register();
        Pathlink.GameScene.Register();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameStatics.Reset();
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 9)]
    // Played to the end of the deck.
    [InlineData(1, 22)]
    public void APadAlonePlaysAWholeGameFromTheMenuAndBack(int hands, int seed)
    {
        GameOptions.Seed = seed;
        GameOptions.Hands = hands;
        SceneManager.LoadScene(BootScenes.MainMenu);
        _host.RunFrames(3);
        var player = new PadPlayer(_host.Script, _host.RunFrames, new Random(seed));
        player.PlayFromMenu();

        Assert.True(player.Turns >= 10, $"only {player.Turns} turns were played");
        Assert.Equal(1, player.Undone);
        Assert.DoesNotContain(Debug.Entries, e => e.level >= LogLevel.Error);
        // The finished game's save is gone, as when it is left with the keyboard.
        Assert.False(File.Exists(Path.Combine(_host.DataDirectory, Const.SaveFileName)));
    }
}
