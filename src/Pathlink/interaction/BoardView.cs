using System.Numerics;
using GameData;
using Pathlink.Engine;

namespace Pathlink.Interaction;

/// <summary>
/// Keeps the board in the part of the window that the game screen's panels leave free. It tells
/// the camera pivot (<see cref="GhostController"/>) where to go and how far to zoom out:
/// <list type="bullet">
/// <item>While it frames the board (from the start, and again after <see cref="FrameBoard"/>, the
/// keys F and Home), the laid cards, the free cells their open paths lead to and, while a card
/// is chosen, every place it may take and its preview are centred in the largest free rectangle
/// the panels leave, as large as fits but never closer than
/// the player's zoom: the view zooms out as the board grows.</item>
/// <item>Once the player pans, or zooms in closer than the whole board fits, the view is theirs:
/// it stays where they put it, but a preview always lies wholly in the free part (the view moves,
/// and zooms out as far as needed, to show it), and without a preview the middle of one laid
/// card's cell at least stays in the free part, so a drag cannot push the board out of sight.</item>
/// </list>
/// The panels are measured every frame from the screen rectangles of the game screen's plates
/// (the deck, the corner buttons, the hands, the preview's buttons, whose place is kept even while
/// they are hidden, and whatever else shows there).
/// </summary>
public sealed class BoardView : Component
{
    /// <summary>The farthest the view zooms out to frame a board (half the view's height, in cells).</summary>
    public const float MaxFramedSize = 30f;

    /// <summary>The room kept between the board and the panels or the window's edges, in interface units.</summary>
    public const float Margin = 14f;

    /// <summary>How far above the board a card's top reaches, in cells (its slab and what stands on it).</summary>
    private const float CardTop = 0.2f;

    public GhostController? ghost;

    /// <summary>The game screen's interface, whose plates the board keeps clear of.</summary>
    public Transform? hud;

    /// <summary>
    /// Panels whose place is kept free even while they are hidden (the preview's buttons), so the
    /// view does not jump each time a card is chosen and laid.
    /// </summary>
    public readonly List<RectTransform> reserved = new();

    /// <summary>
    /// Panels made of parts that move among themselves (the hands' rows, which slide when the turn
    /// passes): each counts as one panel around all its shown parts, which stays put meanwhile.
    /// </summary>
    public readonly List<Transform> grouped = new();

    /// <summary>Whether the view frames the whole board (true) or stays where the player put it.</summary>
    public bool framing = true;

    /// <summary>The zoom <see cref="FrameBoard"/> goes back to: the scene's own.</summary>
    public float startSize = 4f;

    /// <summary>The free part of the window as last measured.</summary>
    public FreeArea? free { get; private set; }

    private readonly List<RectF> _panels = new();
    private readonly List<RectF> _lastPanels = new();
    private int _lastWidth, _lastHeight;
    private float _lastMargin;
    private RectF? _frameRect;
    private float _framedSize = -1f;
    private Vector3 _lastPivot;
    private float _lastSize = 4f;
    private bool _aimed;

    private readonly List<Vector2Int> _boardCells = new();
    private int _cellsFor = -1;
    private readonly List<Vector2Int> _cells = new();
    private readonly List<Vector2Int> _placeCells = new();
    private GameObject? _placesOf;
    private int _placesCount;
    private readonly List<RectF> _boxes = new();
    private readonly List<Vector2Int> _laid = new();

    /// <summary>Frames the whole board again, at the scene's zoom or as far out as the board needs.</summary>
    public void FrameBoard()
    {
        framing = true;
        _frameRect = null;
        if (ghost != null)
        {
            ghost.camSize = startSize;
            _framedSize = startSize;
        }
    }

    /// <summary>The player took the view (a drag): it stays where it is and at the zoom it shows now (within the player's limits).</summary>
    public void Release()
    {
        if (!framing || ghost == null) return;
        framing = false;
        if (_aimed) ghost.cameraTargetPosition = _lastPivot;
        ghost.camSize = Math.Clamp(_lastSize, 1f, 15f);
    }

