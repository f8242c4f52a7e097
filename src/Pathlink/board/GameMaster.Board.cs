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

    private readonly List<GameObject> _cards = new();

    /// <summary>The objects of the laid cards, in laying order (for tools and tests).</summary>
    internal IReadOnlyList<GameObject> cardObjects => _cards;

    /// <summary>The board with its index of open cells (the model's).</summary>
    public BoardState board => game.Board;

    /// <summary>Raised after a card was laid and the markers recounted.</summary>
    public event Action<HistoryCard>? cardLaid;

    private static string SkinFolder => (SkinManager.instance?.activeSkin ?? Const.skins[0]).name;

    /// <summary>
    /// Lays a card on the board: fills its cells, opens its exits, shows its model, recounts the
    /// open exits and records it. The board only: the hands and the turn are the game's own
    /// (a card from a hand is laid through <see cref="LayCard"/>).
    /// </summary>
    public void SetCardOnField(int id, int state, int dx, int dy)
    {
        var entry = game.Place(id, state, dx, dy);
        ShowLaidCard(entry);
        RedrawExits();
        cardLaid?.Invoke(entry);
    }

    /// <summary>The card object of a laid card.</summary>
    private void ShowLaidCard(HistoryCard laid)
    {
        var card = Board.FindCard(laid.Id);
        if (card == null) return;
        var folder = SkinFolder;
        var template = Resources.Load<Prefab>(folder + card.Model) ?? Resources.Load<Prefab>(folder + "/Card");
        if (template == null) return;
        var go = CardPose.Place(template, laid.Rotation, laid.PosX, laid.PosY);
        _cards.Add(go);
        var face = go.GetComponent<Card3D>();
        if (face?.sprite != null) face.sprite.sprite = Resources.Load<Sprite>(folder + card.Icon);
    }

    /// <summary>Card objects for every card of the history (a new game's start card, a resumed game's cards), the markers once.</summary>
    private void ShowLaidCards()
    {
        foreach (var laid in history) ShowLaidCard(laid);
        RedrawExits();
    }

    /// <summary>Replaces every exit marker by one per open exit and returns their number.</summary>
    public int RedrawExits()
    {
        foreach (var old in GameObject.FindGameObjectsWithTag(ExitTag)) GameObject.Destroy(old);
        var count = 0;
        var template = Resources.Load<Prefab>(SkinFolder + "/Exit");
        foreach (var exit in board.ListOpenExits())
        {
            count++;
            if (template == null) continue;
            var marker = GameObject.Instantiate(template, new Vector3(exit.X, 0, exit.Y), Mathx.AngleAxis(exit.Side * 90f, Mathx.up));
            marker.tag = ExitTag;
        }
        return count;
    }

    public bool isFieldFree(int cardState, int dx, int dy) => board.isFieldFree(cardState, dx, dy);

    /// <summary>Every legal placement of a card type, anchors in scan order; null for an id that is no card.</summary>
    public OrderedDictionary<Vector2Int, List<int>>? GetCardPlaces(int id) => board.GetCardPlaces(id);

    /// <summary>
    /// Shows the end panel when the game is decided: the verdict the model gave at the pass just
    /// played, or, with nothing left to play, the model's judgement of the position as it stands.
    /// </summary>
    public void CheckGameState()
    {
        // A reviewed game was decided when it was played.
        if (reviewing) return;
        GameVerdict verdict;
        if (_decided is { } decided)
        {
            _decided = null;
            verdict = decided;
        }
        else if (_pending.Count == 0)
            verdict = game.CheckState();
        else
            return;
        if (!verdict.IsGameOver()) return;
        // Said once: a later judgement of the decided game (another card flight landing) only shows the panel again.
        if (!isOver)
        {
            Debug.LogWarning(verdict.LogText());
            MarkLoss(verdict);
        }
        var key = verdict.ToolTipKey();
        ShowEndGame(verdict == GameVerdict.Won, key == null ? "" : Text(key));
    }

    /// <summary>The verdict that ended the game, once it is decided; <see cref="GameVerdict.None"/> before.</summary>
    public GameVerdict lostBy { get; private set; } = GameVerdict.None;

    /// <summary>The walled-in cell that lost the game (a blocked exit), or null.</summary>
    public Vector2Int? lossCell { get; private set; }

    /// <summary>Whether the board shows what lost the game: the walled-in cell, or the active hand's cards that fit nowhere.</summary>
    public bool lossMarked => lostBy is GameVerdict.BlockedExit or GameVerdict.NoMoves;

    private void MarkLoss(GameVerdict verdict)
    {
        lostBy = verdict;
        lossCell = verdict == GameVerdict.BlockedExit ? board.FirstWalledInExit() : null;
    }

    /// <summary>The verdict the judgement would give now, without its effects (for tools and tests).</summary>
    public GameVerdict Verdict() => game.Judge();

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

    /// <summary>Removes every card object and marker (a new game, a refused save's partial replay).</summary>
    private void ClearBoard()
    {
        foreach (var go in _cards) GameObject.Destroy(go);
        _cards.Clear();
        foreach (var old in GameObject.FindGameObjectsWithTag(ExitTag)) GameObject.Destroy(old);
    }
}
