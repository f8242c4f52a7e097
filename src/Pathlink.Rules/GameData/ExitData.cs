using System.Numerics;

namespace GameData;

/// <summary>
/// Where one card exit of one card state lies: a cell as an offset from the anchor cell and a side
/// of that cell.
/// </summary>
public class ExitData
{
    public int cardState { get; set; }

    public int cardExit { get; set; }

    /// <summary>Offset from the anchor cell; always whole numbers.</summary>
    public Vector2 cell { get; set; }

    /// <summary>Cell side 0..3: 0 towards +y, 1 towards +x, 2 towards -y, 3 towards -x.</summary>
    public int cellExit { get; set; }
}
