using GameData;

namespace Pathlink.Rules.Solving;

/// <summary>
/// A game as it was played: the position at the start of every turn (turn 0 right after the
/// opening deal, turn k after k cards laid, the last one after the last card) and the move made
/// in each turn but the last.
/// </summary>
public sealed record PlayedGame(IReadOnlyList<SolverPosition> Turns, IReadOnlyList<SolverMove> Moves)
{
    /// <summary>
    /// Plays a history again from its deck, by the rules and the refill checker's flow: the start
    /// card first, then each laid card from the slot of the active hand that holds it.
    /// </summary>
    /// <exception cref="ArgumentException">The history does not start with the start card, or lays a card the active hand does not hold or that does not fit.</exception>
    public static PlayedGame Replay(IReadOnlyList<int> deck, int handsCount, IReadOnlyList<HistoryCard> history)
    {
        ArgumentNullException.ThrowIfNull(deck);
        ArgumentNullException.ThrowIfNull(history);
        if (handsCount is < 1 or > 4)
            throw new ArgumentException("A game has 1 to 4 hands.", nameof(handsCount));
        if (history.Count == 0 || history[0] is not { Id: Board.StartCardId, Rotation: Board.StartState, PosX: Board.StartX, PosY: Board.StartY })
            throw new ArgumentException("The history does not start with the start card.", nameof(history));
        var board = new BoardState();
        board.LayCard(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);
        var hands = new int[handsCount, 3];
        for (var h = 0; h < handsCount; h++)
            for (var j = 0; j < 3; j++)
                hands[h, j] = -1;
        int top = 0, active = 0;
        Refill();
        var turns = new List<SolverPosition>();
        var moves = new List<SolverMove>();
        for (var i = 1; ; i++)
        {
            turns.Add(SolverPosition.FromGame(board, deck, top, hands, active));
            if (i == history.Count)
                break;
            var card = history[i];
            var slot = -1;
            for (var j = 0; j < 3 && slot < 0; j++)
                if (hands[active, j] == card.Id)
                    slot = j;
            if (slot < 0 || !board.Fits(card.Id, card.Rotation, card.PosX, card.PosY))
                throw new ArgumentException($"Card {i} of the history ({card.Id} in state {card.Rotation} on ({card.PosX}, {card.PosY})) is not a move of the hand to play.", nameof(history));
            moves.Add(new SolverMove(slot, new Vector2Int(card.PosX, card.PosY), card.Rotation));
            board.LayCard(card.Id, card.Rotation, card.PosX, card.PosY);
            hands[active, slot] = -1;
            Draw(slot);
            active = (active + 1) % handsCount;
            Refill();
        }
        return new PlayedGame(turns, moves);

        void Draw(int slot)
        {
            if (top < deck.Count)
                hands[active, slot] = deck[top];
            top++;
        }

        void Refill()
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
                active = (active + 1) % handsCount;
            }
        }
    }
}

/// <summary>What the analysis knows of one turn of a played game.</summary>
public readonly record struct TurnResult(int Turn, SolverResult Result);

/// <summary>
/// Judges every turn of a played game with the solver, on several threads, for a review: which
/// turns could still be won, which were lost, and the turn where the game was lost. The turns are
/// taken from the last to the first, and each answer decides others at once: a turn that can be
/// won makes every earlier one winnable (the moves played lead to it, then its line), and a lost
/// turn makes every later one lost. Each turn's answer is reported as it becomes known.
/// </summary>
public static class GameAnalysis
{
    /// <summary>
    /// Analyses the turns of <paramref name="game"/>, each searched within <paramref name="perTurn"/>,
    /// on <paramref name="threads"/> threads (0: all cores). <paramref name="progress"/> hears of
    /// each turn as soon as it is decided or its search has ended (a turn left unknown by its own
    /// search is heard of again if another turn's answer decides it); cancelling stops every search
    /// within microseconds and ends the task with the answers known so far (the others null).
    /// </summary>
    public static Task<SolverResult?[]> Run(PlayedGame game, SolverBudget perTurn, IProgress<TurnResult>? progress = null,
        int threads = 0, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(game);
        var work = new Work(game, perTurn, progress, cancel);
        var count = threads > 0 ? threads : Environment.ProcessorCount;
        var workers = Enumerable.Range(0, Math.Max(1, Math.Min(count, game.Turns.Count))).Select(_ => Task.Run(work.Worker)).ToArray();
        return Task.WhenAll(workers).ContinueWith(_ => work.Results, TaskScheduler.Default);
    }

    /// <summary>The last turn known winnable, where the game was lost when every later one is known lost; -1 when none is known winnable.</summary>
    public static int LastWinnable(IReadOnlyList<SolverResult?> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = results.Count - 1; i >= 0; i--)
            if (results[i]?.Outcome == SolverOutcome.Winnable)
                return i;
        return -1;
    }

    private sealed class Work(PlayedGame game, SolverBudget perTurn, IProgress<TurnResult>? progress, CancellationToken cancel)
    {
        private readonly object gate = new();
        private readonly SolverResult?[] results = new SolverResult?[game.Turns.Count];
        private readonly CancellationTokenSource?[] running = new CancellationTokenSource?[game.Turns.Count];
        private int next = game.Turns.Count - 1;

        public SolverResult?[] Results
        {
            get
            {
                lock (gate)
                    return (SolverResult?[])results.Clone();
            }
        }

        public void Worker()
        {
            while (!cancel.IsCancellationRequested)
            {
                int turn;
                CancellationTokenSource token;
                lock (gate)
                {
                    while (next >= 0 && results[next] != null)
                        next--;
                    if (next < 0)
                        return;
                    turn = next--;
                    token = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    running[turn] = token;
                }
                SolverResult result;
                try
                {
                    result = Solver.Solve(game.Turns[turn], perTurn, token.Token);
                }
                finally
                {
                    lock (gate)
                        running[turn] = null;
                    token.Dispose();
                }
                Record(turn, result);
            }
        }

        private void Record(int turn, SolverResult result)
        {
            var told = new List<TurnResult>();
            lock (gate)
            {
                if (results[turn] != null || cancel.IsCancellationRequested && result.Outcome == SolverOutcome.Unknown)
                    return;
                results[turn] = result;
                told.Add(new TurnResult(turn, result));
                if (result.Outcome == SolverOutcome.Winnable)
                {
                    // The moves played up to this turn, then its line, win from every earlier turn.
                    for (var j = turn - 1; j >= 0; j--)
                    {
                        if (results[j]?.Outcome == SolverOutcome.Winnable)
                            break;
                        var line = game.Moves.Skip(j).Take(turn - j).Concat(result.Line).ToArray();
                        Decide(j, new SolverResult(SolverOutcome.Winnable, line, 0, TimeSpan.Zero), told);
                    }
                }
                else if (result.Outcome == SolverOutcome.Lost)
                {
                    for (var j = turn + 1; j < results.Length; j++)
                    {
                        if (results[j]?.Outcome == SolverOutcome.Lost)
                            break;
                        Decide(j, new SolverResult(SolverOutcome.Lost, [], 0, TimeSpan.Zero), told);
                    }
                }
            }
            if (progress != null)
                foreach (var t in told)
                    progress.Report(t);
        }

        /// <summary>Sets a turn's answer found from another's, stopping its own search if it runs.</summary>
        private void Decide(int turn, SolverResult result, List<TurnResult> told)
        {
            results[turn] = result;
            running[turn]?.Cancel();
            told.Add(new TurnResult(turn, result));
        }
    }
}
