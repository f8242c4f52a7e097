using Pathlink.Engine;
using Pathlink.Rules;
using Pathlink.Rules.Review;

namespace Pathlink.Stats;

/// <summary>
/// The last game decided, kept for its review: its record in "lastgame.dat" in the data folder, in
/// the saved game's text and cipher (the position at its end, with every card laid).
/// </summary>
public static class LastGame
{
    public const string FileName = "lastgame.dat";

    public static string path => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Keeps a decided game (replacing the one kept before). A failure to write is logged; the game goes on.</summary>
    public static void Keep(Game game)
    {
        // A second copy of the game on this data folder writes nothing.
        if (DataFolderLock.heldElsewhere != null) return;
        try
        {
            SaveSlot.Save(path, game.ToSave());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The last game could not be kept for its review ({path}): {e.Message}");
        }
    }

    /// <summary>The last game kept, or null when there is none or it cannot be read.</summary>
    public static GameRecord? Load()
    {
        var loaded = SaveSlot.Load(path);
        if (!loaded.Ok) return null;
        var data = loaded.Data!;
        var record = new GameRecord(data.GameDesk, data.HandsCount, data.History);
        // A record whose cards cannot be played again from the deal has nothing to review.
        return record.Moves.Count == data.History.Count - 1 ? record : null;
    }

    /// <summary>Whether a last game is kept.</summary>
    public static bool exists => SafeFile.Probe(path).kind == FileKind.File;
}
