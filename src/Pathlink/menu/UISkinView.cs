using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink.Menu;

/// <summary>
/// The skin browser: one skin at a time with its title, card back, active-skin frame and sample
/// card; next and previous step through the catalogue (wrapping) with an animated swap of the
/// sample card; the shown skin's sky box is previewed while it is shown; select makes it the active
/// skin, back restores the active skin's sky box and returns to the skin tiles. Steps are ignored
/// while a swap is running.
/// </summary>
public sealed class UISkinView : Component
{
    public Text? title;
    public Image? back;
    public Image? border;
    public Button? selectButton;
    public SkinData? skin;
    public GameObject? card;
    public UIMainMenu? mainMenu;

    public float moveCardDirection;
    public Vector3 moveCardCenter = new(-135, -100, 1000);
    public GameObject? popOut;
    public GameObject? popUp;
    public float popOutTime;
    public float popUpTime;

    /// <summary>Scale of the leaving card over time, and the profile of both cards' slide.</summary>
    public AnimationCurve popOutCurve = DefaultPopOut();
    public float popOutCurveTime;
    /// <summary>Scale of the arriving card over time.</summary>
    public AnimationCurve popUpCurve = DefaultPopUp();
    public float popUpCurveTime;

    /// <summary>The resting scale of the sample card; the default curves start or end there.</summary>
    public const float CardScale = 150f;

    /// <summary>Falls from full size to nothing in a quarter of a second, quickly at first.</summary>
    public static AnimationCurve DefaultPopOut() => new(
        new Keyframe(0f, CardScale, 0f, -300f),
        new Keyframe(0.25f, 0f, -1200f, 0f));

    /// <summary>Grows from nothing past full size and settles, in a third of a second.</summary>
    public static AnimationCurve DefaultPopUp() => new(
        new Keyframe(0f, 0f, 0f, 1300f),
        new Keyframe(0.22f, CardScale * 1.08f, 0f, 0f),
        new Keyframe(0.34f, CardScale, 0f, 0f));

    /// <summary>True while a card is leaving or arriving.</summary>
    public bool isAnimating => popOut != null || popUp != null;

    protected override void Start()
    {
        popOutCurveTime = LastKeyTime(popOutCurve);
        popUpCurveTime = LastKeyTime(popUpCurve);
    }

    protected override void OnEnable()
    {
        // Curve durations are known before the first enabling animates anything.
        popOutCurveTime = LastKeyTime(popOutCurve);
        popUpCurveTime = LastKeyTime(popUpCurve);
        Init(SkinManager.instance?.activeSkin);
    }

    protected override void OnDisable()
    {
        // A swap cut short by leaving the page ends at once: the leaving card goes, the arriving
        // one comes to rest, so no half-grown card is left behind for the next visit.
        if (popOut != null)
        {
            GameObject.Destroy(popOut);
            popOut = null;
        }
        if (popUp != null)
        {
            Rest(popUp);
            card = popUp;
            popUp = null;
        }
        // Whatever way the browser is left, the sky shows the active skin again.
        if (SkinManager.instance is { } manager)
        {
            manager.skyBox = Resources.Load<Material>(manager.activeSkin.name + "/SkyBox");
            RenderSettings.skybox = manager.skyBox;
        }
    }

    public void Init(SkinData? s)
    {
        if (s == null) return;
        skin = s;
        if (title != null) title.text = LocalizationManager.instance?.GetString(s.displayName) ?? s.displayName;
        if (back != null) back.sprite = Resources.Load<Sprite>(s.name + "/back");
        border?.gameObject.SetActive(SkinManager.instance?.activeSkin == s);
        MenuWidgets.ShowSkinChoice(selectButton, SkinManager.instance?.activeSkin == s);

        if (card != null)
        {
            popOut = card;
            card = null;
        }
        // A card still arriving from an earlier swap would otherwise stay behind for good.
        if (popUp != null) GameObject.Destroy(popUp);
        popUp = ShowCard(moveCardCenter.X, moveCardCenter.Y);
        popUpTime = 0;

        if (SkinManager.instance is { } manager)
        {
            manager.skyBox = Resources.Load<Material>(s.name + "/SkyBox");
            RenderSettings.skybox = manager.skyBox;
        }

        if (selectButton != null)
        {
            selectButton.onClick.RemoveAllListeners();
            var chosen = s;
            selectButton.onClick.AddListener(() =>
            {
                if (SkinManager.instance is { } m) m.activeSkin = chosen;
                mainMenu?.MenuMain();
            });
        }
    }

    public void OnNext() => Step(+1);

    public void OnPrevious() => Step(-1);

    private void Step(int direction)
    {
        if (isAnimating || skin == null) return;
        int i = Const.skins.IndexOf(skin);
        if (i < 0) return;
        moveCardDirection = 1.5f * direction;
        popOutTime = 0;
        int n = Const.skins.Count;
        Init(Const.skins[((i + direction) % n + n) % n]);
    }

    public void SwitchSkin(SkinData skin)
    {
        if (SkinManager.instance is { } manager) manager.activeSkin = skin;
        mainMenu?.MenuMain();
    }

    public void BackSkin()
    {
        if (card != null)
        {
            GameObject.Destroy(card);
            card = null;
        }
        if (SkinManager.instance is { } manager)
        {
            manager.skyBox = Resources.Load<Material>(manager.activeSkin.name + "/SkyBox");
            RenderSettings.skybox = manager.skyBox;
        }
        // Back where the browser was opened from: the skins page with its tiles.
        mainMenu?.MenuSkins();
    }

    /// <summary>A sample card of the skin on show at (dx, dy), of scale 0: the animation grows it.</summary>
    public GameObject? ShowCard(float dx, float dy) =>
        skin == null ? null : SampleCards.Create(skin, transform, new Vector3(dx, dy, moveCardCenter.Z), Vector3.Zero);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (popOut != null)
        {
            float scale = popOutCurve.Evaluate(popOutTime);
            float slide = popOutCurve.Evaluate(popOutCurveTime - popOutTime);
            popOut.transform.localScale = new Vector3(scale, scale, scale);
            popOut.transform.localPosition = moveCardCenter - new Vector3(slide * moveCardDirection, 0, 0);
            popOutTime += dt;
            if (popOutTime >= popOutCurveTime)
            {
                popOutTime = popOutCurveTime;
                float end = popOutCurve.Evaluate(popOutCurveTime);
                popOut.transform.localScale = new Vector3(end, end, end);
                GameObject.Destroy(popOut);
                popOut = null;
                popUpTime = 0;
            }
        }
        else if (popUp != null)
        {
            float scale = popUpCurve.Evaluate(popUpTime);
            float slide = popOutCurve.Evaluate(popUpTime);
            popUp.transform.localScale = new Vector3(scale, scale, scale);
            popUp.transform.localPosition = moveCardCenter + new Vector3(slide * moveCardDirection, 0, 0);
            popUpTime += dt;
            if (popUpTime >= popUpCurveTime)
            {
                popUpTime = popUpCurveTime;
                Rest(popUp);
                card = popUp;
                popUp = null;
            }
        }
    }

    private void Rest(GameObject model)
    {
        float end = popUpCurve.Evaluate(popUpCurveTime);
        model.transform.localScale = new Vector3(end, end, end);
        model.transform.localPosition = moveCardCenter;
    }

    private static float LastKeyTime(AnimationCurve curve) => curve.length == 0 ? 0f : curve[curve.length - 1].time;
}
