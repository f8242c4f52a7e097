/*
 * Checks that saved games survive writing and reading, and that damaged ones are refused with the
 * right error. SaveFile is tested on JSON text, SaveSlot on files in a temporary folder. Most
 * refusals start from Played, one randomly played game shared by the tests: Record renders it as
 * text with one member swapped, and RecordTheGameCannotHaveWritten edits copies of its lists.
 * Because the expected errors are exact, these tests also pin the order in which the checks run.
 */
using System.Text;
using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The deck has only four cards, so this text suits Read, which accepts it; Parse also applies
    /// the rules of the game and refuses a deck of the wrong length.
    /// </summary>
    private const string Example =
        """{"GameDesk":[12,4,30,7],"Hands":[12,4,30],"HandsCount":1,"TopCardNum":3,"ActiveHand":0,"History":[{"Id":31,"Rotation":0,"PosX":100,"PosY":100}]}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's save
    /// file; Dispose removes the folder with whatever the case left in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pathlink-save-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string SavePath => Path.Combine(folder, Const.SaveFileName);

    [Fact]
    public void ExampleTextIsWrittenAndReadBackByteForByte()
    {
        var data = new SaveData(1, 3, 0, [12, 4, 30, 7], new[,] { { 12, 4, 30 } }, [new HistoryCard(31, 0, 100, 100)]);
        Assert.Equal(Example, SaveFile.ToJson(data));
        var read = SaveFile.Read(Example);
        Assert.True(read.Ok, read.Message);
        Assert.Equal(Example, SaveFile.ToJson(read.Data!));
    }

    /// <summary>
    /// The flat list runs through hand 0 first, then hand 1, and an empty slot keeps its place as
    /// -1; without it the later cards would shift into the wrong slots.
    /// </summary>
    [Fact]
    public void HandsAreFlattenedHandByHandAndRestored()
    {
        var hands = new[,] { { 1, 2, 3 }, { 4, -1, 6 } };
        var data = new SaveData(2, 20, 1, Const.Desk, hands, []);
        Assert.Equal([1, 2, 3, 4, -1, 6], data.Hands);
        Assert.Equal(hands, data.ToHandsArray());
    }

    /// <summary>A two-hand game of random legal play from a seeded shuffle, stopped at the start of a turn after 14 draws.</summary>
    private static readonly SaveData Played = PlayedSave(3, 2, 14);

    /// <summary>The first game from the seed on whose random play gets that far without ending.</summary>
    private static SaveData PlayedSave(int seed, int hands, int draws)
    {
        // The same seed drives both the shuffle and the moves, which makes the game repeatable.
        // PlayRandomly returns the verdict at the stopping point, so a game that ended on the way,
        // or ends just there, moves on to the next seed.
        for (; ; seed++)
        {
            var game = new TestGame(Deck.Shuffle(new Random(seed)), hands);
            if (!game.PlayRandomly(new Random(seed), draws).IsGameOver())
                return game.ToSave();
        }
    }

    /// <summary>
    /// Must match the writer's output exactly, without spaces: the damage test finds lists in the
    /// saved text by searching for this string.
    /// </summary>
    private static string List(IEnumerable<int> values) => "[" + string.Join(",", values) + "]";

    /// <summary>
    /// Member order and spacing follow the writer for the same reason. With two dollar signs a
    /// single brace is literal text and a double brace encloses a value.
    /// </summary>
    private static string HistoryText(IEnumerable<HistoryCard> history) =>
        "[" + string.Join(",", history.Select(h => $$"""{"Id":{{h.Id}},"Rotation":{{h.Rotation}},"PosX":{{h.PosX}},"PosY":{{h.PosY}}}""")) + "]";

    /// <summary>The played save as JSON text with one member replaced (or removed, for a null value).</summary>
    private static string Record(string? member = null, string? value = null)
    {
        // Values are raw JSON text and are not quoted or escaped, so a case can put in a wrong
        // type: the value null removes the member, while the string "null" writes a JSON null.
        // Replacing a value keeps the member's position.
        var parts = new Dictionary<string, string>
        {
            ["GameDesk"] = List(Played.GameDesk),
            ["Hands"] = List(Played.Hands),
            ["HandsCount"] = Played.HandsCount.ToString(),
            ["TopCardNum"] = Played.TopCardNum.ToString(),
            ["ActiveHand"] = Played.ActiveHand.ToString(),
            ["History"] = HistoryText(Played.History),
        };
        if (member != null)
        {
            if (value == null)
                parts.Remove(member);
            else
                parts[member] = value;
        }
        return "{" + string.Join(",", parts.Select(p => $"\"{p.Key}\":{p.Value}")) + "}";
    }

    /// <summary>
    /// The footing for the tests built on Record: unless the unchanged text equals the writer's and
    /// loads, a refusal could come from something other than the member swapped.
    /// </summary>
    [Fact]
    public void PlayedRecordIsTheTextTheGameWrites()
    {
        Assert.Equal(SaveFile.ToJson(Played), Record());
        Assert.True(SaveFile.Parse(Record()).Ok, SaveFile.Parse(Record()).Message);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    public void EverySaveOfARealGameLoads(int seed, int hands)
    {
        // Saved at the start of every fourth turn, the deck's end and the draws past it included.
        var game = new TestGame(Deck.Shuffle(new Random(seed)), hands);
        var rng = new Random(seed);
        for (var turn = 0; !game.Verdict().IsGameOver(); turn++)
        {
            if (turn % 4 == 0)
            {
                var loaded = SaveFile.Parse(SaveFile.ToJson(game.ToSave()));
                Assert.True(loaded.Ok, loaded.Message);
            }
            // An empty list would make the index below throw, so the test also requires that a
            // game not yet over leaves the active hand a move.
            var moves = game.LegalMoves();
            var m = moves[rng.Next(moves.Count)];
            game.Play(m.Slot, m.X, m.Y, m.State);
        }
        // The finished position has to load as well; the loop stops before saving it.
        Assert.True(SaveFile.Parse(SaveFile.ToJson(game.ToSave())).Ok);
    }

    /// <summary>Records the game can never have written, each made from the played save by one change.</summary>
    public static TheoryData<string, SaveLoadError> DamagedRecords() => new()
    {
        { "deck with one card type thrice too often", SaveLoadError.DeckNotShuffled },
        { "deck with a drawn and an undrawn card swapped", SaveLoadError.CardsNotDrawn },
        { "history card 32", SaveLoadError.UnknownHistoryCard },
        { "history card -1", SaveLoadError.UnknownHistoryCard },
        { "a hand card changed", SaveLoadError.CardsNotDrawn },
        { "a hand card dropped", SaveLoadError.CardsNotDrawn },
        { "one draw more", SaveLoadError.CardsNotDrawn },
        { "one draw less", SaveLoadError.CardsNotDrawn },
        { "last card laid twice", SaveLoadError.CardsNotDrawn },
        { "start card laid again", SaveLoadError.CardsNotDrawn },
        { "last card moved away from every path", SaveLoadError.IllegalPlacement },
        { "last card turned to a state that does not fit", SaveLoadError.IllegalPlacement },
        { "last card laid onto the start card", SaveLoadError.IllegalPlacement },
        { "last card laid first", SaveLoadError.IllegalPlacement },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void RecordTheGameCannotHaveWritten(string damage, SaveLoadError expected)
    {
        // Works on copies, because Played is shared between cases. The history cards are copied
        // one by one since the cases below change them in place.
        var deck = Played.GameDesk.ToList();
        var hands = Played.Hands.ToList();
        var history = Played.History.Select(h => new HistoryCard(h.Id, h.Rotation, h.PosX, h.PosY)).ToList();
        var top = Played.TopCardNum;
        // Refers to the card inside the copied list, so setting its members changes the history
        // that is written.
        var last = history[^1];
        switch (damage)
        {
            case "deck with one card type thrice too often":
                // Picks a type that Const.Desk holds three times and that is in neither of the
                // last two places, then writes it to both. It gains two copies while the deck
                // keeps its length, and the drawn cards at the front stay as they were.
                deck[^1] = deck[^2] = deck.First(id => id != deck[^1] && id != deck[^2] && Const.Desk.Count(d => d == id) == 3);
                break;
            case "deck with a drawn and an undrawn card swapped":
                // The deck keeps the same cards overall, so only the comparison of drawn cards
                // with hands and history can object. Swapping two equal cards would change
                // nothing, hence the search for a different one.
                var undrawn = Enumerable.Range(top, deck.Count - top).First(i => deck[i] != deck[0]);
                (deck[0], deck[undrawn]) = (deck[undrawn], deck[0]);
                break;
            case "history card 32":
                last.Id = 32;
                break;
            case "history card -1":
                last.Id = -1;
                break;
            case "a hand card changed":
                // The remainder keeps the new id between 0 and 30, for example 30 becomes 0, so
                // the record is not refused earlier for an unknown card.
                hands[0] = (hands[0] + 1) % 31;
                break;
            case "a hand card dropped":
                // An empty slot is valid in itself, but one drawn card is now neither in a hand
                // nor in the history.
                hands[0] = -1;
                break;
            case "one draw more":
                top++;
                break;
            case "one draw less":
                top--;
                break;
            case "last card laid twice":
                // Laying onto covered cells would be illegal too; the expected CardsNotDrawn shows
                // that the cards are accounted for before placements are replayed.
                history.Add(new HistoryCard(last.Id, last.Rotation, last.PosX, last.PosY));
                break;
            case "start card laid again":
                history.Add(new HistoryCard(31, 0, 100, 100));
                break;
            case "last card moved away from every path":
                // The card itself is unchanged, so the draw check passes. Fourteen draws allow at
                // most 14 laid cards of two cells each, 28 cells in all, which cannot reach from
                // 100 to 150.
                last.PosX = 150;
                last.PosY = 150;
                break;
            case "last card turned to a state that does not fit":
                // Replays the game up to the last card to find a state whose two cells are free
                // but whose paths do not fit. Without the isFieldFree condition the refusal might
                // come from covered cells, which is the next case.
                var board = new BoardState();
                foreach (var h in history.SkipLast(1))
                    board.LayCard(h.Id, h.Rotation, h.PosX, h.PosY);
                last.Rotation = Enumerable.Range(0, 8).First(s => !board.Fits(last.Id, s, last.PosX, last.PosY)
                    && board.isFieldFree(s, last.PosX, last.PosY));
                break;
            case "last card laid onto the start card":
                last.PosX = 100;
                last.PosY = 100;
                last.Rotation = 0;
                break;
            case "last card laid first":
                history.RemoveAt(history.Count - 1);
                // Index 1 leaves the start card in front, as a history must begin with it. The
                // same cards are laid in another order, so only the replay of placements can
                // object.
                history.Insert(1, last);
                // Only a card that meets the start card's paths could come first; these games' last cards do not.
                Assert.False(SameAsStartNeighbour(last));
                break;
            default:
                throw new ArgumentException(damage);
        }
        // Replace does nothing when its search text is missing, so a mismatch with the writer's
        // format would show as a missing error below. The member names keep the short numbers from
        // matching elsewhere in the text.
        var text = SaveFile.ToJson(Played)
            .Replace(List(Played.GameDesk), List(deck))
            .Replace("\"Hands\":" + List(Played.Hands), "\"Hands\":" + List(hands))
            .Replace("\"TopCardNum\":" + Played.TopCardNum, "\"TopCardNum\":" + top)
            .Replace(HistoryText(Played.History), HistoryText(history));
        var result = SaveFile.Parse(text);
        Assert.Equal(expected, result.Error);
        Assert.Null(result.Data);
        Assert.NotEmpty(result.Message);
    }

    /// <summary>
    /// Tells whether the card would fit in its saved place and state on a board holding the start
    /// card alone.
    /// </summary>
    private static bool SameAsStartNeighbour(HistoryCard card)
    {
        var board = new BoardState();
        board.LayCard(31, 0, 100, 100);
        return board.Fits(card.Id, card.Rotation, card.PosX, card.PosY);
    }

    [Fact]
    public void HandsLongerThanTheHandsNeedAreAccepted()
    {
        // Two hands need 2 * 3 = 6 entries. The three added ones lie beyond that and are ignored:
        // 99 or -5 among the first six would be refused as a bad card id.
        var result = SaveFile.Parse(Record("Hands", List(Played.Hands.Concat([7, 99, -5]))));
        Assert.True(result.Ok, result.Message);
        Assert.Equal(SaveFile.Parse(Record()).Data!.ToHandsArray(), result.Data!.ToHandsArray());
    }

    [Fact]
    public void SavedGameLoadsBackWithEveryValue()
    {
        var saved = PlayedSave(11, 3, 20);
        SaveSlot.Save(SavePath, saved, 0x5A);

        var plain = Encoding.ASCII.GetBytes(SaveFile.ToJson(saved));
        // The file is the ASCII text with every byte XORed with the key: the opening brace, 0x7B,
        // is stored as 0x7B ^ 0x5A = 0x21. Applying the same key again restores it.
        Assert.Equal(plain.Select(b => (byte)(b ^ 0x5A)), File.ReadAllBytes(SavePath));

        var loaded = SaveSlot.Load(SavePath, 0x5A);
        Assert.True(loaded.Ok, loaded.Message);
        var data = loaded.Data!;
        Assert.Equal(saved.GameDesk, data.GameDesk);
        Assert.Equal(saved.ToHandsArray(), data.ToHandsArray());
        Assert.Equal((3, 20, saved.ActiveHand), (data.HandsCount, data.TopCardNum, data.ActiveHand));
        // Compared member by member, so the check does not depend on how HistoryCard defines
        // equality.
        Assert.Equal(saved.History.Select(h => (h.Id, h.Rotation, h.PosX, h.PosY)), data.History.Select(h => (h.Id, h.Rotation, h.PosX, h.PosY)));
    }

    [Fact]
    public void MembersAreMatchedByNameInAnyOrderAndUnknownOnesAreSkipped()
    {
        var text = Record();
        // Moves HandsCount from the middle to the end and puts an unknown member first. The search
        // text relies on the played game having two hands, and TrimEnd takes off just the outer
        // brace because the history's closing bracket stands before it.
        var reordered = "{\"Extra\":{\"a\":[1]}," + text[1..].Replace("\"HandsCount\":2,", "").TrimEnd('}') + ",\"HandsCount\":2}";
        var loaded = SaveFile.Parse(reordered);
        Assert.True(loaded.Ok, loaded.Message);
        Assert.Equal(2, loaded.Data!.HandsCount);
        Assert.True(SaveFile.Parse(text).Ok);
    }

    /// <summary>
    /// Separates text that does not parse from valid JSON that lacks the record's members; "null"
    /// is valid JSON and so belongs to the second kind.
    /// </summary>
    [Theory]
    [InlineData("", SaveLoadError.NotJson)]
    [InlineData("{\"GameDesk\":[1,2", SaveLoadError.NotJson)]
    [InlineData("save me", SaveLoadError.NotJson)]
    [InlineData("[1,2,3]", SaveLoadError.NotARecord)]
    [InlineData("null", SaveLoadError.NotARecord)]
    [InlineData("{}", SaveLoadError.NotARecord)]
    public void TextThatIsNoRecord(string text, SaveLoadError expected)
    {
        var result = SaveFile.Parse(text);
        Assert.Equal(expected, result.Error);
        Assert.Null(result.Data);
        Assert.NotEmpty(result.Message);
    }

    /// <summary>
    /// NotARecord covers missing members and wrong types, including 99999999999, which overflows an
    /// int, while 2147483647 fits and is refused later as a counter. Five hand entries are too few
    /// for two hands of three. History positions must hold both cells of the card: rotation 0 at
    /// PosY 0 puts the second cell at -1. The history must also begin with card 31 at (100, 100).
    /// </summary>
    [Theory]
    [InlineData("GameDesk", null, SaveLoadError.NotARecord)]
    [InlineData("History", null, SaveLoadError.NotARecord)]
    [InlineData("HandsCount", null, SaveLoadError.NotARecord)]
    [InlineData("GameDesk", "null", SaveLoadError.NotARecord)]
    [InlineData("GameDesk", "\"0,1,2\"", SaveLoadError.NotARecord)]
    [InlineData("Hands", "[1.5,2,3,4,5,6]", SaveLoadError.NotARecord)]
    [InlineData("TopCardNum", "99999999999", SaveLoadError.NotARecord)]
    [InlineData("TopCardNum", "\"13\"", SaveLoadError.NotARecord)]
    [InlineData("History", "[null]", SaveLoadError.NotARecord)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":0,\"PosX\":100}]", SaveLoadError.NotARecord)]
    [InlineData("History", "{\"Id\":31}", SaveLoadError.NotARecord)]
    [InlineData("HandsCount", "0", SaveLoadError.BadHandsCount)]
    [InlineData("HandsCount", "5", SaveLoadError.BadHandsCount)]
    [InlineData("HandsCount", "-1", SaveLoadError.BadHandsCount)]
    [InlineData("Hands", "[5,9,-1,30,0]", SaveLoadError.HandsTooShort)]
    [InlineData("Hands", "[]", SaveLoadError.HandsTooShort)]
    [InlineData("GameDesk", "[]", SaveLoadError.BadDeck)]
    [InlineData("Hands", "[5,9,-1,30,0,32]", SaveLoadError.BadCardId)]
    [InlineData("Hands", "[5,9,-2,30,0,2]", SaveLoadError.BadCardId)]
    [InlineData("ActiveHand", "2", SaveLoadError.BadCounter)]
    [InlineData("ActiveHand", "-1", SaveLoadError.BadCounter)]
    [InlineData("TopCardNum", "-1", SaveLoadError.BadCounter)]
    [InlineData("TopCardNum", "2147483647", SaveLoadError.BadCounter)]
    [InlineData("TopCardNum", "1000001", SaveLoadError.BadCounter)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":8,\"PosX\":100,\"PosY\":100}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":-1,\"PosX\":100,\"PosY\":100}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":0,\"PosX\":100,\"PosY\":0}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":3,\"PosX\":199,\"PosY\":5}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":0,\"PosX\":-5,\"PosY\":5}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":2,\"PosX\":5,\"PosY\":200}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":5,\"Rotation\":0,\"PosX\":100,\"PosY\":100}]", SaveLoadError.BadHistory)]
    [InlineData("History", "[{\"Id\":31,\"Rotation\":0,\"PosX\":120,\"PosY\":100}]", SaveLoadError.BadHistory)]
    public void RecordWithABadMember(string member, string? value, SaveLoadError expected)
    {
        var result = SaveFile.Parse(Record(member, value));
        Assert.Equal(expected, result.Error);
        Assert.Null(result.Data);
        Assert.NotEmpty(result.Message);
    }

    [Theory]
    [InlineData(68)]
    [InlineData(70)]
    public void DeckOfTheWrongLengthIsRefusedWithTheDeskMessage(int length)
    {
        // The deck consists of one repeated card, yet BadDeck is expected, so the length is judged
        // before the contents.
        var deck = "[" + string.Join(",", Enumerable.Repeat(3, length)) + "]";
        var result = SaveFile.Parse(Record("GameDesk", deck));
        Assert.Equal(SaveLoadError.BadDeck, result.Error);
        Assert.Equal("Cannot load game desk!", result.Message);
    }

    [Fact]
    public void DeckHoldingNoCardTypeIsRefused()
    {
        var deck = Deck.Shuffle(new Random(3));
        // Index 40 lies well past the 14 drawn cards, so ids are checked in the undrawn part of
        // the deck as well, and before the deck is compared with a shuffled one.
        deck[40] = 99;
        Assert.Equal(SaveLoadError.BadCardId, SaveFile.Parse(Record("GameDesk", "[" + string.Join(",", deck) + "]")).Error);
    }

    [Fact]
    public void DeeplyNestedTextIsRefused()
    {
        // The brackets balance, so the depth alone causes the refusal. It is tried as the whole
        // text and inside an otherwise valid record.
        var text = new string('[', 10_000) + new string(']', 10_000);
        Assert.Equal(SaveLoadError.NotJson, SaveFile.Parse(text).Error);
        Assert.Equal(SaveLoadError.NotJson, SaveFile.Parse(Record("History", text)).Error);
    }

    [Fact]
    public void DamagedTextNeverThrowsAndWhatLoadsCanBeReplayed()
    {
        // The fixed seed repeats the same damage on each run. Every round makes one to three edits
        // to a fresh copy of the valid text, and an exception from Parse fails the test.
        var rng = new Random(17);
        var valid = Record();
        var board = new BoardState();
        const string alphabet = "{}[],:\"-0123456789 .eE\\naGHIPRTXY";
        for (var round = 0; round < 3000; round++)
        {
            var text = new System.Text.StringBuilder(valid);
            for (var edits = rng.Next(1, 4); edits > 0; edits--)
            {
                var at = rng.Next(text.Length);
                switch (rng.Next(3))
                {
                    case 0: text[at] = alphabet[rng.Next(alphabet.Length)]; break;
                    case 1: text.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    default: text.Remove(at, 1); break;
                }
            }
            var result = SaveFile.Parse(text.ToString());
            if (!result.Ok)
            {
                Assert.Null(result.Data);
                continue;
            }
            // A record that loads can be applied without a fault: hands, turn, deck and every laid card.
            var data = result.Data!;
            var hands = data.ToHandsArray();
            Assert.InRange(data.ActiveHand, 0, hands.GetLength(0) - 1);
            Assert.All(data.GameDesk, id => Assert.NotNull(Board.FindCard(id)));
            // One board takes the cards of all rounds and is not emptied in between, so this shows
            // that laying them does not throw, not that the resulting board is legal.
            foreach (var card in data.History)
                board.LayCard(card.Id, card.Rotation, card.PosX, card.PosY);
        }
    }

    [Fact]
    public void MissingFile()
    {
        var result = SaveSlot.Load(SavePath, 0x5A);
        Assert.Equal(SaveLoadError.NoFile, result.Error);
        // Loading must not create the file it failed to find.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void FileOfRandomBytesOrWrongKey()
    {
        var noise = new byte[500];
        new Random(9).NextBytes(noise);
        File.WriteAllBytes(SavePath, noise);
        Assert.Equal(SaveLoadError.NotJson, SaveSlot.Load(SavePath, 0x5A).Error);

        SaveSlot.Save(SavePath, SaveFile.Parse(Record()).Data!, 0x5A);
        // The first byte, 0x21 under key 0x5A, becomes 0x21 ^ 0x33 = 0x12, a control character
        // that cannot begin JSON. The load after it shows that the failed attempt left the file
        // usable.
        Assert.Equal(SaveLoadError.NotJson, SaveSlot.Load(SavePath, 0x33).Error);
        Assert.True(SaveSlot.Load(SavePath, 0x5A).Ok);
    }

    [Fact]
    public void FileFarTooLargeIsNotRead()
    {
        // Sets the length to one byte over the limit without writing the contents. The stream has
        // to be closed before Load opens the same path.
        using (var stream = File.Create(SavePath))
            stream.SetLength(SaveFile.MaxFileBytes + 1);
        Assert.Equal(SaveLoadError.TooLarge, SaveSlot.Load(SavePath, 0x5A).Error);
    }

    [Fact]
    public void FailedSaveKeepsThePreviousFile()
    {
        var data = SaveFile.Parse(Record()).Data!;
        // A folder stands where the save goes: the new save is written beside it, and the rename
        // over the folder fails. What was there stays as it was, and no temporary file is left.
        Directory.CreateDirectory(SavePath);
        // The marker file shows that the folder's contents survive the failed save.
        File.WriteAllText(Path.Combine(SavePath, "inside"), "kept");
        Assert.ThrowsAny<IOException>(() => SaveSlot.Save(SavePath, data, 0x5A));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath, "inside")));
        // The save's own name must be the only entry left, which proves that the temporary file
        // was removed.
        Assert.Equal([Const.SaveFileName], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }
}
