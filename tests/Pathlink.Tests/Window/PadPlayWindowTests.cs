using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Pathlink.Tests.Game;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Window;

/// <summary>The pad player of the headless test, from the main menu to a finished game and back, in the window host.</summary>
[Collection("Window")]
public sealed class PadPlayWindowTests
{
    [WindowFact]
    public void APadAlonePlaysAWholeGameInTheWindow()
    {
        // A short game (12 turns): each frame of the window costs what drawing it costs.
        var (turns, errors) = WindowGame.Run(BootScenes.MainMenu, seed: 9, hands: 1, (host, platform, frames) =>
        {
            // As fast as the window draws: the game's own timing is what is played, not the display's.
            platform.FrameCap = 0;
            frames(3);
            var player = new PadPlayer(host.Script, frames, new Random(9));
            player.PlayFromMenu();
            return (player.Turns, Debug.Entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message).ToList());
        });
        Assert.Empty(errors);
        Assert.True(turns >= 10, $"only {turns} turns were played");
    }
}
