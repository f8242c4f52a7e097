using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Bot;

/// <summary>
/// Watches the bot's games for --games: one line per decided game (its outcome as the judgement
/// logged it, the score and the cards laid), the error lines of the log, and games that stall
/// (nothing moves for a minute of game time). Done once the last game's end panel has been left
/// and the main menu is back.
/// </summary>
public sealed class GameMonitor : IDisposable
{
    /// <summary>Seconds of game time without progress after which a game counts as stalled.</summary>
    public const float StallSeconds = 60;

    private readonly int _games;
    private readonly TextWriter _output;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private GameVerdict? _logged;
    private GameMaster? _decided;
    private int _gameErrors;
    private int _sceneSerial;
    private Scene _scene;
    private (int, int, int, int, int, int, int, int, bool) _progress;
    private float _still;

    public GameMonitor(int games, TextWriter output)
    {
        _games = games;
        _output = output;
        // Errors logged while the run started count as well.
        errors = Debug.Entries.Count(e => e.level == LogLevel.Error);
        Debug.Logged += OnLogged;
    }

    public int played { get; private set; }
    public int won { get; private set; }
    public int lost { get; private set; }
    public int errors { get; private set; }

    /// <summary>Every game was played and the main menu is back.</summary>
    public bool finished { get; private set; }

    /// <summary>Whether another game is to be started.</summary>
    public bool wantsMore => played < _games;

    /// <summary>Before each frame: checks for progress and for the end of the run.</summary>
    public void Observe()
    {
        if (finished) return;
        if (SceneManager.activeScene != _scene)
        {
            _scene = SceneManager.activeScene;
            _sceneSerial++;
        }
        var inMenu = SceneManager.activeScene.name == BootScenes.MainMenu;
        if (!wantsMore && inMenu)
        {
            finished = true;
            return;
        }
        var gm = GameMaster.gm != null && GameObject.IsAlive(GameMaster.gm) && !inMenu ? GameMaster.gm : null;
        var ghost = gm == null ? null : GameObject.Find("GhostController")?.GetComponent<GhostController>();
        var now = (_sceneSerial, gm?.topCardNum ?? -1, gm?.history.Count ?? -1, gm?.activeHand ?? -1, gm?.chosenCard ?? -2,
            ghost?.ghostPos.x ?? -1, ghost?.ghostPos.y ?? -1, ghost?.ghostState ?? -1, gm?.isOver ?? false);
        if (now != _progress)
        {
            _progress = now;
            _still = 0;
            return;
        }
        _still += Time.unscaledDeltaTime;
        if (_still < StallSeconds) return;
        // Nothing moved for a minute: an error; the run goes on with the next game from the menu.
        _still = 0;
        errors++;
        // A game stuck after its end panel came up was counted then; it is the same game.
        if (gm == null || !ReferenceEquals(_decided, gm)) played++;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"game {played}: stalled in {SceneManager.activeScene.name} (no progress for {StallSeconds:0} s), cards laid {CardsLaid(gm)}{State(gm)}"));
        _decided = null;
        _logged = null;
        SceneManager.LoadSceneAsync(BootScenes.MainMenu);
    }

    /// <summary>The game's end panel is shown: writes its line (once per game).</summary>
    public void GameDecided(GameMaster gm)
    {
        if (ReferenceEquals(_decided, gm)) return;
        _decided = gm;
        played++;
        var verdict = _logged ?? gm.Verdict();
        _logged = null;
        var victory = verdict == GameVerdict.Won;
        if (victory) won++;
        else lost++;
        var score = victory && gm.endGame != null ? gm.endGame.score : 0;
        var line = string.Create(CultureInfo.InvariantCulture, $"game {played}: {Outcome(verdict)}, score {score}, cards laid {CardsLaid(gm)}");
        if (_gameErrors > 0) line += string.Create(CultureInfo.InvariantCulture, $" ({_gameErrors} error lines in the log)");
        _gameErrors = 0;
        _output.WriteLine(line);
    }

    /// <summary>The words of an outcome: "won", "lost (no more possible moves)" and so on.</summary>
    public static string Outcome(GameVerdict verdict) => verdict switch
    {
        GameVerdict.Won => "won",
        GameVerdict.NoCards => "lost (no cards)",
        GameVerdict.NoMoves => "lost (no more possible moves)",
        GameVerdict.BlockedExit => "lost (blocked exit)",
        _ => "undecided (" + verdict + ")",
    };

    /// <summary>The closing line: games, won, lost, errors and games per second of real time.</summary>
    public string Summary()
    {
        var seconds = Math.Max(1e-9, _clock.Elapsed.TotalSeconds);
        return string.Create(CultureInfo.InvariantCulture, $"games: {played}, won: {won}, lost: {lost}, errors: {errors}, games/s: {played / seconds:0.00}");
    }

    /// <summary>What the game stands at, for the line of a stalled game.</summary>
    private static string State(GameMaster? gm)
    {
        if (gm == null) return "";
        var hand = new List<string>();
        for (var s = 0; s < gm.Hands.GetLength(1); s++) hand.Add(gm.Hands[gm.activeHand, s].ToString(CultureInfo.InvariantCulture));
        var checker = GameObject.Find("HandsPanel")?.GetComponent<CardChecker>()?.State.ToString() ?? "none";
        return string.Create(CultureInfo.InvariantCulture,
            $"; draws {gm.topCardNum} of {gm.GameDesk.Length}, hand {gm.activeHand + 1} of {gm.handsCount} holds [{string.Join(' ', hand)}], chosen {gm.chosenCard}, checker {checker}, time scale {Time.timeScale}, paused {UIPause.paused}, overlay open {ModalScope.anyOpen}, verdict {gm.Verdict()}, card flight {Flight()}");
    }

    private static string Flight() =>
        GameObject.Find("GhostController")?.GetComponent<GhostController>()?.handsUI?.cardBackEffect is { } ps
            ? (ps.isStopped ? "stopped" : ps.particleCount + " cards in the air")
            : "none";

    /// <summary>Cards the player laid (the start card not counted).</summary>
    private static int CardsLaid(GameMaster? gm) => gm == null ? 0 : Math.Max(0, gm.history.Count - 1);

    private void OnLogged(LogEntry entry)
    {
        if (entry.level == LogLevel.Error)
        {
            errors++;
            _gameErrors++;
            return;
        }
        if (entry.level != LogLevel.Warning) return;
        foreach (var v in new[] { GameVerdict.Won, GameVerdict.NoCards, GameVerdict.NoMoves, GameVerdict.BlockedExit })
            if (entry.message == v.LogText()) _logged = v;
    }

    public void Dispose()
    {
        Debug.Logged -= OnLogged;
    }
}
