using System.Diagnostics;
using System.Globalization;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.Menu;

/// <summary>
/// The real program in a window of its own virtual display, driven by real X11 pointer and key
/// events (xdotool), finding its controls through --ui-map: a game is started, a card laid, the
/// game left and the program quit; started again, the game is continued and is the same game;
/// a new skin and language are still chosen after a restart. The program is the one built beside
/// the tests; a release build can stand in for it (see the constructor for subclasses): the
/// Windows build runs every fact here under Wine (Packaging/ReleaseTests.cs), so a fact added
/// here is virtual and overridden there too.
/// </summary>
[Collection("Window")]
public class EndToEndTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>Runs only where Xvfb and xdotool are installed.</summary>
    public sealed class EndToEndFactAttribute : FactAttribute
    {
        public EndToEndFactAttribute()
        {
            if (!File.Exists("/usr/bin/Xvfb")) Skip = "Xvfb is not installed: the end-to-end test runs the program on a virtual display of its own";
            else if (!File.Exists("/usr/bin/xdotool")) Skip = "xdotool is not installed: the end-to-end test needs it to press the real pointer and keys";
        }
    }

    private readonly string _data = Directory.CreateTempSubdirectory("pathlink-e2e-").FullName;
    private readonly Process _display;
    private readonly string _displayName;
    private readonly List<Process> _games = new();
    private readonly Func<IReadOnlyList<string>, ProcessStartInfo>? _launcher;

    public EndToEndTests() : this(null, "1280x720")
    {
    }

    /// <param name="launcher">Makes the start of the program with these arguments (file paths in
    /// them are this system's); null for the program built beside the tests.</param>
    /// <param name="screen">The virtual display's size, e.g. "1920x1080".</param>
    protected EndToEndTests(Func<IReadOnlyList<string>, ProcessStartInfo>? launcher, string screen)
    {
        _launcher = launcher;
        // A display of its own, so no other window of the test run can take the pointer's clicks.
        var start = new ProcessStartInfo("/usr/bin/Xvfb", $"-displayfd 1 -screen 0 {screen}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _display = Process.Start(start)!;
        _display.ErrorDataReceived += (_, _) => { };
        _display.BeginErrorReadLine();
        var number = _display.StandardOutput.ReadLine();
        _displayName = ":" + (number ?? "").Trim();
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        // A run cut short by a failed check must not leave its program behind.
        foreach (var game in _games) Stop(game);
        Stop(_display);
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
            // A file still held open by a dying process; the folder is a temporary one.
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    /// <summary>The program's data folder.</summary>
    protected string DataFolder => _data;
    private string MapPath => Path.Combine(_data, "ui-map.txt");
    private string SavePath => Path.Combine(_data, "save.dat");
    private string LogPath => Path.Combine(_data, "pathlink.log");

    /// <summary>The program, built beside the tests, started on the virtual display.</summary>
    private Process StartGame(int seed = 7)
    {
        string[] args = ["--data-dir", _data, "--size", "1280x720", "--ui-map", MapPath, "--seed", seed.ToString(CultureInfo.InvariantCulture)];
        var info = _launcher?.Invoke(args) ?? new ProcessStartInfo("dotnet");
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        if (_launcher == null)
            foreach (var a in args.Prepend(Path.Combine(AppContext.BaseDirectory, "Pathlink.dll"))) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _displayName;
        info.Environment.Remove("WAYLAND_DISPLAY");
        var game = Process.Start(info)!;
        _games.Add(game);
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private readonly record struct Control(string text, int x, int y, int w, int h);

    private Dictionary<string, Control> Map()
    {
        var map = new Dictionary<string, Control>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(MapPath);
        }
        catch (IOException)
        {
            return map;
        }
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            if (f.Length != 6) continue;
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            map[f[0]] = new Control(f[1], N(2), N(3), N(4), N(5));
        }
        return map;
    }

    private static void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience) throw new TimeoutException($"waited {Patience.TotalSeconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    private Control WaitFor(string name)
    {
        Control found = default;
        Until(() => Map().TryGetValue(name, out found), $"the control {name} in the ui map");
        return found;
    }

    private void Xdotool(string arguments)
    {
        var info = new ProcessStartInfo("/usr/bin/xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true };
        info.Environment["DISPLAY"] = _displayName;
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
    }

    /// <summary>Moves the real pointer onto the control named in the map and clicks it.</summary>
    private void Click(string name)
    {
        var c = WaitFor(name);
        Xdotool($"search --sync --name \"^Pathlink$\" mousemove --window %1 {c.x + c.w / 2} {c.y + c.h / 2}");
        Thread.Sleep(60);
        Xdotool("click 1");
        Thread.Sleep(60);
    }

    private void Key(string key)
    {
        Xdotool($"key {key}");
        Thread.Sleep(60);
    }

    private static void Quit(Process game)
    {
        Assert.True(game.WaitForExit(30_000), "the program ended after Quit");
        Assert.Equal(0, game.ExitCode);
    }

    private SaveData Save()
    {
        var result = SaveSlot.Load(SavePath);
        Assert.True(result.Ok, result.Message);
        return result.Data!;
    }

    private List<int> LastDeskLine()
    {
        var line = File.ReadAllLines(LogPath).Last(l => l.Contains(Deck.DeskLogPrefix, StringComparison.Ordinal));
        var cards = line[(line.IndexOf(Deck.DeskLogPrefix, StringComparison.Ordinal) + Deck.DeskLogPrefix.Length)..];
        return cards.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
    }

    private static string BoardOf(SaveData save) =>
        string.Join(";", save.History.Select(h => $"{h.Id},{h.Rotation},{h.PosX},{h.PosY}"));

    [EndToEndFact]
    public virtual void PlayLeaveContinueAndKeepTheChoicesAcrossRestarts()
    {
        Assert.NotEqual(":", _displayName);

        // First run: a new game, one card laid, back to the menu, quit.
        var game = StartGame();
        WaitFor("NewGame");
        Assert.DoesNotContain("Continue", Map().Keys);
        Click("NewGame");
        WaitFor("PauseButton");
        // The opening deal runs first; choosing a card shows the preview's controls (a card that
        // fits nowhere is put back at once, so the next one is tried).
        int tries = 0;
        Until(() =>
        {
            if (Map().ContainsKey("LayCard")) return true;
            Key((1 + tries++ % 3).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(200);
            return Map().ContainsKey("LayCard");
        }, "the preview after choosing a card");
        Click("LayCard");
        Until(() => File.Exists(SavePath) && SaveSlot.Load(SavePath) is { Ok: true } r && r.Data!.History.Count == 2,
            "the save of the next turn with the laid card");
        var saved = Save();
        Assert.Equal(saved.GameDesk, LastDeskLine());
        Click("PauseButton");
        Click("MainMenu");
        WaitFor("Continue");
        Click("Quit");
        Quit(game);
        Assert.False(File.Exists(MapPath), "the ui map is removed when the program ends");

        // Second run: continue finds the same board.
        game = StartGame();
        Click("Continue");
        WaitFor("PauseButton");
        Until(() => File.ReadAllLines(LogPath).Count(l => l.Contains(Deck.DeskLogPrefix, StringComparison.Ordinal)) >= 2,
            "the deck line of the resumed game");
        Assert.Equal(saved.GameDesk, LastDeskLine());
        Assert.Contains(File.ReadAllLines(LogPath), l => l.Contains(Deck.LoadDeskLogPrefix, StringComparison.Ordinal));
        Assert.Equal(BoardOf(saved), BoardOf(Save()));

        // Leave again, choose the Classic skin and German, quit.
        Click("PauseButton");
        Click("MainMenu");
        Click("Skins");
        Click("Classic/Select");
        WaitFor("NewGame");
        Click("Options");
        Click("de-DE");
        Until(() => Map().TryGetValue("Back", out var back) && back.text == "Zurück", "the options page in German");
        Click("Back");
        Click("Quit");
        Quit(game);

        // Third run: both choices are kept.
        game = StartGame();
        Assert.Equal("Neues Spiel", WaitFor("NewGame").text);
        var settings = File.ReadAllText(Path.Combine(_data, "settings.json"));
        Assert.Contains("\"Classic\"", settings);
        Assert.Contains("\"de-DE\"", settings);
        Click("Quit");
        Quit(game);
    }

    [EndToEndFact]
    public virtual void BurstsOfRealKeysLayOnlyCardsThatFitAndTheGameContinues()
    {
        Assert.NotEqual(":", _displayName);
        var game = StartGame(seed: 21);
        Click("NewGame");
        WaitFor("PauseButton");
        Until(() => File.Exists(SavePath) && SaveSlot.Load(SavePath).Ok, "the save of the first turn");
        // Keys come in quicker than frames: two keys often land in one frame, or a key while the
        // last card is still being laid. They are typed as the other keys are (the pointer rests on
        // the window, which has the focus), not sent to the window: a program may ignore sent keys.
        foreach (var delay in new[] { 8, 40, 8, 40, 8 })
        {
            Xdotool($"key --delay {delay} 1 Return 2 Return 3 Return 1 Return 2 Return 3 Return");
            Thread.Sleep(1500);
        }
        Until(() => SaveSlot.Load(SavePath) is var r && (r.Error == SaveLoadError.IllegalPlacement || r.Ok && r.Data!.History.Count > 1),
            "a save with the cards laid");
        var saved = Save();
        Pathlink.Tests.Game.GameScene.KeyBurstTests.AssertEveryCardFits(saved.History);
        game.Kill();
        game.WaitForExit(10_000);
        // A killed program leaves its map behind: it must not be read as the next one's.
        File.Delete(MapPath);

        // Continue brings that very game back. On a busy machine the first click may come before
        // the menu takes input; it is pressed again until the game screen is there.
        game = StartGame(seed: 21);
        WaitFor("Continue");
        Until(() =>
        {
            if (Map().ContainsKey("PauseButton")) return true;
            if (Map().ContainsKey("Continue")) Click("Continue");
            Thread.Sleep(500);
            return Map().ContainsKey("PauseButton");
        }, "the game screen after Continue");
        Until(() => File.ReadAllLines(LogPath).Count(l => l.Contains(Deck.LoadDeskLogPrefix, StringComparison.Ordinal)) >= 1,
            "the resumed game's deck line");
        Thread.Sleep(500);
        Assert.DoesNotContain(File.ReadAllLines(LogPath), l => l.Contains("could not be loaded", StringComparison.Ordinal) || l.Contains("where none can lie", StringComparison.Ordinal));
        Assert.Equal(BoardOf(saved), BoardOf(Save()));
        Click("PauseButton");
        Click("MainMenu");
        Click("Quit");
        Quit(game);
    }
}
