/*
 * Runs whole turns of a live game scene and checks the game's state, the preview and the save file
 * after each step. xUnit builds a new instance, and so a new GameSceneFixture, for each test case
 * and disposes it afterwards. A test starts a game, waits until the first turn begins, then sends
 * taps, clicks or keys, or writes to the GameMaster directly where a rare position is needed. The
 * shared "Engine" collection keeps these tests from running in parallel with its other tests,
 * which matters because Time, PlayerPrefs, Debug and GameMaster.gm are static.
 */
using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>The deal, the choice of a card, the preview's steps and the laying, driven by clicks and keys.</summary>
[Collection("Engine")]
public sealed class TurnCycleTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void TheOpeningDealGoesHandByHandOneCardAtATimeAtSpeedFiveThenSaves(int hands)
    {
        _f.Start(hands);
        var deck = (int[])_f.Gm.GameDesk.Clone();
        var speeds = new List<float>();
        // Hooked up before the deal goes on, so the time scale is sampled in each round that
        // follows until the turn starts.
        _f.Gm.onNextRound += () => speeds.Add(Time.timeScale);
        _f.UntilTurnStarts();
        _f.UntilFlightsLand();

        // Assert.All passes on an empty list, so this proves first that a round was seen at all.
        Assert.NotEmpty(speeds);
        Assert.All(speeds, s => Assert.Equal(5f, s));
        Assert.Equal(hands * 3, _f.Gm.topCardNum);
        Assert.Equal(0, _f.Gm.activeHand);
        // The deal gives each hand one card before any gets its second. With 2 hands, hand 1 finds
        // its slot 2 at deck[2 * 2 + 1], the sixth card.
        for (var h = 0; h < hands; h++)
            for (var s = 0; s < 3; s++)
                Assert.Equal(deck[s * hands + h], _f.Gm.Hands[h, s]);
        var saved = SaveSlot.Load(_f.SavePath);
        Assert.True(saved.Ok, saved.Message);
        Assert.Equal(hands * 3, saved.Data!.TopCardNum);
        Assert.Equal(0, saved.Data.ActiveHand);
        // Every row of the panel lies on the screen.
        for (var h = 0; h < hands; h++)
        {
            // The left edge may be at most 1280 minus the row's width, which keeps the right edge
            // on the screen too.
            var rect = GameSceneFixture.Find("Hand" + h).GetComponent<RectTransform>()!.GetScreenRect();
            Assert.InRange(rect.x, 0, 1280 - rect.width);
        }
        // The panel shows the dealt cards and the deck count.
        Assert.Equal((69 - hands * 3).ToString(), GameSceneFixture.Find("DeckCount").GetComponent<Text>()!.text);
        // Checks the last card dealt: with 4 hands that is "Slot32", slot 2 of hand 3.
        Assert.Equal(Color.White, GameSceneFixture.Find("Slot" + (hands - 1) + "2").GetComponent<UICard>()!.icon!.color);
    }

    [Fact]
    public void ATapChoosesASecondTapUnchoosesAndAnotherHandsSlotIsIgnored()
    {
        _f.Start(hands: 2);
        _f.UntilTurnStarts();

        _f.TapSlot(0, 1);
        Assert.Equal(1, _f.Gm.chosenCard);
        Assert.NotNull(_f.Ghost.ghost);
        Assert.True(_f.Ghost.ghostUI!.activeSelf);
        Assert.NotNull(GameSceneFixture.Find("Slot01").GetComponent<UICard>()!.shine);

        // Hand 0 is active, so a tap on hand 1 must neither change the choice nor clear it.
        _f.TapSlot(1, 0);
        Assert.Equal(1, _f.Gm.chosenCard);

        _f.TapSlot(0, 1);
        Assert.Equal(-1, _f.Gm.chosenCard);
        Assert.Null(_f.Ghost.ghost);
        Assert.False(_f.Ghost.ghostUI!.activeSelf);

        // Keys choose the same way.
        _f.Press(Key.Digit3);
        // Digit keys count from 1 and slots from 0, so Digit3 stands for slot 2.
        Assert.Equal(2, _f.Gm.chosenCard);
        _f.Press(Key.Digit3);
        Assert.Equal(-1, _f.Gm.chosenCard);
    }

    [Fact]
    public void ChangingTheChosenCardTakesTwoFramesAndANewPreviewStandsAtItsPoseAtOnce()
    {
        _f.Start();
        _f.UntilTurnStarts();
        // Two cards that fit at more than one cell, in slots 0 and 1.
        var fitting = Enumerable.Range(0, 31).Where(i => _f.Gm.GetCardPlaces(i) is { Count: > 1 }).Take(2).ToArray();
        (_f.Gm.Hands[0, 0], _f.Gm.Hands[0, 1]) = (fitting[0], fitting[1]);
        // The cards were written straight into the hand. Each fits at more than one cell, so the
        // Tab further down has another cell to go to.
        _f.Press(Key.Digit1);
        _f.Host.RunFrames(1);
        var first = _f.Ghost.ghost;
        Assert.NotNull(first);

        // Setting the field directly, without a key press, lets the single frames below be counted
        // exactly.
        _f.Gm.chosenCard = 1;
        _f.Host.RunFrames(1);
        // The first frame only removes the old preview. lastChosenCard still holds 0, and the
        // change to 1 is completed in the second frame.
        Assert.Null(_f.Ghost.ghost);
        Assert.False(_f.Ghost.ghostUI!.activeSelf);
        Assert.Equal(0, _f.Ghost.lastChosenCard);
        _f.Host.RunFrames(1);
        var second = _f.Ghost.ghost;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(1, _f.Ghost.lastChosenCard);
        // A new preview begins at the map's first cell, in the first state listed for it.
        var map = _f.Gm.GetCardPlaces(fitting[1])!;
        Assert.Equal((map.GetAt(0).Key, map.GetAt(0).Value[0]), (_f.Ghost.ghostPos, _f.Ghost.ghostState));
        var pose = CardPose.Position(_f.Ghost.ghostState, _f.Ghost.ghostPos.x, _f.Ghost.ghostPos.y);
        // There is no glide from the old card's place: the preview is at its final pose in the
        // frame that builds it.
        Assert.True(Vector3.Distance(pose, second!.transform.position) < 1e-4f);

        // A step to another cell glides there, the camera target trailing the preview until it is within 0.05.
        _f.Press(Key.Tab);
        var target = CardPose.Position(_f.Ghost.ghostState, _f.Ghost.ghostPos.x, _f.Ghost.ghostPos.y);
        // Makes sure the glide is still under way, otherwise the comparison of the camera target
        // with the preview would prove little.
        Assert.True(Vector3.Distance(target, second.transform.position) > 0.05f);
        Assert.Equal(second.transform.position, _f.Ghost.cameraTargetPosition);
        Assert.True(_f.Host.RunUntil(() => Vector3.Distance(target, second.transform.position) <= 0.05f, 120));
        // Once the preview is within 0.05 of its pose the camera target must stay put, even if the
        // preview still moves the last bit.
        var rest = _f.Ghost.cameraTargetPosition;
        _f.Host.RunFrames(5);
        Assert.Equal(rest, _f.Ghost.cameraTargetPosition);
    }

    [Fact]
    public void ADragRayWithExactlyTwoHitsTakesTheSecondByLayerAndOtherwiseTheFirst()
    {
        _f.Start();
        _f.UntilTurnStarts();
        var ghost = _f.Ghost;
        var offset = ghost.VirtualCamera!.trackedObjectOffset;
        var screen = new Vector3(640, 360, 0);
        // The camera target lies off the hit point by the tracked offset. Adding the offset back
        // gives the height the ray hit, which tells which collider was taken.
        float HitHeight() => (ghost.cameraTargetPosition + offset).Y;

        // The ground alone (layer 8): its top, at height 0.
        Assert.True(ghost.CalculatePosition(screen));
        Assert.Equal(0f, HitHeight(), 3);

        // A slab on layer 9 above it, listed first by the ray: the two are ordered by layer, the second taken.
        var slab = new GameObject("Slab") { layer = Pathlink.GameScene.BoardLayer };
        // The slab's centre is 1 above the ground hit and it is 0.1 thick, so its top, where the
        // ray enters, is at 1.05.
        slab.transform.position = ghost.cameraTargetPosition + offset + new Vector3(0, 1, 0);
        slab.AddComponent<BoxCollider>().size = new Vector3(60, 0.1f, 60);
        Assert.True(ghost.CalculatePosition(screen));
        Assert.Equal(1.05f, HitHeight(), 2);

        // Three hits: the first after ordering, the ground.
        var other = new GameObject("Slab2") { layer = Pathlink.GameScene.BoardLayer };
        // The second slab's top is at 2.05. A result of 0 therefore rules out both the nearest hit
        // and the second one.
        other.transform.position = slab.transform.position + new Vector3(0, 1, 0);
        other.AddComponent<BoxCollider>().size = new Vector3(60, 0.1f, 60);
        Assert.True(ghost.CalculatePosition(screen));
        Assert.Equal(0f, HitHeight(), 3);
    }

    [Fact]
    public void ACardThatFitsNowhereIsUnchosenAndBuildsNoPreview()
    {
        _f.Start();
        _f.UntilTurnStarts();
        // Cover every cell an open path ends in: no card can continue any path now.
        foreach (var exit in _f.Gm.board.ListOpenExits()) _f.Gm.GameField[exit.X, exit.Y].State = FieldCellState.Filled;
        // The cell states were changed behind the board's back, so it has to be rebuilt before the
        // places of a card are asked for.
        _f.Gm.board.Rebuild();

        _f.TapSlot(0, 0);

        Assert.Equal(-1, _f.Gm.chosenCard);
        Assert.Null(_f.Ghost.ghost);
        // The failed choice leaves no trace here, so choosing slot 0 again would still count as a
        // change.
        Assert.Equal(-1, _f.Ghost.lastChosenCard);
        Assert.False(_f.Ghost.ghostUI!.activeSelf);
    }

    [Fact]
    public void NextPlaceAndTurnFollowTheMapOrderAndATurnedCellKeepsItsOrder()
    {
        _f.Start();
        _f.UntilTurnStarts();
        // A card with a cell where several states are legal, in the first slot.
        var (id, cellIndex) = Enumerable.Range(0, 31)
            .Select(i => (i, places: _f.Gm.GetCardPlaces(i)!))
            .Where(c => c.places.Count >= 2)
            .Select(c => (c.i, index: Enumerable.Range(0, c.places.Count).FirstOrDefault(k => c.places.GetAt(k).Value.Count >= 3, -1)))
            .First(c => c.index >= 0);
        // The search took a card with at least two cells, and cellIndex is its first cell with
        // three or more states. That makes Value[1] and Value[2] below valid and gives the
        // stepping somewhere to go. Slot 0 is where Digit1 looks.
        _f.Gm.Hands[0, 0] = id;
        var map = _f.Gm.GetCardPlaces(id)!;

        _f.Press(Key.Digit1);
        Assert.Equal(map.GetAt(0).Key, _f.Ghost.ghostPos);
        Assert.Equal(map.GetAt(0).Value[0], _f.Ghost.ghostState);
        // The legal cells are marked on the board.
        Assert.Equal(map.Count, _f.Find<BoardHighlights>("GameMaster").markedCells);

        // The preview begins at index 0, so cellIndex steps reach the wanted cell; for index 0 no
        // key is pressed.
        for (var k = 0; k < cellIndex; k++) _f.Press(Key.Tab);
        var cell = map.GetAt(cellIndex);
        Assert.Equal(cell.Key, _f.Ghost.ghostPos);
        Assert.Equal(cell.Value[0], _f.Ghost.ghostState);

        _f.Press(Key.R);
        // R and the Turn button share one position in the list: the key moves from Value[0] to
        // Value[1], the button on to Value[2].
        Assert.Equal(cell.Value[1], _f.Ghost.ghostState);
        _f.Click("Turn");
        Assert.Equal(cell.Value[2], _f.Ghost.ghostState);

        // Round all the cells with the button and the keys: the cell shows the state it showed last.
        for (var k = 0; k < map.Count; k++)
        {
            // Even steps use the button and odd ones the key. As many steps as there are cells
            // wrap round to the starting cell.
            if (k % 2 == 0) _f.Click("NextPlace");
            else _f.Press(Key.Right);
        }
        Assert.Equal(cell.Key, _f.Ghost.ghostPos);
        // Value[2] rather than Value[0] shows that leaving a cell does not reset its rotation.
        Assert.Equal(cell.Value[2], _f.Ghost.ghostState);

        // A frame lies under the two cells the preview would cover, and goes with the preview.
        _f.Host.RunFrames(1);
        var frame = _f.Find<BoardHighlights>("GameMaster").previewFrame!;
        Assert.True(frame.activeSelf);
        // The frame is compared in X and Z only, as its height above the board is not part of the
        // rule.
        var middle = CardPose.Middle(cell.Value[2], cell.Key.x, cell.Key.y);
        Assert.Equal(middle.X, frame.transform.position.X, 3);
        Assert.Equal(middle.Z, frame.transform.position.Z, 3);
        _f.Click("Cancel");
        _f.Host.RunFrames(2);
        Assert.False(frame.activeSelf);
    }

    [Fact]
    public void LayingACardRefillsItsSlotPassesTheTurnAndSavesTheNextHand()
    {
        _f.Start(hands: 2);
        _f.UntilTurnStarts();
        var deck = _f.Gm.GameDesk;
        var hint = GameSceneFixture.Find("ControlsHint");
        Assert.True(hint.activeSelf);

        _f.TapSlot(0, 2);
        // Read before the card is laid, because the preview that holds them belongs to the choice
        // and the slot is refilled afterwards.
        var (pos, state) = (_f.Ghost.ghostPos, _f.Ghost.ghostState);
        var id = _f.Gm.Hands[0, 2];
        _f.Click("LayCard");
        // Waits for the file rather than the scene, since the save for hand 1 marks the end of the
        // whole turn. Data may be null while no save can be loaded, hence the null check.
        Assert.True(_f.Host.RunUntil(() => SaveSlot.Load(_f.SavePath).Data?.ActiveHand == 1, 200));

        Assert.Equal(2, _f.Gm.history.Count);
        // Entry 0 of the history is the start card, so the first card laid is entry 1.
        Assert.Equal((id, state, pos.x, pos.y), (_f.Gm.history[1].Id, _f.Gm.history[1].Rotation, _f.Gm.history[1].PosX, _f.Gm.history[1].PosY));
        Assert.Equal(FieldCellState.Filled, _f.Gm.GameField[pos.x, pos.y].State);
        // Dealing 2 hands used deck[0] to deck[5], so the refill takes deck[6] and topCardNum
        // becomes 7. Hand 1 is still full and draws nothing.
        Assert.Equal(deck[6], _f.Gm.Hands[0, 2]);
        Assert.Equal(7, _f.Gm.topCardNum);
        Assert.Equal(1, _f.Gm.activeHand);
        Assert.Equal(1, SaveSlot.Load(_f.SavePath).Data!.ActiveHand);
        Assert.False(hint.activeSelf);
        // The card just laid is marked, under both of its cells.
        var mark = GameSceneFixture.Find("LastLaid");
        Assert.True(mark.activeSelf);
        var middle = CardPose.Middle(state, pos.x, pos.y);
        Assert.Equal(middle.X, mark.transform.position.X, 3);
        Assert.Equal(middle.Z, mark.transform.position.Z, 3);
    }

    [Fact]
    public void AfterTheDeckHasRunOutEachTurnIsStillSaved()
    {
        _f.Start();
        _f.UntilTurnStarts();
        // Moves the draw position past the last card, as if the deck had been used up, without
        // playing all those turns.
        _f.Gm.topCardNum = _f.Gm.GameDesk.Length;

        _f.Press(Key.Digit1);
        _f.Press(Key.Enter);
        _f.Host.RunFrames(5);

        // The empty draw of the refill and the empty draw of the new turn both count.
        Assert.Equal(_f.Gm.GameDesk.Length + 2, _f.Gm.topCardNum);
        // With nothing left to draw, the slot of the laid card stays at -1.
        Assert.Equal(-1, _f.Gm.Hands[0, 0]);
        // Decrypts the file and reads its JSON directly, so the checks see the stored numbers
        // themselves and not what loading makes of them.
        var text = System.Text.Encoding.ASCII.GetString(Pathlink.Rules.PlatformTools.Decrypt(File.ReadAllBytes(_f.SavePath)));
        using var saved = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(_f.Gm.topCardNum, saved.RootElement.GetProperty("TopCardNum").GetInt32());
        Assert.Equal(2, saved.RootElement.GetProperty("History").GetArrayLength());
        Assert.Equal(-1, saved.RootElement.GetProperty("Hands")[0].GetInt32());
    }

    [Fact]
    public void PauseFreezesTheDealAndTheAnimationsAndResumesThem()
    {
        _f.Start(hands: 4);
        // Two frames are too few to deal the 12 cards of four hands, so the pause falls in the
        // middle of the deal.
        _f.Host.RunFrames(2);
        _f.Press(Key.Escape);
        Assert.True(UIPause.paused);
        Assert.Equal(0f, Time.timeScale);
        var drawn = _f.Gm.topCardNum;
        var row = GameSceneFixture.Find("Hand0").transform.localScale;
        // Frames go on running while the time scale is 0; neither the draw count nor the row's
        // scale may move in them.
        _f.Host.RunFrames(60);
        Assert.Equal(drawn, _f.Gm.topCardNum);
        Assert.Equal(row, GameSceneFixture.Find("Hand0").transform.localScale);
        // Keys for the board do nothing meanwhile.
        _f.Press(Key.Digit1);
        Assert.Equal(-1, _f.Gm.chosenCard);

        _f.Press(Key.Escape);
        Assert.False(UIPause.paused);
        _f.UntilTurnStarts();
        // The deal picks up where it stopped: 4 hands of 3 cards, none skipped or drawn twice.
        Assert.Equal(12, _f.Gm.topCardNum);
    }

    [Fact]
    public void AHandsSettingThatIsNoNumberOfHandsGivesOneHandAndOneWarning()
    {
        // Stores text under a key that is read as a number. The scene is then loaded by name, so
        // that this setting decides the number of hands.
        PlayerPrefs.SetString(GameMaster.HandsCountKey, "lots");
        Debug.ClearEntries();
        SceneManager.LoadScene(Pathlink.GameScene.Name);
        _f.Host.RunFrames(3);
        Assert.Equal(1, GameMaster.gm!.handsCount);
        Assert.Single(Debug.Entries, e => e.level == LogLevel.Warning && e.message.Contains(GameMaster.HandsCountKey));

        // A number out of range falls back to 1 and is not cut down to the largest allowed, while
        // 3 is taken as it is.
        PlayerPrefs.SetInt(GameMaster.HandsCountKey, 7);
        Assert.Equal(1, GameMaster.ReadHandsCount());
        PlayerPrefs.SetInt(GameMaster.HandsCountKey, 3);
        Assert.Equal(3, GameMaster.ReadHandsCount());
    }
}
