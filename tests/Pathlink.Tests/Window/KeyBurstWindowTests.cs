/*
 * Starts a seeded game in the window, waits for the hand to be dealt, and lets KeyBurstTests.Play
 * send its key bursts through the host's script. The result is an error text, or null, and the
 * number of entries in the game's history, both asserted after the window run ends.
 */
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
        var (error, laid) = WindowGame.Run(Pathlink.GameScene.Name, seed: 21, hands: 1, (host, platform, frames) =>
        {
            for (var i = 0; i < 600 && GameMaster.gm is not { } || GameMaster.gm!.emptySlotInActiveHand() != -1 || GameMaster.gm.topCardNum < 3; i++) host.Step();
            frames(30);
            string? failure = null;
            try
            {
                KeyBurstTests.Play(host.Script, frames, new Random(1), maxGap: 1, rounds: 4);
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            var saved = SaveSlot.Load(Path.Combine(Application.persistentDataPath, GameData.Const.SaveFileName));
            // A failure during play wins over a save that does not load, so the first cause is the
            // one reported.
            return (failure ?? (saved.Ok ? null : saved.Message), GameMaster.gm!.history.Count);
        });
        Assert.Null(error);
        Assert.True(laid > 1, "the bursts laid no card at all");
    }
}
