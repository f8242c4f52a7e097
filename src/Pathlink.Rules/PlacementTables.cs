using GameData;

namespace Pathlink.Rules;

/// <summary>
/// The exit tables of <see cref="Const"/> turned into side masks, so that testing one card state
/// on one anchor is a handful of bit operations instead of walks over the 48 exit records.
/// Side masks use bit (1 &lt;&lt; side) for cell sides 0..3.
/// </summary>
internal static class PlacementTables
{
    public const int States = 8;

    /// <summary>Step to the neighbour across each cell side.</summary>
    public static readonly int[] SideDx = [0, 1, 0, -1];
    public static readonly int[] SideDy = [1, 0, -1, 0];

    /// <summary>Second-cell offset by state.</summary>
    public static readonly int[] SecondDx = new int[States];
    public static readonly int[] SecondDy = new int[States];

    /// <summary>The three outer sides of the anchor cell and of the second cell, by state.</summary>
    public static readonly int[] AnchorEdges = new int[States];
    public static readonly int[] SecondEdges = new int[States];

    /// <summary>[card id * 8 + state]: the sides of the anchor / second cell where the card has an exit.</summary>
    public static readonly int[] AnchorExits;
    public static readonly int[] SecondExits;

    /// <summary>[card id * 8 + state]: the cells beyond the card's exits and their sides facing the card, in exit order.</summary>
    public static readonly OpenTarget[][] OpenTargets;

    /// <summary>Index of a card type id in the tables (the last catalogue entry with that id), or -1.</summary>
    private static readonly Dictionary<int, int> CardIndexById = new();

    public readonly record struct OpenTarget(int Dx, int Dy, int Side);

    static PlacementTables()
    {
        for (var s = 0; s < States; s++)
        {
            var second = Const.SecondCardCell[s];
            SecondDx[s] = (int)second.X;
            SecondDy[s] = (int)second.Y;
        }

        var cards = Const.CardType;
        for (var i = 0; i < cards.Length; i++)
            CardIndexById[cards[i].ID] = i;

        AnchorExits = new int[cards.Length * States];
        SecondExits = new int[cards.Length * States];
        OpenTargets = new OpenTarget[cards.Length * States][];
        for (var i = 0; i < cards.Length; i++)
        {
            for (var s = 0; s < States; s++)
            {
                var targets = new List<OpenTarget>();
                foreach (var open in Const.OpenExits)
                {
                    if (open.cardState == s && cards[i].Exits.Contains(open.cardExit))
                        targets.Add(new OpenTarget((int)open.cell.X, (int)open.cell.Y, open.cellExit));
                }
                OpenTargets[i * States + s] = [.. targets];
            }
        }

        foreach (var close in Const.CloseExits)
        {
            var s = close.cardState;
            var onAnchor = close.cell.X == 0 && close.cell.Y == 0;
            var bit = 1 << close.cellExit;
            if (onAnchor)
                AnchorEdges[s] |= bit;
            else
                SecondEdges[s] |= bit;
            for (var i = 0; i < cards.Length; i++)
            {
                if (!cards[i].Exits.Contains(close.cardExit))
                    continue;
                if (onAnchor)
                    AnchorExits[i * States + s] |= bit;
                else
                    SecondExits[i * States + s] |= bit;
            }
        }
    }

    public static int CardIndex(int id) => CardIndexById.GetValueOrDefault(id, -1);
}
