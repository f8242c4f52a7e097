using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

/// <summary>
/// A whole game of the rules model for the tests: a <see cref="Game"/>, dealt, with helpers that
/// list the legal moves and play games to their end randomly or tidily.
/// </summary>
internal sealed class TestGame
{
    public readonly Pathlink.Rules.Game Game;

    public BoardState Board => Game.Board;
    public int[] Deck => Game.Deck;
    public int[,] Hands => Game.Hands;
    public List<HistoryCard> History => Game.History;
    public int Top => Game.TopCardNum;
    public int Active => Game.ActiveHand;

    public readonly record struct Move(int Slot, int X, int Y, int State);

    /// <summary>Lays the start card and deals the opening hands, one card per turn, until the active hand is full.</summary>
    public TestGame(int[] deck, int handsCount)
    {
        Game = Pathlink.Rules.Game.New(deck, handsCount);
        Game.Deal();
    }

    public int HandsCount => Hands.GetLength(0);

    public GameVerdict Verdict() => Game.Judge();

    /// <summary>Every legal move of the active hand: slot, then anchor in map order, then state.</summary>
    public List<Move> LegalMoves()
    {
        var moves = new List<Move>();
        for (var slot = 0; slot < 3; slot++)
        {
            var places = Board.GetCardPlaces(Hands[Active, slot]);
            if (places == null)
                continue;
            foreach (var (anchor, states) in places)
                foreach (var state in states)
                    moves.Add(new Move(slot, anchor.x, anchor.y, state));
        }
        return moves;
    }

    /// <summary>Every legal move of a game's active hand: slot, then anchor in map order, then state.</summary>
    public static List<Pathlink.Rules.Move> MovesOf(Pathlink.Rules.Game game)
    {
        var moves = new List<Pathlink.Rules.Move>();
        for (var slot = 0; slot < 3; slot++)
            if (game.Board.GetCardPlaces(game.Hands[game.ActiveHand, slot]) is { } places)
                foreach (var (anchor, states) in places)
                    foreach (var state in states)
                        moves.Add(new Pathlink.Rules.Move(slot, anchor.x, anchor.y, state));
        return moves;
    }

    /// <summary>Lays the card of a slot of the active hand, refills the slot and passes the turn. Throws on an illegal move.</summary>
    public void Play(int slot, int x, int y, int state) => Game.Lay(new Pathlink.Rules.Move(slot, x, y, state));

    public SaveData ToSave() => new(HandsCount, Top, Active, Deck, Hands, [.. History]);

    /// <summary>Plays random legal moves from the start of each turn until the verdict ends the game or <paramref name="stopWhenDrawn"/> draws are made.</summary>
    public GameVerdict PlayRandomly(Random rng, int stopWhenDrawn = int.MaxValue)
    {
        while (Top < stopWhenDrawn)
        {
            var verdict = Verdict();
            if (verdict.IsGameOver())
                return verdict;
            var moves = LegalMoves();
            var m = moves[rng.Next(moves.Count)];
            Play(m.Slot, m.X, m.Y, m.State);
        }
        return Verdict();
    }

    /// <summary>
    /// Plays like a player who keeps the board tidy: mostly one of the moves that leave the fewest
    /// open exits (never closing the last one before it could win), now and then any move; stops
    /// like <see cref="PlayRandomly"/>. Reaches the end of a deck with few exits open.
    /// </summary>
    public GameVerdict PlayTidily(Random rng, int stopWhenDrawn = int.MaxValue)
    {
        while (Top < stopWhenDrawn)
        {
            var verdict = Verdict();
            if (verdict.IsGameOver())
                return verdict;
            var moves = LegalMoves();
            var exits = Board.CountOpenExits();
            var after = moves.Select(m => ExitsAfter(exits, m)).ToList();
            var allowed = Enumerable.Range(0, moves.Count).Where(i => after[i] > 0 || Top + 1 > 11).ToList();
            if (allowed.Count == 0 || rng.Next(10) == 0)
                allowed = Enumerable.Range(0, moves.Count).ToList();
            else
            {
                var best = allowed.Min(i => after[i]);
                allowed = allowed.Where(i => after[i] == best).ToList();
            }
            var m = moves[allowed[rng.Next(allowed.Count)]];
            Play(m.Slot, m.X, m.Y, m.State);
        }
        return Verdict();
    }

    /// <summary>Open exits after a legal move: the card's paths that meet none are new, the paths it meets are closed.</summary>
    private int ExitsAfter(int exits, Move m)
    {
        var second = Const.SecondCardCell[m.State];
        var closed = Board.Field[m.X, m.Y].Exits.Count + Board.Field[m.X + (int)second.X, m.Y + (int)second.Y].Exits.Count;
        return exits + Const.CardType[Hands[Active, m.Slot]].Exits.Count - 2 * closed;
    }
}
