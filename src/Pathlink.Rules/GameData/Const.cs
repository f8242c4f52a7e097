using System.Collections.ObjectModel;
using System.Numerics;

namespace GameData;

/// <summary>
/// The game's fixed tables and the resume flag, all built once by the static initialiser in this
/// order: card catalogue and deck, board geometry, save file name, skins, view orientations.
/// </summary>
public static class Const
{
    /// <summary>The 32 card types; index = <see cref="Card.ID"/>. Type 31 is the start card.</summary>
    public static readonly Card[] CardType;

    /// <summary>The 69-card deck before shuffling, in ascending runs of ids.</summary>
    public static readonly int[] Desk;

    /// <summary>Card state 0..7 → offset of the second covered cell from the anchor.</summary>
    public static readonly IReadOnlyDictionary<int, Vector2> SecondCardCell;

    /// <summary>For every state (0..7) and card exit (0..5) in that order: the covered cell and its side.</summary>
    public static readonly ReadOnlyCollection<ExitData> CloseExits;

    /// <summary>Same order as <see cref="CloseExits"/>: the cell beyond the exit and its side facing the card.</summary>
    public static readonly ReadOnlyCollection<ExitData> OpenExits;

    /// <summary>File name of the saved game inside the application's data folder.</summary>
    public const string SaveFileName = "save.dat";

    /// <summary>When true, the game scene resumes the saved game instead of starting a new one.</summary>
    public static bool SaveExists;

    /// <summary>The skin catalogue in browsing order; index 0 is the fallback skin.</summary>
    public static readonly ReadOnlyCollection<SkinData> skins;

    /// <summary>Preset view orientations as Euler angles x, y, z in degrees.</summary>
    public static readonly List<Vector3> worldUps;

    /// <summary>The same presets as quaternions (x, y, z, w), used exactly as listed; these drive the view.</summary>
    public static readonly List<Quaternion> worldUpsQ;

    // Exit lists of card types 0..31.
    private static readonly int[][] CardExits =
    [
        [0], [1], [5], [0, 1], [0, 5], [0, 1, 5], [0, 1, 2], [0, 1, 3], [0, 1, 4], [1, 5],
        [0, 3], [0, 2], [0, 4], [1, 2], [1, 4], [2, 5], [1, 2, 5], [1, 4, 5], [0, 3, 5], [0, 2, 5],
        [0, 4, 5], [0, 2, 4], [0, 1, 3, 4], [0, 2, 3, 5], [0, 1, 2, 4], [0, 2, 4, 5], [0, 1, 2, 3],
        [0, 2, 3, 4], [0, 1, 2, 5], [0, 1, 4, 5], [1, 2, 4, 5], [0, 1, 2, 3, 4, 5],
    ];

    // Copies of each card type in the deck, by id.
    private static readonly int[] DeskCopies =
    [
        3, 3, 3, 3, 3, 3, 2, 2, 2, 3,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 0,
    ];

    // Side of the cell on which each card exit lies when the card is upright (state 0).
    private static readonly int[] UprightExitSide = [0, 1, 1, 2, 3, 3];

    static Const()
    {
        CardType = new Card[CardExits.Length];
        for (var id = 0; id < CardExits.Length; id++)
        {
            var digits = string.Concat(CardExits[id]);
            CardType[id] = new Card(id, "/Icons/" + digits, "/Cards/" + digits, [.. CardExits[id]]);
        }

        var desk = new List<int>();
        for (var id = 0; id < DeskCopies.Length; id++)
            for (var copy = 0; copy < DeskCopies[id]; copy++)
                desk.Add(id);
        Desk = [.. desk];

        Vector2[] second = [new(0, -1), new(-1, 0), new(0, 1), new(1, 0)];
        var secondCardCell = new Dictionary<int, Vector2>();
        for (var state = 0; state < 8; state++)
            secondCardCell[state] = second[state % 4];
        SecondCardCell = secondCardCell.AsReadOnly();

        var close = new List<ExitData>();
        var open = new List<ExitData>();
        for (var state = 0; state < 8; state++)
        {
            // States 4..7 cover the cells of state - 4 turned half a turn further.
            var turns = state < 4 ? state : (state - 2) % 4;
            for (var exit = 0; exit < 6; exit++)
            {
                var firstHalf = exit is 5 or 0 or 1;
                var onAnchor = firstHalf == state < 4;
                var cell = onAnchor ? Vector2.Zero : secondCardCell[state];
                var side = (UprightExitSide[exit] + turns) % 4;
                close.Add(new ExitData { cardState = state, cardExit = exit, cell = cell, cellExit = side });
                open.Add(new ExitData
                {
                    cardState = state,
                    cardExit = exit,
                    cell = cell + SideStep(side),
                    cellExit = (side + 2) % 4,
                });
            }
        }
        CloseExits = close.AsReadOnly();
        OpenExits = open.AsReadOnly();

        skins = new List<SkinData>
        {
            new("Classic", "KEY.Classic"),
            new("Skin2", "KEY.Catch_The_Cindrake"),
            new("Skin3", "KEY.Loopfish"),
            new("Skin4", "KEY.Fairy_Forest"),
        }.AsReadOnly();

        worldUps =
        [
            new(295, 315, 15),
            new(295, 45, 345),
            new(315, 135, 240),
            new(45, 45, 240),
        ];
        worldUpsQ =
        [
            new(-0.5f, -0.3f, -0.1f, 0.8f),
            new(-0.5f, 0.3f, 0.1f, 0.8f),
            new(-0.8f, 0.3f, -0.1f, 0.5f),
            new(0.1f, -0.5f, 0.8f, -0.3f),
        ];
    }

    private static Vector2 SideStep(int side) => side switch
    {
        0 => new Vector2(0, 1),
        1 => new Vector2(1, 0),
        2 => new Vector2(0, -1),
        _ => new Vector2(-1, 0),
    };
}
