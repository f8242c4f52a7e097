/*
 * Drives the main menu in a headless host and checks what a player would see and cause. Each test
 * builds its own MenuFixture, which resets the static managers, runs the optional "before" step,
 * loads the menu and runs three frames, so stored scores or a save file must be put in place in
 * "before". Later steps go through Click and Key, or call onClick directly when no frame may pass
 * in between. The engine state is static and shared, so the class sits in the "Engine" collection,
 * whose classes xUnit does not run in parallel with one another.
 */
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;
using static Pathlink.Tests.Game.Menu.MenuFixture;

namespace Pathlink.Tests.Game.Menu;

/// <summary>The main menu's page, scores, new game and continue, played with scripted clicks and keys.</summary>
[Collection("Engine")]
public sealed class MainMenuTests
{
    [Fact]
    public void FirstStartShowsBothScoresAsZeroOnTwoLinesAndNoContinue()
    {
        using var m = new MenuFixture();

        Assert.Equal("Total score: 0\r\nBest score: 0", m.Menu.score!.text);
        Assert.False(Find("Continue").GetComponent<Button>()!.interactable);
        Assert.Equal("Skin3", SkinManager.instance!.activeSkin.name);
        Assert.Same(SkinManager.instance.skyBox, RenderSettings.skybox);
        Assert.Equal("main", m.Menu.currentPage);
    }

    [Fact]
    public void StoredScoresAreShownAndFollowALanguageChange()
    {
        // The menu shows the stored scores once it has loaded, so they are written in "before",
        // which runs after the host exists and ahead of LoadScene.
        using var m = new MenuFixture(before: () =>
        {
            PlayerPrefs.SetInt("TotalScore", 123);
            PlayerPrefs.SetInt("BestScore", 45);
        });
        Assert.Equal("Total score: 123\r\nBest score: 45", m.Menu.score!.text);

        m.Click("Options");
        m.Click("de-DE");

        Assert.Equal("Gesamtpunktzahl: 123\r\nHöchste Punktzahl: 45", m.Menu.score.text);
    }

    [Fact]
    public void ContinueIsUsableExactlyWhileASaveExistsAndAsksTheGameToResume()
    {
        // SavePath is built from Application.persistentDataPath, so it is read inside "before",
        // once the host has been created. The file's content does not matter here, only that it
        // exists.
        using var m = new MenuFixture(before: () => File.WriteAllText(SavePath, "saved"));
        var resume = Find("Continue").GetComponent<Button>()!;
        Assert.True(resume.interactable);

        m.Click("Continue");
        m.Host.RunFrames(2);

        Assert.Equal(1, m.GameScenesBuilt);
        Assert.True(m.ResumeAsked);
    }

    [Fact]
    public void ContinueCannotBePressedWithoutASave()
    {
        using var m = new MenuFixture();
        m.Click("Continue");
        m.Host.RunFrames(2);

        // The click still lands on the button's place, but a button that is not interactable must
        // not start a load, so neither the counter nor the resume flag moves.
        Assert.Equal(0, m.GameScenesBuilt);
        Assert.False(Const.SaveExists);
    }

