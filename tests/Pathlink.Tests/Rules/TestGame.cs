using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

/// <summary>
/// A whole game on the rules model, written plainly for the tests: the deck, hands and counters
/// move as the game's refill checker moves them (one draw into the emptied slot, then the turn
/// passes; a hand that finds an empty slot once the deck has run out draws nothing, keeps the turn
/// and still counts the draw), and the verdict judges the active hand at the start of each turn.
/// </summary>
internal sealed class TestGame
{
    public readonly BoardState Board = new();
    public readonly int[] Deck;
    public readonly int[,] Hands;
    public readonly List<HistoryCard> History = new();
    public int Top;
    public int Active;

    public readonly record struct Move(int Slot, int X, int Y, int State);

    /// <summary>Lays the start card and deals the opening hands, one card per turn, until the active hand is full.</summary>
    public TestGame(int[] deck, int handsCount)
    {
        Deck = [.. deck];
        Hands = new int[handsCount, 3];
        for (var h = 0; h < handsCount; h++)
            for (var j = 0; j < 3; j++)
                Hands[h, j] = -1;
        Board.LayCard(Pathlink.Rules.Board.StartCardId, Pathlink.Rules.Board.StartState, Pathlink.Rules.Board.StartX, Pathlink.Rules.Board.StartY);
        History.Add(new HistoryCard(Pathlink.Rules.Board.StartCardId, Pathlink.Rules.Board.StartState, Pathlink.Rules.Board.StartX, Pathlink.Rules.Board.StartY));
        Refill();
    }

    public int HandsCount => Hands.GetLength(0);

    public GameVerdict Verdict() => Board.Judge(Board.CountOpenExits(), Hands, Active, Top);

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

    /// <summary>Lays the card of a slot of the active hand, refills the slot and passes the turn. Throws on an illegal move.</summary>
    public void Play(int slot, int x, int y, int state)
    {
        var id = Hands[Active, slot];
        if (!Board.Fits(id, state, x, y))
            throw new InvalidOperationException($"card {id} in state {state} does not fit on ({x}, {y})");
        Board.LayCard(id, state, x, y);
        History.Add(new HistoryCard(id, state, x, y));
        Hands[Active, slot] = -1;
        Draw(slot);
        Active = (Active + 1) % HandsCount;
        Refill();
    }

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

    private void Draw(int slot)
    {
        if (Top < Deck.Length)
            Hands[Active, slot] = Deck[Top];
        Top++;
    }

    /// <summary>The checker at the start of a turn: while the deck lasts, a hand with an empty slot draws and passes on.</summary>
    private void Refill()
    {
        while (EmptySlot() is var slot and >= 0)
        {
            if (Top >= Deck.Length)
            {
                Top++;
                return;
            }
            Draw(slot);
            Active = (Active + 1) % HandsCount;
        }
    }

    private int EmptySlot()
    {
        for (var j = 0; j < 3; j++)
            if (Hands[Active, j] == -1)
                return j;
        return -1;
    }
}
