/*
 * Checks the skins page in its two views: the tiles, one for each skin, and the browser, which
 * previews one skin at a time with a moving 3D card. Browsing changes the previewed skin and the
 * sky, while only a Select button changes the active skin and the stored name. The browser ignores
 * steps while a card is moving, so the tests wait for isAnimating to end before they click Next or
 * Previous. Each test starts from a fresh MenuFixture with Skin3 active.
 */
using GameData;
using Pathlink.Engine;
using Pathlink.Menu;
using static Pathlink.Tests.Game.Menu.MenuFixture;

namespace Pathlink.Tests.Game.Menu;

/// <summary>The skin tiles and the skin browser of the skins page.</summary>
[Collection("Engine")]
public sealed class SkinPageTests
{
    /// <summary>
    /// The Assert.Same checks on skies rely on repeated loads of one path giving the same object.
    /// </summary>
    private static Material Sky(string skin) => Resources.Load<Material>(skin + "/SkyBox")!;

    /// <summary>
    /// Inactive tiles are included, so the tiles can be read while their page is hidden too.
    /// </summary>
    private static UISkinData[] Tiles(MenuFixture m) => m.Menu.skinsContainer!.GetComponentsInChildren<UISkinData>(includeInactive: true);

    [Fact]
    public void OneTilePerSkinInCatalogueOrderWithItsTitleBackAndCardAndTheFrameOnTheActiveSkin()
    {
        using var m = new MenuFixture();
        m.Click("Skins");

        var tiles = Tiles(m);
        Assert.Equal(Const.skins, tiles.Select(t => t.skin));
        Assert.Equal(["Classic", "Catch the Cindrake", "Loopfish", "Fairy Forest"], tiles.Select(t => t.title!.text));
        Assert.All(tiles, t => Assert.Same(Resources.Load<Sprite>(t.skin!.name + "/back"), t.back!.sprite));
        Assert.All(tiles, t => Assert.NotNull(t.card));
        // Skin3 is third in the catalogue, so only index 2 carries the frame.
        Assert.Equal([false, false, true, false], tiles.Select(t => t.border!.gameObject.activeSelf));
    }

    [Fact]
    public void SelectingATileMakesItsSkinActiveAndShowsTheMainPageAndTheFrameFollowsNextTime()
    {
        using var m = new MenuFixture();
        m.Click("Skins");
        // Each tile has its own Select button, so the tile's name is needed to pick the right one.
        m.Click("Skin2/Select");

        Assert.Equal("Skin2", SkinManager.instance!.activeSkin.name);
        Assert.Equal("Skin2", PlayerPrefs.GetString("SkinName"));
        Assert.Same(Sky("Skin2"), RenderSettings.skybox);
        Assert.Equal("main", m.Menu.currentPage);

        m.Click("Skins");
        Assert.Equal([false, true, false, false], Tiles(m).Select(t => t.border!.gameObject.activeSelf));

        // Choosing the active skin again still chooses it and goes back.
        m.Click("Skin2/Select");
        Assert.Equal("main", m.Menu.currentPage);
        Assert.Equal("Skin2", SkinManager.instance.activeSkin.name);
    }

    [Fact]
    public void TheBrowserOpensOnTheActiveSkinWhoseCardGrowsInPlace()
    {
        using var m = new MenuFixture();
        m.Click("Skins");
        m.Click("Browse");
        var view = m.Menu.skinView!;

        Assert.Same(SkinManager.instance!.activeSkin, view.skin);
        Assert.Equal("Loopfish", view.title!.text);
        Assert.True(view.border!.gameObject.activeSelf);
        // On opening there is no card to replace: popOut is empty and the direction is 0, so the
        // new card grows at the centre without sliding in.
        Assert.NotNull(view.popUp);
        Assert.Null(view.popOut);
        Assert.Equal(0, view.moveCardDirection);
        Assert.Equal(view.moveCardCenter, view.popUp!.transform.localPosition);

        m.Host.RunUntil(() => !view.isAnimating, 120);
        Assert.NotNull(view.card);
        // The card comes to rest at the value its growth curve has at the end of its time, the
        // same on all three axes.
        var rest = view.popUpCurve.Evaluate(view.popUpCurveTime);
        Assert.Equal(new System.Numerics.Vector3(rest), view.card!.transform.localScale);
    }

