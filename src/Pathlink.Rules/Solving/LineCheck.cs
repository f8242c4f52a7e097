using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// Replays a line of moves on the rules' own board (<see cref="BoardState"/>: the placement search,
/// the laying and the verdict the game uses), with the refill checker's flow written out plainly,
/// and tells whether it wins: every move legal, the game not over before it, and won after the
/// last. It shares no code with the searches, so a line they report has been played out by the
/// rules before anyone sees it.
/// </summary>
public static class LineCheck
{
    /// <summary>Whether <paramref name="line"/> played from <paramref name="position"/> wins.</summary>
    public static bool Wins(SolverPosition position, IReadOnlyList<SolverMove> line)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(line);
        var game = new Replay(position);
        foreach (var move in line)
        {
            if (game.Verdict().IsGameOver() || !game.Play(move))
                return false;
        }
        return game.Verdict() == GameVerdict.Won;
    }

    /// <summary>A game on the rules' board from a position: hands, deck and counters moved as the refill checker moves them.</summary>
    private sealed class Replay
    {
        private readonly BoardState board;
        private readonly IReadOnlyList<int> deck;
        private readonly int[,] hands;
        private int top;
        private int active;

        public Replay(SolverPosition position)
        {
            board = position.ToBoard();
            deck = position.Deck;
            hands = position.Hands;
            top = position.TopCardNum;
            active = position.ActiveHand;
            Refill();
        }

        public GameVerdict Verdict() => board.Judge(board.CountOpenExits(), hands, active, top);

        /// <summary>Lays the move's card if the placement search lists it, refills its slot and passes the turn.</summary>
        public bool Play(SolverMove move)
        {
            if ((uint)move.Slot >= 3)
                return false;
            var id = hands[active, move.Slot];
            if (!board.Fits(id, move.State, move.Anchor.x, move.Anchor.y))
                return false;
            board.LayCard(id, move.State, move.Anchor.x, move.Anchor.y);
            hands[active, move.Slot] = -1;
            Draw(move.Slot);
            active = (active + 1) % hands.GetLength(0);
            Refill();
            return true;
        }

        private void Draw(int slot)
        {
            if (top < deck.Count)
                hands[active, slot] = deck[top];
            top++;
        }

        /// <summary>While the deck lasts, a hand with an empty slot draws and passes on; after it, one empty draw and the hand keeps the turn.</summary>
        private void Refill()
        {
            while (true)
            {
                var slot = -1;
                for (var j = 2; j >= 0; j--)
                    if (hands[active, j] == -1)
                        slot = j;
                if (slot < 0)
                    return;
                if (top >= deck.Count)
                {
                    top++;
                    return;
                }
                Draw(slot);
                active = (active + 1) % hands.GetLength(0);
            }
        }
    }
}
