using System.Collections.Concurrent;
using GameData;
using Pathlink.Rules.Solving;

namespace Pathlink.Rules.Review;

/// <summary>
/// A finished game, as the review needs it: the deck, the number of hands and every card laid (the
/// start card first). Any turn's position follows from it by playing the game again from the deal:
/// each card laid came from the active hand, so the slot holding its type is the one it came from.
/// </summary>
public sealed class GameRecord
{
    public GameRecord(IReadOnlyList<int> deck, int handsCount, IReadOnlyList<HistoryCard> history)
    {
        ArgumentNullException.ThrowIfNull(deck);
        ArgumentNullException.ThrowIfNull(history);
        Deck = [.. deck];
        HandsCount = handsCount;
        History = history.Select(c => new HistoryCard(c.Id, c.Rotation, c.PosX, c.PosY)).ToList();
        Moves = ReplayMoves();
    }

    /// <summary>The record of a game as it stands (usually decided).</summary>
    public static GameRecord Of(Game game) => new(game.Deck, game.HandsCount, game.History);

    public int[] Deck { get; }

    public int HandsCount { get; }

    public IReadOnlyList<HistoryCard> History { get; }

    /// <summary>The moves of the game in order, as far as they can be played again from the deal.</summary>
    public IReadOnlyList<Move> Moves { get; }

    /// <summary>Turns that can be shown: the deal (turn 0) and the position after each move.</summary>
    public int Turns => Moves.Count + 1;

    /// <summary>The game at the start of turn <paramref name="turn"/> (0 = just dealt, <see cref="Moves"/>.Count = the end).</summary>
    public Game At(int turn)
    {
        if ((uint)turn >= (uint)Turns)
            throw new ArgumentOutOfRangeException(nameof(turn), turn, $"The game has turns 0 to {Turns - 1}.");
        var game = Game.New(Deck, HandsCount);
        game.Deal();
        for (var i = 0; i < turn; i++)
            game.Lay(Moves[i]);
        return game;
    }

    private List<Move> ReplayMoves()
    {
        var moves = new List<Move>();
        if (HandsCount is < 1 or > 4 || Deck.Any(id => Board.FindCard(id) == null))
            return moves;
        var game = Game.New(Deck, HandsCount);
        game.Deal();
        foreach (var card in History.Skip(1))
        {
            var slot = -1;
            for (var s = 0; s < Game.Slots && slot < 0; s++)
                if (game.Hands[game.ActiveHand, s] == card.Id)
                    slot = s;
            var move = new Move(slot, card.PosX, card.PosY, card.Rotation);
            if (slot < 0 || !game.CanLay(move, out _))
                break;
            game.Lay(move);
            moves.Add(move);
        }
        return moves;
    }
}

/// <summary>What the review knows of one turn's position.</summary>
public enum TurnStanding
{
    /// <summary>Not found out (yet, or within the budget).</summary>
    Unknown,

    /// <summary>A line of moves from here wins; the review holds it.</summary>
    Winnable,

    /// <summary>No line of moves from here wins.</summary>
    Lost,
}

/// <summary>
/// The analysis of a finished game, turn by turn, on worker threads: whether each turn's position
/// could still be won. What one turn shows tells others: a turn that can be won makes every
/// earlier turn winnable too (the moves played lead to it), a lost one makes every later turn lost,
/// and a winning line whose first move is the move played carries over to the next turn. So the
/// searches go where the answer is still open, boundaries first, each with a budget that grows
/// when a round leaves turns unknown. The turn where the game was lost is the last one from which
/// a win was still possible; its line shows the move that would have kept it.
/// </summary>
public sealed class GameReview : IDisposable
{
    private readonly GameRecord record;
    private readonly TurnStanding[] standing;
    private readonly IReadOnlyList<SolverMove>?[] lines;
    private readonly Lock gate = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly Func<SolverPosition, SolverBudget, CancellationToken, SolverResult> solve;
    private int searched;
    private Task? running;

    /// <param name="solve">The solver (the game's by default; tests give a smaller one).</param>
    public GameReview(GameRecord record, Func<SolverPosition, SolverBudget, CancellationToken, SolverResult>? solve = null)
    {
        this.record = record;
        this.solve = solve ?? ((p, b, c) => Solver.Solve(p, b, c));
        standing = new TurnStanding[record.Turns];
        lines = new IReadOnlyList<SolverMove>?[record.Turns];
        // The end is known: a game won at its last turn, or lost there (the verdict said so).
        var end = record.At(record.Turns - 1);
        var verdict = end.Judge();
        if (verdict == GameVerdict.Won)
            Set(record.Turns - 1, TurnStanding.Winnable, []);
        else if (verdict.IsGameOver())
            Set(record.Turns - 1, TurnStanding.Lost, null);
    }

    public GameRecord Record => record;

    /// <summary>The standing of a turn as known now.</summary>
    public TurnStanding Standing(int turn)
    {
        lock (gate) return standing[turn];
    }

    /// <summary>A winning line from the start of a turn (its moves in order), or null.</summary>
    public IReadOnlyList<SolverMove>? Line(int turn)
    {
        lock (gate) return lines[turn];
    }

    /// <summary>Turns whose standing is known.</summary>
    public int Known
    {
        get
        {
            lock (gate) return standing.Count(s => s != TurnStanding.Unknown);
        }
    }

    /// <summary>Searches run so far.</summary>
    public int Searches => Volatile.Read(ref searched);

    /// <summary>Whether the analysis has ended (every turn known, the budget spent, or cancelled).</summary>
    public bool Done => running is { IsCompleted: true };

