using System.Text.Json;

namespace Pathlink.Engine;

/// <summary>
/// Stored settings: integers and strings by key, kept in "settings.json" in the config folder.
/// Changes are written at the end of the frame (or at once outside the frame loop) and on quit,
/// through <see cref="SafeFile"/>, so a crash never leaves half a file. A damaged file (or one too
/// large to be settings, or a folder or FIFO in its place) gives the defaults and one warning, and
/// is kept aside as "settings.json.bad", or "settings.json.bad.1", ".bad.2" and so on when older
/// ones are there. While another copy of the game holds the data folder nothing is written.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "settings.json";
    /// <summary>Larger files are not read: no settings come near this, and reading one whole could
    /// take the memory of a much larger damaged or foreign file.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static bool _loaded;
    private static bool _dirty;
    private static bool _saveBlocked;
    private static bool _saveFailureReported;

    /// <summary>Where the settings are stored now.</summary>
    public static string path => Path.Combine(Application.configPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (!Values.Remove(key)) return;
            _dirty = true;
        }
        SaveSoonOrNow();
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Values.Clear();
            _dirty = true;
        }
        SaveSoonOrNow();
    }

    /// <summary>Writes the settings now if anything changed.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_loaded || !_dirty) return;
            if (_saveBlocked) return;
            string file = path;
            if (DataFolderLock.heldElsewhere is { } other)
            {
                if (!_saveFailureReported) Debug.LogWarning($"the settings are not saved: {other}");
                _saveFailureReported = true;
                return;
            }
            try
            {
                SafeFile.Write(file, Serialize());
                _dirty = false;
                _saveFailureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_saveFailureReported) Debug.LogError($"cannot write the settings file {file}: {e.Message}");
                _saveFailureReported = true;
            }
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
            Values[key] = value;
            _dirty = true;
        }
        SaveSoonOrNow();
    }

    private static void SaveSoonOrNow()
    {
        // Inside the frame loop changes are written once at the end of the frame.
        if (EngineLoop.Current == null) Save();
    }

    /// <summary>Called by the frame loop at the end of each frame.</summary>
    internal static void FlushIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes what is pending and forgets the values; the next use reads the file again.</summary>
    internal static void Unload()
    {
        Save();
        lock (Gate)
        {
            Values.Clear();
            _loaded = false;
            _dirty = false;
            _saveBlocked = false;
            _saveFailureReported = false;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Values.Clear();
        string file = path;
        var read = SafeFile.Read(file, MaxFileBytes);
        string? problem;
        switch (read.status)
        {
            case ReadStatus.Missing:
                return;
            case ReadStatus.Unreadable:
                // Unreadable, so also not safely replaceable: keep it and do not write over it.
                _saveBlocked = true;
                Debug.LogWarning($"cannot read the settings file {file} ({read.problem}); using default settings and leaving the file as it is");
                return;
            case ReadStatus.Ok:
                problem = Parse(read.data!, Values);
                if (problem == null) return;
                break;
            default:
                problem = read.problem;
                break;
        }
        Values.Clear();
        if (DataFolderLock.heldElsewhere != null)
        {
            // Another copy of the game owns the folder: it deals with the file; this one only reads.
            _saveBlocked = true;
            Debug.LogWarning($"the settings file {file} is damaged ({problem}); using default settings");
            return;
        }
        try
        {
            string aside = SafeFile.MoveAside(file);
            Debug.LogWarning($"the settings file {file} is damaged ({problem}); using default settings, the damaged file was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveBlocked = true;
            Debug.LogWarning($"the settings file {file} is damaged ({problem}) and could not be moved aside ({e.Message}); using default settings without saving them");
        }
    }

    /// <summary>Reads a settings file into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    internal static string? Parse(byte[] data, Dictionary<string, object> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[prop.Name] = prop.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out int i):
                        into[prop.Name] = i;
                        break;
                    default:
                        return $"the value of \"{prop.Name}\" is neither a string nor a 32-bit integer";
                }
            }
            return null;
        }
        // Not only malformed JSON: text that is not UTF-8 fails when a name or string is read
        // (InvalidOperationException), and so may other damage; every kind means a damaged file.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return e.Message;
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values)
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Values.Clear();
            _loaded = false;
            _dirty = false;
            _saveBlocked = false;
            _saveFailureReported = false;
        }
    }
}
