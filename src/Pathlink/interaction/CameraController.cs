using System.Numerics;
using GameData;
using Pathlink.Engine;

namespace Pathlink.Interaction;

/// <summary>
/// A pan-and-dolly rig: the rig object glides toward a move target, and its child camera, tilted
/// down by <see cref="CameraAngle"/>, glides along its line of sight toward a distance from the
/// looked-at point that <see cref="Zoom"/> steps by <see cref="ZoomAmount"/> between
/// <see cref="ZoomMin"/> and <see cref="ZoomMax"/>. One rig lives at a time and survives scene
/// changes; a later copy removes itself.
/// </summary>
public sealed class CameraController : Component
{
    public const float ZoomAmount = 0.5f;

    /// <summary>The live rig.</summary>
    public static CameraController? Instance { get; private set; }

    /// <summary>The first camera on the rig object or below it, found at creation.</summary>
    public Camera? MyCamera { get; private set; }

    public float MovementSpeed = 15f;
    public float ZoomSpeed = 2f;
    /// <summary>Height of the looked-at point above the rig object.</summary>
    public float LookOffset = 0f;
    /// <summary>Downward tilt of the camera about the world's x axis, in degrees.</summary>
    public float CameraAngle = 50f;
    public float DefaultZoom = 14f;
    public float ZoomMax = 22f;
    public float ZoomMin = 6f;

    public Vector3 moveTargetPosition;
    public Vector3 zoomTargetPosition;
    private float currentZoom;

    /// <summary>The camera's distance from the looked-at point; writing it sets it as given (no limits) and re-aims the zoom.</summary>
    public float CurrentZoom
    {
        get => currentZoom;
        set
        {
            currentZoom = value;
            UpdateCameraTarget();
        }
    }

    protected override void Awake()
    {
        if (Instance != null && GameObject.IsAlive(Instance))
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        moveTargetPosition = transform.position;
        MyCamera = GetComponentInChildren<Camera>(true);
        currentZoom = DefaultZoom;
        UpdateCameraTarget();
        if (MyCamera == null)
        {
            Debug.LogError($"the camera rig '{name}' has no camera on itself or below it");
            return;
        }
        MyCamera.transform.rotation = Mathx.AngleAxis(CameraAngle, Mathx.right);
        // The target is in the rig's own space, so the camera starts there and does not glide in.
        MyCamera.transform.localPosition = zoomTargetPosition;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Glides the rig to its current position plus the offset.</summary>
    public void Move(Vector3 offset) => moveTargetPosition = transform.position + offset;

    /// <summary>Steps the distance out (true) or in by <see cref="ZoomAmount"/>, kept within the limits.</summary>
    public void Zoom(bool zoomOut)
    {
        currentZoom += zoomOut ? ZoomAmount : -ZoomAmount;
        currentZoom = Math.Clamp(currentZoom, ZoomMin, ZoomMax);
        UpdateCameraTarget();
    }

    /// <summary>The camera's place on its line of sight through the point <see cref="LookOffset"/> above the rig, <see cref="CurrentZoom"/> away.</summary>
    public void UpdateCameraTarget()
    {
        float a = CameraAngle * MathF.PI / 180f;
        zoomTargetPosition = new Vector3(0, LookOffset + currentZoom * MathF.Sin(a), -currentZoom * MathF.Cos(a));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float t = Math.Clamp(dt * MovementSpeed, 0f, 1f);
        var p = transform.position;
        transform.position = t >= 1f ? moveTargetPosition : p + (moveTargetPosition - p) * t;
        if (MyCamera == null) return;
        float u = Math.Clamp(dt * ZoomSpeed, 0f, 1f);
        var c = MyCamera.transform.localPosition;
        MyCamera.transform.localPosition = u >= 1f ? zoomTargetPosition : c + (zoomTargetPosition - c) * u;
    }
}

/// <summary>
/// The main menu's backdrop: a board of laid cards in the active skin, filmed by the pan-and-dolly
/// rig, which drifts slowly over it and eases its distance in and out, under a veil of the skin's
/// own sky: the part of the sky picture that lies behind each pixel, laid over the board half
/// see-through, so the board reads as a soft, far-off haze and the sky keeps its colours where no
/// card is. It keeps every text of the menu readable. It shows behind the menu's main page only: the other pages
/// (the skin browser above all, which shows skins as they are) keep the plain sky. The rig outlives
/// the menu (one live instance), so its camera is switched on while a backdrop exists and off when
/// the backdrop goes with its scene; the board is laid anew on every visit.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>How far the drift strays from the middle of the board, in cells.</summary>
    public float Range = 5f;
    /// <summary>Turns of the drift's figure per second: slow enough to sit behind the menu.</summary>
    public float Pace = 0.012f;
    /// <summary>How far the distance eases in and out around the rig's default.</summary>
    public float Breathe = 2.5f;
    /// <summary>How much of the sky covers the board: 0 shows it plainly, 1 hides it.</summary>
    public float VeilStrength = 0.5f;
    public Vector3 centre;
    public int cards = 36;
    public int seed;

