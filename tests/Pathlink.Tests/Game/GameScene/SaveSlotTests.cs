using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Rules;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>The save of the game in progress under faults: said once, shown on screen, kept aside, never written over.</summary>
[Collection("Engine")]
public sealed class SaveSlotTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private const string NotSaved = "Your game is not being saved";

    private List<string> Said(string text) => Debug.Entries.Where(e => e.message.Contains(text, StringComparison.Ordinal)).Select(e => e.message).ToList();

    /// <summary>Runs until the opening deal is done and the turn waits for the player (the save may have failed).</summary>
    private void UntilTurnStartsUnsaved() =>
        Assert.True(_f.Host.RunUntil(() => _f.Checker.State == CheckerState.Waiting && _f.Gm.emptySlotInActiveHand() == -1 && Time.timeScale == 1, 400));

    /// <summary>Lays the first card of the hand that fits, and runs until the next turn has started.</summary>
    private void PlayATurn()
    {
        var gm = _f.Gm;
        int slot = Enumerable.Range(0, 3).First(s => gm.Hands[gm.activeHand, s] != -1 && gm.GetCardPlaces(gm.Hands[gm.activeHand, s]) is { Count: > 0 });
        int top = gm.topCardNum;
        _f.Press(Key.Digit1 + slot);
        _f.Press(Key.Enter);
        Assert.True(_f.Host.RunUntil(() => gm.topCardNum > top && _f.Checker.State == CheckerState.Waiting && gm.emptySlotInActiveHand() == -1, 400));
    }

    [Fact]
    public void AFailingAutosaveIsSaidOnceShownWhileItLastsAndSaidAgainWhenItWorks()
    {
        _f.Start();
        _f.UntilTurnStarts();
        Assert.Null(SaveNotice.current);

        // A folder takes the save's place: every save of the next turns fails.
        File.Delete(_f.SavePath);
        Directory.CreateDirectory(_f.SavePath);
        Debug.ClearEntries();
        PlayATurn();
        PlayATurn();
        _f.Host.RunFrames(1);

        var failure = Assert.Single(Said(NotSaved));
        Assert.DoesNotContain("   at ", failure);
        Assert.Equal(LogLevel.Warning, Debug.Entries.Single(e => e.message == failure).level);
        Assert.StartsWith("Your game is not being saved: the save file cannot be written (", SaveNotice.current);
        Assert.DoesNotContain(Debug.Entries, e => e.level == LogLevel.Error);

        // It follows the language.
        var language = LocalizationManager.instance!;
        language.useSystemLanguage = false;
        language.userLanguage = "de-DE";
        language.LoadDict();
        _f.Host.RunFrames(1);
        Assert.StartsWith("Dein Spiel wird nicht gespeichert: die Spielstanddatei kann nicht geschrieben werden (", SaveNotice.current);

        // The way is clear again: the next save works, and that is said once too.
        Directory.Delete(_f.SavePath);
        PlayATurn();
        _f.Host.RunFrames(1);
        Assert.Null(SaveNotice.current);
        Assert.Single(Said("Your game is being saved again."));
        var saved = SaveSlot.Load(_f.SavePath);
        Assert.True(saved.Ok, saved.Message);
        Assert.Equal(_f.Gm.topCardNum, saved.Data!.TopCardNum);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("damaged")]
    public void ASaveThatCannotBeResumedIsOfferedKeptAsideAndNamedInTheMessage(string what)
    {
        File.WriteAllText(_f.SavePath + ".bad", "an older damaged save");
        if (what == "folder")
        {
            Directory.CreateDirectory(_f.SavePath);
            File.WriteAllText(Path.Combine(_f.SavePath, "inside"), "kept");
        }
        else
        {
            File.WriteAllBytes(_f.SavePath, PlatformTools.Encrypt("{\"GameDesk\":[1,2,3]}"u8.ToArray()));
        }
        // Something stands where the save goes: that is not "no saved game".
        Assert.True(SaveSlot.Exists(_f.SavePath));

        _f.Start(resume: true);
        _f.UntilTurnStarts();

        var kept = _f.SavePath + ".bad.1";
        Assert.False(_f.Gm.resumed);
        Assert.EndsWith("The damaged file was kept: " + kept, ToastMessage.current);
        Assert.Equal("an older damaged save", File.ReadAllText(_f.SavePath + ".bad"));
        if (what == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside")));
        else Assert.Equal("{\"GameDesk\":[1,2,3]}", System.Text.Encoding.ASCII.GetString(PlatformTools.Decrypt(File.ReadAllBytes(kept))));
        Assert.Single(Said("The damaged file was kept as " + kept));
        Assert.Contains(what == "folder" ? "it is a folder, not a file" : "The saved game is damaged", Assert.Single(Said("could not be loaded")));
        Assert.Null(SaveNotice.current);
    }

    [Fact]
    public void WhileAnotherCopyHoldsTheFolderNothingIsWrittenOrDeletedAndTheScreenSaysSo()
    {
        var folder = _f.Host.DataDirectory;
        var saveBefore = SaveFile.Encode(Faults.PlayerFolder.GameInProgress(3));
        File.WriteAllBytes(_f.SavePath, saveBefore);
        using var other = DataFolderLock.Take(folder);
        using (var mine = DataFolderLock.Take(folder))
        {
            Assert.True(other.held);
            Assert.True(mine.busy);
            SaveNotice.Ensure();
            PlayerPrefs.SetInt(UIEndGame.TotalScoreKey, 99);
            PlayerPrefs.Save();
            Statistics.RecordGame(1, won: true, score: 10, cardsLaid: 20);

            _f.Start();
            UntilTurnStartsUnsaved();
            Assert.Equal("Your game is not being saved: another copy of Pathlink is using this data folder", SaveNotice.current);
            // The end of a game deletes no save either.
            SaveSlot.DeleteFinished(_f.Gm);

            Assert.Equal(saveBefore, File.ReadAllBytes(_f.SavePath));
            Assert.False(File.Exists(Path.Combine(folder, PlayerPrefs.FileName)));
            Assert.False(File.Exists(Statistics.path));
            Assert.Single(Said("another copy of Pathlink is using the data folder " + folder + "; this copy saves nothing"));

            SceneManager.LoadScene(BootScenes.MainMenu);
            _f.Host.RunFrames(3);
            Assert.Equal("Nothing is being saved: another copy of Pathlink is using this data folder", SaveNotice.current);
        }
        // The first copy's lock is still held; once this copy's ends, writing is allowed again here.
        Assert.Null(DataFolderLock.heldElsewhere);
    }
}
