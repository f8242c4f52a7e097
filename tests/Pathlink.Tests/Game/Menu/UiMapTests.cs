/*
 * Checks the list of pressable controls that UiMap produces, both as the file a live UiMap object
 * keeps at a path and as the string returned by UiMap.Describe. Most tests pass the text through
 * Read, which turns tab-separated rows into a dictionary keyed by control name, then compare
 * labels and rectangles with the scene or click at the listed coordinates. The scenes come from
 * MenuFixture and GameSceneFixture, and frames have to run between a change on screen and the next
 * look at the map. The command-line tests at the end need no scene and only parse the --ui-map
 * option.
 */
using System.Globalization;
using Pathlink.Engine;
using static Pathlink.Tests.Game.Menu.MenuFixture;

namespace Pathlink.Tests.Game.Menu;

/// <summary>The --ui-map file: what it lists, that it follows the screen, and its life time.</summary>
[Collection("Engine")]
public sealed class UiMapTests
{
    private static Dictionary<string, (string text, int x, int y, int w, int h)> ReadFile(string path) => Read(File.ReadAllText(path));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheMapListsThePressableControlsOfTheVisiblePageWithTheirWindowRectangles(int width, int height)
    {
        using var m = new MenuFixture(width, height);
        var path = Path.Combine(m.Host.DataDirectory, "map.txt");
        // The old row serves two checks: the constructor has to empty the file before any frame
        // runs, and a file that existed beforehand has to outlive the map object.
        File.WriteAllText(path, "left over from an earlier run\tx\t0\t0\t1\t1\n");
        using (var map = new UiMap(path))
        {
            Assert.Equal("", File.ReadAllText(path));
            m.Host.RunFrames(1);

            // Sorting the keys makes the check independent of row order, and comparing the whole
            // list makes it fail on an extra control as well as on a missing one.
            var rows = ReadFile(path);
            // Continue cannot be pressed without a save, so it is not listed.
            Assert.Equal(["Daily", "NewGame", "Options", "Quit", "Rules", "Skins", "Statistics"], rows.Keys.Order());
            Assert.Equal("New game", rows["NewGame"].text);
            var r = Find("NewGame").GetComponent<RectTransform>()!.GetScreenRect();
            // The map holds whole pixels, so each of the four values is rounded on its own before
            // the comparison.
            Assert.Equal(((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height)),
                (rows["NewGame"].x, rows["NewGame"].y, rows["NewGame"].w, rows["NewGame"].h));
            Assert.All(rows.Values, v => Assert.True(v.x >= 0 && v.y >= 0 && v.x + v.w <= width && v.y + v.h <= height));

            // Clicking where the map says works, and the file follows the page.
            var at = rows["Skins"];
            // Dividing by 2f keeps the half pixel of an odd size: a width of 201 gives an offset
            // of 100.5.
            m.Host.Click(new System.Numerics.Vector2(at.x + at.w / 2f, at.y + at.h / 2f));
            m.Host.RunFrames(1);
            // The dictionary is a snapshot, so the file has to be read again after the page
            // changes.
            rows = ReadFile(path);
            Assert.Contains("Classic/Select", rows.Keys);
            Assert.Contains("Skin4/Select", rows.Keys);
            Assert.Contains("Browse", rows.Keys);
            Assert.DoesNotContain("NewGame", rows.Keys);
            // The trailing star would also match a name such as map.txt.tmp, so this shows that
            // writing the map leaves no side file in the folder.
            Assert.Equal(["map.txt"], Directory.EnumerateFiles(m.Host.DataDirectory, "map.txt*").Select(Path.GetFileName));
        }
        // The file was there before the run, so it stays (with the last map); one the run made goes.
        Assert.Contains("Classic/Select", File.ReadAllText(path));
        // With the old file gone, the next UiMap starts without one, and its disposal at the end
        // of the using statement must leave none behind.
        File.Delete(path);
        using (new UiMap(path)) m.Host.RunFrames(1);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void TheFileIsOnlyRewrittenWhenTheMapChanges()
    {
        using var m = new MenuFixture();
        var path = Path.Combine(m.Host.DataDirectory, "map.txt");
        using var map = new UiMap(path);
        m.Host.RunFrames(1);
        var written = File.GetLastWriteTimeUtc(path);
        // Backdating by an hour makes a rewrite visible whatever the resolution of file times,
        // since a new write would set the time to about now.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));

        m.Host.RunFrames(5);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));

