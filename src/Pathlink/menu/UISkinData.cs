using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>
/// One skin tile of the skins page: the skin's title, its card back as background, a frame while
/// it is the active skin, a small 3D start card in the skin's model and a select button (wired by
/// the main menu) that reads "Active" on the active skin's tile. Title, frame and button refresh
/// whenever the tile is enabled.
/// </summary>
public sealed class UISkinData : Component
{
    public Text? title;
    public Image? back;
    public Image? border;
    public Button? selectButton;
    public SkinData? skin;

    /// <summary>The tile's sample card, once made.</summary>
    public GameObject? card;

    /// <summary>Size of the sample card: a card cell is this many interface units.</summary>
    public float cardScale = 112;


    /// <summary>The template "UI/UISkinData": the shared tile layout with this component wired to it.</summary>
    public static readonly Prefab Template = new("UISkinData", () =>
    {
        var root = Templates.BuildSkinTile();
        var layout = root.GetComponent<SkinTileLayout>()!;
        var tile = root.AddComponent<UISkinData>();
        tile.title = layout.title;
        tile.back = layout.back;
        tile.border = layout.border;
        tile.selectButton = layout.selectButton;
        return root;
    });

    public void Init(SkinData? s)
    {
        if (s == null) return;
        skin = s;
        Refresh();
        if (back != null) back.sprite = Resources.Load<Sprite>(s.name + "/back");
        // The card lies over the middle of the card-back picture, wherever the tile is laid out.
        var at = -SampleCards.CentreOffset(cardScale);
        ShowCard(at.X, at.Y);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Creates the sample card at (dx, dy) from the middle of the card-back picture (or the tile's pivot without one).</summary>
    public void ShowCard(float dx, float dy)
    {
        if (skin == null) return;
        card = SampleCards.Create(skin, back != null ? back.transform : transform, new Vector3(dx, dy, 250), new Vector3(cardScale, cardScale, cardScale));
    }

    private void Refresh()
    {
        if (skin == null) return;
        if (title != null) title.text = LocalizationManager.instance?.GetString(skin.displayName) ?? skin.displayName;
        bool active = SkinManager.instance?.activeSkin == skin;
        border?.gameObject.SetActive(active);
        MenuWidgets.ShowSkinChoice(selectButton, active);
    }
}

/// <summary>The sample card of a skin: the start card in that skin's model with its face picture.</summary>
public static class SampleCards
{
    public const int StartCard = 31;

    /// <summary>The tilted pose of the sample cards: Euler angles (60°, 0°, 45°).</summary>
    public static readonly Vector3 Pose = new(60, 0, 45);

    /// <summary>
    /// How far the middle of a posed sample card lies from the model's pivot (the middle of its
    /// first half) on the interface, for a card of <paramref name="scale"/> units per cell.
    /// </summary>
    public static Vector2 CentreOffset(float scale)
    {
        var centre = Vector3.Transform(new Vector3(0, -0.5f, 0), Mathx.Euler(Pose)) * scale;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>
    /// Creates the start card of <paramref name="skin"/> (its own model, else the skin's generic
    /// card) as a child of <paramref name="parent"/> at a local placement; null when the skin has neither.
    /// </summary>
    public static GameObject? Create(SkinData skin, Transform parent, Vector3 localPosition, Vector3 localScale)
    {
        var type = Const.CardType[StartCard];
        var template = Resources.Load<Prefab>(skin.name + type.Model) ?? Resources.Load<Prefab>(skin.name + "/Card");
        if (template == null) return null;
        var model = GameObject.Instantiate(template, parent);
        model.transform.localPosition = localPosition;
        model.transform.localEulerAngles = Pose;
        model.transform.localScale = localScale;
        if (model.GetComponent<Card3D>() is { sprite: { } face }) face.sprite = Resources.Load<Sprite>(skin.name + type.Icon);
        return model;
    }
}
