using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink;

/// <summary>
/// Builds "GameScene": the controller tagged "GM", the cameras and the rig with the camera pivot,
/// the ground the drag rays land on, the hands panel with its refill checker, the preview controls,
/// the pause overlay and the screen effects; and registers the end-of-game panel template.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    /// <summary>Layers of the drag rays' surfaces; 8 is the board ("Field").</summary>
    public const int FieldLayer = 8, BoardLayer = 9;

    public static void Register()
    {
        Resources.Register(GameMaster.EndGamePath, () => EndGameTemplate);
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, Build);
    }

    private static readonly Prefab EndGameTemplate = new("EndGame", UIEndGame.Build);

    /// <summary>The objects the scene is made of, for the components added beside the builder's own.</summary>
    public sealed record Parts(GameMaster gm, GhostController ghost, VirtualCamera rig, Camera mainCamera, Transform worldUp, GameObject pauseOverlay, UIHands hands);

    private static void Build(Scene scene)
    {
        BootScenes.AddManagers();
        UIPause.ResetAll();
        ModalScope.ResetAll();
        LayerMask.SetLayerName(FieldLayer, "Field");
        LayerMask.SetLayerName(BoardLayer, "Board");
        Time.timeScale = 1;

        // The orientation the view is turned to (its rotation is changed by the view presets).
        var worldUp = new GameObject("worldUp");

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var mainCamera = cameraObject.AddComponent<Camera>();
        mainCamera.orthographic = true;
        mainCamera.nearClipPlane = 0.1f;
        mainCamera.farClipPlane = 200;
        mainCamera.backgroundColor = new Color(0.1f, 0.14f, 0.2f);

        // Drag rays are cast from this camera, which keeps the pose the main camera had when the drag began.
        var rayObject = new GameObject("Ray Camera");
        var rayCamera = rayObject.AddComponent<Camera>();
        rayCamera.orthographic = true;
        rayCamera.enabled = false;

        // The ground under the board, hit by the drag rays.
        var ground = new GameObject("Ground") { layer = FieldLayer };
        ground.transform.position = new Vector3(100, -0.05f, 100);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 0.1f, 400);

        var rigObject = new GameObject("CM vcam");
        var rig = rigObject.AddComponent<VirtualCamera>();
        var noise = rig.AddNoise();
        noise.amplitudeGain = 0;
        rig.orthographicSize = 4f;

        // The camera pivot, which is also the preview controller.
        var pivot = new GameObject("GhostController");
        pivot.transform.position = new Vector3(100, 0, 99.5f);
        var ghost = pivot.AddComponent<GhostController>();
        ghost.VirtualCamera = rig;
        ghost.mainCam = mainCamera;
        ghost.rayCam = rayCamera;
        ghost.camSize = 4f;
        ghost.mat = new Material("GhostFallback", new Color(1, 1, 1, 0.4f)) { transparent = true };
        rig.Follow = pivot.transform;
        rig.LookAt = pivot.transform;
        var input = pivot.AddComponent<InputManager>();
        input.ghostController = ghost;
        pivot.AddComponent<TouchGesture>();

        var gmObject = new GameObject("GameMaster") { tag = GameMaster.Tag };
        var gm = gmObject.AddComponent<GameMaster>();

        // ---- the screen ----
        var hudObject = new GameObject("HUD");
        hudObject.AddComponent<Canvas>().sortingOrder = 10;
        hudObject.AddComponent<RectTransform>().Stretch();
        var hud = hudObject.transform;

        var skin = SkinManager.instance?.activeSkin ?? Const.skins[0];
        var hands = HandsLayout.Build(hud, Resources.Load<Sprite>(skin.name + "/back"));
        ghost.handsUI = hands;
        ghost.cardChecker = hands.cardChecker;

        ghost.ghostUI = PreviewControls(hud, ghost);
        ghost.ghostUI.SetActive(false);

        var pauseOverlay = PauseOverlay(gm);
        var pauseButton = PauseButton(hud, pauseOverlay);
        _ = pauseButton;
        Extras.UIDeckPanel.AddButton(hud);

        var controlsHint = Hint(hud);

        var phase = UiKit.Label("PhaseText", hud, "", Vector2.Zero, new Vector2(600, 30), 14, GameLook.Dim);
        phase.raycastTarget = false;
        phase.gameObject.SetActive(false);
        input.phaseText = phase;

        var controls = gmObject.AddComponent<DesktopControls>();
        controls.ghost = ghost;
        controls.pauseOverlay = pauseOverlay;
        gmObject.AddComponent<BoardHighlights>().ghost = ghost;
        Hints.UIHint.Build(hud, hands, ghost);
        UIUndo.Build(hud);
        var review = Review.pending != null ? UIReview.Build(hud, hands) : null;

        // The screen's arrangement for the canvas it gets (wide or tall) and the smallest canvases it fits.
        var layout = hudObject.AddComponent<HudLayout>();
        layout.shapes = hudObject.AddComponent<CanvasShapes>();
        layout.previewButtons = ghost.ghostUI.GetComponent<RectTransform>();
        layout.controlsHint = controlsHint;
        layout.hands = hands;
        // The review's bar is made for the reference area.
        layout.referenceOnly = review != null;
        layout.Arrange();

        StartFade();

        var parts = new Parts(gm, ghost, rig, mainCamera, worldUp.transform, pauseOverlay, hands);
        AddViews(parts);
    }

    /// <summary>
    /// The place for the view components (the rig's preset turns, the pan-and-dolly rig, the day
    /// light), which take the scene's objects from <paramref name="parts"/>.
    /// </summary>
    private static void AddViews(Parts parts)
    {
        // The view presets turn the rig that films the pivot: key V and a button beside the pause button.
        var player = parts.ghost.gameObject.AddComponent<PlayerController>();
        player.VirtualCamera = parts.rig;
        player.worldUp = parts.worldUp;
        player.uiPause = parts.pauseOverlay;
        PlayerController.AddSwitchButton(parts.hands.transform.root, player);
        // The board stays in the part of the window the panels leave free (F or Home frames it again).
        var view = parts.ghost.gameObject.AddComponent<Interaction.BoardView>();
        view.ghost = parts.ghost;
        view.hud = parts.hands.transform.root;
        view.startSize = parts.ghost.camSize;
        if (parts.ghost.ghostUI?.GetComponent<RectTransform>() is { } previewButtons) view.reserved.Add(previewButtons);
        view.grouped.Add(parts.hands.transform);
        parts.ghost.view = view;
        // The scene's light and ambient: the day cycle brings its own sun (kept from an earlier game if there was one).
        DayLightManager.Create();
    }

    /// <summary>Next place, turn, lay and cancel, at the bottom right; shown exactly while a preview exists.</summary>
    private static GameObject PreviewControls(Transform hud, GhostController ghost)
    {
        var panel = UiKit.Element("ghostUI", hud).gameObject;
        var rt = panel.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(1f, 0f);
        rt.anchoredPosition = new Vector2(-20, 20);
        rt.sizeDelta = new Vector2(250, 262);
        var plate = panel.AddComponent<Image>();
        plate.color = GameLook.Panel;
        plate.cornerRadius = 20;
        panel.AddComponent<UIGhost>();

        UiButton(panel.transform, "NextPlace", "KEY.NEXT_PLACE", "Tab", new Vector2(0, 92), false).onClick.AddListener(ghost.MoveGhost);
        UiButton(panel.transform, "Turn", "KEY.TURN", "R", new Vector2(0, 34), false).onClick.AddListener(ghost.RotateGhost);
        UiButton(panel.transform, "LayCard", "KEY.LAY_CARD", "Enter", new Vector2(0, -28), true).onClick.AddListener(ghost.SetGhost);
        UiButton(panel.transform, "Cancel", "KEY.CANCEL", "", new Vector2(0, -90), false).onClick.AddListener(ghost.CancelGhost);
        return panel;
    }

    private static GameObject PauseOverlay(GameMaster gm)
    {
        var root = new GameObject("Pause");
        root.AddComponent<Canvas>().sortingOrder = 45;
        root.AddComponent<RectTransform>().Stretch();
        var dim = root.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.03f, 0.05f, 0.62f);
        root.AddComponent<CanvasGroup>().modal = true;

        var card = UiKit.Element("Panel", root.transform).gameObject;
        var rt = card.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(440, 300);
        // Above the hands panel, so the overlay does not cut into it.
        rt.anchoredPosition = new Vector2(0, 45);
        var plate = card.AddComponent<Image>();
        plate.color = GameLook.Panel.WithAlpha(1);
        plate.cornerRadius = 26;
        plate.outlineWidth = 2;
        plate.outlineColor = GameLook.Accent.WithAlpha(0.6f);

        var title = UiKit.Label("Title", card.transform, "", new Vector2(0, 90), new Vector2(400, 70), 48, GameLook.TextColor, bold: true);
        title.raycastTarget = false;
        title.text = "KEY.PAUSED";
        title.gameObject.AddComponent<Localizer>();

        var pause = root.AddComponent<UIPause>();
        var resume = UiButton(card.transform, "Resume", "KEY.RESUME", "Esc", new Vector2(0, 0), true, width: 300);
        resume.onClick.AddListener(() => root.SetActive(false));
        var leave = UiButton(card.transform, "MainMenu", "KEY.MAIN_MENU", "", new Vector2(0, -70), false, width: 300);
        leave.onClick.AddListener(() =>
        {
            leave.interactable = false;
            gm.ExitToMainMenu();
        });
        pause.resumeButton = resume;
        root.SetActive(false);
        return root;
    }

    private static Button PauseButton(Transform hud, GameObject overlay)
    {
        var go = GameLook.Plate("PauseButton", hud, new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(64, 64), 18).gameObject;
        var button = go.AddComponent<Button>();
        Looks(button, accent: false);
        foreach (var x in new[] { -9f, 9f })
        {
            var bar = UiKit.Element("Bar", go.transform).gameObject;
            var brt = bar.GetComponent<RectTransform>()!;
            brt.anchoredPosition = new Vector2(x, 0);
            brt.sizeDelta = new Vector2(10, 28);
            var bi = bar.AddComponent<Image>();
            bi.color = GameLook.TextColor;
            bi.cornerRadius = 3;
            bi.raycastTarget = false;
        }
        button.onClick.AddListener(() => overlay.SetActive(true));
        return button;
    }

    private static RectTransform Hint(Transform hud)
    {
        // Between the deck plate at the left and the four corner buttons at the right.
        var plate = GameLook.Plate("ControlsHint", hud, new Vector2(0.5f, 1f), new Vector2(-40, -20), new Vector2(660, 60), 16);
        plate.raycastTarget = false;
        var box = plate.gameObject;
        var text = UiKit.Label("Text", box.transform, "", Vector2.Zero, new Vector2(640, 56), 18, GameLook.TextColor);
        text.raycastTarget = false;
        text.text = ControlsHint.HintKey;
        // A narrow screen gives the box less room: the text shrinks rather than spill out.
        text.bestFit = true;
        text.minFontSize = 12;
        text.gameObject.AddComponent<Localizer>();
        box.AddComponent<ControlsHint>();
        return plate.rectTransform!;
    }

    private static void StartFade()
    {
        var root = new GameObject("StartFade");
        root.AddComponent<Canvas>().sortingOrder = 60;
        root.AddComponent<RectTransform>().Stretch();
        var cover = root.AddComponent<Image>();
        cover.color = new Color(0, 0, 0, 1);
        cover.raycastTarget = false;
        var fade = root.AddComponent<Fade>();
        fade.fade = cover;
        fade.speed = 1.6f;
        fade.acceleration = 0.02f;
    }

    /// <summary>A kit button with its label in the current language and, when given, the key that does the same.</summary>
    /// <summary>A game-screen button with a dictionary label and, at its right, the name of its key.</summary>
    internal static Button UiButton(Transform parent, string name, string key, string shortcut, Vector2 position, bool accent, float width = 222)
    {
        var button = UiKit.Button(name, parent, key, position, new Vector2(width, 50), GameStyle, secondary: !accent, fontSize: 21);
        Looks(button, accent);
        var label = UiKit.LabelOf(button)!;
        label.bold = accent;
        // Long names (Russian, German) shrink to one line rather than wrap.
        label.wrap = false;
        label.bestFit = true;
        label.minFontSize = 14;
        label.gameObject.AddComponent<Localizer>();
        if (shortcut.Length > 0)
        {
            var rt = label.rectTransform!;
            rt.anchoredPosition = new Vector2(-18, 0);
            rt.sizeDelta = new Vector2(width - 60, 46);
            UiKit.Label("Key", button.transform, shortcut, new Vector2(width / 2 - 34, 0), new Vector2(60, 30), 15,
                accent ? GameLook.AccentText.WithAlpha(0.7f) : GameLook.Dim);
        }
        return button;
    }

    /// <summary>The kit's look with the game screen's colours.</summary>
    private static readonly UiStyle GameStyle = UiStyle.Default with
    {
        Panel = GameLook.Panel, Control = GameLook.PanelLight, Accent = GameLook.Accent, OnAccent = GameLook.AccentText, Text = GameLook.TextColor,
    };

    private static void Looks(Button button, bool accent)
    {
        button.normalColor = Color.White;
        button.highlightedColor = accent ? new Color(1.12f, 1.12f, 1.12f, 1f) : new Color(1.6f, 1.6f, 1.6f, 1f);
        button.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        button.selectedColor = accent ? new Color(1.12f, 1.12f, 1.12f, 1f) : new Color(1.45f, 1.45f, 1.45f, 1f);
        button.disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f);
    }
}