        m.Click("Options");
        Assert.NotEqual(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
        // The row must start with the language's name and then its label, and the accented letter
        // has to survive the trip through the file.
        Assert.Contains("fr-FR\tFrançais\t", File.ReadAllText(path));
    }

    [Fact]
    public void ControlsBehindAModalOverlayAreNotListed()
    {
        using var m = new MenuFixture();
        var overlay = new GameObject("Overlay");
        overlay.AddComponent<Canvas>().sortingOrder = 10;
        // The modal flag shuts out the controls behind: the menu's objects still exist, yet the
        // overlay's one button must be the only row.
        overlay.AddComponent<CanvasGroup>().modal = true;
        UiKit.Button("Close", overlay.transform, "Close", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 60));
        m.Host.RunFrames(1);

        Assert.Equal(["Close"], UiMap.Describe().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]));

        GameObject.Destroy(overlay);
        m.Host.RunFrames(1);
        // The tab ends the name, so a longer name that merely starts with NewGame would not match.
        Assert.Contains("NewGame\t", UiMap.Describe());
    }

    [Fact]
    public void DuringPlayTheMapListsTheCardsOfTheHandWhoseTurnItIsAndGivesEveryControlAText()
    {
        using var f = new GameScene.GameSceneFixture();
        f.Start(hands: 2);
        f.UntilTurnStarts();
        f.UntilFlightsLand();
        var rows = Read(UiMap.Describe());
        // Slot names carry the hand and then the slot, so the active hand is read once its turn
        // has started: slot 2 of hand 1 is Slot12.
        int active = f.Gm.activeHand;

        // The three slots of the active hand, with the keys they show; the waiting hand's are not listed.
        var slots = rows.Keys.Where(k => k.StartsWith("Slot", StringComparison.Ordinal)).ToList();
        // Nothing is sorted here, so the slots must also be listed in the order 0, 1, 2.
        Assert.Equal(new[] { 0, 1, 2 }.Select(s => $"Slot{active}{s}"), slots);
        Assert.Equal(["1", "2", "3"], slots.Select(k => rows[k].text));
        var r = Find($"Slot{active}1").GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(((int)MathF.Round(r.x), (int)MathF.Round(r.y)), (rows[$"Slot{active}1"].x, rows[$"Slot{active}1"].y));
        // Icon buttons without a label are named.
        Assert.Equal("Pause", rows["PauseButton"].text);
        Assert.All(rows, row => Assert.False(string.IsNullOrWhiteSpace(row.Value.text), row.Key));

        // A click where the map says chooses that card.
        var at = rows[$"Slot{active}1"];
        f.Host.Click(new System.Numerics.Vector2(at.x + at.w / 2f, at.y + at.h / 2f));
        f.Host.RunFrames(2);
        // Slots count from 0 while their key labels count from 1, so the slot clicked here shows
        // "2" and sets chosenCard to 1.
        Assert.Equal(1, f.Gm.chosenCard);

        // Behind the pause overlay nothing but its own buttons is listed.
        f.Press(Key.Escape);
        Assert.Equal(["MainMenu", "Resume"], Read(UiMap.Describe()).Keys.Order());
    }

    /// <summary>
    /// A row holds name, text, x, y, width and height, so "Quit\tQuit\t10\t20\t200\t60" becomes
    /// Quit with ("Quit", 10, 20, 200, 60). Malformed maps fail the calling test by exception:
    /// ToDictionary throws on a repeated name and int.Parse on a coordinate that is not a whole
    /// number. An empty map gives an empty dictionary.
    /// </summary>
    private static Dictionary<string, (string text, int x, int y, int w, int h)> Read(string map) =>
        map.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToDictionary(
            f => f[0],
            f => (f[1], int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture),
                  int.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[5], CultureInfo.InvariantCulture)));

    /// <summary>
    /// The path is checked while the arguments are parsed, before a UiMap exists. The usage exit
    /// code, the missing options and the text on the error writer have to agree for each kind of
    /// bad path.
    /// </summary>
    [Theory]
    [InlineData("missing-folder/map.txt", "does not exist")]
    [InlineData(".", "is a folder")]
    [InlineData(" ", "not a usable file name")]
    public void ABadMapPathIsAUsageError(string path, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = new CommandLine().Parse(["--ui-map", path], output, error);

        Assert.Equal(CommandLine.Usage, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void TheOptionIsRead()
    {
        var outcome = new CommandLine().Parse(["--ui-map", "map.txt"], new StringWriter(), new StringWriter());
        Assert.Equal("map.txt", outcome.Options!.UiMap);
    }
}
