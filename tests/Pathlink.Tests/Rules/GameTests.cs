/*
 * Drives the game model through dealing, laying, undoing and resuming, and checks both the events
 * it returns and the state it is left in. Seeded decks and random sources make each run repeat
 * exactly. A game accepts a move only once a turn has started, so a new game needs Deal and a
 * loaded one Resume before the first lay. Kinds shortens an event list to a string, while Record
 * and Normal write a whole position as text, so that an undone or reloaded game can be held
 * against a turn noted earlier.
 */
using GameData;
using Pathlink.Rules;
using static Pathlink.Rules.GameEventKind;

namespace Pathlink.Tests.Rules;

using Game = Pathlink.Rules.Game;
using Move = Pathlink.Rules.Move;

/// <summary>The game model: the deal, a lay and what follows it, the deck running out, the verdicts, undo and the saved record.</summary>
public sealed class GameTests
{
    /// <summary>
    /// Writes each event as a letter and its hand, with the slot for lays and draws: L0.1 is hand 0
    /// laying from slot 1. A draw with a negative card brought nothing and ends in a minus, as in
    /// D0.0-.
    /// </summary>
    private static string Kinds(IEnumerable<GameEvent> events) => string.Join(" ", events.Select(e => e.Kind switch
    {
        CardLaid => $"L{e.Hand}.{e.Slot}",
        CardDrawn => e.Card < 0 ? $"D{e.Hand}.{e.Slot}-" : $"D{e.Hand}.{e.Slot}",
        TurnPassed => $"P{e.Hand}",
        TurnStarted => $"S{e.Hand}",
        _ => "X" + e.Verdict,
    }));

    /// <summary>
    /// Each row ends in P0 S0: the last pass comes back to hand 0, and only then does a turn start.
    /// </summary>
    [Theory]
    [InlineData(1, "D0.0 P0 D0.1 P0 D0.2 P0 S0")]
    [InlineData(2, "D0.0 P1 D1.0 P0 D0.1 P1 D1.1 P0 D0.2 P1 D1.2 P0 S0")]
    [InlineData(3, "D0.0 P1 D1.0 P2 D2.0 P0 D0.1 P1 D1.1 P2 D2.1 P0 D0.2 P1 D1.2 P2 D2.2 P0 S0")]
    public void TheDealGivesOneCardATimeAndPassesAfterEach(int hands, string expected)
    {
        var deck = Deck.Shuffle(new Random(11));
        var game = Game.New(deck, hands);
        Assert.False(game.AwaitingMove);

        var events = game.Deal();

        Assert.Equal(expected, Kinds(events));
        // Cards go round the hands slot by slot, so with 3 hands slot 1 of hand 2 gets deck[1 * 3
        // + 2], the sixth card.
        for (var h = 0; h < hands; h++)
            for (var s = 0; s < 3; s++)
                Assert.Equal(deck[s * hands + h], game.Hands[h, s]);
        Assert.Equal(hands * 3, game.TopCardNum);
        Assert.True(game.AwaitingMove);
        Assert.Empty(game.Deal());
        // Each draw says the card and the counter after it.
        Assert.Equal(Enumerable.Range(0, hands * 3).Select(i => (deck[i], i + 1)), events.Where(e => e.Kind == CardDrawn).Select(e => (e.Card, e.TopCardNum)));
    }

    [Fact]
    public void ALayRefillsTheEmptiedSlotAndPassesTheTurn()
    {
        var game = Game.New(Deck.Shuffle(new Random(5)), 2);
        game.Deal();
        var move = FirstMove(game, slot: 1);
        var id = game.Hands[0, 1];

        var events = game.Lay(move);

        Assert.Equal("L0.1 D0.1 P1 S1", Kinds(events));
        Assert.Equal(new HistoryCard(id, move.State, move.X, move.Y), events[0].Placement, HistoryEquality.Instance);
        // The deal took six cards for two hands, so index 6 is the next one and the counter then
        // stands at 7.
        Assert.Equal(game.Deck[6], game.Hands[0, 1]);
        Assert.Equal((1, 7, 2), (game.ActiveHand, game.TopCardNum, game.History.Count));
        // ExitsCount is a number the game holds for itself, so it is checked against a fresh count
        // from the board.
        Assert.Equal(game.Board.CountOpenExits(), game.ExitsCount);
    }

