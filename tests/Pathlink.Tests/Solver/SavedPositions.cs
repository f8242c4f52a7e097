using Pathlink.Rules;
using Pathlink.Rules.Solving;

namespace Pathlink.Tests.Solver;

/// <summary>
/// Positions of saved games, from play of several kinds (random moves, tidy moves, a few turns
/// before a random game ends) with 1 to 4 hands, each with the answer the earlier solver gave
/// within 4,000,000 positions, about what the hint searched in its 2 s on the machine it was made on.
/// </summary>
internal static class SavedPositions
{
    public sealed record Row(int Id, int Hands, string Play, SolverOutcome Earlier, SolverPosition Position);

    public static readonly IReadOnlyList<Row> All = Load();

    /// <summary>The position of a row, by its id.</summary>
    public static SolverPosition ById(int id) => All.Single(r => r.Id == id).Position;

    /// <summary>A position no search decides within minutes: a game of three hands a few turns before it ends.</summary>
    public static SolverPosition Undecided => ById(10);

    private static List<Row> Load()
    {
        using var stream = typeof(SavedPositions).Assembly.GetManifestResourceStream("Pathlink.Tests.Solver.positions.tsv")!;
        using var reader = new StreamReader(stream);
        var rows = new List<Row>();
        while (reader.ReadLine() is { } line)
        {
            if (line.StartsWith('#'))
                continue;
            var f = line.Split('\t');
            var save = SaveFile.Parse(f[4]);
            Assert.True(save.Ok, save.Message);
            rows.Add(new Row(int.Parse(f[0]), int.Parse(f[1]), f[2], Enum.Parse<SolverOutcome>(f[3]), SolverPosition.FromSave(save.Data!)));
        }
        return rows;
    }
}
