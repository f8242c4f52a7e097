using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using Pathlink.Rules;

namespace Pathlink;

/// <summary>The board side of the controller: laying cards, the open-exit markers, the search and the judgement.</summary>
public sealed partial class GameMaster
{
    public const string ExitTag = "Exit";
    public const string EndGamePath = "Prefabs/EndGame";

    private BoardState _board = new(new FieldCell[0, 0]);
    private readonly List<GameObject> _cards = new();

    /// <summary>The board with its index of open cells (the rules model's), over <see cref="GameField"/>.</summary>
    public BoardState board => _board;

    /// <summary>Raised after a card was laid and the markers recounted.</summary>
    public event Action<HistoryCard>? cardLaid;

    private static string SkinFolder => (SkinManager.instance?.activeSkin ?? Const.skins[0]).name;

    /// <summary>Lays a card: fills its cells, opens its exits, shows its model, recounts the open exits and records it.</summary>
    public void SetCardOnField(int id, int state, int dx, int dy)
    {
        if (!_board.LayCard(id, state, dx, dy)) return;
        var card = Board.FindCard(id)!;
        var folder = SkinFolder;
        var template = Resources.Load<Prefab>(folder + card.Model) ?? Resources.Load<Prefab>(folder + "/Card");
        if (template != null)
        {
            var go = CardPose.Place(template, state, dx, dy);
            _cards.Add(go);
            var face = go.GetComponent<Card3D>();
            if (face?.sprite != null) face.sprite.sprite = Resources.Load<Sprite>(folder + card.Icon);
        }
        exitsCount = RedrawExits();
        var entry = new HistoryCard(id, state, dx, dy);
        history.Add(entry);
        cardLaid?.Invoke(entry);
    }

    /// <summary>Replaces every exit marker by one per open exit and returns their number.</summary>
    public int RedrawExits()
    {
        foreach (var old in GameObject.FindGameObjectsWithTag(ExitTag)) GameObject.Destroy(old);
        var count = 0;
        var template = Resources.Load<Prefab>(SkinFolder + "/Exit");
        foreach (var exit in _board.ListOpenExits())
        {
            count++;
            if (template == null) continue;
            var marker = GameObject.Instantiate(template, new Vector3(exit.X, 0, exit.Y), Mathx.AngleAxis(exit.Side * 90f, Mathx.up));
            marker.tag = ExitTag;
        }
        return count;
    }

    public bool isFieldFree(int cardState, int dx, int dy) => _board.isFieldFree(cardState, dx, dy);

    /// <summary>Every legal placement of a card type, anchors in scan order; null for an id that is no card.</summary>
    public OrderedDictionary<Vector2Int, List<int>>? GetCardPlaces(int id) => _board.GetCardPlaces(id);

    /// <summary>Judges the game after a refill and opens the end panel when it is decided.</summary>
    public void CheckGameState()
    {
        var verdict = _board.Judge(exitsCount, Hands, activeHand, topCardNum);
        if (!verdict.IsGameOver()) return;
        Debug.LogWarning(verdict.LogText());
        var key = verdict.ToolTipKey();
        ShowEndGame(verdict == GameVerdict.Won, key == null ? "" : Text(key));
    }

    /// <summary>The verdict the judgement would give now, without its effects (for tools and tests).</summary>
    public GameVerdict Verdict() => _board.Judge(exitsCount, Hands, activeHand, topCardNum);

    /// <summary>Opens the end-of-game panel; a game already decided shows its one panel again.</summary>
    public void ShowEndGame(bool victory, string toolTip)
    {
        if (!isOver)
        {
            var template = Resources.Load<Prefab>(EndGamePath);
            if (template == null)
            {
                Debug.LogError($"There is no end-of-game panel at \"{EndGamePath}\".");
                return;
            }
            var go = GameObject.Instantiate(template);
            endGame = go.GetComponent<UIEndGame>();
            if (endGame == null)
            {
                Debug.LogError($"The template \"{EndGamePath}\" carries no end-of-game panel component.");
                GameObject.Destroy(go);
                return;
            }
        }
        chosenCard = -1;
        UIPause.HideShown();
        endGame!.Show(victory, toolTip);
    }

    /// <summary>Removes every card object and marker and empties the board (a refused save's partial replay).</summary>
    private void ClearBoard()
    {
        foreach (var go in _cards) GameObject.Destroy(go);
        _cards.Clear();
        foreach (var old in GameObject.FindGameObjectsWithTag(ExitTag)) GameObject.Destroy(old);
        for (var x = 0; x < GameField.GetLength(0); x++)
            for (var y = 0; y < GameField.GetLength(1); y++)
                GameField[x, y] = new FieldCell();
        _board = new BoardState(GameField);
        history.Clear();
        exitsCount = 0;
    }
}
