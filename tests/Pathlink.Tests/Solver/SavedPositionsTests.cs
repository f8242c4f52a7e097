using Pathlink.Rules.Solving;

namespace Pathlink.Tests.Solver;

/// <summary>The hint's answers on saved positions: every answer the earlier solver gave is given again, and more.</summary>
public class SavedPositionsTests
{
    [Fact]
    public void EveryAnswerOfTheEarlierSolverIsGivenAgainWithinTheSameBudget()
    {
        var decided = 0;
        var newlyDecided = 0;
        foreach (var row in SavedPositions.All)
        {
            var result = Pathlink.Rules.Solving.Solver.Solve(row.Position, SolverBudget.OfNodes(4_000_000));
            if (row.Earlier != SolverOutcome.Unknown)
            {
                Assert.True(row.Earlier == result.Outcome, $"position {row.Id}: {result.Outcome}, earlier {row.Earlier}");
                decided++;
            }
            else if (result.Outcome != SolverOutcome.Unknown)
                newlyDecided++;
            if (result.Outcome == SolverOutcome.Winnable)
                Assert.True(LineCheck.Wins(row.Position, result.Line));
        }
        Assert.True(decided >= 50, $"only {decided} positions the earlier solver decided");
        // Of the positions it left unknown, some of each kind are decided now.
        Assert.True(newlyDecided >= 10, $"only {newlyDecided} positions decided that were not before");
    }
}