    /// <summary>
    /// Where the pivot goes and the lens size the zoom eases to this frame, from the point the
    /// preview controller aims at (<see cref="GhostController.cameraTargetPosition"/>) and its
    /// zoom (<see cref="GhostController.camSize"/>).
    /// </summary>
    public (Vector3 pivot, float size) Aim()
    {
        var g = ghost!;
        var fallback = (g.cameraTargetPosition, g.camSize);
        var cam = g.mainCam;
        var rig = g.VirtualCamera;
        var gm = GameMaster.gm;
        if (cam == null || rig == null || gm == null) return fallback;
        var vp = cam.pixelRectTopDown;
        if (vp.width < 2 || vp.height < 2) return fallback;
        var (r, u) = Axes(rig);
        var tracked = rig.trackedObjectOffset;
        float height = g.cameraTargetPosition.Y;
        Measure();
        if (free == null || free.rects.Count == 0) return fallback;

        BoardCells(gm);
        _cells.Clear();
        _cells.AddRange(_boardCells);
        bool preview = g.ghost != null;
        if (preview)
        {
            PlaceCells(g);
            _cells.AddRange(_placeCells);
            AddCardCells(_cells, g.ghostState, g.ghostPos.x, g.ghostPos.y);
        }
        if (_cells.Count == 0) return fallback;
        var box = Box(_cells, r, u);

        if (framing && free.Best(new Vector2(box.width, box.height), _frameRect) is { } b)
        {
            float fit = vp.height / (2f * b.scale);
            if (_framedSize > 0 && g.camSize < _framedSize - 1e-4f && g.camSize < fit - 1e-4f)
            {
                // The player zoomed in closer than the whole board fits: the view is theirs from
                // here, zoomed in from what it showed by as much as they asked.
                float closer = _framedSize - g.camSize;
                framing = false;
                if (_aimed) g.cameraTargetPosition = _lastPivot;
                g.camSize = Math.Clamp(_lastSize - closer, 1f, 15f);
            }
            else
            {
                _frameRect = b.rect;
                _framedSize = g.camSize;
                float size = Math.Clamp(Math.Max(g.camSize, fit), 1f, MaxFramedSize);
                float k = vp.height / (2f * size);
                // The box's middle on the rectangle's middle.
                var centre = box.center;
                float la = centre.X - (b.rect.center.X - (vp.x + vp.width / 2f)) / k;
                float lb = centre.Y + (b.rect.center.Y - (vp.y + vp.height / 2f)) / k;
                _lastPivot = Solve(r, u, la, lb, height, tracked) ?? g.cameraTargetPosition;
                _lastSize = size;
                _aimed = true;
                return (_lastPivot, size);
            }
        }

        // The player's view: only moved (and zoomed out) as far as the preview or the board needs.
        float lens = g.camSize;
        RectF? shown = null;
        if (preview)
        {
            _cells.Clear();
            AddCardCells(_cells, g.ghostState, g.ghostPos.x, g.ghostPos.y);
            shown = Box(_cells, r, u);
            if (free.Best(new Vector2(shown.Value.width, shown.Value.height)) is { } p) lens = Math.Max(lens, vp.height / (2f * p.scale));
        }
        float kk = vp.height / (2f * lens);
        var look = g.cameraTargetPosition + tracked;
        float a0 = Vector3.Dot(look, r), b0 = Vector3.Dot(look, u);
        Vector2? shift;
        if (shown is { } s)
        {
            shift = free.ShiftToContain(ToScreen(s, a0, b0, kk, vp));
        }
        else
        {
            // The middle of one laid card's cell at least stays in the free part (the free cells around do not count).
            _boxes.Clear();
            _laid.Clear();
            foreach (var card in gm.history) AddCardCells(_laid, card.Rotation, card.PosX, card.PosY);
            foreach (var cell in _laid)
            {
                var c = new Vector3(cell.x, 0, cell.y);
                var at = ToScreen(Vector3.Dot(c, r), Vector3.Dot(c, u), a0, b0, kk, vp);
                _boxes.Add(new RectF(at.X, at.Y, 0, 0));
            }
            shift = free.ShiftToContainAny(_boxes);
        }
        _aimed = false;
        _lastSize = lens;
        if (shift is not { } d || d == Vector2.Zero) return (g.cameraTargetPosition, lens);
        // The picture moves by d: the looked-at point the other way.
        var pivot = Solve(r, u, a0 - d.X / kk, b0 + d.Y / kk, height, tracked) ?? g.cameraTargetPosition;
        return (pivot, lens);
    }