    /// <summary>
    /// The start is Skin3, index 2 of four. Next goes to 3, wraps to 0, then 1 and 2; Previous goes
    /// to 1 and 0, wraps to 3, then 2. Both end where they began.
    /// </summary>
    [Theory]
    [InlineData("Next", new[] { "Skin4", "Classic", "Skin2", "Skin3" })]
    [InlineData("Previous", new[] { "Skin2", "Classic", "Skin4", "Skin3" })]
    public void StepsWrapAroundTheCatalogueAndPreviewEachSky(string button, string[] expected)
    {
        using var m = new MenuFixture();
        m.Click("Skins");
        m.Click("Browse");
        var view = m.Menu.skinView!;
        m.Host.RunUntil(() => !view.isAnimating, 120);

        foreach (var name in expected)
        {
            m.Click(button);
            Assert.Equal(name, view.skin!.name);
            Assert.Same(Sky(name), RenderSettings.skybox);
            Assert.Same(Sky(name), SkinManager.instance!.skyBox);
            // The frame marks the active skin, not the previewed one, so it shows only when the
            // round comes back to Skin3.
            Assert.Equal(name == "Skin3", view.border!.gameObject.activeSelf);
            // The swap must end before the next click, which would otherwise be ignored. Asserting
            // the result makes a swap that hangs fail here.
            Assert.True(m.Host.RunUntil(() => !view.isAnimating, 120));
        }
        // Browsing changes neither the active skin nor the stored one.
        Assert.Equal("Skin3", SkinManager.instance!.activeSkin.name);
        Assert.Equal("Skin3", PlayerPrefs.GetString("SkinName"));
    }

    [Fact]
    public void StepsDuringTheSwapAreIgnoredAndTheOldCardLeavesBeforeTheNewOneArrives()
    {
        using var m = new MenuFixture();
        m.Click("Skins");
        m.Click("Browse");
        var view = m.Menu.skinView!;
        m.Host.RunUntil(() => !view.isAnimating, 120);
        var old = view.card!;

        // Called directly, without a frame, so the state at the very start of the swap can be
        // checked: the previewed skin has changed already, while the old card is only now marked
        // to leave.
        view.OnNext();
        Assert.Equal("Skin4", view.skin!.name);
        Assert.Same(old, view.popOut);
        Assert.Equal(1.5f, view.moveCardDirection);

        m.Host.RunFrames(2);
        // Two frames into the swap neither call may take effect: Next would have given Classic,
        // and Previous Skin3.
        view.OnNext();
        view.OnPrevious();
        Assert.Equal("Skin4", view.skin.name);

        // The leaving card shrinks and slides towards negative x; the arriving one waits at scale 0.
        Assert.True(old.transform.localScale.X < UISkinView.CardScale);
        Assert.True(old.transform.localPosition.X < view.moveCardCenter.X);
        Assert.Equal(0f, view.popUp!.transform.localScale.X);

        // The swap has two parts. The arriving card starts to move only after popOut has been
        // cleared and the old card destroyed.
        m.Host.RunUntil(() => view.popOut == null, 120);
        Assert.True(old.IsDestroyed || !GameObject.IsAlive(old));
        // One more frame lets the arriving card take its first step, so its position can be
        // compared with the centre.
        m.Host.RunFrames(1);
        // It comes in from positive x.
        Assert.True(view.popUp!.transform.localPosition.X > view.moveCardCenter.X);
        m.Host.RunUntil(() => !view.isAnimating, 120);
        Assert.Equal(view.moveCardCenter, view.card!.transform.localPosition);
        // Counts inactive cards too, so an old card that was merely hidden would be noticed.
        Assert.Single(view.GetComponentsInChildren<Card3D>(includeInactive: true));
    }

