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
        var (turns, errors) = WindowSession.Shared.Run(platform =>
        {
            var dir = Directory.CreateTempSubdirectory("pathlink-pad-").FullName;
            EngineLoop.ResetAll();
            GameStatics.Reset();
            Application.SetDataDirectory(dir);
            var cap = platform.FrameCap;
            var host = new WindowHost(platform, rememberSize: false, ownsPlatform: false);
            try
            {
                // As fast as the window draws: the game's own timing is what is played, not the display's.
                platform.FrameCap = 0;
                SkinResources.Register();
                BootScenes.Register();
                Pathlink.GameScene.Register();
                // A short game (12 turns): each frame of the window costs what drawing it costs.
                GameOptions.Seed = 9;
                GameOptions.Hands = 1;
                SceneManager.LoadScene(BootScenes.MainMenu);
                void Frames(int n)
                {
                    for (var i = 0; i < n; i++) host.Step();
                }
                Frames(3);
                var player = new PadPlayer(host.Script, Frames, new Random(9));
                player.PlayFromMenu();
                return (player.Turns, Debug.Entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message).ToList());
            }
            finally
            {
                platform.FrameCap = cap;
                host.Dispose();
                EngineLoop.ResetAll();
                GameStatics.Reset();
                Directory.Delete(dir, true);
            }
        });
        Assert.Empty(errors);
        Assert.True(turns >= 10, $"only {turns} turns were played");
    }
}
