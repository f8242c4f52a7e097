/*
 * Checks the count of cards left in the deck and the panel that shows it. The count tests call the
 * static helpers directly on a known daily deck. The panel tests register and load a scene with
 * only the managers and a camera, open the panel over it and drive it with clicks and key presses.
 * UIDeckPanel.current and the scene's objects outlive a single call, so frames are run after an
 * action before its effect is checked.
 */
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Extras;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Extras;

public sealed class DeckCountTests
{
    /// <summary>
    /// Ids run from 0 to 30, hence 31 counts, and the deck has 69 cards. With 40 drawn the counts
    /// must add up to 29 and match a plain recount of the deck from index 40 on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(40)]
    [InlineData(68)]
    public void TheCountsAreTheCardsFromTheDrawCounterOn(int drawn)
    {
        var deck = DailyDeal.DeckFor(new DateOnly(2026, 12, 23));
        var left = UIDeckPanel.Remaining(deck, drawn);

        Assert.Equal(31, left.Length);
        Assert.Equal(69 - drawn, left.Sum());
        for (int id = 0; id <= 30; id++)
            Assert.Equal(deck.Skip(drawn).Count(c => c == id), left[id]);
    }

    /// <summary>
    /// 69 is the exact end of the deck and 75 lies past it; both must give zeros, not negative
    /// counts or an index error.
    /// </summary>
    [Theory]
    [InlineData(69)]
    [InlineData(75)]
    public void ADeckDrawnToTheEndAndBeyondIsEmpty(int drawn) =>
        Assert.All(UIDeckPanel.Remaining(DailyDeal.DeckFor(new DateOnly(2026, 1, 1)), drawn), n => Assert.Equal(0, n));

    [Fact]
    public void TheFullDeckHoldsItsCopies()
    {
        var copies = UIDeckPanel.Copies();
        Assert.Equal(69, copies.Sum());
        Assert.Equal(3, copies[0]);
        Assert.Equal(3, copies[9]);
        Assert.Equal(2, copies[30]);
    }
}

/// <summary>The deck panel shown over an empty scene in the headless host.</summary>
[Collection("Engine")]
public sealed class DeckPanelTests : IDisposable
{
    /// <summary>
    /// Frames have to be built here because one test counts the draw commands in LastFrame.
    /// </summary>
    private readonly HeadlessHost _host = new(buildFrames: true);
    private readonly int[] _deck = DailyDeal.DeckFor(new DateOnly(2026, 12, 23));

    public DeckPanelTests()
    {
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        SkinResources.Register();
        SceneManager.Register("DeckPanelTest", _ =>
        {
            BootScenes.AddManagers();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        });
        SceneManager.LoadScene("DeckPanelTest");
        _host.RunFrames(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        LocalizationManager.instance = null;
        SkinManager.instance = null;
    }

    [Fact]
    public void AfterSomeDrawsEachTypeShowsItsCardsLeftWithTheSkinsFace()
    {
        const int drawn = 25;
        var panel = UIDeckPanel.Show(_deck, drawn);
        _host.RunFrames(2);

        var copies = UIDeckPanel.Copies();
        for (int id = 0; id <= 30; id++)
        {
            // Recounted from the deck instead of taken from the panel, so that a wrong label
            // cannot confirm itself.
            int left = _deck.Skip(drawn).Count(c => c == id);
            Assert.Equal($"{left}/{copies[id]}", panel.countLabels[id].text);
            var face = panel.countLabels[id].transform.parent!.Find("Face")!.GetComponent<Image>()!;
            Assert.Same(Resources.Load<Sprite>("Skin3" + Const.CardType[id].Icon), face.sprite);
            // A type with no cards left is faded to 0.22 opacity but keeps its place and its
            // sprite.
            Assert.Equal(left == 0 ? 0.22f : 1f, face.color.a);
        }
        // 69 cards less the 25 drawn.
        Assert.Equal("Cards left: 44", GameObject.Find("Total")!.GetComponent<Text>()!.text);
        Assert.Equal("Cards in the deck", GameObject.Find("Title")!.GetComponent<Text>()!.text);
        // The figures are explained.
        Assert.Equal("Under each card: left in the deck / copies in a full deck", GameObject.Find("Legend")!.GetComponent<Text>()!.text);
        // Every face is drawn, the faded ones too.
        Assert.Equal(31, _host.LastFrame!.ui.Count(c => c.kind == UiCommandKind.Image && c.texture?.name.StartsWith("Skin3/Icons/") == true));
    }

    [Fact]
    public void TheCloseButtonEscAndDCloseThePanel()
    {
        var panel = UIDeckPanel.Show(_deck, 0);
        _host.RunFrames(1);
        // The close button takes the selection when the panel opens.
        Assert.Same(panel.closeButton!.gameObject, EventSystem.current.currentSelectedGameObject);
        _host.Click(panel.closeButton.GetComponent<RectTransform>()!.GetScreenRect().center);
        _host.RunFrames(1);
        Assert.Null(UIDeckPanel.current);
        Assert.Null(GameObject.Find(UIDeckPanel.ObjectName));

        // The panel is opened anew for each key, and must be seen to exist before the press, or
        // the check that it is gone would prove nothing.
        foreach (var key in new[] { Key.Escape, Key.D })
        {
            UIDeckPanel.Show(_deck, 3);
            _host.RunFrames(2);
            Assert.NotNull(GameObject.Find(UIDeckPanel.ObjectName));
            _host.KeyPress(key);
            _host.RunFrames(2);
            Assert.Null(GameObject.Find(UIDeckPanel.ObjectName));
        }
    }

    [Fact]
    public void ToggleOpensAndClosesAndShowingAgainReplacesTheOpenPanel()
    {
        UIDeckPanel.Toggle(_deck, 0);
        var first = UIDeckPanel.current;
        Assert.NotNull(first);
        var second = UIDeckPanel.Show(_deck, 30);
        _host.RunFrames(1);
        // Showing again destroys the earlier panel, so that one object of that name is left and
        // current points to the new one.
        Assert.False(GameObject.IsAlive(first));
        Assert.Same(second.gameObject, GameObject.Find(UIDeckPanel.ObjectName));
        Assert.Same(second, UIDeckPanel.current);
        UIDeckPanel.Toggle(_deck, 30);
        _host.RunFrames(1);
        Assert.Null(UIDeckPanel.current);
        Assert.Null(GameObject.Find(UIDeckPanel.ObjectName));
    }

    /// <summary>
    /// Both components see the same press in one frame. The panel closes first, and the Toggle that
    /// follows would find nothing open; it must not take that as a request to open.
    /// </summary>
    [Fact]
    public void ADPressThatThePanelClosesOnDoesNotOpenItAgainThroughTheScreensToggle()
    {
        UIDeckPanel.Show(_deck, 10);
        _host.RunFrames(2);
        // Made after the panel, so it runs after the panel has closed itself on the press.
        new GameObject("Opener").AddComponent<ToggleOnD>().deck = _deck;
        _host.RunFrames(1);
        _host.KeyPress(Key.D);
        _host.RunFrames(2);
        Assert.Null(UIDeckPanel.current);
        Assert.Null(GameObject.Find(UIDeckPanel.ObjectName));
    }

    /// <summary>A game screen's D key, in whichever order it runs against the panel.</summary>
    private sealed class ToggleOnD : Component
    {
        public int[] deck = [];

        /// <summary>
        /// GetKeyDown still holds in the frame in which the panel handled the key, which produces
        /// the clash under test.
        /// </summary>
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.D)) UIDeckPanel.Toggle(deck, 10);
        }
    }
}
