using System.Globalization;
using System.Text;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The --ui-map file: while the program runs it holds one line per visible control that can be
/// pressed, "name TAB text TAB x TAB y TAB w TAB h", the rectangle in window pixels from the top
/// left. It is rewritten (atomically, through <see cref="SafeFile"/>) whenever it changes, so a
/// test outside the process can always read a whole map and find what to click. It is emptied
/// when the program starts and removed when it ends, if this run created it.
/// </summary>
public sealed class UiMap : IEngineModule, IDisposable
{
    private readonly string _path;
    private readonly bool _created;
    private string? _written;
    private bool _failed;

    public UiMap(string path)
    {
        _path = Path.GetFullPath(path);
        // Only a map this run made is removed at the end: a file that was there before stays.
        _created = SafeFile.Probe(_path, followLinks: false).kind == FileKind.Missing;
        // A map left by an earlier run must not be mistaken for this one's.
        Write("");
        EngineLoop.RegisterModule(this);
    }

    public string path => _path;

    public void OnBeforeRender()
    {
        var text = Describe();
        if (text != _written) Write(text);
    }

    /// <summary>
    /// The map as it stands: the controls the engine's interface lets the pointer and the focus
    /// reach now (none behind a modal overlay, none a mask hides), in Tab order. A name several
    /// controls share is given with their parent's name in front ("Classic/Select").
    /// </summary>
    public static string Describe()
    {
        var rows = new List<(Selectable control, string name, RectF rect)>();
        foreach (var control in EventSystem.current.GetReachableControls())
            if (control.GetComponent<RectTransform>() is { } rt) rows.Add((control, control.gameObject.name, rt.GetScreenRect()));
        var shared = rows.GroupBy(r => r.name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        var sb = new StringBuilder();
        foreach (var (control, name, r) in rows)
        {
            var shown = shared.Contains(name) && control.transform.parent is { } parent ? parent.gameObject.name + "/" + name : name;
            sb.Append(Clean(shown)).Append('\t')
              .Append(Clean(control.GetComponentInChildren<Text>()?.text ?? "")).Append('\t')
              .Append(Pixels(r.x)).Append('\t').Append(Pixels(r.y)).Append('\t')
              .Append(Pixels(r.width)).Append('\t').Append(Pixels(r.height)).Append('\n');
        }
        return sb.ToString();
    }

    private static string Pixels(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    // Tabs and line breaks would break the line format.
    private static string Clean(string s) =>
        string.Join(' ', s.Split(['\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private void Write(string text)
    {
        _written = text;
        try
        {
            // Rewritten many times a second at most while the screen changes: atomic, but not flushed to disk.
            SafeFile.Write(_path, new UTF8Encoding(false).GetBytes(text), durable: false);
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not every frame; the game goes on without its map.
            if (!_failed) Debug.LogWarning($"--ui-map: {_path} could not be written: {e.Message}");
            _failed = true;
        }
    }

    public void Dispose()
    {
        EngineLoop.UnregisterModule(this);
        // A file that was there before the run stays (holding the last map); nothing left to tell if removing fails.
        if (_created) SafeFile.TryDelete(_path);
    }
}
