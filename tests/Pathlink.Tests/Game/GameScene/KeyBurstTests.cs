using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>
/// Choose-and-lay keys pressed faster than the preview follows: several in one frame, a key while
/// the card is still being laid, a choice changed between the preview and the lay. Whatever the
/// timing, every card on the board fits where it lies, and the save brings the game back.
/// </summary>
[Collection("Engine")]
public sealed class KeyBurstTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(21, 1, 1)]
    [InlineData(21, 1, 3)]
    [InlineData(7, 2, 1)]
    [InlineData(8, 2, 2)]
    [InlineData(5, 4, 1)]
    public void BurstsOfChooseAndLayKeysLayOnlyCardsThatFit(int seed, int hands, int maxGap)
    {
        _f.Start(hands, seed);
        _f.UntilTurnStarts();
        Play(_f.Host.Script, _f.Host.RunFrames, new Random(seed * 31 + maxGap), maxGap, rounds: 6);
        Assert.True(_f.Gm.history.Count > 1, "the bursts laid no card at all");

        // The save holds a game that Continue brings back.
        var saved = SaveSlot.Load(_f.SavePath);
        Assert.True(saved.Ok, saved.Message);
        AssertEveryCardFits(saved.Data!.History);
    }

    /// <summary>
    /// Rounds of "1 Enter 2 Enter 3 Enter" twice, with 0 to <paramref name="maxGap"/> frames
    /// between two keys (0: both in one frame) as <paramref name="random"/> decides; after each
    /// round the board is checked against the rules.
    /// </summary>
    internal static void Play(InputScript script, Action<int> runFrames, Random random, int maxGap, int rounds)
    {
        var keys = new[] { Key.Digit1, Key.Enter, Key.Digit2, Key.Enter, Key.Digit3, Key.Enter };
        for (var round = 0; round < rounds && GameMaster.gm is { isOver: false }; round++)
        {
            for (var twice = 0; twice < 2; twice++)
                foreach (var key in keys)
                {
                    script.PressKey(key);
                    script.ReleaseKey(key);
                    runFrames(random.Next(maxGap + 1));
                }
            for (var i = 0; i < 600 && GameMaster.gm is { isOver: false } gm && !TurnStarted(gm); i++) runFrames(1);
            AssertEveryCardFits(GameMaster.gm!.history);
        }
    }

    private static bool TurnStarted(GameMaster gm) =>
        gm.emptySlotInActiveHand() == -1 && GameObject.Find("HandsPanel")?.GetComponent<CardChecker>()?.State == CheckerState.Waiting;

    /// <summary>Replays a history on an empty board: each card must be one the placement search allows.</summary>
    internal static void AssertEveryCardFits(IReadOnlyList<HistoryCard> history)
    {
        var board = new BoardState();
        for (var i = 0; i < history.Count; i++)
        {
            var c = history[i];
            if (i > 0) Assert.True(board.Fits(c.Id, c.Rotation, c.PosX, c.PosY), $"card {i} (type {c.Id}, state {c.Rotation} on ({c.PosX}, {c.PosY})) does not fit where it was laid");
            board.LayCard(c.Id, c.Rotation, c.PosX, c.PosY);
        }
    }
}
