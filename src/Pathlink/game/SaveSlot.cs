using GameData;
using Pathlink.Engine;
using Pathlink.Rules;

namespace Pathlink;

/// <summary>Why the game in progress is not being saved.</summary>
public enum NotSavedReason
{
    None,
    /// <summary>Another copy of the game holds the data folder.</summary>
    OtherCopy,
    /// <summary>The saved game there cannot be read, so it is kept and not written over.</summary>
    SaveUnreadable,
    DiskFull,
    /// <summary>The data folder may not be written (permissions, a read-only disk).</summary>
    Denied,
    /// <summary>Anything else; the system's words are in the detail.</summary>
    Failed,
}

/// <summary>
/// The saved game as the game keeps it: the record's bytes (<see cref="SaveFile"/>) written and read
/// through <see cref="SafeFile"/>, and, for the game in progress, what keeps the player's files safe:
/// - a save that cannot be resumed is moved aside ("save.dat.bad", ".bad.1", ...) before anything
///   is written over it, and the player is told where it was kept;
/// - a save that cannot be read (permissions) is never written over: the game plays without
///   saving until nothing stands in the way;
/// - a save that fails (a full disk, a read-only folder) is said once in the log, shown on the
///   game screen (<see cref="SaveNotice"/>) while it lasts, and said once more when it works again;
/// - while another copy of the game holds the data folder nothing is written or deleted.
/// </summary>
public sealed class SaveSlot
{
    private static SaveSlot? _current;
    // The save that failed and was said to fail, so a new game on it does not say so again until it works.
    private static string? _failureSaid;

    private readonly GameMaster _owner;
    private bool _targetChecked;
    // Set while the file at the path must not be written over (unreadable, or damaged and not moved aside).
    private string? _blocked;

    private SaveSlot(GameMaster owner, string path)
    {
        _owner = owner;
        this.path = path;
    }

    /// <summary>Forgets the slot and what was said (between tests).</summary>
    internal static void Reset()
    {
        _current = null;
        _failureSaid = null;
    }

    /// <summary>The slot of the game in progress.</summary>
    public static SaveSlot For(GameMaster gm)
    {
        if (_current is { } slot && slot._owner == gm) return slot;
        return _current = new SaveSlot(gm, GameMaster.SavePath);
    }

    /// <summary>The slot of the game on screen, if any.</summary>
    public static SaveSlot? current => _current is { } slot && GameMaster.gm == slot._owner && GameObject.IsAlive(slot._owner) ? slot : null;

    public string path { get; }

    /// <summary>Why the game is not being saved now; <see cref="NotSavedReason.None"/> while it is.</summary>
    public NotSavedReason notSaved { get; private set; }

    /// <summary>The system's words for a <see cref="NotSavedReason.Failed"/> save.</summary>
    public string notSavedDetail { get; private set; } = "";

    /// <summary>Where a save that could not be resumed was kept, once it was moved aside.</summary>
    public string? keptAs { get; private set; }

    // ---- the file ----

    /// <summary>Writes the record to <paramref name="path"/>, replacing the previous save only once the new one is complete.</summary>
    public static void Save(string path, SaveData data, byte key) => SafeFile.Write(path, SaveFile.Encode(data, key));

    /// <inheritdoc cref="Save(string, SaveData, byte)"/>
    public static void Save(string path, SaveData data) => Save(path, data, PlatformTools.Key);

    /// <summary>Reads and checks the saved game; never throws or blocks on a missing, damaged or hostile file.</summary>
    public static SaveLoadResult Load(string path, byte key)
    {
        var read = SafeFile.Read(path, SaveFile.MaxFileBytes);
        return read.status switch
        {
            ReadStatus.Ok => SaveFile.Decode(read.data!, key),
            ReadStatus.Missing => new SaveLoadResult(null, SaveLoadError.NoFile, "There is no saved game."),
            ReadStatus.NotAFile => new SaveLoadResult(null, SaveLoadError.NotAFile, $"The saved game {path} cannot be loaded: {read.problem}."),
            ReadStatus.TooLarge => new SaveLoadResult(null, SaveLoadError.TooLarge, $"The saved game {path} is no save: {read.problem}."),
            _ => new SaveLoadResult(null, SaveLoadError.Unreadable, $"The saved game {path} cannot be read: {read.problem}."),
        };
    }