    /// <summary>
    /// The turn at which the game was lost: the last turn from which a win was still possible,
    /// once the turn after it is known to be lost. Null for a game won, or while unknown.
    /// </summary>
    public int? LosingTurn
    {
        get
        {
            lock (gate)
            {
                for (var t = standing.Length - 2; t >= 0; t--)
                    if (standing[t] == TurnStanding.Winnable)
                        return standing[t + 1] == TurnStanding.Lost ? t : null;
                return null;
            }
        }
    }

    /// <summary>
    /// The last turn known to be winnable in a game that was not won, or null: where the game was
    /// lost when the turns after it are proved lost (<see cref="LosingTurn"/>), else the latest
    /// turn from which a win is known, while later turns stay unknown.
    /// </summary>
    public int? LastKnownWinnable
    {
        get
        {
            lock (gate)
            {
                if (standing[^1] == TurnStanding.Winnable) return null;
                for (var t = standing.Length - 2; t >= 0; t--)
                    if (standing[t] == TurnStanding.Winnable)
                        return t;
                return null;
            }
        }
    }

    /// <summary>Starts the analysis on <paramref name="workers"/> threads, for at most <paramref name="time"/>.</summary>
    public void Start(int workers, TimeSpan time)
    {
        if (running != null) return;
        var token = cancel.Token;
        var deadline = DateTime.UtcNow + time;
        running = Task.Factory.StartNew(() => Run(Math.Max(1, workers), deadline, token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Runs the analysis to its end on the calling thread (for tests and tools).</summary>
    public void RunNow(int workers, TimeSpan time) => Run(Math.Max(1, workers), DateTime.UtcNow + time, cancel.Token);

    public void Cancel() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }

    private void Run(int workers, DateTime deadline, CancellationToken token)
    {
        // Rounds of searches over the turns still open; a round that leaves some unknown gives the
        // next one four times the budget per search.
        var perSearch = TimeSpan.FromMilliseconds(250);
        while (!token.IsCancellationRequested && DateTime.UtcNow < deadline)
        {
            var open = OpenTurns();
            if (open.Count == 0) return;
            var queue = new ConcurrentQueue<int>(open);
            var budget = perSearch;
            // Threads of their own: searches of seconds each would hold the pool's threads, and a
            // busy pool must not keep them from starting before the deadline.
            var threads = Enumerable.Range(0, Math.Min(workers, open.Count)).Select(_ => Task.Factory.StartNew(() =>
            {
                while (!token.IsCancellationRequested && queue.TryDequeue(out var turn))
                {
                    if (Standing(turn) != TurnStanding.Unknown) continue;
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return;
                    SearchTurn(turn, left < budget ? left : budget, token);
                }
            }, token, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
            try
            {
                Task.WaitAll(threads, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (AggregateException) when (token.IsCancellationRequested)
            {
                return;
            }
            if (perSearch < TimeSpan.FromMinutes(1)) perSearch *= 4;
        }
    }

    /// <summary>The turns still open, in the order worth searching: the middle of each open stretch first.</summary>
    private List<int> OpenTurns()
    {
        var unknown = new List<int>();
        lock (gate)
            for (var t = 0; t < standing.Length; t++)
                if (standing[t] == TurnStanding.Unknown)
                    unknown.Add(t);
        var order = new List<int>(unknown.Count);
        var stretches = new Queue<(int from, int to)>();
        stretches.Enqueue((0, unknown.Count - 1));
        while (stretches.TryDequeue(out var s))
        {
            if (s.from > s.to) continue;
            var mid = (s.from + s.to) / 2;
            order.Add(unknown[mid]);
            stretches.Enqueue((s.from, mid - 1));
            stretches.Enqueue((mid + 1, s.to));
        }
        return order;
    }

    private void SearchTurn(int turn, TimeSpan time, CancellationToken token)
    {
        SolverPosition position;
        try
        {
            position = record.At(turn).Position();
        }
        catch (ArgumentException)
        {
            return;
        }
        var result = solve(position, SolverBudget.OfTime(time), token);
        Interlocked.Increment(ref searched);
        if (result.Outcome == SolverOutcome.Winnable) Set(turn, TurnStanding.Winnable, result.Line);
        else if (result.Outcome == SolverOutcome.Lost) Set(turn, TurnStanding.Lost, null);
    }

    /// <summary>Records what a turn is, and what follows from it for the others.</summary>
    private void Set(int turn, TurnStanding what, IReadOnlyList<SolverMove>? line)
    {
        lock (gate)
        {
            if (what == TurnStanding.Winnable)
            {
                standing[turn] = what;
                lines[turn] ??= line;
                // The moves played lead from every earlier turn to this one.
                for (var t = turn - 1; t >= 0 && standing[t] != TurnStanding.Winnable; t--)
                    standing[t] = TurnStanding.Winnable;
                // While the line's first move is the move played, the rest of it wins from the next turn.
                for (var t = turn; t < record.Moves.Count && lines[t] is { Count: > 0 } l && Same(l[0], record.Moves[t]); t++)
                {
                    standing[t + 1] = TurnStanding.Winnable;
                    lines[t + 1] ??= l.Skip(1).ToList();
                }
            }
            else if (what == TurnStanding.Lost)
            {
                for (var t = turn; t < standing.Length; t++)
                    if (standing[t] == TurnStanding.Unknown)
                        standing[t] = TurnStanding.Lost;
            }
        }
    }

    private static bool Same(SolverMove a, Move b) => a.Slot == b.Slot && a.Anchor.x == b.X && a.Anchor.y == b.Y && a.State == b.State;
}
