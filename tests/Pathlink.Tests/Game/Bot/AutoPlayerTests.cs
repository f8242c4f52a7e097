/*
 * Drives AutoPlayer directly against a scene, without the command line. Each loop calls
 * BeforeFrame and then runs one frame, so the input the bot scripts is there for that frame to
 * handle. Fixed seeds make the runs repeatable, and frame limits end them if the bot gets stuck.
 */
using Pathlink.Bot;
using Pathlink.Engine;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Bot;

/// <summary>The bot on its own in a game scene: it plays by mouse and by keys.</summary>
[Collection("Engine")]
public sealed class AutoPlayerTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheBotLaysCardsWithClicksAndKeysAlike()
    {
        _f.Start(hands: 2, seed: 7);
        var bot = new AutoPlayer(_f.Host.Script, seed: 7);
        var laid = new List<HistoryCardSeen>();
        // The active hand is read inside the event, at the moment the card is laid, because it
        // changes as play goes on.
        _f.Gm.cardLaid += c => laid.Add(new HistoryCardSeen(c.Id, _f.Gm.activeHand));
        for (var i = 0; i < 600 && !_f.Gm.isOver; i++)
        {
            bot.BeforeFrame();
            _f.Host.RunFrames(1);
        }
        Assert.True(laid.Count >= 8, $"only {laid.Count} cards laid in 600 frames");
        // Both hands played.
        Assert.Equal(2, laid.Select(c => c.hand).Distinct().Count());
        Assert.True(bot.clicks > 0 && bot.keys > 0, $"clicks {bot.clicks}, keys {bot.keys}");
    }

    [Fact]
    public void FromTheMainMenuTheBotStartsANewGameWithItsControl()
    {
        SceneManager.LoadScene(BootScenes.MainMenu);
        var bot = new AutoPlayer(_f.Host.Script, seed: 1);
        for (var i = 0; i < 120 && SceneManager.activeScene.name != Pathlink.GameScene.Name; i++)
        {
            bot.BeforeFrame();
            _f.Host.RunFrames(1);
        }
        Assert.Equal(Pathlink.GameScene.Name, SceneManager.activeScene.name);
        Assert.Equal(1, bot.menuStarts);
        // The loop stops as soon as the game scene is active, so the single input counted is the
        // one that started the game.
        Assert.Equal(1, bot.clicks + bot.keys);
    }

    private readonly record struct HistoryCardSeen(int id, int hand);
}
