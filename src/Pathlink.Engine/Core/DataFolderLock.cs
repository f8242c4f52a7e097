namespace Pathlink.Engine;

/// <summary>
/// The lock of a data folder: "pathlink.lock" in it, held open for exclusive use while the
/// program runs (an advisory lock on Linux and macOS, a sharing lock on Windows; the system
/// drops it when the process ends, however it ends). A second copy of the game on the same
/// folder does not get it: that copy runs, but writes nothing (no save, settings or statistics),
/// so it can neither overwrite what the first one keeps nor race it for the same files; it says
/// so in the log and on screen. The lock file itself holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pathlink.lock";

    private static readonly Lock Gate = new();
    private static DataFolderLock? _current;

    private FileStream? _stream;

    private DataFolderLock(string folder) => this.folder = folder;

    /// <summary>The folder this lock is for.</summary>
    public string folder { get; }

    /// <summary>Whether this process holds the folder (false also when it could not be locked at all).</summary>
    public bool held => _stream != null;

    /// <summary>Whether another copy of the game holds the folder, so this one must not write there.</summary>
    public bool busy { get; private set; }

    /// <summary>
    /// Why nothing may be written now ("another copy of Pathlink is using the data folder ..."),
    /// or null when this process may write: it holds the lock, or no lock was asked for (tests).
    /// </summary>
    public static string? heldElsewhere
    {
        get
        {
            lock (Gate)
                return _current is { busy: true } l ? $"another copy of Pathlink is using the data folder {l.folder}" : null;
        }
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> for this run. Never throws: a folder that
    /// cannot be locked (read-only, a link or folder where the lock file goes) is used without
    /// the lock, with one warning, since refusing to save would help nobody there.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        var taken = new DataFolderLock(Path.GetFullPath(folder));
        string path = Path.Combine(taken.folder, FileName);
        for (int attempt = 0; attempt < 3 && !taken.held && !taken.busy; attempt++)
        {
            var probe = SafeFile.Probe(path, followLinks: false);
            if (probe.kind is not (FileKind.Missing or FileKind.File))
            {
                Debug.LogWarning($"the data folder is not locked against another copy of the game: {path} is {SafeFile.Describe(probe)}, not a file");
                break;
            }
            try
            {
                // CreateNew never follows a link; an existing lock file is only opened, never created through one.
                taken._stream = new FileStream(path, new FileStreamOptions
                {
                    Mode = probe.kind == FileKind.Missing ? FileMode.CreateNew : FileMode.Open,
                    Access = FileAccess.ReadWrite,
                    Share = FileShare.None,
                    BufferSize = 0,
                });
            }
            catch (IOException) when (probe.kind == FileKind.Missing && SafeFile.Probe(path, followLinks: false).kind != FileKind.Missing)
            {
                // Another copy created it in the meantime: open it as it is.
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                taken.busy = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"the data folder is not locked against another copy of the game: {path}: {e.Message}");
                break;
            }
        }
        lock (Gate) _current = taken;
        if (taken.held)
        {
            // Only the copy that holds the folder clears what interrupted writes left behind.
            SafeFile.RemoveLeftovers(taken.folder);
            if (Path.GetFullPath(Application.configPath) != taken.folder) SafeFile.RemoveLeftovers(Application.configPath);
        }
        if (taken.busy)
        {
            // Two copies appending to one log would write over each other's lines.
            Debug.LogWarning(heldElsewhere + "; this copy saves nothing");
            Debug.fileOutput = false;
        }
        return taken;
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Elsewhere the framework's flock
    // fails with EWOULDBLOCK, whose number it gives as the result (11 on Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        lock (Gate)
        {
            if (_current != this) return;
            _current = null;
        }
        if (busy) Debug.fileOutput = true;
    }
}