    /// <inheritdoc cref="Load(string, byte)"/>
    public static SaveLoadResult Load(string path) => Load(path, PlatformTools.Key);

    /// <summary>Whether anything stands at the path: a save, or a folder or FIFO where one belongs (offered to continue, and then reported).</summary>
    public static bool Exists(string path) => SafeFile.Probe(path).kind != FileKind.Missing;

    // ---- the game in progress ----

    /// <summary>
    /// Loads the save to resume it. One that cannot be read is left alone and this game is not
    /// saved; one that cannot be resumed is moved aside by <see cref="StartOver"/>.
    /// </summary>
    public SaveLoadResult LoadToResume()
    {
        var result = Load(path);
        _targetChecked = true;
        if (result.Error == SaveLoadError.Unreadable)
        {
            _blocked = result.Message;
            Refuse(NotSavedReason.SaveUnreadable, result.Message + " It is kept as it is, and this game is not saved");
        }
        return result;
    }

    /// <summary>
    /// When the save could not be resumed and a new game is dealt instead: the file is moved
    /// aside before the new game writes anything (unless it cannot be read, then it stays and this
    /// game is not saved). Returns the message for the player: what happened, and where the file was kept.
    /// </summary>
    public string StartOver(Func<string, string> text)
    {
        _targetChecked = true;
        if (_blocked == null && SafeFile.Probe(path, followLinks: false).kind != FileKind.Missing)
            KeepAside($"The saved game {path} could not be resumed.");
        var message = text(GameMaster.SaveDamagedKey);
        return keptAs == null ? message : $"{message} {text(KeptKey)} {ShortPath(keptAs)}";
    }

    public const string KeptKey = "KEY.SAVE_KEPT";

