using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public class JudgeTests
{
    private static void Fill(FieldCell[,] field, params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells)
            field[x, y].State = FieldCellState.Filled;
    }

    /// <summary>
    /// A board built cell by cell. "pocket": a free pair (50, 50)-(50, 49) walled in by laid cards,
    /// with one path entering (50, 50) from above; only type 0 (exit 0 alone) fits there, types 1, 2
    /// and 3 fit nowhere. The other parts add one more free cell with an incoming exit (or none).
    /// </summary>
    private static FieldCell[,] Build(string parts)
    {
        var field = Board.NewField();
        foreach (var part in parts.Split('+'))
        {
            switch (part)
            {
                case "empty":
                    break;
                case "pocket":
                    Fill(field, (50, 51), (49, 50), (51, 50), (49, 49), (51, 49), (50, 48));
                    field[50, 50].Exits.Add(0);
                    break;
                case "walled": // (60, 60), entered from above, all four neighbours laid
                    Fill(field, (60, 61), (59, 60), (61, 60), (60, 59));
                    field[60, 60].Exits.Add(0);
                    break;
                case "walledOneFree":
                    Fill(field, (60, 61), (59, 60), (61, 60));
                    field[60, 60].Exits.Add(0);
                    break;
                case "enclosedNoExit":
                    Fill(field, (70, 71), (69, 70), (71, 70), (70, 69));
                    break;
                case "edge": // (0, 80) has three neighbours on the board
                    Fill(field, (1, 80), (0, 81), (0, 79));
                    field[0, 80].Exits.Add(1);
                    break;
                case "edgeOneFree":
                    Fill(field, (1, 80), (0, 81));
                    field[0, 80].Exits.Add(1);
                    break;
                case "corner": // (199, 199) has two
                    Fill(field, (198, 199), (199, 198));
                    field[199, 199].Exits.Add(3);
                    break;
                default:
                    throw new ArgumentException(part);
            }
        }
        return field;
    }

    [Theory]
    [InlineData("pocket", 11, "-1,-1,-1", GameVerdict.TooEarly)]
    [InlineData("empty", 11, "-1,-1,-1", GameVerdict.TooEarly)]
    [InlineData("pocket", 11, "0,1,2", GameVerdict.TooEarly)]
    [InlineData("pocket+walled", 11, "0,1,2", GameVerdict.TooEarly)]
    [InlineData("empty", 12, "-1,-1,-1", GameVerdict.Won)]
    [InlineData("pocket", 12, "-1,-1,-1", GameVerdict.NoCards)]
    [InlineData("pocket", 12, "1,2,3", GameVerdict.NoMoves)]
    [InlineData("pocket", 70, "1,2,0", GameVerdict.None)]
    [InlineData("pocket+walled", 12, "1,2,3", GameVerdict.NoMoves)]
    [InlineData("pocket+walled", 12, "0,1,2", GameVerdict.BlockedExit)]
    [InlineData("pocket+walled", 12, "-1,-1,0", GameVerdict.BlockedExit)]
    [InlineData("pocket+walledOneFree", 12, "0,1,2", GameVerdict.None)]
    [InlineData("pocket+enclosedNoExit", 12, "0,1,2", GameVerdict.None)]
    [InlineData("pocket+edge", 12, "0,1,2", GameVerdict.BlockedExit)]
    [InlineData("pocket+edgeOneFree", 12, "0,1,2", GameVerdict.None)]
    [InlineData("pocket+corner", 12, "0,1,2", GameVerdict.BlockedExit)]
    // A full hand that cannot move loses before the twelfth draw too: no card could be laid to
    // bring another judgement. A hand with an empty slot is still being dealt and is not judged.
    [InlineData("pocket", 11, "1,2,3", GameVerdict.NoMoves)]
    [InlineData("pocket", 3, "1,2,3", GameVerdict.NoMoves)]
    [InlineData("empty", 11, "0,1,2", GameVerdict.NoMoves)]
    [InlineData("pocket+walled", 11, "1,2,3", GameVerdict.NoMoves)]
    [InlineData("pocket", 11, "-1,1,2", GameVerdict.TooEarly)]
    [InlineData("empty", 5, "-1,-1,1", GameVerdict.TooEarly)]
    // From the twelfth draw on, every card held counts, however many slots are empty.
    [InlineData("pocket", 12, "-1,1,2", GameVerdict.NoMoves)]
    [InlineData("pocket", 40, "3,-1,-1", GameVerdict.NoMoves)]
    [InlineData("pocket", 40, "-1,-1,0", GameVerdict.None)]
    [InlineData("pocket", 40, "-1,0,1", GameVerdict.None)]
    [InlineData("pocket+walled", 40, "-1,2,-1", GameVerdict.NoMoves)]
    [InlineData("empty", 40, "-1,2,-1", GameVerdict.Won)]
    public void Verdict(string board, int topCardNum, string activeHand, GameVerdict expected)
    {
        var field = Build(board);
        // Hand 1 holds a card that fits; only the active hand 0 is judged.
        var slots = activeHand.Split(',').Select(int.Parse).ToArray();
        var hands = new int[2, 3];
        for (var j = 0; j < 3; j++)
        {
            hands[0, j] = slots[j];
            hands[1, j] = 0;
        }
        var exitsCount = ReferenceRules.CountOpenExits(field);

        Assert.Equal(expected, new BoardState(field).Judge(exitsCount, hands, 0, topCardNum));
        Assert.Equal(Name(expected), ReferenceRules.Judge(field, exitsCount, hands, 0, topCardNum));
    }

    internal static string Name(GameVerdict verdict) => verdict switch
    {
        GameVerdict.TooEarly => "early",
        GameVerdict.Won => "won",
        GameVerdict.NoCards => "no cards",
        GameVerdict.NoMoves => "no moves",
        GameVerdict.BlockedExit => "blocked",
        _ => "none",
    };

    [Theory]
    [InlineData(GameVerdict.Won, "Win the Game. exitsCount == 0", null)]
    [InlineData(GameVerdict.NoCards, "Lose the Game. 0 cards in hand", "KEY.No_more_cards")]
    [InlineData(GameVerdict.NoMoves, "Lose the Game. possidle card states 0", "KEY.No_more_possible_moves")]
    [InlineData(GameVerdict.BlockedExit, "Lose the Game. some exit to blocked cell", "KEY.You_cant_block_all_exits")]
    [InlineData(GameVerdict.TooEarly, null, null)]
    [InlineData(GameVerdict.None, null, null)]
    public void VerdictTexts(GameVerdict verdict, string? log, string? toolTipKey)
    {
        Assert.Equal(log, verdict.LogText());
        Assert.Equal(toolTipKey, verdict.ToolTipKey());
        Assert.Equal(log != null, verdict.IsGameOver());
    }
}
