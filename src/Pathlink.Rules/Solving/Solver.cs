using System.Diagnostics;
using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// Whether a game can still be won, from any position at the start of a hand's turn.
/// <para>
/// Two searches over the moves the rules allow (a card of the active hand and one of its
/// placements; the emptied slot is refilled from the deck, draws past its end counting as in the
/// game; the turn passes; the position is judged as the game's verdict judges it) take turns:
/// an exhaustive one (<see cref="Prover"/>), which finds the shortest wins and alone can prove a
/// position lost, and a beam over the turns (<see cref="Finder"/>), which finds the long wins that
/// most games need. Every line is played out by the rules (<see cref="LineCheck"/>) before it is
/// reported; "lost" is said only when every line has been seen to lose or a sound bound showed
/// that the open exits can never all be closed.
/// </para>
/// Pure and thread-safe: every call works on its own copy of the position.
/// </summary>
public static class Solver
{
    /// <summary>
    /// Searches the position within the budget on the calling thread. Returns
    /// <see cref="SolverOutcome.Winnable"/> with a winning line, <see cref="SolverOutcome.Lost"/>
    /// when no line wins, or <see cref="SolverOutcome.Unknown"/> when the budget ran out or
    /// <paramref name="cancel"/> was signalled; a cancelled search returns within a few
    /// microseconds of the signal. The same position and a budget of positions alone always give
    /// the same answer.
    /// </summary>
    public static SolverResult Solve(SolverPosition position, SolverBudget budget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        var watch = Stopwatch.StartNew();
        var clock = new SearchClock(budget, cancel, watch);
        var (outcome, codes) = Alternate(new PlayState(position), clock);
        return Result(position, outcome, codes, clock.Nodes, watch);
    }

    /// <summary>
    /// As <see cref="Solve(SolverPosition, SolverBudget, CancellationToken)"/>, on two threads at
    /// once: the exhaustive search on one, the beam on the other, each with half the budget's
    /// positions (and all its time); the first that decides stops the other. For a search that a
    /// player waits for, it halves the wait on a machine with cores to spare.
    /// </summary>
    public static SolverResult SolveOnTwoThreads(SolverPosition position, SolverBudget budget, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        var watch = Stopwatch.StartNew();
        var half = budget with { MaxNodes = budget.MaxNodes / 2 };
        using var decided = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var proverClock = new SearchClock(half with { MaxNodes = budget.MaxNodes - half.MaxNodes }, decided.Token, watch);
        var finderClock = new SearchClock(half, decided.Token, watch);
        var proverState = new PlayState(position);
        var finderState = new PlayState(position);
        var finding = Task.Run(() =>
        {
            var found = Widening(finderState, finderClock);
            if (found.Outcome != SolverOutcome.Unknown)
                decided.Cancel();
            return found;
        });
        var prover = new Prover(proverState, new FailTable(TableBits), proverClock);
        var proved = (Outcome: prover.Run(), Line: prover.Line);
        if (proved.Outcome != SolverOutcome.Unknown)
            decided.Cancel();
        var beam = finding.GetAwaiter().GetResult();
        var (outcome, codes) = proved.Outcome != SolverOutcome.Unknown ? proved : beam;
        return Result(position, outcome, codes, proverClock.Nodes + finderClock.Nodes, watch);
    }

    private static SolverResult Result(SolverPosition position, SolverOutcome outcome, IReadOnlyList<int> codes, long nodes, Stopwatch watch)
    {
        IReadOnlyList<SolverMove> line = [];
        if (outcome == SolverOutcome.Winnable)
        {
            line = Moves(position, codes);
            if (!LineCheck.Wins(position, line))
                throw new InvalidOperationException("The solver's line does not win when the rules play it.");
        }
        return new SolverResult(outcome, line, nodes, watch.Elapsed);
    }