    /// <summary>
    /// Each row gives a label, a function that prepares a game and returns the move, and part of
    /// the expected reason. The functions run inside the test, so no two rows share a game. The
    /// last row forces a decision through the counter and the exit count; its move still comes from
    /// the untouched board, which leaves the decision as the ground for refusal.
    /// </summary>
    public static TheoryData<string, Func<Game, Move>, string> Refusals() => new()
    {
        { "before the deal", g => new Move(0, 100, 101, 0), "no turn has started" },
        { "an empty slot", g => { g.Deal(); g.Hands[0, 2] = -1; return new Move(2, 100, 101, 0); }, "holds no card" },
        { "a slot that is none", g => { g.Deal(); return new Move(3, 100, 101, 0); }, "holds no card" },
        { "a covered cell", g => { g.Deal(); return new Move(0, 100, 100, 0); }, "does not fit" },
        { "a cell no path reaches", g => { g.Deal(); return new Move(0, 10, 10, 0); }, "does not fit" },
        { "a decided game", g => { g.Deal(); g.TopCardNum = 20; g.ExitsCount = 0; g.CheckState(); return FirstMove(g, 0); }, "decided" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AMoveThatCannotBeMadeIsRefusedAndChangesNothing(string what, Func<Game, Move> arrange, string why)
    {
        var game = Game.New(Deck.Shuffle(new Random(3)), 1);
        var move = arrange(game);
        // Taken after the arranging, which itself deals and may empty a slot; only changes made by
        // the refused lay should show.
        var before = SaveFile.ToJson(game.ToSave());

        Assert.False(game.CanLay(move, out var reason), what);
        Assert.Contains(why, reason);
        var thrown = Assert.Throws<InvalidOperationException>(() => game.Lay(move));
        Assert.Contains(why, thrown.Message);
        Assert.Equal(before, SaveFile.ToJson(game.ToSave()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OnceTheDeckIsOutAHandWithAnEmptySlotDrawsNothingAndKeepsItsTurn(int hands)
    {
        var game = Game.New(Deck.Shuffle(new Random(8)), hands);
        game.Deal();
        // Moving the counter to the deck's length leaves nothing to draw without playing the game
        // that far.
        game.TopCardNum = game.Deck.Length;

        // With one hand the turn comes back to the hand with the empty slot, which tries to draw
        // again, so D0.0- appears twice.
        var first = game.Lay(FirstMove(game));

        // The laying hand draws nothing and passes; the next hand is full and starts.
        Assert.Equal(hands == 1 ? "L0.0 D0.0- P0 D0.0- S0" : "L0.0 D0.0- P1 S1", Kinds(first.Where(e => e.Kind != GameDecided)));
        Assert.Equal(-1, game.Hands[0, 0]);
        // A decided game would refuse the second lay, and with one hand there is no other hand to
        // follow.
        if (hands == 1 || game.IsOver) return;
        var second = game.Lay(FirstMove(game));
        Assert.StartsWith("L1.0 D1.0- P0", Kinds(second));
        if (!game.IsOver) Assert.EndsWith("D0.0- S0", Kinds(second));
    }

    [Fact]
    public void TheDecidingPassEndsTheEventsWithTheVerdictAndNoMoveFollows()
    {
        foreach (var seed in Enumerable.Range(1, 30))
        {
            // The number of hands runs through 1 to 4: seed 3 plays with 4, seed 4 with 1.
            var test = new TestGame(Deck.Shuffle(new Random(seed)), 1 + seed % 4);
            var verdict = test.PlayRandomly(new Random(seed));
            Assert.True(verdict.IsGameOver());
            Assert.True(test.Game.IsOver);
            Assert.Equal(verdict, test.Game.Outcome);
            Assert.False(test.Game.AwaitingMove);
            Assert.False(test.Game.CanUndo);
        }
    }

    /// <summary>Random games of every number of hands: each turn's record is kept, then taken back one move at a time.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void UndoTakesEveryMoveBackToTheDealExactlyAsItWas(int hands)
    {
        for (var seed = 1; seed <= 12; seed++)
        {
            var rng = new Random(seed * 7 + hands);
            var game = Game.New(Deck.Shuffle(new Random(seed)), hands);
            game.Deal();
            var turns = new List<string>();
            while (!game.IsOver && turns.Count < 80)
            {
                // Noted before the lay, so turns[i] is the position that taking back move i must
                // restore.
                turns.Add(Record(game));
                var moves = Moves(game);
                game.Lay(moves[rng.Next(moves.Count)]);
            }
            // A decided game cannot be undone, so such a seed is passed over.
            if (game.IsOver) continue;
            Assert.False(game.Helped);
            for (var back = turns.Count - 1; back >= 0; back--)
            {
                Assert.NotNull(game.Undo());
                Assert.Equal(turns[back], Record(game));
                Assert.Equal(game.Board.CountOpenExits(), game.ExitsCount);
            }
            Assert.True(game.Helped);
            Assert.Null(game.Undo());
            // The entry left is the one that stood in the history before the first lay; Undo does
            // not remove it.
            Assert.Single(game.History);
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 9)]
    public void UndoAfterAContinueWorksFromTheSavedRecordAlone(int hands, int seed)
    {
        var rng = new Random(seed);
        var live = Game.New(Deck.Shuffle(new Random(seed)), hands);
        live.Deal();
        var turns = new List<string>();
        var lastSave = "";
        // Deep into the game, past the end of the deck where the draws bring nothing: tidy moves
        // that keep a path open until the game may be won.
        while (!live.IsOver && turns.Count < 75)
        {
            turns.Add(Record(live));
            // Saved before the lay, so it holds an undecided game even when that lay ends it.
            // Unlike the record, it keeps the draw counter as it is.
            lastSave = SaveFile.ToJson(live.ToSave());
            var moves = Moves(live);
            // Picks the move leaving the fewest open exits, but ranks zero as 1000 so that closing
            // them all is a last resort. The factor 4 lets the random 0 to 3 settle ties only: 2
            // exits score 8 to 11, 3 exits 12 to 15.
            live.Lay(moves.MinBy(m => (ExitsAfter(live, m) is var after && after == 0 ? 1000 : after) * 4 + rng.Next(4)));
        }
        Assert.True(turns.Count > 5);

        // Continued from the last turn before the end, then taken back to the deal.
        var resumed = Restore(lastSave + " exits ");
        // The resumed game stands at the last entry of turns, so the first undo must reach the one
        // before it.
        for (var back = turns.Count - 2; back >= 0; back--)
        {
            var now = Record(resumed);
            Assert.True(resumed.Undo() != null, $"cannot undo at {now}, expected {turns[back]}");
            Assert.Equal(Normal(turns[back]), Normal(Record(resumed)));
        }
    }

    [Fact]
    public void ASavedGameResumesAtItsTurnAndADecidedOneIsDecidedAgain()
    {
        var test = new TestGame(Deck.Shuffle(new Random(21)), 2);
        for (var i = 0; i < 5; i++)
            test.Play(test.LegalMoves()[0].Slot, test.LegalMoves()[0].X, test.LegalMoves()[0].Y, test.LegalMoves()[0].State);
        var saved = SaveFile.Parse(SaveFile.ToJson(test.Game.ToSave()));
        Assert.True(saved.Ok, saved.Message);

        var resumed = Game.FromSave(saved.Data!);
        // A loaded game takes no move until Resume, which here only starts the active hand's turn
        // and leaves the saved data the same.
        Assert.False(resumed.AwaitingMove);
        Assert.Equal($"S{test.Active}", Kinds(resumed.Resume()));
        Assert.Equal(SaveFile.ToJson(test.Game.ToSave()), SaveFile.ToJson(resumed.ToSave()));
        Assert.True(resumed.CanLay(new Move(test.LegalMoves()[0].Slot, test.LegalMoves()[0].X, test.LegalMoves()[0].Y, test.LegalMoves()[0].State), out _));

        var verdict = test.PlayRandomly(new Random(2));
        var decided = Game.FromSave(test.Game.ToSave());
        // Resume judges the loaded position again and returns the verdict alone, with no turn
        // start.
        Assert.Equal("X" + verdict, Kinds(decided.Resume()));
        Assert.True(decided.IsOver);
    }

    // ---- helpers ----

    private static Move FirstMove(Game game, int slot = -1)
    {
        var moves = Moves(game);
        return slot < 0 ? moves[0] : moves.First(m => m.Slot == slot);
    }

    private static List<Move> Moves(Game game) => Pathlink.Tests.Rules.TestGame.MovesOf(game);

    /// <summary>
    /// Predicts the open exits after a move that is not yet laid; the card must still be in the
    /// active hand. Each exit leading into one of the two covered cells closes, and uses up one
    /// exit of the card, hence the factor 2: 3 open exits and a card with 4, meeting 1, leave 3 + 4
    /// - 2 = 5.
    /// </summary>
    private static int ExitsAfter(Game game, Move m)
    {
        var second = Const.SecondCardCell[m.State];
        var closed = game.Board.Field[m.X, m.Y].Exits.Count + game.Board.Field[m.X + (int)second.X, m.Y + (int)second.Y].Exits.Count;
        return game.ExitsCount + Const.CardType[game.Hands[game.ActiveHand, m.Slot]].Exits.Count - 2 * closed;
    }

    /// <summary>The position as its saved text, with the draw counter past the end of the deck written as the deck's length (all such counts play alike).</summary>
    private static string Record(Game game)
    {
        var save = game.ToSave();
        save.TopCardNum = Math.Min(save.TopCardNum, save.GameDesk.Count);
        // The list of open exits is added so that the board's own bookkeeping is compared too, not
        // just the save.
        return SaveFile.ToJson(save) + " exits " + string.Join(",", game.Board.ListOpenExits());
    }

    /// <summary>The record with each hand's cards in order: after a continue a hand holding two cards of one type may put the one taken back in the other's slot.</summary>
    private static string Normal(string record)
    {
        var save = SaveFile.Parse(record[..record.IndexOf(" exits ", StringComparison.Ordinal)]).Data!;
        // Hands is a flat list with three slots per hand, so sorting goes by chunks: 5, 2, -1
        // becomes -1, 2, 5, and no card crosses to another hand.
        save.Hands = save.Hands.Chunk(3).SelectMany(h => h.Order()).ToList();
        return SaveFile.ToJson(save) + record[record.IndexOf(" exits ", StringComparison.Ordinal)..];
    }

    /// <summary>
    /// Reads only the text before the " exits " marker, so a bare save must have the marker
    /// appended; without it IndexOf gives -1 and the slice throws.
    /// </summary>
    private static Game Restore(string record)
    {
        var loaded = SaveFile.Parse(record[..record.IndexOf(" exits ", StringComparison.Ordinal)]);
        Assert.True(loaded.Ok, loaded.Message);
        var game = Game.FromSave(loaded.Data!);
        game.Resume();
        return game;
    }

    private sealed class HistoryEquality : IEqualityComparer<HistoryCard?>
    {
        public static readonly HistoryEquality Instance = new();
        /// <summary>
        /// Compares by value, and a null equals nothing, not even another null, so an event without
        /// a placement fails the check.
        /// </summary>
        public bool Equals(HistoryCard? a, HistoryCard? b) => a != null && b != null && (a.Id, a.Rotation, a.PosX, a.PosY) == (b.Id, b.Rotation, b.PosX, b.PosY);
        public int GetHashCode(HistoryCard? c) => c == null ? 0 : HashCode.Combine(c.Id, c.Rotation, c.PosX, c.PosY);
    }
}