    /// <summary>Where a point with view coordinates (a, b) is drawn (window pixels, y down), the view looking at (a0, b0).</summary>
    private static Vector2 ToScreen(float a, float b, float a0, float b0, float k, RectF vp) =>
        new(vp.x + vp.width / 2f + (a - a0) * k, vp.y + vp.height / 2f - (b - b0) * k);

    private static RectF ToScreen(RectF box, float a0, float b0, float k, RectF vp)
    {
        var min = ToScreen(box.x, box.yMax, a0, b0, k, vp);
        return new RectF(min.X, min.Y, box.width * k, box.height * k);
    }

    /// <summary>
    /// The camera's right and up axes as the rig will pose it: from the follow target plus the
    /// (turned) follow offset towards the look-at target plus the tracked-object offset.
    /// </summary>
    private static (Vector3 right, Vector3 up) Axes(VirtualCamera rig)
    {
        var offset = rig.followTurn == 0f ? rig.followOffset : Vector3.Transform(rig.followOffset, Mathx.AngleAxis(rig.followTurn, Mathx.up));
        var view = new CameraView
        {
            position = Vector3.Zero,
            target = rig.trackedObjectOffset - offset,
            up = rig.worldUpOverride?.up ?? Mathx.up,
        };
        var (right, up, _) = view.Basis();
        return (right, up);
    }

    /// <summary>
    /// The pivot (at the given height) from which the camera looks at the point with view
    /// coordinates (a, b); none when the view runs along the board.
    /// </summary>
    private static Vector3? Solve(Vector3 r, Vector3 u, float a, float b, float height, Vector3 tracked)
    {
        float y = height + tracked.Y;
        float ra = a - r.Y * y, ub = b - u.Y * y;
        float det = r.X * u.Z - r.Z * u.X;
        if (MathF.Abs(det) < 1e-4f) return null;
        float x = (ra * u.Z - r.Z * ub) / det;
        float z = (r.X * ub - ra * u.X) / det;
        return new Vector3(x, y, z) - tracked;
    }

    /// <summary>The box (view units: x along the camera's right, y along its up) that holds the cells and their cards.</summary>
    private static RectF Box(List<Vector2Int> cells, Vector3 r, Vector3 u)
    {
        float ea = 0.5f * (MathF.Abs(r.X) + MathF.Abs(r.Z)), eb = 0.5f * (MathF.Abs(u.X) + MathF.Abs(u.Z));
        float aLow = MathF.Min(0, CardTop * r.Y), aHigh = MathF.Max(0, CardTop * r.Y);
        float bLow = MathF.Min(0, CardTop * u.Y), bHigh = MathF.Max(0, CardTop * u.Y);
        float a0 = float.MaxValue, a1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
        foreach (var cell in cells)
        {
            float a = r.X * cell.x + r.Z * cell.y, b = u.X * cell.x + u.Z * cell.y;
            a0 = MathF.Min(a0, a - ea + aLow);
            a1 = MathF.Max(a1, a + ea + aHigh);
            b0 = MathF.Min(b0, b - eb + bLow);
            b1 = MathF.Max(b1, b + eb + bHigh);
        }
        return new RectF(a0, b0, a1 - a0, b1 - b0);
    }

    /// <summary>The cells of the laid cards and the free cells their open paths lead to (again when a card is laid or taken back).</summary>
    private void BoardCells(GameMaster gm)
    {
        int key = gm.history.Count * 1000 + gm.exitsCount;
        if (key == _cellsFor) return;
        _cellsFor = key;
        _boardCells.Clear();
        foreach (var card in gm.history) AddCardCells(_boardCells, card.Rotation, card.PosX, card.PosY);
        foreach (var exit in gm.board.ListOpenExits())
        {
            var (dx, dy) = exit.Side switch { 0 => (0, 1), 1 => (1, 0), 2 => (0, -1), _ => (-1, 0) };
            _boardCells.Add(new Vector2Int(exit.X + dx, exit.Y + dy));
        }
    }