    [Fact]
    public void EveryArrivalClearsTheResumeFlag()
    {
        using var m = new MenuFixture(before: () => File.WriteAllText(SavePath, "saved"));
        m.Click("Continue");
        m.Host.RunFrames(2);
        // SaveExists is the request to resume handed to the game scene, not a statement about the
        // file. That is why it can be cleared below while Continue stays usable.
        Assert.True(Const.SaveExists);

        SceneManager.LoadScene(BootScenes.MainMenu);
        m.Host.RunFrames(2);

        Assert.False(Const.SaveExists);
        Assert.True(Find("Continue").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void NewGamePressedTwiceWhileLoadingBuildsOneGameSceneThatDoesNotResume()
    {
        using var m = new MenuFixture(before: () => File.WriteAllText(SavePath, "saved"));
        // Both buttons are looked up before the first press, so the three calls below follow one
        // another with nothing in between. Click would run a frame after each press and let the
        // scene change.
        var newGame = Find("NewGame").GetComponent<Button>()!;
        var resume = Find("Continue").GetComponent<Button>()!;

        // All within one frame: the load starts with the first press and the scene changes next frame.
        newGame.onClick.Invoke();
        newGame.onClick.Invoke();
        resume.onClick.Invoke();
        m.Host.RunFrames(3);

        Assert.Equal(1, m.GameScenesBuilt);
        // ResumeAsked is nullable and xUnit's Assert.False rejects null, so this also proves that
        // the game scene ran and recorded its answer. The late press on Continue must not turn the
        // new game into a resumed one.
        Assert.False(m.ResumeAsked);
        Assert.Equal("saved", File.ReadAllText(SavePath));
    }

    [Fact]
    public void AGameSceneThatCannotBeLoadedLeavesTheMenuUsable()
    {
        using var m = new MenuFixture(before: () => File.WriteAllText(SavePath, "saved"), withGameScene: false);
        // Counts the log entries that name the game scene. The count runs on through the test, so
        // the second failed press is expected to give 2, not 1.
        static int Errors() => Debug.Entries.Count(e => e.message.Contains(UIMainMenu.GameScene, StringComparison.Ordinal));

        m.Click("Continue");
        Assert.Equal(1, Errors());
        // Continue had asked for a resume; the failed load must take that back, or a later new
        // game would start as a resumed one.
        Assert.False(Const.SaveExists);

        // Still the menu, and a second press tries again.
        m.Click("NewGame");
        Assert.Equal(2, Errors());
        Assert.Equal("main", m.Menu.currentPage);
    }

    [Theory]
    [InlineData("Skins", "skins")]
    [InlineData("Rules", "rules")]
    [InlineData("Options", "options")]
    [InlineData("Statistics", "statistics")]
    public void EachPageShowsAloneAndEscGoesBackToTheMainPage(string button, string page)
    {
        using var m = new MenuFixture();
        m.Click(button);

        Assert.Equal(page, m.Menu.currentPage);
        var pages = new[] { m.Menu.main!, m.Menu.skins!, m.Menu.rules!, m.Menu.options!, m.Menu.statistics! };
        // Assert.Single demands exactly one active page, so a page left open beneath the new one
        // fails, and so does having none. Which page it is follows from currentPage.
        Assert.Single(pages, p => p.gameObject.activeSelf);

        m.Key(Key.Escape);
        Assert.Equal("main", m.Menu.currentPage);
        Assert.Single(pages, p => p.gameObject.activeSelf);

        // On the main page Esc does nothing: quitting is a button.
        m.Key(Key.Escape);
        Assert.Equal("main", m.Menu.currentPage);
        Assert.False(m.Host.Loop.QuitRequested);
    }

    [Fact]
    public void EscAnswersTheStatisticsQuestionBeforeItLeavesThePage()
    {
        using var m = new MenuFixture();
        m.Click("Statistics");
        m.Click("Reset");
        // The question is a layer within the statistics page: currentPage stays "statistics" while
        // it is open, so its own active state has to be checked.
        Assert.True(m.Menu.statisticsQuestion!.activeSelf);

        m.Key(Key.Escape);
        Assert.False(m.Menu.statisticsQuestion.activeSelf);
        Assert.Equal("statistics", m.Menu.currentPage);

        m.Key(Key.Escape);
        Assert.Equal("main", m.Menu.currentPage);
    }

    [Fact]
    public void TheStatisticsQuestionHoldsThePageLikeAnOverlayUntilItIsAnswered()
    {
        // LastFrame is read further down, so the host must fill it with what would be drawn.
        using var m = new MenuFixture(buildFrames: true);
        m.Click("Statistics");
        // Back is kept as an object so that the same control can be clicked both behind the
        // question and after it has closed.
        var back = Find("Back");
        m.Click("Reset");
        var question = m.Menu.statisticsQuestion!;

        // Only its two answers are listed and reached; Back behind it is dimmed with the page.
        Assert.Equal(["Yes", "No"], UiMap.Describe().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')[0]));
        var reached = new HashSet<string>();
        // Five presses on two controls go round more than once. Losing the focus would add "none"
        // to the set and fail the comparison.
        for (int i = 0; i < 5; i++)
        {
            m.Key(Key.Tab);
            reached.Add(EventSystem.current.currentSelectedGameObject?.name ?? "none");
        }
        Assert.Equal(["No", "Yes"], reached.Order());
        // The list is in drawing order, so a higher index lies on top. The cover is recognised by
        // its width of more than two screens, for example over 2560 at 1280. FindIndex gives -1
        // for a missing item, which the assertion below rejects for either one.
        var drawn = m.Host.LastFrame!.ui;
        var backRect = back.GetComponent<RectTransform>()!.GetScreenRect();
        int backPlate = drawn.FindIndex(c => c.kind == UiCommandKind.Rect && c.rect == backRect);
        int cover = drawn.FindIndex(c => c.kind == UiCommandKind.Rect && c.rect.width > Screen.width * 2);
        Assert.True(backPlate >= 0 && cover > backPlate, $"Back's plate is drawn at {backPlate}, the dimming cover at {cover}");

        // A click on Back neither leaves the page nor drops the question.
        m.Click(back);
        Assert.Equal("statistics", m.Menu.currentPage);
        Assert.True(question.activeSelf);

        m.Click("No");
        Assert.False(question.activeSelf);
        m.Click(back);
        Assert.Equal("main", m.Menu.currentPage);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheMainColumnIsEvenlySpacedAndEveryPagesBackSitsInOnePlaceAtOneSize(int width, int height)
    {
        using var m = new MenuFixture(width, height);
        static RectF Rect(string name) => Find(name).GetComponent<RectTransform>()!.GetScreenRect();
        var column = new[] { "NewGame", "Continue", "Skins", "Rules", "Statistics", "Options", "Quit" }.Select(Rect).ToArray();
        // Pairs each button with the next one, which gives six gaps for seven buttons. They are
        // rounded to whole pixels, and a single distinct value means even spacing.
        Assert.Single(column.Zip(column.Skip(1), (a, b) => MathF.Round(b.y - a.yMax)).Distinct());
        var plate = Rect("Buttons");
        // The margins at the two ends of the plate may differ by up to one pixel.
        Assert.Equal(column[0].y - plate.y, plate.yMax - column[^1].yMax, 1f);

        // Back on each page, and what stands beside it, share one height and one size.
        var placed = new List<(string what, float y, float w, float h)>();
        // Each round starts and ends on the main page, because Find sees only active objects: the
        // page buttons must be showing to be clicked, and only the open page's Back may answer to
        // that name. This collects six rectangles: four Backs, Browse and Reset.
        foreach (var (page, beside) in new[] { ("Skins", "Browse"), ("Rules", null), ("Options", null), ("Statistics", "Reset") })
        {
            m.Click(page);
            foreach (var name in beside == null ? ["Back"] : new[] { "Back", beside })
            {
                var r = Rect(name);
                placed.Add(($"{page}/{name}", MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height)));
            }
            m.Key(Key.Escape);
        }
        Assert.True(placed.Select(p => (p.y, p.w, p.h)).Distinct().Count() == 1, string.Join(", ", placed));
    }

    [Fact]
    public void TheDailyDealStartsOneNewGameAndIsOutOfUseWhileItLoads()
    {
        using var m = new MenuFixture(before: () => File.WriteAllText(SavePath, "saved"));
        var daily = Find("Daily").GetComponent<Button>()!;
        // Called directly so that no frame passes before Continue is pressed. The first press
        // wins: one scene is built, and it is not asked to resume although a save exists.
        daily.onClick.Invoke();
        Assert.False(daily.interactable);
        Find("Continue").GetComponent<Button>()!.onClick.Invoke();
        m.Host.RunFrames(2);

        Assert.Equal(1, m.GameScenesBuilt);
        Assert.False(m.ResumeAsked);
    }

    [Theory]
    [InlineData("Skins", null)]
    [InlineData("Skins", "Browse")]
    [InlineData("Rules", null)]
    [InlineData("Options", null)]
    [InlineData("Statistics", null)]
    public void TabReachesEveryControlOfEachPage(string page, string? then)
    {
        using var m = new MenuFixture();
        m.Click(page);
        if (then != null) m.Click(then);
        // Taken after the page, and the browser if asked for, has opened, so it lists the controls
        // of that view alone.
        var expected = EventSystem.current.GetReachableControls().Select(c => c.gameObject).ToHashSet();
        Assert.NotEmpty(expected);

        var reached = new HashSet<GameObject>();
        // Two presses more than there are controls leave slack for where the focus starts. A
        // control that Tab skips will be missing from the set.
        for (var i = 0; i < expected.Count + 2; i++)
        {
            m.Key(Key.Tab);
            if (EventSystem.current.currentSelectedGameObject is { } focused) reached.Add(focused);
        }
        Assert.Equal(expected.Select(g => g.name).Order(), reached.Select(g => g.name).Order());
    }

    [Fact]
    public void QuitEndsTheApplication()
    {
        using var m = new MenuFixture();
        m.Click("Quit");

        Assert.True(m.Host.Loop.QuitRequested);
    }

    [Fact]
    public void EveryMainPageControlIsReachableWithTabAndPressedWithEnter()
    {
        // Without a save, Continue would not be interactable and the list below would be one name
        // short.
        using var m = new MenuFixture(before: () => File.WriteAllText(SavePath, "saved"));
        var reached = new HashSet<string>();
        // Sixteen presses are two rounds of the eight controls.
        for (var i = 0; i < 16; i++)
        {
            m.Key(Key.Tab);
            if (EventSystem.current.currentSelectedGameObject is { } focused) reached.Add(focused.name);
        }
        Assert.Equal(["Continue", "Daily", "NewGame", "Options", "Quit", "Rules", "Skins", "Statistics"], reached.Order());

        m.Key(Key.Up);
        // The limit ends the search if Rules is never reached; Enter would then press another
        // control and the page check below would fail.
        for (var i = 0; i < 8 && EventSystem.current.currentSelectedGameObject?.name != "Rules"; i++) m.Key(Key.Up);
        m.Key(Key.Enter);

        Assert.Equal("rules", m.Menu.currentPage);
        // The keyboard player lands on the page's own control.
        Assert.Equal("Back", EventSystem.current.currentSelectedGameObject?.name);
        m.Key(Key.Space);
        Assert.Equal("main", m.Menu.currentPage);
        // Coming back puts the focus on the first button, not on the Rules button the player had
        // used.
        Assert.Equal("NewGame", EventSystem.current.currentSelectedGameObject?.name);
    }
}