    /// <summary>
    /// The two searches in turn on one thread, each given about as many positions as the other
    /// had, four times more each time: the exhaustive one first (short wins and quick proofs), then
    /// the beam (long wins), then the exhaustive one again, which goes on where it stopped.
    /// </summary>
    private static (SolverOutcome Outcome, IReadOnlyList<int> Line) Alternate(PlayState state, SearchClock clock)
    {
        var prover = new Prover(state, new FailTable(TableBits), clock);
        var finder = new Finder(state, clock);
        long slice = FirstSlice;
        var width = FirstWidth;
        while (true)
        {
            clock.PhaseLimit = clock.Nodes + slice;
            var outcome = prover.Run();
            if (outcome != SolverOutcome.Unknown)
                return (outcome, prover.Line);
            clock.PhaseLimit = long.MaxValue;
            if (clock.Stopped)
                return (SolverOutcome.Unknown, []);
            if (width <= MostWidth)
            {
                var before = clock.Nodes;
                if (finder.Run(width))
                    return (SolverOutcome.Winnable, finder.Line);
                if (clock.Stopped)
                    return (SolverOutcome.Unknown, []);
                slice = Math.Max(slice, clock.Nodes - before);
                width *= 4;
            }
            slice *= 4;
        }
    }

    /// <summary>The beam alone, four times wider each time up to the widest, until it wins or the clock stops it.</summary>
    private static (SolverOutcome Outcome, IReadOnlyList<int> Line) Widening(PlayState state, SearchClock clock)
    {
        var finder = new Finder(state, clock);
        for (var width = FirstWidth; width <= MostWidth && !clock.Stopped; width *= 4)
            if (finder.Run(width))
                return (SolverOutcome.Winnable, finder.Line);
        return (SolverOutcome.Unknown, []);
    }

    /// <summary>The first turn of the exhaustive search, in positions, and the first beam's width.</summary>
    private const long FirstSlice = 20_000;
    private const int FirstWidth = 16;

    /// <summary>The widest beam; past it the exhaustive search goes on alone.</summary>
    private const int MostWidth = 16_384;

    /// <summary>Most entries of a search's table of failed positions: 2^21 (40 MB).</summary>
    private const int TableBits = 21;

    /// <summary>Move codes of a search as the game's moves: the slot that holds the card, its anchor and state.</summary>
    private static SolverMove[] Moves(SolverPosition position, IReadOnlyList<int> codes)
    {
        var state = new PlayState(position);
        var result = new SolverMove[codes.Count];
        for (var i = 0; i < codes.Count; i++)
        {
            var card = MoveList.CardOf(codes[i]);
            var slot = state.SlotOf(card);
            var at = MoveList.AnchorOf(codes[i]);
            var (x, y) = state.CellOf(at);
            result[i] = new SolverMove(slot, new Vector2Int(x, y), MoveList.StateOf(codes[i]));
            state.Lay(card, MoveList.StateOf(codes[i]), at);
            state.PlayTurn(slot);
        }
        return result;
    }

    /// <summary>
    /// Every legal move of the active hand in the game's order: slots 0 to 2, then the anchors of the
    /// placement map (x, then y), then the states ascending. A placement listed under both of its
    /// cells appears under both, as in the game.
    /// </summary>
    public static IReadOnlyList<SolverMove> LegalMoves(BoardState board, int[,] hands, int activeHand)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(hands);
        var moves = new List<SolverMove>();
        for (var slot = 0; slot < hands.GetLength(1); slot++)
        {
            var places = board.GetCardPlaces(hands[activeHand, slot]);
            if (places == null)
                continue;
            foreach (var (anchor, states) in places)
                foreach (var state in states)
                    moves.Add(new SolverMove(slot, anchor, state));
        }
        return moves;
    }

    /// <inheritdoc cref="LegalMoves(BoardState, int[,], int)"/>
    public static IReadOnlyList<SolverMove> LegalMoves(SolverPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        var view = new BoardIndex.Cells(position.Incoming, position.Filled, position.Stride);
        var moves = new List<SolverMove>();
        for (var slot = 0; slot < 3; slot++)
        {
            var card = PlacementTables.CardIndex(position.Hand(position.ActiveHand, slot));
            if (card < 0)
                continue;
            for (var x = 0; x < position.Width; x++)
            {
                for (var y = 0; y < position.Height; y++)
                {
                    var at = (x + 1) * position.Stride + y + 1;
                    if (position.Incoming[at] == 0 || position.Filled[at] != 0)
                        continue;
                    var states = Board.LegalStates(view, card, x, y);
                    for (var s = 0; s < PlacementTables.States; s++)
                        if ((states & (1 << s)) != 0)
                            moves.Add(new SolverMove(slot, new Vector2Int(x, y), s));
                }
            }
        }
        return moves;
    }
}
