using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

/// <summary>Grows boards by random legal play: random card types laid at random legal placements.</summary>
internal static class RandomPlay
{
    public readonly record struct Move(int Id, int State, int X, int Y);

    /// <summary>
    /// Lays the start card at (startX, startY), then up to <paramref name="cards"/> - 1 more cards,
    /// each a random deck card type at a random placement the search offers, until no tried type fits.
    /// Yields every move right after it was laid on <paramref name="board"/>.
    /// </summary>
    public static IEnumerable<Move> Play(Random rng, BoardState board, int cards, int startX = Board.StartX, int startY = Board.StartY)
    {
        board.LayCard(Board.StartCardId, Board.StartState, startX, startY);
        yield return new Move(Board.StartCardId, Board.StartState, startX, startY);
        for (var laid = 1; laid < cards; laid++)
        {
            Move? move = null;
            for (var attempt = 0; attempt < 20 && move == null; attempt++)
            {
                var id = rng.Next(31);
                var places = board.GetCardPlaces(id)!;
                if (places.Count == 0)
                    continue;
                var (anchor, states) = places.GetAt(rng.Next(places.Count));
                move = new Move(id, states[rng.Next(states.Count)], anchor.x, anchor.y);
            }
            if (move is not { } m)
                yield break;
            board.LayCard(m.Id, m.State, m.X, m.Y);
            yield return m;
        }
    }

    /// <summary>A board with exactly <paramref name="cards"/> cards laid from the centre, retrying until a game gets that far.</summary>
    public static BoardState Grow(Random rng, int cards)
    {
        while (true)
        {
            var board = new BoardState();
            if (Play(rng, board, cards).Count() == cards)
                return board;
        }
    }
}
