using System.Globalization;
using System.Text.Json;
using Pathlink.Engine;

namespace Pathlink.Stats;

/// <summary>
/// The player's statistics, kept in "stats.json" in the data folder. Every change is written at
/// once through <see cref="SafeFile"/>, so a crash never leaves half a file. A damaged file (or
/// one too large, or a folder or FIFO in its place) is moved aside under a name not yet taken
/// ("stats.json.bad", ".bad.1", ...), with one warning, and counting starts again; an unreadable
/// one is left alone and nothing is written over it, nor while another copy of the game holds the
/// data folder. The "TotalScore" and "BestScore" settings are kept by the end panel as before.
/// </summary>
public static class Statistics
{
    public const string FileName = "stats.json";
    /// <summary>Larger files are not read: decades of daily results stay far below this.</summary>
    public const long MaxFileBytes = 4 << 20;
    private const int Version = 1;
    private const string DateFormat = "yyyy-MM-dd";

    private static readonly Lock Gate = new();
    // Paths already warned about, so a file that cannot be moved aside is reported once per run.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Where the statistics are stored now.</summary>
    public static string path => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The statistics as stored; empty when there is no file yet or it was damaged.</summary>
    public static StatisticsData Load()
    {
        lock (Gate) return Read(out _);
    }

    /// <summary>
    /// Counts one finished game and stores the result. <paramref name="score"/> counts only for a
    /// victory; a daily deal also keeps its first result under <paramref name="dailyDate"/>.
    /// A game given the same <paramref name="gameId"/> as the game counted last is that game
    /// ending again (it was left at its end panel and continued) and is not counted twice.
    /// </summary>
    public static StatisticsData RecordGame(int handsCount, bool won, int score, int cardsLaid, bool daily = false, DateOnly? dailyDate = null, string? gameId = null, bool helped = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(handsCount, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(handsCount, StatisticsData.MaxHands);
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        ArgumentOutOfRangeException.ThrowIfNegative(cardsLaid);
        if (daily && dailyDate == null) throw new ArgumentException("a daily deal needs its date", nameof(dailyDate));
        lock (Gate)
        {
            var data = Read(out bool writable);
            if (gameId != null && gameId == data.lastGame) return data;
            data.lastGame = gameId;
            if (!won) score = 0;
            data.all.Add(won, score, cardsLaid, helped);
            data.ForHands(handsCount).Add(won, score, cardsLaid, helped);
            if (daily) data.daily.TryAdd(dailyDate!.Value, new DailyResult(won, score, cardsLaid));
            if (writable) Write(data);
            return data;
        }
    }

    /// <summary>Forgets every count and daily result.</summary>
    public static StatisticsData Reset()
    {
        lock (Gate)
        {
            var data = new StatisticsData();
            Write(data);
            Reported.Remove(path);
            return data;
        }
    }

    private static StatisticsData Read(out bool writable)
    {
        writable = DataFolderLock.heldElsewhere == null;
        if (!writable) WarnOnce(path, $"the statistics of this run are not kept: {DataFolderLock.heldElsewhere}");
        string file = path;
        var read = SafeFile.Read(file, MaxFileBytes);
        string? problem;
        switch (read.status)
        {
            case ReadStatus.Missing:
                return new StatisticsData();
            case ReadStatus.Unreadable:
                writable = false;
                WarnOnce(file, $"cannot read the statistics file {file} ({read.problem}); the statistics of this run are not kept");
                return new StatisticsData();
            case ReadStatus.Ok:
                var data = new StatisticsData();
                problem = Parse(read.data!, data);
                if (problem == null) return data;
                break;
            default:
                problem = read.problem;
                break;
        }
        if (!writable) return new StatisticsData();
        try
        {
            string aside = SafeFile.MoveAside(file);
            Debug.LogWarning($"the statistics file {file} is damaged ({problem}); counting starts again, the damaged file was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            WarnOnce(file, $"the statistics file {file} is damaged ({problem}) and could not be moved aside ({e.Message}); the statistics of this run are not kept");
        }
        return new StatisticsData();
    }

    private static void WarnOnce(string file, string message)
    {
        if (Reported.Add(file)) Debug.LogWarning(message);
    }

    private static void Write(StatisticsData data)
    {
        string file = path;
        if (DataFolderLock.heldElsewhere is { } other)
        {
            WarnOnce(file, $"the statistics of this run are not kept: {other}");
            return;
        }
        try
        {
            SafeFile.Write(file, Serialize(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot write the statistics file {file}: {e.Message}");
        }
    }

    internal static byte[] Serialize(StatisticsData data)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WritePropertyName("all");
            WriteStats(w, data.all);
            w.WriteStartArray("hands");
            foreach (var s in data.byHands) WriteStats(w, s);
            w.WriteEndArray();
            w.WriteStartObject("daily");
            foreach (var (date, result) in data.daily)
            {
                w.WriteStartObject(date.ToString(DateFormat, CultureInfo.InvariantCulture));
                w.WriteBoolean("won", result.won);
                w.WriteNumber("score", result.score);
                w.WriteNumber("cardsLaid", result.cardsLaid);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            if (data.lastGame != null) w.WriteString("lastGame", data.lastGame);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void WriteStats(Utf8JsonWriter w, GameStats s)
    {
        w.WriteStartObject();
        w.WriteNumber("played", s.played);
        w.WriteNumber("won", s.won);
        w.WriteNumber("wonHelped", s.wonHelped);
        w.WriteNumber("currentStreak", s.currentStreak);
        w.WriteNumber("bestStreak", s.bestStreak);
        w.WriteNumber("bestScore", s.bestScore);
        w.WriteNumber("totalScore", s.totalScore);
        w.WriteNumber("cardsLaid", s.cardsLaid);
        w.WriteEndObject();
    }

    /// <summary>Reads a statistics file into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    internal static string? Parse(byte[] bytes, StatisticsData into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != Version)
                return "no known version number";
            if (!root.TryGetProperty("all", out var all)) return "no \"all\" counters";
            if (ReadStats(all, into.all) is { } allProblem) return "\"all\": " + allProblem;
            if (!root.TryGetProperty("hands", out var hands) || hands.ValueKind != JsonValueKind.Array
                || hands.GetArrayLength() != StatisticsData.MaxHands)
                return $"\"hands\" is not a list of {StatisticsData.MaxHands} counters";
            int i = 0;
            foreach (var h in hands.EnumerateArray())
            {
                if (ReadStats(h, into.byHands[i]) is { } handsProblem) return $"\"hands\" {i + 1}: {handsProblem}";
                i++;
            }
            if (root.TryGetProperty("daily", out var daily))
            {
                if (daily.ValueKind != JsonValueKind.Object) return "\"daily\" is not an object";
                foreach (var day in daily.EnumerateObject())
                {
                    if (!DateOnly.TryParseExact(day.Name, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        return $"\"{day.Name}\" is not a date";
                    var d = day.Value;
                    if (d.ValueKind != JsonValueKind.Object
                        || !d.TryGetProperty("won", out var won) || won.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
                        || !TryInt(d, "score", out int score) || !TryInt(d, "cardsLaid", out int laid) || score < 0 || laid < 0)
                        return $"the daily result of {day.Name} is not a result";
                    into.daily[date] = new DailyResult(won.GetBoolean(), score, laid);
                }
            }
            if (root.TryGetProperty("lastGame", out var last))
            {
                if (last.ValueKind != JsonValueKind.String) return "\"lastGame\" is not a text";
                into.lastGame = last.GetString();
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

    private static string? ReadStats(JsonElement e, GameStats into)
    {
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!TryInt(e, "played", out int played) || !TryInt(e, "won", out int won)
            || !TryInt(e, "currentStreak", out int current) || !TryInt(e, "bestStreak", out int best)
            || !TryInt(e, "bestScore", out int bestScore)
            || !TryLong(e, "totalScore", out long total) || !TryLong(e, "cardsLaid", out long laid))
            return "a count is missing or not a whole number";
        // Older files have no count of victories with help: none then.
        var helped = 0;
        if (e.TryGetProperty("wonHelped", out _) && !TryInt(e, "wonHelped", out helped))
            return "a count is missing or not a whole number";
        into.played = played;
        into.won = won;
        into.wonHelped = helped;
        into.currentStreak = current;
        into.bestStreak = best;
        into.bestScore = bestScore;
        into.totalScore = total;
        into.cardsLaid = laid;
        return into.Problem();
    }

    private static bool TryInt(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    private static bool TryLong(JsonElement e, string name, out long value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out value);
    }
}