    /// <summary>The cells of every place and turn the chosen card may take (marked on the board while its preview shows), once per preview.</summary>
    private void PlaceCells(GhostController g)
    {
        if (ReferenceEquals(_placesOf, g.ghost) && _placesCount == g.possibleStates.Count) return;
        _placesOf = g.ghost;
        _placesCount = g.possibleStates.Count;
        _placeCells.Clear();
        foreach (var (cell, states) in g.possibleStates)
            foreach (var state in states)
                AddCardCells(_placeCells, state, cell.x, cell.y);
    }

    private static void AddCardCells(List<Vector2Int> into, int state, int x, int y)
    {
        if (!Const.SecondCardCell.TryGetValue(state, out var second)) return;
        into.Add(new Vector2Int(x, y));
        into.Add(new Vector2Int(x + (int)MathF.Round(second.X), y + (int)MathF.Round(second.Y)));
    }

    /// <summary>Measures the panels and, when they moved or the window changed, the free part again.</summary>
    private void Measure()
    {
        int w = Screen.width, h = Screen.height;
        float margin = Margin * UiLayout.CanvasScale(w, h);
        _panels.Clear();
        foreach (var rt in reserved)
            if (rt != null && GameObject.IsAlive(rt) && rt.GetScreenRect() is { width: > 0, height: > 0 } r) _panels.Add(r);
        var window = (float)w * h;
        foreach (var group in grouped)
        {
            if (group == null || !GameObject.IsAlive(group) || !group.gameObject.activeInHierarchy) continue;
            int from = _panels.Count;
            Collect(group, 0, window, inGroup: true);
            if (_panels.Count - from < 2) continue;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = from; i < _panels.Count; i++)
            {
                var p = _panels[i];
                (x0, y0, x1, y1) = (MathF.Min(x0, p.x), MathF.Min(y0, p.y), MathF.Max(x1, p.xMax), MathF.Max(y1, p.yMax));
            }
            _panels.RemoveRange(from, _panels.Count - from);
            _panels.Add(new RectF(x0, y0, x1 - x0, y1 - y0));
        }
        if (hud != null)
            for (int i = 0; i < hud.childCount; i++)
                if (!grouped.Contains(hud.GetChild(i))) Collect(hud.GetChild(i), 0, window);
        if (free != null && w == _lastWidth && h == _lastHeight && margin == _lastMargin && _panels.SequenceEqual(_lastPanels)) return;
        _lastWidth = w;
        _lastHeight = h;
        _lastMargin = margin;
        _lastPanels.Clear();
        _lastPanels.AddRange(_panels);
        free = FreeArea.Of(w, h, _panels, margin);
    }

    /// <summary>
    /// A plate of the game screen (what lies on it is taken to lie within it), or, for an element
    /// that draws nothing itself or a part of a group, what a level or two down draws: every shown
    /// element that draws something, except what covers the window.
    /// </summary>
    private void Collect(Transform t, int depth, float window, bool inGroup = false)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.GetComponent<RectTransform>() is not { } rt) return;
        bool draws = Draws(go);
        if (draws)
        {
            var r = rt.GetScreenRect();
            if (r.width > 0 && r.height > 0 && r.width * r.height < 0.8f * window && !Within(r)) _panels.Add(r);
        }
        if (depth >= 2 || (draws && !inGroup)) return;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), depth + 1, window, inGroup);
    }

    private bool Within(RectF r)
    {
        foreach (var p in _panels)
            if (r.x >= p.x - 0.5f && r.y >= p.y - 0.5f && r.xMax <= p.xMax + 0.5f && r.yMax <= p.yMax + 0.5f) return true;
        return false;
    }

    private static bool Draws(GameObject go)
    {
        foreach (var c in go.GetComponents<Graphic>())
        {
            if (!c.isActiveAndEnabled || c.color.a <= 0.01f) continue;
            if (c is Text text && text.text.Length == 0) continue;
            if (c is Image image && image.sprite == null && image.color.a <= 0.01f) continue;
            return true;
        }
        return false;
    }
}
