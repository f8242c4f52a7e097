using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Localization;
using Pathlink.Menu;

namespace Pathlink;

/// <summary>
/// The hands panel: up to four rows of three card slots, the deck pile with the number of cards
/// left, and the card flight from the deck into the hand. It follows the turn: the rows slide so
/// the active hand comes to the front (and the refill checker is armed again once it is there),
/// and when a flight lands the slots are redrawn and the game is judged.
/// </summary>
public sealed class UIHands : Component
{
    public const string HandsState = "HandsState";

    /// <summary>Seconds the rows take to bring the new active hand to the front.</summary>
    public const float SlideTime = 0.35f;

    public static readonly Color SlotColor = new(0.16f, 0.18f, 0.23f, 0.92f);
    public static readonly Color SlotHover = new(0.26f, 0.29f, 0.36f, 0.96f);

    public Image? lastDeskCard;
    public Text? descCount;
    public Animator? handsAnim;
    public ParticleSystem? cardBackEffect;
    public UIHand[] hand = new UIHand[4];
    public Animator? anim;
    public AnimatorController[] anims = [];
    public CardChecker? cardChecker;

    /// <summary>Where the card flight lands; moved onto the slot that was drawn into.</summary>
    public RectTransform? flightTarget;

    private int _shownLeft = -1;
    private bool _armed;

    protected override void Start()
    {
        cardChecker = GetComponent<CardChecker>();
        var gm = GameMaster.gm!;
        gm.onNextRound += onNextRound;
        gm.moveUndone += OnMoveUndone;
        gm.positionShown += OnPositionShown;
        if (anim != null && gm.handsCount - 1 < anims.Length) anim.runtimeAnimatorController = anims[gm.handsCount - 1];
        for (var i = gm.handsCount; i < hand.Length; i++)
            if (hand[i] != null) hand[i].gameObject.SetActive(false);
        var back = Resources.Load<Sprite>(SkinFolder + "/back");
        if (lastDeskCard != null) lastDeskCard.sprite = back;
        if (cardBackEffect != null) cardBackEffect.sprite = back;
        if (handsAnim != null)
        {
            handsAnim.runtimeAnimatorController = RowAnimation();
            handsAnim.SetInteger(HandsState, gm.shownActiveHand);
        }
        PlaceRows(gm.shownActiveHand, 1);
        RedrawHands();
    }

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        var left = gm.shownCardsLeft;
        if (left != _shownLeft && descCount != null)
        {
            _shownLeft = left;
            descCount.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // The flight lives under the pile: the pile goes once the last card has landed, else the
        // flight would stop in the air and the judgement it brings would never come.
        if (left == 0 && lastDeskCard != null && lastDeskCard.gameObject.activeSelf && cardBackEffect is not { isStopped: false })
            lastDeskCard.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (GameMaster.gm == null) return;
        GameMaster.gm.onNextRound -= onNextRound;
        GameMaster.gm.moveUndone -= OnMoveUndone;
        GameMaster.gm.positionShown -= OnPositionShown;
    }

    public void onNextRound()
    {
        var gm = GameMaster.gm!;
        if (gm.handsCount > 1)
        {
            handsAnim?.SetInteger(HandsState, gm.shownActiveHand);
        }
        else if (cardChecker != null)
        {
            cardChecker.State = CheckerState.Auto;
        }
        if (gm.shownTopCardNum <= gm.GameDesk.Length)
        {
            AimFlight(gm.lastDrawHand, gm.lastDrawSlot);
            if (cardBackEffect != null) cardBackEffect.startLifetime = Motion.reduced ? HandsLayout.QuickFlightSeconds : HandsLayout.FlightSeconds;
            cardBackEffect?.Play();
            Audio.SoundPlayer.Play(Audio.Sfx.Flight);
        }
        else
        {
            RedrawHands();
            gm.CheckGameState();
        }
    }

    /// <summary>A move taken back: the slots show the hand again, and the rows bring the hand that laid it to the front.</summary>
    private void OnMoveUndone(Pathlink.Rules.UndoneMove undone)
    {
        var gm = GameMaster.gm!;
        RedrawHands();
        if (gm.handsCount > 1) handsAnim?.SetInteger(HandsState, gm.shownActiveHand);
    }

    /// <summary>Another position shown at once (a review's turn): the slots, the deck count and the rows follow without a slide.</summary>
    private void OnPositionShown()
    {
        var gm = GameMaster.gm!;
        RedrawHands();
        handsAnim?.SetInteger(HandsState, gm.shownActiveHand);
        PlaceRows(gm.shownActiveHand, 1);
    }

