using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLineOptions
{
    public string? DataDir { get; init; }
    /// <summary>The window size from --size; null to use the remembered one.</summary>
    public (int width, int height)? Size { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null to run until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string Scene { get; init; } = "MainMenu";
    /// <summary>--gallery DIR: write a picture of every skin's card faces into DIR and exit.</summary>
    public string? Gallery { get; init; }
    /// <summary>--icons DIR: write the program's icon at the sizes each system asks for into DIR and exit.</summary>
    public string? Icons { get; init; }
    /// <summary>--continue: start in the game scene and resume the saved game there.</summary>
    public bool Continue { get; init; }
    /// <summary>--seed N: the shuffle's seed for reproducible games.</summary>
    public int? Seed { get; init; }
    /// <summary>--hands N: number of hands (1..4) for new games.</summary>
    public int? Hands { get; init; }
    /// <summary>--stats: print frame statistics on exit.</summary>
    public bool Stats { get; init; }
    /// <summary>--uncapped: no frame rate cap in the window.</summary>
    public bool Uncapped { get; init; }
    /// <summary>--ui-map FILE: keep a list of the pressable controls and where they are in FILE.</summary>
    public string? UiMap { get; init; }
    /// <summary>--daily YYYY-MM-DD: play the daily deal of that day (starts in the game scene).</summary>
    public DateOnly? Daily { get; init; }
    /// <summary>--autoplay: a bot plays through the same input a person uses.</summary>
    public bool Autoplay { get; init; }
    /// <summary>--autoplay solver: the bot plays the solver's moves where it knows one.</summary>
    public bool AutoplaySolver { get; init; }
    /// <summary>--games N: with --autoplay, play N whole games, report each and stop.</summary>
    public int? Games { get; init; }
    /// <summary>--census FROM-TO (with --hands, --budget, --jobs, --out): classify those seeded deals and exit.</summary>
    public CensusOptions? Census { get; init; }
}

/// <summary>
/// The options and how they are read. To add one: declare it here, add it to the root command in
/// the constructor, and read it in <see cref="Bind"/> (checks across options go in <see cref="Check"/>).
/// </summary>
public sealed class CommandLine
{
    /// <summary>The outcome of reading the arguments: options to run with, or an exit code to stop with.</summary>
    public sealed record Outcome(CommandLineOptions? Options, int ExitCode);

    public const int Usage = 2;
    /// <summary>The value of --autoplay that lets the bot play the solver's moves.</summary>
    public const string AutoplaySolverMode = "solver";
    /// <summary>The program's name as it is started, for messages.</summary>
    public const string ProgramName = "Pathlink";

    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Keep the saved game, settings and log in DIR instead of the user folders",
        HelpName = "DIR",
    };
    private readonly Option<(int, int)?> _size = new("--size")
    {
        Description = $"Window size in pixels, e.g. 1280x720, at least {UiLayout.MinimumWindowWidth}x{UiLayout.MinimumWindowHeight} (otherwise the size the window had last time)",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };
    private readonly Option<bool> _windowed = new("--windowed") { Description = "Start in a window (the default)" };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window; nothing is drawn" };
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = "Stop after N frames",
        HelpName = "N",
        CustomParser = r => ParseInt(r, "--frames", 1),
    };
    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Save the last frame as a PNG file (with --frames N, the Nth frame)",
        HelpName = "FILE",
    };
    private readonly Option<string> _scene = new("--scene")
    {
        Description = "Start in this scene",
        HelpName = "NAME",
        DefaultValueFactory = _ => "MainMenu",
    };
    private readonly Option<string?> _gallery = new("--gallery")
    {
        Description = "Write one PNG per skin (its 32 card faces, card back and marker) into DIR and exit",
        HelpName = "DIR",
    };

    private readonly Option<string?> _icons = new("--icons")
    {
        Description = "Write the program's icon (PNG files at the desktop sizes, pathlink.ico, pathlink.icns) into DIR and exit",
        HelpName = "DIR",
    };

    private readonly Option<bool> _continue = new("--continue") { Description = "Resume the saved game: start in the game scene with it (without one, say so and open the menu)" };
    private readonly Option<int?> _seed = new("--seed")
    {
        Description = "Seed of the deck shuffle, for a reproducible game",
        HelpName = "N",
        CustomParser = r => ParseInt(r, "--seed", int.MinValue),
    };
    private readonly Option<int?> _hands = new("--hands")
    {
        Description = "Number of hands (1 to 4) for new games",
        HelpName = "N",
        CustomParser = ParseHands,
    };
    private readonly Option<bool> _stats = new("--stats") { Description = "On exit print the number of frames and the mean and 99th-percentile frame times" };
    private readonly Option<DateOnly?> _daily = new("--daily")
    {
        Description = "Play the daily deal of that day (one hand, the same deck for everyone on that date)",
        HelpName = "YYYY-MM-DD",
        CustomParser = ParseDaily,
    };
    private readonly Option<bool> _uncapped = new("--uncapped") { Description = "Do not hold the window to the display's frame rate (for measuring)" };
    private readonly Option<string?> _uiMap = new("--ui-map")
    {
        Description = "While running, keep in FILE one line per pressable control: name, text, x, y, w, h (window pixels)",
        HelpName = "FILE",
    };

    private readonly Option<string?> _autoplay = new("--autoplay")
    {
        Description = "A bot plays the game with the same clicks and keys a person uses (seeded by --seed); --autoplay solver plays the solver's winning moves where it knows one",
        HelpName = "solver",
        Arity = ArgumentArity.ZeroOrOne,
    };
    private readonly Option<int?> _games = new("--games")
    {
        Description = "With --autoplay: play N whole games, print how each ended and a summary, then stop (exit 1 on errors)",
        HelpName = "N",
        CustomParser = r => ParseInt(r, "--games", 1),
    };

    private readonly Option<(int, int)?> _census = new("--census")
    {
        Description = "Classify the deals of seeds FROM to TO with the solver (winnable, lost, unknown), print the winnable share and exit",
        HelpName = "FROM-TO",
        CustomParser = ParseSeedRange,
    };
    private readonly Option<double?> _budget = new("--budget")
    {
        Description = "With --census: seconds of search per deal (default 10)",
        HelpName = "S",
        CustomParser = ParseSeconds,
    };
    private readonly Option<int?> _jobs = new("--jobs")
    {
        Description = "With --census: deals searched at once, one per core (default: all cores)",
        HelpName = "J",
        CustomParser = r => ParseInt(r, "--jobs", 1),
    };
    private readonly Option<string?> _out = new("--out")
    {
        Description = "With --census: append one CSV row per deal to FILE, and go on from the deals it already holds",
        HelpName = "FILE",
    };

    public RootCommand Root { get; }

    public CommandLine()
    {
        // A blank path would quietly mean the current or the user folder (and there overwrite the
        // player's own settings), so it is a mistake like any other.
        foreach (var (option, what) in new[] { (_dataDir, "folder"), (_screenshot, "file name"), (_gallery, "folder"), (_icons, "folder"), (_uiMap, "file name"), (_out, "file name") })
            option.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } s && (string.IsNullOrWhiteSpace(s) || s.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                    r.AddError($"{option.Name}: '{s}' is not a usable {what}");
            });
        _autoplay.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } s && s != AutoplaySolverMode)
                r.AddError($"--autoplay: '{s}' is not a way of playing; give nothing for the plain bot or '{AutoplaySolverMode}'");
        });
        _dataDir.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } s && File.Exists(s))
                r.AddError($"--data-dir: '{s}' is a file, not a folder");
        });
        Root = new RootCommand("Pathlink: lay path cards so that no path is left open.")
        {
            _dataDir, _size, _windowed, _fullscreen, _headless, _frames, _screenshot, _scene, _gallery,
            _continue, _seed, _hands, _stats, _uncapped, _daily,
            _autoplay, _games,
        };
        Root.Options.Add(_uiMap);
        Root.Options.Add(_icons);
        foreach (var option in new Option[] { _census, _budget, _jobs, _out })
            Root.Options.Add(option);
        // --version prints the game's own version (not the version of whatever process hosts it).
        foreach (var option in Root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        _uiMap.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is not { } s || string.IsNullOrWhiteSpace(s) || s.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return;
            var folder = Path.GetDirectoryName(Path.GetFullPath(s));
            if (Directory.Exists(s)) r.AddError($"--ui-map: '{s}' is a folder, not a file");
            else if (folder != null && !Directory.Exists(folder)) r.AddError($"--ui-map: the folder of '{s}' does not exist");
        });
        Root.Validators.Add(Check);
    }

    private void Check(System.CommandLine.Parsing.CommandResult result)
    {
        if (result.GetValue(_windowed) && result.GetValue(_fullscreen))
            result.AddError("--windowed and --fullscreen cannot both be given");
        if (result.GetValue(_headless) && result.GetValue(_screenshot) != null)
            result.AddError("--screenshot needs a window; it cannot be used with --headless");
        if (result.GetValue(_headless) && result.GetValue(_fullscreen))
            result.AddError("--fullscreen needs a window; it cannot be used with --headless");
        if (result.GetResult(_daily) != null && result.GetValue(_continue))
            result.AddError("--daily starts a new game; it cannot be used with --continue");
        if (result.GetResult(_daily) != null && result.GetResult(_hands) != null)
            result.AddError("--daily is played with one hand; it cannot be used with --hands");
        if (result.GetResult(_games) != null && result.GetResult(_autoplay) == null)
            result.AddError("--games needs --autoplay: the bot plays the games");
        foreach (var (option, name) in new (Option, string)[] { (_budget, "--budget"), (_jobs, "--jobs"), (_out, "--out") })
            if (result.GetResult(option) != null && result.GetResult(_census) == null)
                result.AddError($"{name} belongs to --census: give the deals to classify");
    }

    private CommandLineOptions Bind(ParseResult r) => new()
    {
        DataDir = r.GetValue(_dataDir),
        Size = r.GetValue(_size),
        Fullscreen = r.GetValue(_fullscreen),
        Headless = r.GetValue(_headless),
        Frames = r.GetValue(_frames),
        Screenshot = r.GetValue(_screenshot),
        Scene = r.GetValue(_daily) != null ? GameScene.Name : r.GetValue(_scene) ?? "MainMenu",
        Gallery = r.GetValue(_gallery),
        Icons = r.GetValue(_icons),
        Continue = r.GetValue(_continue),
        Seed = r.GetValue(_seed),
        Hands = r.GetValue(_hands),
        Stats = r.GetValue(_stats),
        Uncapped = r.GetValue(_uncapped),
        UiMap = r.GetValue(_uiMap),
        Daily = r.GetValue(_daily),
        Autoplay = r.GetResult(_autoplay) != null,
        AutoplaySolver = r.GetValue(_autoplay) == AutoplaySolverMode,
        Games = r.GetValue(_games),
        Census = r.GetValue(_census) is var (from, to)
            ? new CensusOptions(from, to, r.GetValue(_hands) ?? 1, TimeSpan.FromSeconds(r.GetValue(_budget) ?? 10),
                r.GetValue(_jobs) ?? Environment.ProcessorCount, r.GetValue(_out))
            : null,
    };

    /// <summary>The program's version, as the build keeps it (Directory.Build.props).</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "unknown";

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }

    /// <summary>Reads the arguments. Help and version are written to <paramref name="output"/> (exit 0);
    /// mistakes are explained on <paramref name="error"/> (exit 2).</summary>
    public Outcome Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var result = Root.Parse(args);
        if (result.Action is HelpAction || (result.Action != null && result.Errors.Count == 0))
        {
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code);
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"{ProgramName}: {e.Message}");
            error.WriteLine($"Try '{ProgramName} --help' for the options.");
            return new Outcome(null, Usage);
        }
        return new Outcome(Bind(result), 0);
    }

    private static int? ParseInt(System.CommandLine.Parsing.ArgumentResult result, string name, int minimum)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= minimum)
            return value;
        result.AddError(minimum == 1 ? $"{name}: '{text}' is not a positive whole number" : $"{name}: '{text}' is not a whole number");
        return null;
    }

    private static DateOnly? ParseDaily(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (Extras.DailyDeal.TryParse(text, out var date)) return date;
        result.AddError($"--daily: '{text}' is not a date written YYYY-MM-DD");
        return null;
    }

    private static int? ParseHands(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value is >= 1 and <= 4)
            return value;
        result.AddError($"--hands: '{text}' is not a number of hands from 1 to 4");
        return null;
    }

    private static (int, int)? ParseSeedRange(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var parts = text.Split('-');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int to) && from <= to)
            return (from, to);
        result.AddError($"--census: '{text}' is not a range of seeds; give FROM-TO, e.g. 1-1000 (FROM at most TO, both 0 or more)");
        return null;
    }

    private static double? ParseSeconds(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) && value > 0 && value <= 86_400)
            return value;
        result.AddError($"--budget: '{text}' is not a number of seconds (more than 0, at most a day)");
        return null;
    }

    private static (int, int)? ParseSize(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseSize(text, out var size)) return size;
        result.AddError($"--size: '{text}' is not a window size; give width x height in pixels, e.g. 1280x720 (at least {UiLayout.MinimumWindowWidth}x{UiLayout.MinimumWindowHeight}, the smallest window the interface can be read in)");
        return null;
    }

    /// <summary>Reads "WxH" (also "W*H" or with a capital X), a size the window may have (<see cref="UiLayout.IsAllowedWindowSize"/>).</summary>
    public static bool TryParseSize(string text, out (int width, int height) size)
    {
        size = default;
        var parts = text.Trim().Split('x', 'X', '*');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (!UiLayout.IsAllowedWindowSize(w, h)) return false;
        size = (w, h);
        return true;
    }
}
