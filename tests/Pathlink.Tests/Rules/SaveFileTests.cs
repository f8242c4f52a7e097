using System.Text;
using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public sealed class SaveFileTests : IDisposable
{
    private const string Example =
        """{"GameDesk":[12,4,30,7],"Hands":[12,4,30],"HandsCount":1,"TopCardNum":3,"ActiveHand":0,"History":[{"Id":31,"Rotation":0,"PosX":100,"PosY":100}]}""";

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

    [Fact]
    public void HandsAreFlattenedHandByHandAndRestored()
    {
        var hands = new[,] { { 1, 2, 3 }, { 4, -1, 6 } };
        var data = new SaveData(2, 20, 1, Const.Desk, hands, []);
        Assert.Equal([1, 2, 3, 4, -1, 6], data.Hands);
        Assert.Equal(hands, data.ToHandsArray());
    }

    /// <summary>A valid two-hand save of a real game, as JSON text with one member replaced.</summary>
    private static string Record(string? member = null, string? value = null)
    {
        var parts = new Dictionary<string, string>
        {
            ["GameDesk"] = "[" + string.Join(",", Deck.Shuffle(new Random(3))) + "]",
            ["Hands"] = "[5,9,-1,30,0,2]",
            ["HandsCount"] = "2",
            ["TopCardNum"] = "13",
            ["ActiveHand"] = "1",
            ["History"] = """[{"Id":31,"Rotation":0,"PosX":100,"PosY":100},{"Id":0,"Rotation":2,"PosX":100,"PosY":101}]""",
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

    [Fact]
    public void SavedGameLoadsBackWithEveryValue()
    {
        var deck = Deck.Shuffle(new Random(11));
        var history = new List<HistoryCard> { new(31, 0, 100, 100), new(10, 6, 99, 99) };
        var hands = new[,] { { 3, 4, 5 }, { -1, 7, 8 }, { 9, 10, 11 } };
        SaveFile.Save(SavePath, new SaveData(3, 40, 2, deck, hands, history), 0x5A);

        var plain = Encoding.ASCII.GetBytes(SaveFile.ToJson(new SaveData(3, 40, 2, deck, hands, history)));
        Assert.Equal(plain.Select(b => (byte)(b ^ 0x5A)), File.ReadAllBytes(SavePath));

        var loaded = SaveFile.Load(SavePath, 0x5A);
        Assert.True(loaded.Ok, loaded.Message);
        var data = loaded.Data!;
        Assert.Equal(deck, data.GameDesk);
        Assert.Equal(hands, data.ToHandsArray());
        Assert.Equal((3, 40, 2), (data.HandsCount, data.TopCardNum, data.ActiveHand));
        Assert.Equal(history.Select(h => (h.Id, h.Rotation, h.PosX, h.PosY)), data.History.Select(h => (h.Id, h.Rotation, h.PosX, h.PosY)));
    }

    [Fact]
    public void MembersAreMatchedByNameInAnyOrderAndUnknownOnesAreSkipped()
    {
        var text = Record();
        var reordered = "{\"Extra\":{\"a\":[1]}," + text[1..].Replace("\"HandsCount\":2,", "").TrimEnd('}') + ",\"HandsCount\":2}";
        var loaded = SaveFile.Parse(reordered);
        Assert.True(loaded.Ok, loaded.Message);
        Assert.Equal(2, loaded.Data!.HandsCount);
        Assert.True(SaveFile.Parse(text).Ok);
    }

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
        var deck = "[" + string.Join(",", Enumerable.Repeat(3, length)) + "]";
        var result = SaveFile.Parse(Record("GameDesk", deck));
        Assert.Equal(SaveLoadError.BadDeck, result.Error);
        Assert.Equal("Cannot load game desk!", result.Message);
    }

    [Fact]
    public void DeckHoldingNoCardTypeIsRefused()
    {
        var deck = Deck.Shuffle(new Random(3));
        deck[40] = 99;
        Assert.Equal(SaveLoadError.BadCardId, SaveFile.Parse(Record("GameDesk", "[" + string.Join(",", deck) + "]")).Error);
    }

    [Fact]
    public void DeeplyNestedTextIsRefused()
    {
        var text = new string('[', 10_000) + new string(']', 10_000);
        Assert.Equal(SaveLoadError.NotJson, SaveFile.Parse(text).Error);
        Assert.Equal(SaveLoadError.NotJson, SaveFile.Parse(Record("History", text)).Error);
    }

    [Fact]
    public void DamagedTextNeverThrowsAndWhatLoadsCanBeReplayed()
    {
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
            foreach (var card in data.History)
                board.LayCard(card.Id, card.Rotation, card.PosX, card.PosY);
        }
    }

    [Fact]
    public void MissingFile()
    {
        var result = SaveFile.Load(SavePath, 0x5A);
        Assert.Equal(SaveLoadError.NoFile, result.Error);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void FileOfRandomBytesOrWrongKey()
    {
        var noise = new byte[500];
        new Random(9).NextBytes(noise);
        File.WriteAllBytes(SavePath, noise);
        Assert.Equal(SaveLoadError.NotJson, SaveFile.Load(SavePath, 0x5A).Error);

        SaveFile.Save(SavePath, SaveFile.Parse(Record()).Data!, 0x5A);
        Assert.Equal(SaveLoadError.NotJson, SaveFile.Load(SavePath, 0x33).Error);
        Assert.True(SaveFile.Load(SavePath, 0x5A).Ok);
    }

    [Fact]
    public void FileFarTooLargeIsNotRead()
    {
        using (var stream = File.Create(SavePath))
            stream.SetLength(SaveFile.MaxFileBytes + 1);
        Assert.Equal(SaveLoadError.Unreadable, SaveFile.Load(SavePath, 0x5A).Error);
    }

    [Fact]
    public void FailedSaveKeepsThePreviousFile()
    {
        var data = SaveFile.Parse(Record()).Data!;
        SaveFile.Save(SavePath, data, 0x5A);
        var before = File.ReadAllBytes(SavePath);
        // The temporary file beside the save cannot be created: the write fails before the rename.
        Directory.CreateDirectory(SavePath + ".tmp");
        data.TopCardNum = 50;
        Assert.ThrowsAny<Exception>(() => SaveFile.Save(SavePath, data, 0x5A));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }
}
