using System.Collections;
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>
/// The main menu's controller: shows the score totals, starts a new game or continues the saved
/// one, switches between the four pages (main, skins, rules, options), fills the skins page with
/// one tile per skin and quits. Created anew with every arrival in the menu.
/// </summary>
public sealed class UIMainMenu : Component
{
    public const string GameScene = "GameScene";
    public const string TotalScoreKey = "TotalScore";
    public const string BestScoreKey = "BestScore";
    public const string SkinTilePath = "UI/UISkinData";

    public Text? score;
    public Transform? main;
    public Transform? skins;
    public Transform? skinsContainer;
    public Transform? rules;
    public Transform? options;
    /// <summary>The statistics page, a fifth page beside the four.</summary>
    public Transform? statistics;
    /// <summary>The question the statistics page asks before a reset: Esc belongs to it while it is open.</summary>
    public GameObject? statisticsQuestion;
    /// <summary>The daily deal's start control, out of use once a game is loading.</summary>
    public Button? dailyButton;
    public Button? continueButton;
    public AsyncOperation? asyncLoadLevel;

    /// <summary>The skin browser inside the skins page, and the tiles it shares the page with.</summary>
    public UISkinView? skinView;
    public Transform? skinTiles;

    /// <summary>The control that takes the keyboard focus when each page opens (keyboard users only).</summary>
    public Selectable? mainFocus, skinsFocus, rulesFocus, optionsFocus, browserFocus, statisticsFocus;

    // A game-scene load is under way: further presses of new game or continue are ignored, so a
    // double click cannot start two loads (the second would replace the first game scene, and a
    // resumed game could be replaced by a new one that then overwrites the save).
    private bool _loading;
    // Whether a question was open at the end of the last frame (so its own Esc does not also leave the page).
    private bool _questionOpen;

    protected override void Awake()
    {
        // Every arrival in the menu starts with no resume and no daily deal requested.
        Const.SaveExists = false;
        Extras.DailyDeal.CancelRequest();
    }

    protected override void OnEnable() => UpdateContinue();

    protected override void Start()
    {
        var skinManager = SkinManager.instance;
        if (skinManager != null) RenderSettings.skybox = skinManager.skyBox;
        ShowScore();
        if (LocalizationManager.instance is { } language) language.onLanguageChange += ShowScore;
        UpdateContinue();
        CreateTiles();
    }

