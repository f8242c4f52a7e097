using GameData;
using Pathlink.Rules;
using Pathlink.Rules.Solving;

namespace Pathlink.Tests.Solver;

using Game = Pathlink.Rules.Game;

/// <summary>
/// The solver's own fast copy of the turn (laying in place, refilling, passing, the empty draws)
/// against the game's model: thousands of random turns played through both give the same
/// position every turn, and the same verdict where the fast copy has one.
/// </summary>
public sealed class TurnFlowDifferentialTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomTurnsGiveTheSamePositionsInBoth(int hands)
    {
        Assert.All(Const.CardType.Select((c, i) => (c.ID, i)), p => Assert.Equal(p.i, p.ID));
        var turns = 0;
        for (var seed = 1; seed <= 60; seed++)
        {
            var rng = new Random(seed * 13 + hands);
            // Short decks too, so the draws that find the deck empty come early and often.
            var deck = Deck.Shuffle(new Random(seed));
            if (seed % 3 == 0) deck = deck[..(12 + seed % 20)];
            var game = Game.New(deck, hands);
            game.Deal();
            var fast = new PlayState(game.Position());
            while (true)
            {
                Same(game, fast, $"seed {seed}, turn {turns}");
                if (game.IsOver) break;
                var moves = Moves(game);
                var move = moves[rng.Next(moves.Count)];
                var id = game.Hands[game.ActiveHand, move.Slot];
                game.Lay(move);
                fast.Lay(id, move.State, fast.At(move.X, move.Y));
                fast.PlayTurn(move.Slot);
                turns++;
            }
            // The game was decided by the verdict; where the fast copy judges, it agrees.
            if (game.Outcome == GameVerdict.Won) Assert.True(fast.Won);
            if (game.Outcome == GameVerdict.NoCards) Assert.True(fast.Judged && fast.HandEmpty);
        }
        Assert.True(turns > 1000, $"only {turns} turns");
    }

    private static void Same(Game game, PlayState fast, string where)
    {
        var position = game.Position();
        Assert.True(position.Incoming.AsSpan().SequenceEqual(fast.Incoming), $"{where}: the incoming sides differ");
        Assert.True(position.Filled.AsSpan().SequenceEqual(fast.Filled), $"{where}: the covered cells differ");
        Assert.True(position.HandSlots.AsSpan().SequenceEqual(fast.Hands), $"{where}: the hands differ");
        Assert.Equal((game.ActiveHand, game.ExitsCount), (fast.Active, fast.Exits));
        // A game decided at a pass stops there; the fast copy still counts the empty draw that follows.
        if (!game.IsOver)
        {
            Assert.True(game.TopCardNum == fast.Top, $"{where}: draw counter {game.TopCardNum} against {fast.Top}");
            Assert.False(fast.Won, $"{where}: won in the fast copy only");
            Assert.False(fast.Judged && fast.HandEmpty, $"{where}: an empty hand in the fast copy only");
        }
    }

    private static List<Move> Moves(Game game) => Pathlink.Tests.Rules.TestGame.MovesOf(game);
}
