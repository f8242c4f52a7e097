using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Menu;
using Pathlink.Rules.Solving;

namespace Pathlink.Hints;

/// <summary>
/// What the hint shows of a move: a soft glow over the two cells the card would cover, a faint
/// picture of the card lying there in the move's turn, and a frame round its slot in the hand.
/// The glow breathes slowly so it reads as a suggestion, not as a laid card.
/// </summary>
public sealed class HintMarks
{
    public static readonly Color GlowColor = new(0.5f, 1f, 0.72f, 0.75f);
    public static readonly Color FrameColor = new(0.45f, 1f, 0.7f, 1f);

    private static readonly Lazy<Mesh> Quad = new(() => new Mesh("HintQuad")
    {
        vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
        normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        triangles = [0, 1, 2, 0, 2, 3],
    });

    private readonly List<GameObject> _objects = new();
    private readonly List<Material> _glows = new();
    private Image? _frame;
    private SpriteRenderer? _face;
    private float _time;

    /// <summary>The move shown now, with the hand it is for; null when nothing is shown.</summary>
    public (int hand, SolverMove move)? shown { get; private set; }

    /// <summary>The cells the shown move covers (anchor first).</summary>
    public IReadOnlyList<Vector2Int> cells { get; private set; } = [];

    /// <summary>The frame round the suggested slot, while shown.</summary>
    public Image? frame => _frame;

    /// <summary>Shows a move of <paramref name="hand"/>, whose card in that slot is <paramref name="cardId"/>.</summary>
    public void Show(int hand, SolverMove move, int cardId, UIHands? hands)
    {
        Clear();
        shown = (hand, move);
        var second = Const.SecondCardCell[move.State];
        var other = new Vector2Int(move.Anchor.x + (int)second.X, move.Anchor.y + (int)second.Y);
        cells = [move.Anchor, other];
        foreach (var cell in cells)
        {
            var glow = new Material("HintGlow", GlowColor) { transparent = true, unlit = true, doubleSided = true };
            _glows.Add(glow);
            var go = new GameObject("HintCell");
            go.transform.position = new Vector3(cell.x, 0.02f, cell.y);
            go.transform.localScale = new Vector3(0.96f, 1, 0.96f);
            go.AddComponent<MeshFilter>().mesh = Quad.Value;
            go.AddComponent<MeshRenderer>().sharedMaterial = glow;
            _objects.Add(go);
        }
        PlaceCard(move, cardId);
        FrameSlot(hands, hand, move.Slot);
    }

    /// <summary>Removes everything shown.</summary>
    public void Clear()
    {
        foreach (var go in _objects)
            if (GameObject.IsAlive(go)) GameObject.Destroy(go);
        _objects.Clear();
        _glows.Clear();
        if (_frame != null && GameObject.IsAlive(_frame)) GameObject.Destroy(_frame.gameObject);
        _frame = null;
        _face = null;
        shown = null;
        cells = [];
    }

    /// <summary>The slow breathing of the glow and the frame, in real time (the pause stops game time only).</summary>
    public void Animate(float unscaledDelta)
    {
        if (shown == null) return;
        _time += unscaledDelta;
        var k = 0.65f + 0.35f * MathF.Sin(_time * 3.2f);
        foreach (var glow in _glows) glow.color = GlowColor.WithAlpha(GlowColor.a * k);
        if (_frame != null) _frame.outlineColor = FrameColor.WithAlpha(0.55f + 0.45f * k);
        if (_face != null) _face.color = new Color(1, 1, 1, 0.35f + 0.25f * k);
    }

    /// <summary>A faint copy of the card in the move's pose, a little above the glow.</summary>
    private void PlaceCard(SolverMove move, int cardId)
    {
        var card = cardId >= 0 && cardId < Const.CardType.Length ? Const.CardType[cardId] : null;
        if (card == null) return;
        var folder = (SkinManager.instance?.activeSkin ?? Const.skins[0]).name;
        var template = Resources.Load<Prefab>(folder + card.Model) ?? Resources.Load<Prefab>(folder + "/Card");
        if (template == null) return;
        var go = CardPose.Place(template, move.State, move.Anchor.x, move.Anchor.y);
        go.name = "HintCard";
        var body = new Material("HintCardBody", new Color(0.6f, 1f, 0.8f, 0.18f)) { transparent = true };
        foreach (var renderer in go.GetComponentsInChildren<MeshRenderer>()) renderer.sharedMaterial = body;
        var face = go.GetComponent<Card3D>();
        if (face?.sprite != null)
        {
            face.sprite.sprite = Resources.Load<Sprite>(folder + card.Icon);
            face.sprite.color = new Color(1, 1, 1, 0.5f);
            _face = face.sprite;
        }
        _objects.Add(go);
    }

    /// <summary>A rounded frame just outside the slot of the suggested card.</summary>
    private void FrameSlot(UIHands? hands, int hand, int slot)
    {
        var ui = hands != null && hand >= 0 && hand < hands.hand.Length ? hands.hand[hand]?.card[slot] : null;
        if (ui == null) return;
        var go = Templates.Element("HintFrame", ui.transform);
        var rt = go.GetComponent<RectTransform>()!;
        rt.Stretch();
        rt.offsetMin = new Vector2(-7, -7);
        rt.offsetMax = new Vector2(7, 7);
        var image = go.AddComponent<Image>();
        image.color = new Color(0.45f, 1f, 0.7f, 0.08f);
        image.cornerRadius = 16;
        image.outlineWidth = 4;
        image.outlineColor = FrameColor;
        image.raycastTarget = false;
        _frame = image;
    }
}