    public void RedrawHands()
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        var folder = SkinFolder;
        // Nothing left to play: what is shown is the game's position (also after it was set up by hand).
        if (gm.turnReady) gm.SyncShown();
        var shown = gm.shownHands;
        for (var i = 0; i < shown.GetLength(0) && i < hand.Length; i++)
        {
            for (var j = 0; j < shown.GetLength(1); j++)
            {
                var icon = hand[i]?.card[j]?.icon;
                if (icon == null) continue;
                var id = shown[i, j];
                var card = id >= 0 && id < Const.CardType.Length ? Const.CardType[id] : null;
                if (card != null && !string.IsNullOrEmpty(card.Icon))
                {
                    icon.color = Color.White;
                    icon.sprite = Resources.Load<Sprite>(folder + card.Icon);
                }
                else
                {
                    icon.color = new Color(0, 0, 0, 0.2f);
                }
            }
        }
    }

    public void Retreat() => GameMaster.gm?.StartCoroutine("LoadMenu");

    private static string SkinFolder => (SkinManager.instance?.activeSkin ?? Const.skins[0]).name;

    /// <summary>Puts the flight's landing area on the slot the card went to.</summary>
    private void AimFlight(int h, int slot)
    {
        if (flightTarget == null || h < 0 || h >= hand.Length || hand[h] == null || slot < 0) return;
        var to = hand[h].card[slot];
        if (to == null) return;
        flightTarget.transform.SetParent(to.transform, false);
        flightTarget.Stretch();
    }

    // ---- the rows ----

    /// <summary>
    /// The canvas width when the game screen is arranged tall (the waiting rows then lie in a row
    /// above the active one, from the left edge); 0 when it is wide.
    /// </summary>
    public float tallRowsWidth;

    /// <summary>The size of a waiting row against the active one.</summary>
    public const float WaitingScale = 0.36f;

    /// <summary>
    /// Where row <paramref name="order"/> (0 = the active hand, then the next ones) lies and how
    /// large, in a tall arrangement on a canvas <paramref name="tallWidth"/> wide: the waiting rows
    /// in a row above the active one and its name, from the canvas's left edge.
    /// </summary>
    public static (Vector2 position, float scale) RowPlace(int order, float tallWidth)
    {
        if (order == 0 || tallWidth <= 0) return RowPlace(order);
        const float small = WaitingScale, edge = 16, gap = 12;
        // The active row's name reaches 161 above its middle; a small row, with its name, 39 below and 58 above its own.
        var y = 128 + 161 + gap + 39;
        var x = -tallWidth / 2 + edge + small * HandsLayout.RowWidth / 2 + (order - 1) * (small * HandsLayout.RowWidth + gap);
        return (new Vector2(x, y), small);
    }

    /// <summary>Where row <paramref name="order"/> (0 = the active hand, then the next ones) lies and how large.</summary>
    public static (Vector2 position, float scale) RowPlace(int order)
    {
        if (order == 0) return (new Vector2(0, 128), 1f);
        // Small enough that three waiting rows fit beside the active one at the reference width.
        const float small = WaitingScale;
        var x = -(HandsLayout.RowWidth / 2 + 20 + small * HandsLayout.RowWidth / 2) - (order - 1) * (small * HandsLayout.RowWidth + 12);
        return (new Vector2(x, 128 - (1 - small) * HandsLayout.RowHeight / 2), small);
    }

    /// <summary>Moves every row the share <paramref name="t"/> of the way to its place for the active hand.</summary>
    private void PlaceRows(int active, float t)
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        var n = gm.handsCount;
        for (var i = 0; i < n && i < hand.Length; i++)
        {
            var row = hand[i];
            if (row == null) continue;
            var order = ((i - active) % n + n) % n;
            var (position, scale) = RowPlace(order, tallRowsWidth);
            var rt = row.GetComponent<RectTransform>()!;
            rt.anchoredPosition = Vector2.Lerp(rt.anchoredPosition, position, t);
            var s = row.transform.localScale.X + (scale - row.transform.localScale.X) * t;
            row.transform.localScale = new Vector3(s, s, 1);
            if (row.plate != null) row.plate.color = order == 0 ? HandsLayout.ActiveRow : HandsLayout.WaitingRow;
            if (row.caption != null)
            {
                row.caption.color = order == 0 ? GameLook.Accent : GameLook.Dim;
                // A waiting row is drawn small: its name is set larger so it still reads.
                var size = order == 0 ? 22f : 40f;
                if (row.caption.fontSize != size) row.caption.fontSize = size;
                // One hand needs no name.
                row.caption.gameObject.SetActive(n > 1);
            }
        }
    }

    /// <summary>
    /// The rows' animation: one state per hand, entered when "HandsState" names it; the rows glide
    /// to their places and, once the new active hand is in front, the refill checker is armed.
    /// </summary>
    private AnimatorController RowAnimation()
    {
        var controller = new AnimatorController("Hands rows");
        for (var h = 0; h < 4; h++)
        {
            var index = h;
            controller.AddState("Hand" + h,
                onUpdate: (_, time) =>
                {
                    PlaceRows(index, time >= SlideTime ? 1 : Math.Clamp(Time.deltaTime * 12, 0, 1));
                    if (time >= SlideTime && _armed) ArmChecker();
                },
                onEnter: _ => _armed = true);
            controller.AddTransition("Hand" + h, HandsState, h);
        }
        return controller;
    }

    private void ArmChecker()
    {
        _armed = false;
        var gm = GameMaster.gm;
        // One hand arms the checker on the pass of the turn itself.
        if (gm == null || gm.handsCount <= 1 || cardChecker == null) return;
        if (cardChecker.State == CheckerState.Waiting) cardChecker.State = CheckerState.Auto;
    }

    /// <summary>The label of a row: "Hand 2".</summary>
    public static string Caption(int h) => (LocalizationManager.instance?.GetString("KEY.HAND") ?? "KEY.HAND") + " " + (h + 1);
}
