using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Pathlink.Rules;
using Pathlink.Tests.Game;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Window;

/// <summary>The bursts of choose-and-lay keys of the headless test, played in the window host through its script.</summary>
[Collection("Window")]
public sealed class KeyBurstWindowTests
{
    [WindowFact]
    public void BurstsOfKeysInTheWindowLayOnlyCardsThatFit()
    {
        var (error, laid) = WindowSession.Shared.Run(platform =>
        {
            var dir = Directory.CreateTempSubdirectory("pathlink-burst-").FullName;
            EngineLoop.ResetAll();
            GameStatics.Reset();
            Application.SetDataDirectory(dir);
            var host = new WindowHost(platform, rememberSize: false, ownsPlatform: false);
            try
            {
                SkinResources.Register();
                BootScenes.Register();
                Pathlink.GameScene.Register();
                GameOptions.Seed = 21;
                GameOptions.Hands = 1;
                SceneManager.LoadScene(Pathlink.GameScene.Name);
                void Frames(int n)
                {
                    for (var i = 0; i < n; i++) host.Step();
                }
                for (var i = 0; i < 600 && GameMaster.gm is not { } || GameMaster.gm!.emptySlotInActiveHand() != -1 || GameMaster.gm.topCardNum < 3; i++) host.Step();
                Frames(30);
                string? failure = null;
                try
                {
                    KeyBurstTests.Play(host.Script, Frames, new Random(1), maxGap: 1, rounds: 4);
                }
                catch (Exception e)
                {
                    failure = e.Message;
                }
                var saved = SaveSlot.Load(Path.Combine(dir, GameData.Const.SaveFileName));
                return (failure ?? (saved.Ok ? null : saved.Message), GameMaster.gm!.history.Count);
            }
            finally
            {
                host.Dispose();
                EngineLoop.ResetAll();
                GameStatics.Reset();
                Directory.Delete(dir, true);
            }
        });
        Assert.Null(error);
        Assert.True(laid > 1, "the bursts laid no card at all");
    }
}
