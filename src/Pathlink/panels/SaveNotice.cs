using System.Numerics;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink;

/// <summary>
/// A notice that stays on screen while the player's game is not being saved: on the game screen
/// "Your game is not being saved: the disk is full" in the bottom right corner, while the save
/// fails; everywhere, while another copy of the game holds the data folder ("Nothing is being
/// saved: ..." in the menus). It goes when saving works again. One object for the whole run,
/// created on first need; it follows the language.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string NotSavedKey = "KEY.NOT_SAVED";
    public const string NothingSavedKey = "KEY.NOTHING_SAVED";

    /// <summary>The words for each reason.</summary>
    public static readonly IReadOnlyDictionary<NotSavedReason, string> ReasonKeys = new Dictionary<NotSavedReason, string>
    {
        [NotSavedReason.OtherCopy] = "KEY.NOT_SAVED_OTHER_COPY",
        [NotSavedReason.SaveUnreadable] = "KEY.NOT_SAVED_UNREADABLE",
        [NotSavedReason.DiskFull] = "KEY.NOT_SAVED_DISK_FULL",
        [NotSavedReason.Denied] = "KEY.NOT_SAVED_DENIED",
        [NotSavedReason.Failed] = "KEY.NOT_SAVED_FAILED",
    };

    private static SaveNotice? _instance;

    public RectTransform? box;
    public Text? label;

    private (NotSavedReason reason, string detail, bool inGame, string? language) _shownFor = (NotSavedReason.None, "", false, null);

    /// <summary>The text on screen now, or null (for tests and tools).</summary>
    public static string? current => _instance != null && GameObject.IsAlive(_instance) && _instance.box is { } b && b.gameObject.activeSelf ? _instance.label?.text : null;

    /// <summary>Creates the notice unless it is there already; it shows itself whenever there is something to say.</summary>
    public static void Ensure()
    {
        if (_instance != null && GameObject.IsAlive(_instance)) return;
        var root = new GameObject("SaveNotice");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 35;
        root.AddComponent<RectTransform>().Stretch();
        var box = UiKit.Element("Box", root.transform);
        var plate = box.gameObject.AddComponent<Image>();
        plate.color = GameLook.Panel;
        plate.cornerRadius = 14;
        plate.outlineWidth = 2;
        plate.outlineColor = GameLook.Warning;
        plate.raycastTarget = false;
        var label = UiKit.Label("Text", box.transform, "", Vector2.Zero, Vector2.Zero, 19, GameLook.TextColor);
        label.GetComponent<RectTransform>()!.Stretch();
        label.bestFit = true;
        label.minFontSize = 13;
        box.gameObject.SetActive(false);
        _instance = root.AddComponent<SaveNotice>();
        _instance.box = box;
        _instance.label = label;
        GameObject.DontDestroyOnLoad(root);
        _instance.Refresh();
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void Refresh()
    {
        var slot = SaveSlot.current;
        bool inGame = slot != null;
        var reason = DataFolderLock.heldElsewhere != null ? NotSavedReason.OtherCopy : slot?.notSaved ?? NotSavedReason.None;
        var detail = reason == NotSavedReason.Failed ? slot?.notSavedDetail ?? "" : "";
        var state = (reason, detail, inGame, LocalizationManager.instance?.CurrentLanguage);
        if (state == _shownFor) return;
        _shownFor = state;
        if (box == null || label == null) return;
        box.gameObject.SetActive(reason != NotSavedReason.None);
        if (reason == NotSavedReason.None) return;
        label.text = Describe(reason, detail, inGame, Text);
        if (inGame)
        {
            // Bottom right: clear of the hands (centre and left), the deck and the buttons above.
            box.anchorMin = box.anchorMax = box.pivot = new Vector2(1f, 0f);
            box.anchoredPosition = new Vector2(-20, 20);
            box.sizeDelta = new Vector2(400, 84);
        }
        else
        {
            // The menus: a strip along the bottom edge, under the pages.
            box.anchorMin = box.anchorMax = box.pivot = new Vector2(0.5f, 0f);
            box.anchoredPosition = new Vector2(0, 10);
            box.sizeDelta = new Vector2(860, 44);
        }
        var text = label.GetComponent<RectTransform>()!;
        text.offsetMin = new Vector2(14, 4);
        text.offsetMax = new Vector2(-14, -4);
    }

    /// <summary>"Your game is not being saved: the disk is full", in the current language.</summary>
    internal static string Describe(NotSavedReason reason, string detail, bool inGame, Func<string, string> text)
    {
        var words = text(ReasonKeys[reason]);
        if (detail.Length > 0) words += " (" + detail + ")";
        // The first part ends in its language's colon ("saved:", "enregistrée :").
        return text(inGame ? NotSavedKey : NothingSavedKey) + " " + words;
    }

    private static string Text(string key) => LocalizationManager.instance?.GetString(key) ?? key;
}
