using GameData;
using Pathlink.Rules;
using Pathlink.Rules.Review;
using Pathlink.Rules.Solving;

namespace Pathlink.Tests.Rules;

using Game = Pathlink.Rules.Game;

/// <summary>The record of a finished game played again turn by turn, and its analysis.</summary>
public sealed class GameReviewTests
{
    /// <summary>A game of a short deck played to its end by random legal moves.</summary>
    private static Game Played(int seed, int deckLength, int hands = 1)
    {
        var test = new TestGame(Deck.Shuffle(new Random(seed))[..deckLength], hands);
        test.PlayRandomly(new Random(seed));
        return test.Game;
    }

    [Theory]
    [InlineData(3, 69, 1)]
    [InlineData(5, 69, 2)]
    [InlineData(8, 30, 4)]
    public void EveryTurnOfTheRecordIsTheGameAsItWasPlayed(int seed, int deckLength, int hands)
    {
        var played = new TestGame(Deck.Shuffle(new Random(seed))[..deckLength], hands);
        var rng = new Random(seed);
        var turns = new List<string> { SaveFile.ToJson(played.Game.ToSave()) };
        while (!played.Game.IsOver)
        {
            var moves = played.LegalMoves();
            var m = moves[rng.Next(moves.Count)];
            played.Play(m.Slot, m.X, m.Y, m.State);
            turns.Add(SaveFile.ToJson(played.Game.ToSave()));
        }

        var record = GameRecord.Of(played.Game);
        Assert.Equal(turns.Count, record.Turns);
        // Hands holding two cards of one type may hold them the other way round: compare as sets per hand.
        for (var t = 0; t < record.Turns; t++)
            Assert.Equal(Normal(turns[t]), Normal(SaveFile.ToJson(record.At(t).ToSave())));
        Assert.True(record.At(record.Turns - 1).IsOver);
    }

    private static string Normal(string json)
    {
        var save = SaveFile.Parse(json).Data ?? System.Text.Json.JsonSerializer.Deserialize<SaveData>(json)!;
        save.Hands = save.Hands.Chunk(3).SelectMany(h => h.Order()).ToList();
        return SaveFile.ToJson(save);
    }

    [Fact]
    public void WhatOneTurnShowsTellsTheOthersAndTheLosingTurnIsTheLastWinnable()
    {
        var game = Played(11, 69);
        var record = GameRecord.Of(game);
        Assert.True(record.Turns > 8);
        // A pretend solver: the game could be won up to turn 5, by a line other than the moves played.
        var asked = new List<int>();
        // Each move draws at least once, so the draw counter tells the turns apart.
        var turnAt = Enumerable.Range(0, record.Turns).ToDictionary(t => record.At(t).TopCardNum);
        SolverResult Truth(SolverPosition p, SolverBudget b, CancellationToken c)
        {
            var at = turnAt[p.TopCardNum];
            lock (asked) asked.Add(at);
            return at <= 5
                ? new SolverResult(SolverOutcome.Winnable, [new SolverMove(2, new Vector2Int(0, 0), 7)], 1, TimeSpan.Zero)
                : new SolverResult(SolverOutcome.Lost, [], 1, TimeSpan.Zero);
        }
        using var review = new GameReview(record, Truth);
        review.RunNow(workers: 3, TimeSpan.FromSeconds(20));

        for (var t = 0; t < record.Turns; t++)
            Assert.Equal(t <= 5 ? TurnStanding.Winnable : TurnStanding.Lost, review.Standing(t));
        Assert.Equal(5, review.LosingTurn);
        Assert.Equal(5, review.LastKnownWinnable);
        Assert.NotNull(review.Line(5));
        // The boundaries were searched, not every turn.
        Assert.True(asked.Count < record.Turns - 1, $"{asked.Count} searches for {record.Turns} turns");
    }

    [Fact]
    public void WithTheTurnsAfterItUnprovedTheLastWinnableTurnIsKnownButNotTheLosingOne()
    {
        var record = GameRecord.Of(Played(11, 69));
        var turnAt = Enumerable.Range(0, record.Turns).ToDictionary(t => record.At(t).TopCardNum);
        using var review = new GameReview(record, (p, b, c) => turnAt[p.TopCardNum] <= 4
            ? new SolverResult(SolverOutcome.Winnable, [new SolverMove(1, new Vector2Int(0, 0), 0)], 1, TimeSpan.Zero)
            : new SolverResult(SolverOutcome.Unknown, [], 1, TimeSpan.Zero));
        review.RunNow(workers: 2, TimeSpan.FromSeconds(1));

        Assert.Null(review.LosingTurn);
        Assert.Equal(4, review.LastKnownWinnable);
        Assert.Equal(TurnStanding.Unknown, review.Standing(5));
    }

    [Fact]
    public void AWinningLineThroughTheMovesPlayedCarriesOverToTheNextTurns()
    {
        var game = Played(4, 69);
        var record = GameRecord.Of(game);
        var line = record.Moves.Skip(2).Take(3).Select(m => new SolverMove(m.Slot, new Vector2Int(m.X, m.Y), m.State)).ToList();
        using var review = new GameReview(record, (p, b, c) => p.TopCardNum == record.At(2).TopCardNum && p.ActiveHand == record.At(2).ActiveHand
            ? new SolverResult(SolverOutcome.Winnable, line, 1, TimeSpan.Zero)
            : new SolverResult(SolverOutcome.Unknown, [], 1, TimeSpan.Zero));
        review.RunNow(workers: 1, TimeSpan.FromSeconds(2));

        for (var t = 0; t <= 5; t++) Assert.Equal(TurnStanding.Winnable, review.Standing(t));
        Assert.Equal(line.Skip(1), review.Line(3)!);
        Assert.Empty(review.Line(5)!);
    }

    [Fact]
    public void WithTheRealSolverWhatIsFoundHoldsAndTheEndIsClassified()
    {
        // A tidy game, played to the end of its deck, where few cards are left in the last turns.
        var test = new TestGame(Deck.Shuffle(new Random(3)), 1);
        var verdict = test.PlayTidily(new Random(3));
        Assert.NotEqual(GameVerdict.Won, verdict);
        var record = GameRecord.Of(test.Game);
        using var review = new GameReview(record);
        review.RunNow(workers: 4, TimeSpan.FromSeconds(3));

        // The end is known from the verdict; the searches ran on the turns still open.
        Assert.Equal(TurnStanding.Lost, review.Standing(record.Turns - 1));
        Assert.True(review.Searches > 0, "no search ran");
        for (var t = 0; t < record.Turns - 1; t++)
        {
            switch (review.Standing(t))
            {
                case TurnStanding.Winnable when review.Line(t) is { } line:
                    // The line replays to a win from that turn (an earlier turn may be known winnable from a later one, without a line).
                    var position = record.At(t);
                    foreach (var m in line) position.Lay(new Move(m.Slot, m.Anchor.x, m.Anchor.y, m.State));
                    Assert.True(position.Outcome == GameVerdict.Won, $"the line of turn {t} ends {position.Outcome}");
                    break;
                case TurnStanding.Lost:
                    Assert.True(Pathlink.Rules.Solving.Solver.Solve(record.At(t).Position(), SolverBudget.OfTime(TimeSpan.FromMilliseconds(200))).Outcome != SolverOutcome.Winnable,
                        $"turn {t} was found lost, and a win from it");
                    break;
            }
        }
    }
}
