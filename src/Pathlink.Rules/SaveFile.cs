using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameData;

namespace Pathlink.Rules;

/// <summary>Why a saved game could not be loaded.</summary>
public enum SaveLoadError
{
    None,

    /// <summary>There is no save file.</summary>
    NoFile,

    /// <summary>The file exists but cannot be read (no permission, an input/output error).</summary>
    Unreadable,

    /// <summary>A folder, FIFO or device stands where the file belongs.</summary>
    NotAFile,

    /// <summary>The file is far too large to be a save.</summary>
    TooLarge,

    /// <summary>The deciphered bytes are not JSON text.</summary>
    NotJson,

    /// <summary>The text is JSON but not a saved record (wrong shape, member or value type).</summary>
    NotARecord,

    /// <summary>"HandsCount" is outside 1..4.</summary>
    BadHandsCount,

    /// <summary>"Hands" has fewer than "HandsCount" × 3 numbers.</summary>
    HandsTooShort,

    /// <summary>"GameDesk" does not hold as many cards as the deck.</summary>
    BadDeck,

    /// <summary>The deck or a hand holds a number that is no card type id.</summary>
    BadCardId,

    /// <summary>"ActiveHand" names no hand, or "TopCardNum" is negative or beyond <see cref="SaveFile.MaxTopCardNum"/>.</summary>
    BadCounter,

    /// <summary>A "History" entry has a state outside 0..7 or would lie off the board, or the history does not begin with the start card.</summary>
    BadHistory,

    /// <summary>"GameDesk" holds card type ids, but not each as often as the game's deck does.</summary>
    DeckNotShuffled,

    /// <summary>A "History" entry names no card type.</summary>
    UnknownHistoryCard,

    /// <summary>The hands and the laid cards (the start card aside) are not exactly the cards drawn from the deck so far.</summary>
    CardsNotDrawn,

    /// <summary>Replayed in order, a "History" card does not fit where it lies.</summary>
    IllegalPlacement,
}

/// <summary>The outcome of loading a saved game: the record on success, else the reason and a message for the player or log.</summary>
public sealed record SaveLoadResult(SaveData? Data, SaveLoadError Error, string Message)
{
    public bool Ok => Error == SaveLoadError.None;

    internal static SaveLoadResult Fail(SaveLoadError error, string message) => new(null, error, message);
}

[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.Strict, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(SaveData))]
internal partial class SaveDataJsonContext : JsonSerializerContext;

/// <summary>The saved game's text and bytes: compact one-line JSON, ASCII, ciphered by <see cref="PlatformTools"/>.</summary>
public static class SaveFile
{
    /// <summary>The error line logged when the saved deck has the wrong length.</summary>
    public const string DeskErrorLog = "Cannot load game desk!";

    /// <summary>A real save is a few kilobytes; anything beyond this is not read into memory.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// The highest draw counter a save may hold. A game draws a few hundred times at most; a larger
    /// value would only bring the counter near overflow, where one more draw turns it negative and
    /// the next one reads the deck at a negative index.
    /// </summary>
    public const int MaxTopCardNum = 1_000_000;

    /// <summary>The record as one line of JSON without white space, members in their fixed order.</summary>
    public static string ToJson(SaveData data) => JsonSerializer.Serialize(data, SaveDataJsonContext.Default.SaveData);

    /// <summary>The bytes of the save file for the record: its text as ASCII, ciphered.</summary>
    public static byte[] Encode(SaveData data, byte key) => PlatformTools.Encrypt(Encoding.ASCII.GetBytes(ToJson(data)), key);

    /// <inheritdoc cref="Encode(SaveData, byte)"/>
    public static byte[] Encode(SaveData data) => Encode(data, PlatformTools.Key);

    /// <summary>Deciphers the bytes of a save file and reads and checks the record; never throws on damaged bytes.</summary>
    public static SaveLoadResult Decode(ReadOnlySpan<byte> bytes, byte key)
    {
        if (bytes.Length > MaxFileBytes)
            return SaveLoadResult.Fail(SaveLoadError.TooLarge, $"The saved game is too large ({bytes.Length} bytes) to be a save.");
        var plain = PlatformTools.Decrypt(bytes.ToArray(), key);
        return Parse(Encoding.ASCII.GetString(plain));
    }

