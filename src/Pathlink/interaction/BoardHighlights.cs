using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using SkiaSharp;

namespace Pathlink;

/// <summary>
/// Marks the board for the player: every legal anchor cell of the chosen card while its preview
/// is shown (the map is taken once per choice), a frame under the two cells the preview would
/// cover (the translucent preview alone is faint on a busy board), and the last card laid until
/// the next one.
/// </summary>
public sealed class BoardHighlights : Component
{
    public GhostController? ghost;
    public Color cellColor = new(1f, 0.78f, 0.2f, 0.42f);
    public Color lastColor = new(1f, 0.8f, 0.3f, 0.9f);
    public Color previewColor = new(1f, 1f, 1f, 0.95f);

    private static readonly Lazy<Mesh> Quad = new(() => new Mesh("HighlightQuad")
    {
        vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
        normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        triangles = [0, 1, 2, 0, 2, 3],
    });

    /// <summary>
    /// A rounded ring around a lying card (two cells along x), clear inside, so the preview's own
    /// face shows through it instead of being washed out by a filled mark.
    /// </summary>
    private static readonly Lazy<Texture2D> FrameRing = new(() => SkiaTextures.Kept("PreviewFrame", "PreviewFrame", PaintFrameRing));

    private static SKBitmap PaintFrameRing()
    {
        const int w = 424, h = 224, stroke = 14;
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke * 1.8f, Color = new SKColor(255, 255, 255, 70) };
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, Color = SKColors.White };
            var rect = new SKRect(stroke, stroke, w - stroke, h - stroke);
            canvas.DrawRoundRect(rect, 22, 22, glow);
            canvas.DrawRoundRect(rect, 22, 22, ring);
        }
        return bmp;
    }

    private readonly List<GameObject> _cells = new();
    private Material? _cellMaterial;
    private GameObject? _last;
    private GameObject? _frame;
    private GameObject? _loss;
    public Color lossColor = new(0.95f, 0.3f, 0.25f, 0.75f);
    private int _hidden = -1;
    private Vector2Int _shownAt;

    /// <summary>How many anchor cells are marked now.</summary>
    public int markedCells { get; private set; }

    protected override void Start()
    {
        _cellMaterial = new Material("LegalCell", cellColor) { transparent = true, unlit = true, doubleSided = true };
        if (ghost != null)
        {
            ghost.previewBuilt += MarkCells;
            ghost.previewRemoved += ClearCells;
        }
        var gm = GameMaster.gm;
        if (gm != null)
        {
            gm.cardLaid += MarkLast;
            gm.moveUndone += OnMoveUndone;
            gm.positionShown += OnPositionShown;
            if (gm.history.Count > 1) MarkLast(gm.history[^1]);
        }
    }

    /// <summary>A move taken back: the mark goes to the card laid before it, or away at the deal.</summary>
    private void OnMoveUndone(Pathlink.Rules.UndoneMove undone) => OnPositionShown();

    /// <summary>Another position shown: the mark goes to its last card, or away at the deal.</summary>
    private void OnPositionShown()
    {
        var gm = GameMaster.gm;
        if (gm != null && gm.history.Count > 1) MarkLast(gm.history[^1]);
        else _last?.SetActive(false);
    }

    /// <summary>The walled-in cell that lost the game, marked and brought into view.</summary>
    private void MarkLoss(Vector2Int cell)
    {
        _loss = Make("LossCell", new Material("LossCell", lossColor) { transparent = true, unlit = true, doubleSided = true }, new Vector3(0.94f, 1, 0.94f));
        _loss.transform.position = new Vector3(cell.x, 0.016f, cell.y);
        if (ghost != null) ghost.cameraTargetPosition = new Vector3(cell.x, 0, cell.y);
    }

    protected override void OnDestroy()
    {
        if (ghost != null)
        {
            ghost.previewBuilt -= MarkCells;
            ghost.previewRemoved -= ClearCells;
        }
        if (GameMaster.gm == null) return;
        GameMaster.gm.cardLaid -= MarkLast;
        GameMaster.gm.moveUndone -= OnMoveUndone;
        GameMaster.gm.positionShown -= OnPositionShown;
    }

    /// <summary>The frame under the cells the preview would cover, while a preview is shown.</summary>
    public GameObject? previewFrame => _frame;

    protected override void Update()
    {
        if (ghost == null) return;
        if (_loss == null && GameMaster.gm is { lossCell: { } cell }) MarkLoss(cell);
        FramePreview();
        // The cell the preview stands on is not marked, so the preview reads clearly.
        if (markedCells == 0 || ghost.ghostPos == _shownAt) return;
        _shownAt = ghost.ghostPos;
        if (_hidden >= 0 && _hidden < markedCells) _cells[_hidden].SetActive(true);
        _hidden = ghost.possibleStates.IndexOf(_shownAt);
        if (_hidden >= 0 && _hidden < markedCells) _cells[_hidden].SetActive(false);
    }

    private void MarkCells()
    {
        if (ghost == null) return;
        var i = 0;
        foreach (var cell in ghost.possibleStates.Keys)
        {
            if (i == _cells.Count) _cells.Add(Make("LegalCell", _cellMaterial!, new Vector3(0.86f, 1, 0.86f)));
            var go = _cells[i++];
            go.transform.position = new Vector3(cell.x, 0.012f, cell.y);
            go.SetActive(true);
        }
        for (var j = i; j < _cells.Count; j++) _cells[j].SetActive(false);
        markedCells = i;
        _hidden = -1;
        _shownAt = new Vector2Int(int.MinValue, int.MinValue);
    }

    private void ClearCells()
    {
        foreach (var go in _cells) go.SetActive(false);
        markedCells = 0;
        _hidden = -1;
    }

    /// <summary>Keeps the frame under the preview's target cells (it moves at once; the preview glides after it).</summary>
    private void FramePreview()
    {
        if (ghost!.ghost == null)
        {
            if (_frame != null && _frame.activeSelf) _frame.SetActive(false);
            return;
        }
        _frame ??= Make("PreviewFrame", new Material("PreviewFrame", previewColor, FrameRing.Value) { transparent = true, unlit = true, doubleSided = true }, Vector3.One);
        Cover(_frame, ghost.ghostState, ghost.ghostPos.x, ghost.ghostPos.y, 0.008f);
        // The ring is painted lying along x: an upright placement turns it instead of stretching it.
        var along = MathF.Abs(Const.SecondCardCell[ghost.ghostState].X) > 0.5f;
        _frame.transform.localScale = new Vector3(2.12f, 1, 1.12f);
        _frame.transform.rotation = along ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        if (!_frame.activeSelf) _frame.SetActive(true);
    }

    private void MarkLast(HistoryCard card)
    {
        _last ??= Make("LastLaid", new Material("LastLaid", lastColor) { transparent = true, unlit = true, doubleSided = true }, Vector3.One);
        Cover(_last, card.Rotation, card.PosX, card.PosY, 0.004f);
        _last.SetActive(true);
    }

    /// <summary>Lays a mark a little larger than a card under the two cells of a placement.</summary>
    private static void Cover(GameObject mark, int state, int x, int y, float height)
    {
        var second = Const.SecondCardCell[state];
        var along = MathF.Abs(second.X) > 0.5f;
        mark.transform.position = CardPose.Middle(state, x, y) + new Vector3(0, height, 0);
        mark.transform.localScale = along ? new Vector3(2.12f, 1, 1.12f) : new Vector3(1.12f, 1, 2.12f);
    }

    private GameObject Make(string name, Material material, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().mesh = Quad.Value;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