    /// <summary>The page the backdrop shows behind; none: always.</summary>
    public Transform? page;
    public GameObject? veil;

    private float _time;
    private Texture2D? _veilSky;
    private int _veilWidth, _veilHeight;
    private string? _skin;
    private GameObject? _board;

    protected override void OnEnable() => SetCamera(true);

    protected override void OnDisable() => SetCamera(false);

    private static void SetCamera(bool on)
    {
        if (CameraController.Instance is { } rig && GameObject.IsAlive(rig) && rig.MyCamera != null && GameObject.IsAlive(rig.MyCamera))
            rig.MyCamera.enabled = on;
    }

    protected override void Start() => Relay();

    /// <summary>Lays the board in the active skin (again when the player has chosen another).</summary>
    private void Relay()
    {
        var skin = Menu.SkinManager.instance?.activeSkin ?? Const.skins[0];
        if (skin.name == _skin && _board != null) return;
        _skin = skin.name;
        if (_board != null) Destroy(_board);
        _board = new GameObject("BackdropBoard");
        _board.transform.SetParent(transform, false);
        LayBoard(_board.transform, skin, cards, seed);
    }

    protected override void Update()
    {
        Relay();
        bool shown = page == null || page.gameObject.activeInHierarchy;
        if (_board != null && _board.activeSelf != shown) _board.SetActive(shown);
        if (veil != null && veil.activeSelf != shown) veil.SetActive(shown);
        if (shown) FitVeil();
        var rig = CameraController.Instance;
        if (rig == null || !GameObject.IsAlive(rig)) return;
        // Reduced motion: the board lies still, seen from the middle at the rig's own distance.
        if (!Motion.reduced) _time += Time.unscaledDeltaTime;
        float a = _time * Pace * 2 * MathF.PI;
        // A slow figure of eight around the middle of the board.
        var point = centre + new Vector3(Range * MathF.Sin(a), 0, 0.6f * Range * MathF.Sin(2 * a));
        rig.Move(point - rig.transform.position);
        rig.CurrentZoom = rig.DefaultZoom + Breathe * MathF.Sin(a * 1.5f);
    }

    /// <summary>
    /// Shows on the veil the part of the sky picture the window shows behind it (the middle of the
    /// picture, cut to the window's proportions as the sky is), again when the sky or the window
    /// size changes. Without a sky picture the veil takes the sky's plain colour.
    /// </summary>
    private void FitVeil()
    {
        var image = veil?.GetComponent<Image>();
        if (image == null) return;
        var sky = RenderSettings.skybox;
        var texture = sky?.mainTexture is { IsReleased: false } t ? t : null;
        int width = Screen.width, height = Screen.height;
        if (texture != _veilSky || width != _veilWidth || height != _veilHeight)
        {
            _veilSky = texture;
            _veilWidth = width;
            _veilHeight = height;
            image.sprite = texture == null ? null : Sprite.Create(texture, SkyPart(texture.width, texture.height, width, height), new Vector2(0.5f, 0.5f));
        }
        var tint = texture != null ? sky!.color : sky?.color ?? new Color(0.55f, 0.7f, 0.85f);
        image.color = tint.WithAlpha(VeilStrength);
    }

