/*
 * Feeds argument lists to CommandLine and checks the options, the exit code and the text written
 * to each of the two writers. The local Parse helper supplies string writers, so these tests need
 * neither a window nor a console. TryParseSize is also tested directly, for the sizes it accepts
 * and refuses.
 */
namespace Pathlink.Tests.Window;

/// <summary>Reading the command line: every mistake is a message and exit code 2; good options bind.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each call gets a new CommandLine and new writers, so nothing carries over between cases.
    /// </summary>
    private static (CommandLine.Outcome outcome, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = new CommandLine().Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first value is text the message must contain, the second the arguments. The cases cover
    /// unknown options, missing, blank or out-of-range values, and pairs that exclude each other,
    /// such as --headless with --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("--size", new[] { "--size", "800" })]
    [InlineData("--size", new[] { "--size", "100x100" })]
    [InlineData("at least 800x450", new[] { "--size", "640x480" })]
    [InlineData("--size", new[] { "--size", "1280x-720" })]
    [InlineData("--frames", new[] { "--frames", "0" })]
    [InlineData("--frames", new[] { "--frames", "-3" })]
    [InlineData("--frames", new[] { "--frames", "ten" })]
    [InlineData("--frames", new[] { "--frames" })]
    [InlineData("--gallery", new[] { "--gallery" })]
    [InlineData("--fullscreen", new[] { "--windowed", "--fullscreen" })]
    [InlineData("--screenshot", new[] { "--headless", "--screenshot", "a.png" })]
    [InlineData("--data-dir", new[] { "--data-dir", "" })]
    [InlineData("--data-dir", new[] { "--data-dir", "  " })]
    [InlineData("--screenshot", new[] { "--screenshot", "" })]
    [InlineData("--gallery", new[] { "--gallery", " " })]
    [InlineData("--icons", new[] { "--icons", "" })]
    public void MistakesAreExplainedWithExitCodeTwo(string mentioned, string[] args)
    {
        var (outcome, _, error) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(mentioned, error);
        Assert.Contains("--help", error);
    }

    /// <summary>--version prints the version kept in Directory.Build.props, and only that: the
    /// packages are named after the same number.</summary>
    [Fact]
    public void TheVersionPrintedIsTheOneTheBuildKeeps()
    {
        var (outcome, output, error) = Parse("--version");
        Assert.Equal((0, ""), (outcome.ExitCode, error));
        // Climbs from the folder of the test binaries to the one holding Pathlink.slnx, so the
        // tests have to run from somewhere below it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Pathlink.slnx"))) root = root.Parent!;
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(root.FullName, "Directory.Build.props"));
        // Single throws unless the file has exactly one Version element, so a second one also
        // fails the test.
        var kept = props.Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", kept);
        Assert.Equal(kept, output.Trim());
    }

    [Fact]
    public void ADataFolderThatIsAFileIsAMistake()
    {
        // GetTempFileName creates the file, so the path already exists as a file when it is
        // parsed.
        var file = Path.GetTempFileName();
        try
        {
            var (outcome, _, error) = Parse("--data-dir", file);
            Assert.Equal(2, outcome.ExitCode);
            Assert.Contains("is a file", error);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void HelpListsEveryOptionAndSucceeds()
    {
        var (outcome, output, _) = Parse("--help");
        // Options are null here just as after a mistake; only the exit code tells the two apart.
        Assert.Equal((null, 0), (outcome.Options, outcome.ExitCode));
        foreach (var option in new[] { "--data-dir", "--size", "--windowed", "--fullscreen", "--headless", "--frames", "--screenshot", "--scene", "--gallery" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void OptionsBindToTheirValues()
    {
        // Options are compared by value, so an option that changes without being asked for fails
        // the test too. No arguments must give the defaults.
        Assert.Equal(new CommandLineOptions(), Parse().outcome.Options);
        var (outcome, _, error) = Parse("--data-dir", "d", "--size", "1024x600", "--fullscreen", "--frames", "90",
            "--screenshot", "shots/menu.png", "--scene", "GameScene", "--gallery", "out");
        Assert.Equal("", error);
        Assert.Equal(new CommandLineOptions
        {
            DataDir = "d", Size = (1024, 600), Fullscreen = true, Frames = 90, Screenshot = "shots/menu.png",
            Scene = "GameScene", Gallery = "out",
        }, outcome.Options);
    }

    /// <summary>
    /// A width of 0 marks text that must be refused. A capital X is accepted as the separator,
    /// while a leading plus sign is not, and 99999 shows there is an upper limit as well.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1920X1080", 1920, 1080)]
    // The smallest window the interface can be read in, and nothing smaller.
    [InlineData("800x450", 800, 450)]
    [InlineData("800x1200", 800, 1200)]
    [InlineData("799x450", 0, 0)]
    [InlineData("800x449", 0, 0)]
    [InlineData("400x300", 0, 0)]
    [InlineData("320x240", 0, 0)]
    [InlineData("1280x", 0, 0)]
    [InlineData("x720", 0, 0)]
    [InlineData("1280x720x3", 0, 0)]
    [InlineData("+1280x720", 0, 0)]
    [InlineData("99999x720", 0, 0)]
    public void SizesAreWidthByHeight(string text, int width, int height)
    {
        bool ok = CommandLine.TryParseSize(text, out var size);
        Assert.Equal(width > 0, ok);
        // The size is looked at only on success; after a refusal its value is left unchecked.
        if (ok) Assert.Equal((width, height), size);
    }
}
