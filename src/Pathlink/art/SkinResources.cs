using GameData;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Art;

/// <summary>
/// Registers every resource of the skin folders, the shared templates and the language files
/// with <see cref="Resources"/>. Nothing is drawn here: each picture, material and template is
/// made on its first load and kept, so start-up costs nothing and nothing is drawn twice.
/// </summary>
public static class SkinResources
{
    public const string ShinePath = "Prefabs/Shine";
    public const string EndGamePath = "Prefabs/EndGame";
    public const string SkinTilePath = "UI/UISkinData";

    private static readonly Dictionary<string, SkinAssets> Skins =
        SkinPainter.All.ToDictionary(p => p.Folder, p => new SkinAssets(p), StringComparer.Ordinal);

    // Card model and face paths by suffix, e.g. "/Cards/015" → 5.
    private static readonly Dictionary<string, int> ModelIds = Const.CardType.ToDictionary(c => c.Model, c => c.ID, StringComparer.Ordinal);
    private static readonly Dictionary<string, int> IconIds = Const.CardType.ToDictionary(c => c.Icon, c => c.ID, StringComparer.Ordinal);

    /// <summary>The resources of one skin folder ("Classic", "Skin2", "Skin3", "Skin4"), or null.</summary>
    public static SkinAssets? Skin(string folder) => Skins.GetValueOrDefault(folder);

    /// <summary>Every path of one skin folder's layout, for checks and tools.</summary>
    public static IEnumerable<(string path, Type type)> LayoutOf(string folder)
    {
        foreach (var card in Const.CardType)
        {
            yield return (folder + card.Model, typeof(Prefab));
            yield return (folder + card.Icon, typeof(Sprite));
        }
        yield return (folder + "/Card", typeof(Prefab));
        yield return (folder + "/back", typeof(Texture2D));
        yield return (folder + "/back", typeof(Sprite));
        yield return (folder + "/SkyBox", typeof(Material));
        yield return (folder + "/Exit", typeof(Prefab));
        yield return (folder + "/PlaceCardEffect", typeof(Prefab));
        yield return (folder + "/Transp" + SkinAssets.BodyMaterialName, typeof(Material));
        yield return (folder + "/Transp" + SkinAssets.BackMaterialName, typeof(Material));
    }

    private static bool _trimming;

    /// <summary>The card faces painted ahead that nothing has shown yet hold no pixels once a scene
    /// has settled (each is painted again, about 10 ms, when first shown); backs and skies stay.</summary>
    private static void DropUndrawnFaces()
    {
        foreach (var skin in Skins.Values) skin.DropUndrawnFaces();
    }

    /// <summary>Call once at start-up (and again after the engine was reset, as tests do).</summary>
    public static void Register()
    {
        if (!_trimming)
        {
            _trimming = true;
            GpuResources.Trimming += DropUndrawnFaces;
        }
        Resources.RegisterProvider(Provide);
        Resources.Register(ShinePath, () => Templates.Shine);
        Resources.Register(EndGamePath, () => Templates.EndGame);
        Resources.Register(SkinTilePath, () => Templates.SkinTile);
        LanguageResources.Register();
    }

    /// <summary>
    /// Starts painting ahead, on worker threads, what the first screen shows: the active skin's
    /// back, sky and every card face, and each other skin's back and sample face (its tile).
    /// </summary>
    public static void PaintAhead(string activeFolder, int sampleCard)
    {
        if (Skin(activeFolder) is { } active) active.PaintAhead(sky: true);
        foreach (var skin in Skins.Values)
            if (skin.Folder != activeFolder) skin.PaintAhead(sky: false, sampleCard);
    }

    /// <summary>Starts painting ahead, on worker threads, the back and these card faces of a skin (a continued game's cards, before they are laid again).</summary>
    public static void PaintFacesAhead(string folder, IEnumerable<int> cardIds)
    {
        if (Skin(folder) is { } skin) skin.PaintAhead(sky: false, [.. cardIds.Where(id => (uint)id < (uint)Const.CardType.Length).Distinct()]);
    }

    /// <summary>The resource at a skin path for the requested type, or null when it is not one.</summary>
    public static object? Provide(string path, Type type)
    {
        var slash = path.IndexOf('/');
        if (slash <= 0 || !Skins.TryGetValue(path[..slash], out var skin)) return null;
        var suffix = path[slash..];

        if (ModelIds.TryGetValue(suffix, out var model)) return skin.Model(model);
        if (IconIds.TryGetValue(suffix, out var icon)) return skin.Face(icon);
        return suffix switch
        {
            "/Card" => skin.GenericCard.Value,
            "/back" when type.IsAssignableFrom(typeof(Texture2D)) => skin.Back.Value,
            "/back" when type.IsAssignableFrom(typeof(Sprite)) => skin.BackSprite.Value,
            "/SkyBox" => skin.SkyBox.Value,
            "/Exit" => skin.Exit.Value,
            "/PlaceCardEffect" => skin.PlaceCardEffect.Value,
            "/Transp" + SkinAssets.BodyMaterialName => skin.TranspBody.Value,
            "/Transp" + SkinAssets.BackMaterialName => skin.TranspBack.Value,
            _ => null,
        };
    }
}