    protected override void OnDestroy()
    {
        if (LocalizationManager.instance is { } language) language.onLanguageChange -= ShowScore;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !_questionOpen) Back();
    }

    protected override void LateUpdate() => _questionOpen = statisticsQuestion != null && statisticsQuestion.activeInHierarchy;

    /// <summary>The two score lines: each dictionary text, ": " and the stored number.</summary>
    public void ShowScore()
    {
        if (score == null) return;
        var language = LocalizationManager.instance;
        string Text(string key) => language?.GetString(key) ?? key;
        score.text = Text("KEY.TOTAL_SCORE") + ": " + PlayerPrefs.GetInt(TotalScoreKey, 0) + "\r\n"
                   + Text("KEY.BEST_SCORE") + ": " + PlayerPrefs.GetInt(BestScoreKey, 0);
    }

    /// <summary>Continue can be pressed exactly while the saved game's file exists (or something stands in its place, which continuing then reports).</summary>
    public void UpdateContinue()
    {
        if (continueButton == null) return;
        bool saved = SaveSlot.Exists(Path.Combine(Application.persistentDataPath, Const.SaveFileName));
        continueButton.interactable = saved;
        // Without a save the button keeps its place but reads as out of use: grey, not gold.
        var style = UiStyle.Default;
        if (continueButton.targetGraphic is { } plate) plate.color = saved ? style.Accent : style.Control;
        if (MenuWidgets.LabelOf(continueButton) is { } label) label.color = saved ? style.OnAccent : style.Dim.WithAlpha(0.6f);
    }

    private void CreateTiles()
    {
        if (skinsContainer == null) return;
        var template = Resources.Load<Prefab>(SkinTilePath);
        if (template == null)
        {
            Debug.LogError($"The skin tile template {SkinTilePath} is missing");
            return;
        }
        foreach (var skin in Const.skins)
        {
            var tile = GameObject.Instantiate(template, skinsContainer);
            tile.name = skin.name;
            var data = tile.GetComponent<UISkinData>();
            if (data == null) continue;
            data.Init(skin);
            if (data.selectButton == null) continue;
            data.selectButton.onClick.RemoveAllListeners();
            var chosen = skin;
            data.selectButton.onClick.AddListener(() => SwitchSkin(chosen));
        }
    }

    public void NewGame()
    {
        if (_loading) return;
        StartCoroutine("LoadLevel");
    }

    public void ContinueOldGame()
    {
        if (_loading) return;
        Const.SaveExists = true;
        StartCoroutine("LoadLevel");
    }

    /// <summary>Starts the daily deal that the deal control has just asked for: a new game, like <see cref="NewGame"/>.</summary>
    public void NewDailyGame()
    {
        if (_loading) return;
        Const.SaveExists = false;
        StartCoroutine("LoadLevel");
    }

    public IEnumerator LoadLevel()
    {
        _loading = true;
        if (dailyButton != null) dailyButton.interactable = false;
        asyncLoadLevel = SceneManager.LoadSceneAsync(GameScene);
        while (!asyncLoadLevel.isDone) yield return null;
        // Still here once the load is done: the scene could not be loaded (the error is logged),
        // so the menu is usable again and nothing asks the next arrival to resume.
        _loading = false;
        Const.SaveExists = false;
        if (dailyButton != null) dailyButton.interactable = true;
    }

    public void MenuMain() => Show(main, mainFocus);

    public void MenuSkins()
    {
        ShowSkinTiles();
        Show(skins, skinsFocus);
    }

    public void MenuRules() => Show(rules, rulesFocus);

    public void MenuOptions() => Show(options, optionsFocus);

    public void MenuStatistics() => Show(statistics, statisticsFocus);

    public void MenuQuit() => Application.Quit();

    public void SwitchSkin(SkinData skin)
    {
        if (SkinManager.instance is { } manager) manager.activeSkin = skin;
        MenuMain();
    }

    /// <summary>Opens the skin browser in place of the tiles of the skins page.</summary>
    public void MenuSkinBrowser()
    {
        if (skins == null || skinView == null) return;
        bool keyboard = FocusInUse();
        skinTiles?.gameObject.SetActive(false);
        skinView.gameObject.SetActive(true);
        if (keyboard && browserFocus != null) EventSystem.current.SetSelectedGameObject(browserFocus.gameObject);
    }

    /// <summary>The page on show: "main", "skins", "rules", "options" or "statistics".</summary>
    public string currentPage =>
        skins != null && skins.gameObject.activeSelf ? "skins"
        : rules != null && rules.gameObject.activeSelf ? "rules"
        : options != null && options.gameObject.activeSelf ? "options"
        : statistics != null && statistics.gameObject.activeSelf ? "statistics"
        : "main";

    /// <summary>Esc: the browser goes back as its back control does; another page goes to the main page; the main page stays.</summary>
    public void Back()
    {
        if (skinView != null && skinView.gameObject.activeInHierarchy) skinView.BackSkin();
        else if (currentPage != "main") MenuMain();
    }

    private void ShowSkinTiles()
    {
        skinView?.gameObject.SetActive(false);
        skinTiles?.gameObject.SetActive(true);
    }

    private void Show(Transform? page, Selectable? focus)
    {
        bool keyboard = FocusInUse();
        foreach (var p in new[] { main, skins, rules, options, statistics })
            if (p != null && p != page) p.gameObject.SetActive(false);
        page?.gameObject.SetActive(true);
        if (keyboard) EventSystem.current.SetSelectedGameObject(focus?.gameObject);
    }

    // The player is steering with the keyboard when some control has the focus.
    private static bool FocusInUse() => EventSystem.current.currentSelectedGameObject != null;
}
