using System.Globalization;
using System.Text;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The --ui-map file: while the program runs it holds one line per visible control that can be
/// pressed, "name TAB text TAB x TAB y TAB w TAB h", the rectangle in window pixels from the top
/// left. It is rewritten (atomically: a temporary file, then a rename) whenever it changes, so a
/// test outside the process can always read a whole map and find what to click. It is emptied
/// when the program starts and removed when it ends.
/// </summary>
public sealed class UiMap : IEngineModule, IDisposable
{
    private readonly string _path;
    private string? _written;
    private bool _failed;

    public UiMap(string path)
    {
        _path = Path.GetFullPath(path);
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
        var temporary = _path + ".tmp";
        try
        {
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, _path, overwrite: true);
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
        try
        {
            File.Delete(_path);
            File.Delete(_path + ".tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing left to tell: the program is ending.
        }
    }
}
