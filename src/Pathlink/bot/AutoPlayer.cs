using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Rules;

namespace Pathlink.Bot;

/// <summary>
/// A player bot. Before every frame it reads the game's state (the hands, the chosen card, the
/// preview's place and turn, the interface's controls and where they are) and acts only through
/// the scripted input, as a person would with mouse and keyboard: a click on a hand slot or the
/// keys 1-3 to choose, the preview's buttons or Tab, R and Enter to step, turn and lay, a click
/// or a key on the end panel (to the menu, or now and then a new game), the main menu's new-game control, and now and then a pause (Esc or
/// the pause button) closed again (Esc or the resume button). Mouse and keys are mixed by
/// its seeded generator so both paths are used, and so are quick clicks within one frame and
/// held ones. It chooses once the hand is refilled and the rows stand still; in half the turns it
/// lays only once the card flight has landed (the landing brings the judgement of the refill), in
/// the others at once, as a quick player does.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>The scene name of the game.</summary>
    public const string GameSceneName = "GameScene";

    /// <summary>Frames a new scene is left alone, so its objects have started and drawn once.</summary>
    private const int SettleFrames = 2;

    private readonly InputScript _script;
    private readonly Random _rng;
    private readonly GameMonitor? _monitor;

    /// <summary>A button or key held into this frame, released before anything else is done.</summary>
    private (MouseButton? button, Key key)? _release;
    private int _sceneFrames;
    private Scene _scene;
    private bool _leavingMenu, _leavingEnd;
    private (int slot, Vector2Int cell, int state)? _target;
    private int _lastChosen = -1;
    private int _cancels;
    private bool _quick;

    /// <param name="script">The scripted input of the host the game runs in.</param>
    /// <param name="seed">Seed of the bot's choices; null for a fresh one.</param>
    /// <param name="monitor">Counts and reports whole games (for --games); null to play on.</param>
    public AutoPlayer(InputScript script, int? seed, GameMonitor? monitor = null)
    {
        _script = script;
        _rng = seed is { } s ? new Random(unchecked(s * 7919 + 17)) : new Random();
        _monitor = monitor;
    }

    /// <summary>With `--autoplay solver`: the solver's moves, played where it knows one.</summary>
    public Hints.SolverPlay? solver { get; init; }

    /// <summary>Clicks made on interface controls and slots, and keys pressed (for tests).</summary>
    public int clicks { get; private set; }
    public int keys { get; private set; }

    /// <summary>Games started with the main menu's new-game control (for tests).</summary>
    public int menuStarts { get; private set; }

    /// <summary>Decides and queues the input of the next frame.</summary>
    public void BeforeFrame()
    {
        if (SceneManager.activeScene != _scene)
        {
            _scene = SceneManager.activeScene;
            _sceneFrames = 0;
            _leavingMenu = _leavingEnd = false;
            _target = null;
            _lastChosen = -1;
            _cancels = 0;
        }
        _sceneFrames++;
        _monitor?.Observe();
        if (_release is { } held)
        {
            if (held.button is { } button) _script.ReleaseButton(button);
            else _script.ReleaseKey(held.key);
            _release = null;
            return;
        }
        if (_monitor is { finished: true } || _sceneFrames <= SettleFrames) return;
        var scene = SceneManager.activeScene.name;
        if (scene == BootScenes.MainMenu) InMenu();
        else if (scene == GameSceneName) InGame();
    }

    // ---- the main menu ----

    private void InMenu()
    {
        if (_leavingMenu || _monitor is { wantsMore: false }) return;
        _leavingMenu = true;
        if (NewGameControl() is { } button)
        {
            menuStarts++;
            Press(button);
            return;
        }
        // A menu without a new-game control (a bare title screen): start the game the way that
        // control does (a new game, no resume).
        Const.SaveExists = false;
        SceneManager.LoadSceneAsync(GameSceneName);
    }

    /// <summary>The menu's new-game control: a usable button named "NewGame" or labelled with the new-game key.</summary>
    private static Button? NewGameControl()
    {
        foreach (var control in EventSystem.current.GetReachableControls())
        {
            if (control is not Button button || !button.IsInteractable()) continue;
            if (button.gameObject.name == "NewGame") return button;
            foreach (var label in button.GetComponentsInChildren<Text>())
            {
                var source = label.GetComponent<Localizer>() is { storeTxt.Length: > 0 } l ? l.storeTxt : label.text;
                if (source.Contains("KEY.NEW_GAME", StringComparison.Ordinal)) return button;
            }
        }
        return null;
    }

    // ---- the game ----

    private void InGame()
    {
        var gm = GameMaster.gm;
        if (gm == null || !GameObject.IsAlive(gm)) return;
        if (gm.isOver)
        {
            LeaveEndPanel(gm);
            return;
        }
        if (UIPause.paused)
        {
            // Back to the game: Esc, or the overlay's resume button.
            if (GameObject.Find("Resume")?.GetComponent<Button>() is { } resume && resume.IsInteractable() && _rng.Next(2) == 0) Press(resume);
            else PressKey(Key.Escape);
            return;
        }
        var ghost = GameObject.Find("GhostController")?.GetComponent<GhostController>();
        var hands = ghost?.handsUI;
        if (ghost == null || hands == null || !HandReady(gm, hands)) return;

        if (gm.chosenCard < 0)
        {
            // Now and then a pause: Esc, or the pause button.
            if (_rng.Next(40) == 0)
            {
                if (GameObject.Find("PauseButton")?.GetComponent<Button>() is { } pause && _rng.Next(2) == 0) Press(pause);
                else PressKey(Key.Escape);
                return;
            }
            _target = ChooseMove(gm);
            _lastChosen = -1;
            // Half the turns quick: the card is laid without waiting for the last one to land.
            _quick = _rng.Next(2) == 0;
            if (_target is not { } t) return;
            ChooseSlot(hands, gm.activeHand, t.slot);
            return;
        }
        if (ghost.ghost == null || ghost.lastChosenCard != gm.chosenCard) return; // the preview comes in the next frame
        if (_target is not { } target || target.slot != gm.chosenCard || !ghost.possibleStates.ContainsKey(target.cell))
        {
            // Chosen by someone else, or the plan no longer fits: make a new plan for this card.
            target = PlanFor(gm, gm.chosenCard) ?? default;
            _target = target;
        }
        if (_lastChosen != gm.chosenCard)
        {
            _lastChosen = gm.chosenCard;
            // Now and then change one's mind: unchoose (Cancel, or the slot again) and choose anew.
            if (_cancels < 2 && _rng.Next(12) == 0)
            {
                _cancels++;
                switch (_rng.Next(3))
                {
                    case 0: PressControl(ghost, "Cancel", null); break;
                    case 1: ChooseSlot(hands, gm.activeHand, gm.chosenCard); break;
                    default: PressKey(Key.Digit1 + gm.chosenCard); break;
                }
                return;
            }
        }
        if (ghost.ghostPos != target.cell)
            PressControl(ghost, "NextPlace", _rng.Next(4) == 0 ? Key.Right : Key.Tab);
        else if (ghost.ghostState != target.state)
            PressControl(ghost, "Turn", _rng.Next(4) == 0 ? Key.Space : Key.R);
        else if (_quick || CardsLanded(hands))
            PressControl(ghost, "LayCard", Key.Enter);
    }

    /// <summary>
    /// The active hand is the player's to move: the refill checker waits, the hand is full (or the
    /// deck is spent), the speed of the deal is over and the rows stand still. Choosing and stepping
    /// may go on while the last card is still flying in, as a quick player does.
    /// </summary>
    private static bool HandReady(GameMaster gm, UIHands hands)
    {
        if (hands.cardChecker is not { State: CheckerState.Waiting }) return false;
        if (Time.timeScale != 1) return false;
        if (hands.handsAnim is { } rows && rows.stateTime < UIHands.SlideTime) return false;
        return gm.emptySlotInActiveHand() == -1 || gm.topCardNum > gm.GameDesk.Length;
    }

    /// <summary>No card is in flight: the last refill has been judged, so the card may be laid.</summary>
    private static bool CardsLanded(UIHands hands) => hands.cardBackEffect is not { isStopped: false };

    /// <summary>A legal move of the active hand: a slot whose card fits, one of its cells and one of its turns there.</summary>
    private (int slot, Vector2Int cell, int state)? ChooseMove(GameMaster gm)
    {
        if (solver?.Next(gm) is { } known) return known;
        // The placements of each slot's card are searched once; the plan takes those of the slot chosen.
        Span<int> slots = stackalloc int[3];
        var places = _places;
        int count = 0;
        for (var s = 0; s < gm.Hands.GetLength(1) && count < slots.Length; s++)
        {
            if (gm.Hands[gm.activeHand, s] < 0 || gm.board.GetCardPlaces(gm.Hands[gm.activeHand, s]) is not { Count: > 0 } found) continue;
            places[count] = found;
            slots[count++] = s;
        }
        if (count == 0) return null;
        int chosen = _rng.Next(count);
        var plan = Plan(gm, slots[chosen], places[chosen]!);
        Array.Clear(places);
        return plan;
    }

    /// <summary>Where each slot's card fits, kept while one move is chosen.</summary>
    private readonly OrderedDictionary<Vector2Int, List<int>>?[] _places = new OrderedDictionary<Vector2Int, List<int>>?[3];

    private (int slot, Vector2Int cell, int state)? PlanFor(GameMaster gm, int slot)
    {
        var id = gm.Hands[gm.activeHand, slot];
        if (id < 0 || gm.board.GetCardPlaces(id) is not { Count: > 0 } places) return null;
        return Plan(gm, slot, places);
    }

    private (int slot, Vector2Int cell, int state) Plan(GameMaster gm, int slot, OrderedDictionary<Vector2Int, List<int>> places)
    {
        var best = Score.Pick(gm.board, gm.Hands[gm.activeHand, slot], places, _rng);
        return (slot, best.cell, best.state);
    }

    private void ChooseSlot(UIHands hands, int hand, int slot)
    {
        var card = hand < hands.hand.Length ? hands.hand[hand]?.card[slot] : null;
        var rect = card?.GetComponent<RectTransform>();
        if (rect != null && _rng.Next(2) == 0) Click(rect.GetScreenRect().center);
        else PressKey(Key.Digit1 + slot);
    }

    /// <summary>Presses one of the preview's buttons with the mouse, or its key.</summary>
    private void PressControl(GhostController ghost, string name, Key? key)
    {
        var button = ghost.ghostUI?.transform.Find(name)?.GetComponent<Button>();
        if (key is { } k && (button == null || _rng.Next(2) == 0)) PressKey(k);
        else if (button != null) Press(button);
    }

    private void LeaveEndPanel(GameMaster gm)
    {
        _monitor?.GameDecided(gm);
        if (_leavingEnd || gm.endGame is not { } panel) return;
        _leavingEnd = true;
        var page = panel.victory ? panel.victoryPanel : panel.failedPanel;
        var buttons = panel.victory ? panel.winButtons : panel.failedButtons;
        // Mostly back to the menu (a click on the page, M or Esc); now and then, while more games
        // are to come, a new game straight away (its button, N, or Enter on the focused button).
        if (_monitor is not { wantsMore: false } && _rng.Next(4) == 0)
        {
            var roll = _rng.Next(3);
            if (roll == 0 && buttons[0] is { } newGame) Press(newGame);
            else PressKey(roll == 1 ? Key.N : Key.Enter);
            return;
        }
        if (page != null && _rng.Next(3) != 0) Press(page);
        else PressKey(_rng.Next(2) == 0 ? Key.M : Key.Escape);
    }

    // ---- input ----

    private void Press(Selectable control) => Click(control.GetComponent<RectTransform>()!.GetScreenRect().center);

    /// <summary>Moves there and clicks: mostly a quick click within one frame, now and then held into the next.</summary>
    private void Click(Vector2 windowPixels)
    {
        clicks++;
        _script.MoveMouse(windowPixels);
        _script.PressButton(MouseButton.Left);
        if (_rng.Next(4) == 0) _release = (MouseButton.Left, default);
        else _script.ReleaseButton(MouseButton.Left);
    }

    /// <summary>A key tap, like a click: mostly within one frame, now and then held into the next.</summary>
    private void PressKey(Key key)
    {
        keys++;
        _script.PressKey(key);
        if (_rng.Next(4) == 0) _release = (null, key);
        else _script.ReleaseKey(key);
    }
}