    /// <summary>The path with the home folder written as "~", for messages on screen.</summary>
    internal static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home.TrimEnd('/', '\\') + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + path[home.TrimEnd('/', '\\').Length..];
        return path;
    }

    /// <summary>
    /// Saves the state at the start of this turn. Never throws for the file: a failure is said
    /// once and shown until a later save works, and the game goes on.
    /// </summary>
    public void Save(SaveData data) => Save(data, helped: false);

    /// <inheritdoc cref="Save(SaveData)"/>
    /// <param name="helped">Whether the game was played with help; kept beside the save (see <see cref="helpedPath"/>).</param>
    public void Save(SaveData data, bool helped)
    {
        if (DataFolderLock.heldElsewhere is { } other)
        {
            Refuse(NotSavedReason.OtherCopy, other);
            return;
        }
        if (_blocked != null)
        {
            // It can be written once nothing stands in the way any more (the player moved the file).
            if (SafeFile.Probe(path, followLinks: false).kind != FileKind.Missing)
            {
                Refuse(NotSavedReason.SaveUnreadable, _blocked);
                return;
            }
            _blocked = null;
        }
        if (!_targetChecked && !CheckTarget()) return;
        try
        {
            Save(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var (reason, detail) = ReasonOf(e);
            Refuse(reason, detail);
            return;
        }
        KeepHelped(data, helped);
        // Said where the failure was said: in the log and on the console.
        if (_failureSaid == path) Debug.LogWarning("Your game is being saved again.");
        _failureSaid = null;
        notSaved = NotSavedReason.None;
        notSavedDetail = "";
    }

    /// <summary>
    /// Before the first save of a game: a folder or FIFO where the save belongs is moved aside,
    /// and a save that cannot be read is never written over. False when this game must not save.
    /// </summary>
    private bool CheckTarget()
    {
        _targetChecked = true;
        var read = SafeFile.Read(path, SaveFile.MaxFileBytes);
        switch (read.status)
        {
            case ReadStatus.Unreadable:
                _blocked = $"The saved game {path} cannot be read: {read.problem}.";
                Refuse(NotSavedReason.SaveUnreadable, _blocked + " It is kept as it is, and this game is not saved");
                return false;
            case ReadStatus.NotAFile:
                return KeepAside($"The saved game {path} cannot be loaded: {read.problem}.");
            default:
                // A save of an earlier game (or none): a new game replaces it, as always.
                return true;
        }
    }

    /// <summary>Moves the unusable save aside; false (and this game unsaved) when that fails.</summary>
    private bool KeepAside(string problem)
    {
        if (DataFolderLock.heldElsewhere is { } other)
        {
            Refuse(NotSavedReason.OtherCopy, other);
            return false;
        }
        try
        {
            keptAs = SafeFile.MoveAside(path);
            Debug.LogWarning($"{problem} The damaged file was kept as {keptAs}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _blocked = $"{problem} It could not be moved aside ({e.Message}), so it is not written over.";
            Refuse(NotSavedReason.SaveUnreadable, _blocked);
            return false;
        }
    }

    /// <summary>The one line of the log for the first failure of the run (no stack: the reason is what matters); the notice shows it meanwhile.</summary>
    private void Refuse(NotSavedReason reason, string detail)
    {
        if (_failureSaid != path) Debug.LogWarning("Your game is not being saved: " + detail);
        _failureSaid = path;
        notSaved = reason;
        notSavedDetail = detail;
        SaveNotice.Ensure();
    }

    /// <summary>The reason for a failed write, from the system's error.</summary>
    internal static (NotSavedReason reason, string detail) ReasonOf(Exception e)
    {
        int code = e.HResult;
        bool full = OperatingSystem.IsWindows() ? (code & 0xFFFF) is 0x70 or 0x27 : code is 28 or 122; // disk full, quota
        bool denied = e is UnauthorizedAccessException || (!OperatingSystem.IsWindows() && code is 1 or 13 or 30); // EPERM, EACCES, EROFS
        return (full ? NotSavedReason.DiskFull : denied ? NotSavedReason.Denied : NotSavedReason.Failed, e.Message);
    }

    // ---- played with help ----

    /// <summary>
    /// The file beside the save that says its game was played with help (a move taken back, a
    /// hint): the save's own text stays as it always was, so older saves load. It names the deck
    /// of that game, so a flag left from another game never marks this one.
    /// </summary>
    public string helpedPath => path + ".helped";

    /// <summary>What the file beside the save says now: true, false (no file), or null while not known.</summary>
    private bool? _helpedKept;

    private static byte[] HelpedText(SaveData data) =>
        System.Text.Encoding.ASCII.GetBytes("helped " + string.Join(',', data.GameDesk) + "\n");

    /// <summary>After a save: the file beside it says whether this game was played with help (written once, or a stale one removed once).</summary>
    private void KeepHelped(SaveData data, bool helped)
    {
        if (_helpedKept == helped) return;
        try
        {
            if (helped) SafeFile.Write(helpedPath, HelpedText(data));
            else if (SafeFile.Probe(helpedPath, followLinks: false).kind == FileKind.File) SafeFile.TryDelete(helpedPath);
            _helpedKept = helped;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"That this game was played with help could not be kept ({helpedPath}): {e.Message}");
        }
    }

    /// <summary>Whether the saved game <paramref name="data"/> was played with help, as the file beside it says.</summary>
    public bool WasHelped(SaveData data)
    {
        var read = SafeFile.Read(helpedPath, 4096);
        var helped = read.status == ReadStatus.Ok && read.data!.AsSpan().SequenceEqual(HelpedText(data));
        if (helped) _helpedKept = true;
        return helped;
    }

    /// <summary>
    /// Deletes the save of the finished game. Nothing is deleted while another copy holds the
    /// folder or while the file there is one this game must not write over.
    /// </summary>
    public void Delete()
    {
        if (DataFolderLock.heldElsewhere != null || _blocked != null) return;
        var probe = SafeFile.Probe(path, followLinks: false);
        if (probe.kind is FileKind.Missing) return;
        // Not this game's file (a folder, or a save that cannot be read): it stays.
        if (probe.kind is not (FileKind.File or FileKind.Link) || (!_targetChecked && SafeFile.Read(path, SaveFile.MaxFileBytes).status == ReadStatus.Unreadable))
            return;
        if (!SafeFile.TryDelete(path)) Debug.LogWarning($"The saved game {path} could not be deleted.");
        if (SafeFile.Probe(helpedPath, followLinks: false).kind == FileKind.File) SafeFile.TryDelete(helpedPath);
    }

    /// <summary>Deletes the save of the finished game <paramref name="gm"/> (see <see cref="Delete"/>).</summary>
    public static void DeleteFinished(GameMaster? gm)
    {
        if (gm != null) For(gm).Delete();
        else if (DataFolderLock.heldElsewhere == null) SafeFile.TryDelete(GameMaster.SavePath);
    }
}