    /// <inheritdoc cref="Decode(ReadOnlySpan{byte}, byte)"/>
    public static SaveLoadResult Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, PlatformTools.Key);

    /// <summary>Reads the record from its JSON text (members matched by name) and checks it.</summary>
    public static SaveLoadResult Parse(string text)
    {
        var read = Read(text);
        return read.Ok ? Check(read.Data!) : read;
    }

    /// <summary>Reads the record from its JSON text without checking its values.</summary>
    internal static SaveLoadResult Read(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return SaveLoadResult.Fail(SaveLoadError.NotJson, "The saved game is damaged: it is not readable text.");
        }

        SaveData? data;
        using (document)
        {
            try
            {
                data = document.Deserialize(SaveDataJsonContext.Default.SaveData);
            }
            catch (JsonException e)
            {
                return SaveLoadResult.Fail(SaveLoadError.NotARecord, "The saved game is damaged: " + e.Message);
            }
        }
        if (data?.GameDesk == null || data.Hands == null || data.History == null || data.History.Contains(null!))
            return SaveLoadResult.Fail(SaveLoadError.NotARecord, "The saved game is damaged: a part of the record is missing.");
        return new SaveLoadResult(data, SaveLoadError.None, "");
    }

    private static SaveLoadResult Check(SaveData data)
    {
        if (data.HandsCount is < 1 or > 4)
            return SaveLoadResult.Fail(SaveLoadError.BadHandsCount, $"The saved game has {data.HandsCount} hands; 1 to 4 are possible.");
        if (data.Hands.Count < data.HandsCount * 3)
            return SaveLoadResult.Fail(SaveLoadError.HandsTooShort,
                $"The saved game lists {data.Hands.Count} hand cards; {data.HandsCount} hands need {data.HandsCount * 3}.");
        if (data.GameDesk.Count != Const.Desk.Length)
            return SaveLoadResult.Fail(SaveLoadError.BadDeck, DeskErrorLog);
        if (data.GameDesk.Any(id => Board.FindCard(id) == null)
            || data.Hands.Take(data.HandsCount * 3).Any(id => id != -1 && Board.FindCard(id) == null))
            return SaveLoadResult.Fail(SaveLoadError.BadCardId, "The saved game holds a card that does not exist.");
        if (!data.GameDesk.Order().SequenceEqual(Const.Desk.Order()))
            return SaveLoadResult.Fail(SaveLoadError.DeckNotShuffled, "The saved deck is not the game's deck of cards in some order.");
        if (data.ActiveHand < 0 || data.ActiveHand >= data.HandsCount || data.TopCardNum is < 0 or > MaxTopCardNum)
            return SaveLoadResult.Fail(SaveLoadError.BadCounter, "The saved game's turn or deck position is out of range.");
        var field = Board.Size;
        foreach (var card in data.History)
        {
            var onBoard = card.Rotation is >= 0 and < PlacementTables.States
                && OnBoard(card.PosX, card.PosY)
                && OnBoard(card.PosX + PlacementTables.SecondDx[card.Rotation], card.PosY + PlacementTables.SecondDy[card.Rotation]);
            if (!onBoard)
                return SaveLoadResult.Fail(SaveLoadError.BadHistory,
                    $"The saved game lays a card in state {card.Rotation} on ({card.PosX}, {card.PosY}), which is not a place on the board.");
            if (Board.FindCard(card.Id) == null)
                return SaveLoadResult.Fail(SaveLoadError.UnknownHistoryCard, $"The saved game lays a card {card.Id}, which does not exist.");
        }
        // Every game begins with the start card; a history without it would replay into a board
        // with no cards, or cards floating apart from any path, which no game can reach.
        if (data.History.Count == 0 || data.History[0] is not
            { Id: Board.StartCardId, Rotation: Board.StartState, PosX: Board.StartX, PosY: Board.StartY })
            return SaveLoadResult.Fail(SaveLoadError.BadHistory, "The saved game does not begin with the start card.");
        if (!HoldsTheDrawnCards(data))
            return SaveLoadResult.Fail(SaveLoadError.CardsNotDrawn,
                "The saved hands and laid cards are not the cards drawn from the saved deck.");
        // The replay must lay every card where the placement search would have offered it; else a
        // card could be laid twice on one place, or across a path, giving a board no game reaches.
        var board = new BoardState();
        board.LayCard(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY);
        foreach (var card in data.History.Skip(1))
        {
            if (!board.Fits(card.Id, card.Rotation, card.PosX, card.PosY))
                return SaveLoadResult.Fail(SaveLoadError.IllegalPlacement,
                    $"The saved game lays card {card.Id} in state {card.Rotation} on ({card.PosX}, {card.PosY}), where it does not fit.");
            board.LayCard(card.Id, card.Rotation, card.PosX, card.PosY);
        }
        return new SaveLoadResult(data, SaveLoadError.None, "");

        bool OnBoard(int x, int y) => (uint)x < field && (uint)y < field;
    }

    /// <summary>
    /// Whether the cards of the hands (the first "HandsCount" × 3 numbers) and of the history after
    /// the start card are, as a multiset, exactly the first cards of the deck that the draw counter
    /// has reached. Draws past the end of the deck bring nothing.
    /// </summary>
    private static bool HoldsTheDrawnCards(SaveData data)
    {
        var count = new int[Const.CardType.Length];
        foreach (var id in data.GameDesk.Take(Math.Min(data.TopCardNum, data.GameDesk.Count)))
            count[id]++;
        foreach (var id in data.Hands.Take(data.HandsCount * 3).Where(id => id != -1).Concat(data.History.Skip(1).Select(h => h.Id)))
        {
            // Ids were checked above, so every one indexes the table.
            if (--count[id] < 0)
                return false;
        }
        return count.All(c => c == 0);
    }
}