    /// <summary>The middle part of a sky picture with the window's proportions, as the sky behind the world is cut (the cut is symmetric, so it is the same measured from the top or the bottom).</summary>
    public static Rect SkyPart(int textureWidth, int textureHeight, int width, int height)
    {
        float windowAspect = (float)width / height, textureAspect = (float)textureWidth / textureHeight;
        if (windowAspect > textureAspect)
        {
            float h = textureWidth / windowAspect;
            return new Rect(0, (textureHeight - h) / 2, textureWidth, h);
        }
        float w = textureHeight * windowAspect;
        return new Rect((textureWidth - w) / 2, 0, w, textureHeight);
    }

    /// <summary>The rig (kept from an earlier visit when there is one) and the backdrop, which lays its board before its first frame.</summary>
    /// <param name="page">The menu page it shows behind (none: always).</param>
    public static MenuBackdrop Build(Transform? page = null, int? seed = null)
    {
        var centre = new Vector3(Rules.Board.StartX, 0, Rules.Board.StartY - 0.5f);
        var rigObject = new GameObject("CameraRig");
        rigObject.transform.position = centre;
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.SetParent(rigObject.transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 300f;
        cam.backgroundColor = new Color(0.12f, 0.2f, 0.3f);
        var rig = rigObject.AddComponent<CameraController>();
        rig.CameraAngle = 52f;
        rig.DefaultZoom = 23f;
        rig.ZoomMin = 16f;
        rig.ZoomMax = 30f;

        // A veil of sky between the board and the menu, so the board stays a soft backdrop and every text reads over it.
        var veilObject = new GameObject("BackdropVeil");
        veilObject.AddComponent<Canvas>().sortingOrder = -10;
        var veilRect = veilObject.AddComponent<RectTransform>();
        veilRect.anchorMin = Vector2.Zero;
        veilRect.anchorMax = Vector2.One;
        veilRect.offsetMin = veilRect.offsetMax = Vector2.Zero;
        var veil = veilObject.AddComponent<Image>();
        veil.color = Color.Clear;
        veil.raycastTarget = false;

        var backdrop = new GameObject("MenuBackdrop").AddComponent<MenuBackdrop>();
        backdrop.page = page;
        backdrop.veil = veilObject;
        backdrop.centre = centre;
        backdrop.seed = seed ?? Environment.TickCount;
        return backdrop;
    }

    /// <summary>
    /// Legal placements from a shuffled deal, with the skin's models and open-exit markers. A deal
    /// that closes up before it has laid most of the cards is laid again from the next seed, so the
    /// menu never shows a meagre board.
    /// </summary>
    private static void LayBoard(Transform parent, SkinData skin, int count, int seed)
    {
        var field = new Rules.BoardState();
        var laid = new List<(int id, int state, int x, int y)>();
        for (var attempt = 0; attempt < 8 && laid.Count < count * 3 / 4; attempt++)
        {
            field.Clear();
            laid.Clear();
            var random = new Random(seed + attempt);
            if (field.LayCard(Rules.Board.StartCardId, Rules.Board.StartState, Rules.Board.StartX, Rules.Board.StartY))
                laid.Add((Rules.Board.StartCardId, Rules.Board.StartState, Rules.Board.StartX, Rules.Board.StartY));
            for (int tries = 0; laid.Count < count && tries < 2000; tries++)
            {
                var id = Const.Desk[random.Next(Const.Desk.Length)];
                var places = field.GetCardPlaces(id);
                if (places == null || places.Count == 0) continue;
                var (cell, states) = places.GetAt(random.Next(places.Count));
                var state = states[random.Next(states.Count)];
                if (field.LayCard(id, state, cell.x, cell.y)) laid.Add((id, state, cell.x, cell.y));
            }
        }
        foreach (var (id, state, x, y) in laid)
        {
            var card = Const.CardType[id];
            var template = Resources.Load<Prefab>(skin.name + card.Model) ?? Resources.Load<Prefab>(skin.name + "/Card");
            if (template == null) continue;
            var model = CardPose.Place(template, state, x, y);
            model.transform.SetParent(parent, true);
            if (model.GetComponent<Card3D>()?.sprite is { } face) face.sprite = Resources.Load<Sprite>(skin.name + card.Icon);
        }
        if (Resources.Load<Prefab>(skin.name + "/Exit") is { } marker)
            foreach (var exit in field.ListOpenExits())
                Instantiate(marker, new Vector3(exit.X, 0, exit.Y), Mathx.AngleAxis(90 * exit.Side, Mathx.up), parent);
    }
}
