using System.Globalization;
using System.Text;
using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The --ui-map file: while the program runs it holds one line per visible control that can be
/// pressed (the hand's card slots among them), "name TAB text TAB x TAB y TAB w TAB h", the rectangle in window pixels from the top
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
    /// reach now (none behind a modal overlay, none a mask hides), in Tab order, then the card
    /// slots a click would choose from. A name several controls share is given with their parent's
    /// name in front ("Classic/Select"). A control without a label of its own is given a name made
    /// from its object's ("PauseButton" reads "Pause").
    /// </summary>
    public static string Describe()
    {
        var rows = new List<(Component control, string name, string text, RectF rect)>();
        foreach (var control in EventSystem.current.GetReachableControls())
            if (control.GetComponent<RectTransform>() is { } rt) rows.Add((control, control.gameObject.name, TextOf(control), rt.GetScreenRect()));
        rows.AddRange(HandSlots());
        var shared = rows.GroupBy(r => r.name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        var sb = new StringBuilder();
        foreach (var (control, name, text, r) in rows)
        {
            var shown = shared.Contains(name) && control.transform.parent is { } parent ? parent.gameObject.name + "/" + name : name;
            sb.Append(Clean(shown)).Append('\t')
              .Append(Clean(text)).Append('\t')
              .Append(Pixels(r.x)).Append('\t').Append(Pixels(r.y)).Append('\t')
              .Append(Pixels(r.width)).Append('\t').Append(Pixels(r.height)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The first text shown on the control; without one, a name made from its object's.</summary>
    private static string TextOf(Component control)
    {
        foreach (var label in control.GetComponentsInChildren<Text>())
            if (!string.IsNullOrWhiteSpace(label.text)) return label.text;
        var name = control.gameObject.name;
        if (name.EndsWith("Button", StringComparison.Ordinal) && name.Length > "Button".Length) name = name[..^"Button".Length];
        var words = new StringBuilder();
        foreach (char c in name)
        {
            if (char.IsUpper(c) && words.Length > 0 && words[^1] != ' ') words.Append(' ');
            words.Append(c);
        }
        return words.ToString();
    }

    /// <summary>
    /// The card slots of the hand whose turn it is that hold a card, while a click there chooses
    /// the card: the game is not over, no overlay is open, nothing on the interface lies over the
    /// slot's middle and the slot is what a click there hits. They are not interface controls (a
    /// click on one is a tap found by its collider), so the interface does not list them.
    /// </summary>
    private static IEnumerable<(Component, string, string, RectF)> HandSlots()
    {
        var gm = GameMaster.gm;
        if (gm == null || !GameObject.IsAlive(gm) || gm.isOver || ModalScope.anyOpen || EventSystem.current.currentModal != null) yield break;
        var ghost = GameObject.Find("GhostController")?.GetComponent<GhostController>();
        var camera = ghost?.mainCam;
        if (ghost?.handsUI is not { } hands || camera == null || gm.activeHand >= hands.hand.Length) yield break;
        var row = hands.hand[gm.activeHand];
        if (row == null || !row.gameObject.activeInHierarchy) yield break;
        for (int s = 0; s < row.card.Length; s++)
        {
            var slot = row.card[s];
            if (slot == null || !slot.isActiveAndEnabled || gm.Hands[gm.activeHand, s] < 0) continue;
            if (slot.GetComponent<RectTransform>() is not { } rt) continue;
            var r = rt.GetScreenRect();
            var middle = r.center;
            if (middle.X < 0 || middle.Y < 0 || middle.X >= Screen.width || middle.Y >= Screen.height) continue;
            if (EventSystem.current.InterfaceObjectAt(middle) != null) continue;
            // The tap's own test: the first collider a ray through the point meets (y up for the camera).
            if (!Physics.Raycast(camera.ScreenPointToRay(new System.Numerics.Vector2(middle.X, Screen.height - middle.Y)), out var hit)
                || hit.collider.gameObject != slot.gameObject) continue;
            yield return (slot, slot.gameObject.name, TextOf(slot), r);
        }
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
