namespace GameData;

public enum FieldCellState
{
    Free = 0,
    Filled = 1,
}

/// <summary>One board cell: covered or not, and the sides through which laid neighbours' paths enter it.</summary>
public class FieldCell
{
    public FieldCellState State { get; set; } = FieldCellState.Free;

    /// <summary>Incoming exits (cell sides 0..3) in the order the cards were laid; empty once filled.</summary>
    public List<int> Exits { get; set; } = new();
}