    [Fact]
    public void BackAndEscReturnToTheSkinTilesWithTheActiveSkinsSkyAndSelectKeepsTheChosenOne()
    {
        using var m = new MenuFixture();
        m.Click("Skins");
        m.Click("Browse");
        m.Host.RunUntil(() => !m.Menu.skinView!.isAnimating, 120);
        m.Click("Next");
        Assert.Same(Sky("Skin4"), RenderSettings.skybox);

        m.Click("BackSkin");
        // The browser is a view inside the skins page and currentPage is "skins" in both, so the
        // active state of the tiles and the browser tells them apart.
        Assert.Equal("skins", m.Menu.currentPage);
        Assert.True(m.Menu.skinTiles!.gameObject.activeSelf);
        Assert.False(m.Menu.skinView!.gameObject.activeSelf);
        Assert.Equal("Skin3", SkinManager.instance!.activeSkin.name);
        // The preview had changed both RenderSettings and the manager's sky to Skin4; leaving
        // without a choice must put both back.
        Assert.Same(Sky("Skin3"), RenderSettings.skybox);
        Assert.Same(Sky("Skin3"), SkinManager.instance.skyBox);

        m.Click("Browse");
        m.Host.RunUntil(() => !m.Menu.skinView!.isAnimating, 120);
        m.Click("Previous");
        m.Key(Key.Escape);
        Assert.Equal("skins", m.Menu.currentPage);
        Assert.True(m.Menu.skinTiles.gameObject.activeSelf);
        Assert.Same(Sky("Skin3"), RenderSettings.skybox);
        // The next Esc leaves the skins page.
        m.Key(Key.Escape);
        Assert.Equal("main", m.Menu.currentPage);

        m.Click("Skins");
        m.Click("Browse");
        m.Host.RunUntil(() => !m.Menu.skinView!.isAnimating, 120);
        m.Click("Previous");
        // There is no wait for the swap here: the previewed skin changes as soon as the step is
        // taken, so Select already takes Skin2.
        m.Click("SkinBrowser/Select");
        Assert.Equal("main", m.Menu.currentPage);
        Assert.Equal("Skin2", SkinManager.instance.activeSkin.name);
        Assert.Equal("Skin2", PlayerPrefs.GetString("SkinName"));
        Assert.Same(Sky("Skin2"), RenderSettings.skybox);
    }

    [Fact]
    public void TheActiveSkinsSelectButtonsSayItIsActiveInTheCurrentLanguage()
    {
        using var m = new MenuFixture();
        // Reads the labels afresh on each call, so it can be used before and after the skin and
        // language change.
        string[] Labels() => Tiles(m).Select(t => LabelOf(t.selectButton!.gameObject)).ToArray();
        m.Click("Skins");
        Assert.Equal(["Select", "Select", "Active", "Select"], Labels());

        m.Click("Browse");
        var view = m.Menu.skinView!;
        m.Host.RunUntil(() => !view.isAnimating, 120);
        Assert.Equal("Active", LabelOf(view.selectButton!.gameObject));
        m.Click("Next");
        Assert.Equal("Select", LabelOf(view.selectButton.gameObject));
        m.Host.RunUntil(() => !view.isAnimating, 120);
        m.Click("SkinBrowser/Select");

        // The word follows the skin chosen and the language.
        PlayerPrefs.SetString(Pathlink.Localization.LocalizationManager.LanguageKey, "de-DE");
        // Init applies the language just stored, without a visit to the options page. The choice
        // made above was Skin4, so "Aktiv" now stands last.
        Pathlink.Localization.LocalizationManager.instance!.Init();
        m.Click("Skins");
        Assert.Equal(["Auswählen", "Auswählen", "Auswählen", "Aktiv"], Labels());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1200)]
    public void TheBrowsersSampleCardKeepsClearOfItsPanel(int width, int height)
    {
        using var m = new MenuFixture(width, height, buildFrames: true);
        m.Click("Skins");
        m.Click("Browse");
        var view = m.Menu.skinView!;
        m.Host.RunUntil(() => !view.isAnimating, 120);
        // Draws one more frame after the card has come to rest, so LastFrame shows its final size
        // and place.
        m.Host.RunFrames(1);

        // The card is the only model drawn on the page: its right-most point against the panel's edge.
        float right = float.MinValue;
        // Each vertex is moved by its draw command's world matrix, which gives an x that can be
        // compared with the panel's screen rectangle.
        foreach (var c in m.Host.LastFrame!.ui.Where(c => c.kind == UiCommandKind.Mesh))
            foreach (var v in c.mesh!.vertices)
                right = MathF.Max(right, System.Numerics.Vector3.Transform(v, c.world).X);
        var panel = Under(view.transform, "Panel").GetComponent<RectTransform>()!.GetScreenRect();
        // Without a mesh, "right" would keep its starting value and the comparison below would
        // pass without testing anything.
        Assert.True(right > float.MinValue, "no card model was drawn");
        Assert.True(right < panel.x, $"the card reaches x {right}, the panel starts at {panel.x}");
    }

    [Fact]
    public void LeavingInTheMiddleOfASwapLeavesOneCardAtRestForTheNextVisit()
    {
        using var m = new MenuFixture();
        m.Click("Skins");
        m.Click("Browse");
        var view = m.Menu.skinView!;
        // Esc comes while the first card is still growing, as there was no wait after Browse.
        m.Key(Key.Escape);

        Assert.False(view.isAnimating);
        m.Click("Browse");
        m.Host.RunUntil(() => !view.isAnimating, 120);
        // Hidden cards count as well, so one left over from the interrupted visit would make two.
        Assert.Single(view.GetComponentsInChildren<Card3D>(includeInactive: true));
    }
}
