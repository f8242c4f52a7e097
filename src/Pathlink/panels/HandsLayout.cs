/*
 * Creates the objects of the hands panel and the deck plate in code, and hands the references that
 * the game needs later to the UIHands on the panel's root. Build makes the root first, then the
 * four rows through Row, then the deck, and last the card flight, whose landing area hangs on a
 * slot and so needs the rows to exist. Intro supplies the entrance animations, which move the
 * whole panel. When a flying card enters the landing area, NewCardTrigger redraws the hands and
 * has the game judged. HandCaption sits on each row's caption and rewrites it when the language
 * changes.
 */
using System.Numerics;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;

namespace Pathlink;

/// <summary>Builds the hands panel of the game screen: four rows of three slots, the deck pile and count, and the card flight.</summary>
public static class HandsLayout
{
    public const float SlotWidth = 100, SlotHeight = 194, SlotGap = 14, Padding = 12;
    /// <summary>
    /// Three slots, the two gaps between them and padding at both ends: 300 + 28 + 24 = 352.
    /// RowHeight comes to 194 + 24 = 218, and HudLayout also uses it to place the preview's buttons
    /// above the hands.
    /// </summary>
    public const float RowWidth = 3 * SlotWidth + 2 * SlotGap + 2 * Padding;
    public const float RowHeight = SlotHeight + 2 * Padding;

    /// <summary>Seconds a card flies from the deck to its slot; with reduced motion the flight still shows where the card goes, quicker.</summary>
    public const float FlightSeconds = 0.45f, QuickFlightSeconds = 0.2f;

    public static readonly Color ActiveRow = new(0.09f, 0.1f, 0.13f, 0.82f);
    public static readonly Color WaitingRow = new(0.09f, 0.1f, 0.13f, 0.6f);

    /// <summary>The panel under <paramref name="canvas"/>; its root carries <see cref="UIHands"/> and the refill checker.</summary>
    public static UIHands Build(Transform canvas, Sprite? cardBack)
    {
        var root = UiKit.Element("HandsPanel", canvas).gameObject;
        var rootRt = root.GetComponent<RectTransform>()!;
        rootRt.anchorMin = new Vector2(0.5f, 0f);
        rootRt.anchorMax = new Vector2(0.5f, 0f);
        rootRt.pivot = new Vector2(0.5f, 0f);
        rootRt.sizeDelta = new Vector2(RowWidth, RowHeight + 40);
        var checker = root.AddComponent<CardChecker>();
        var hands = root.AddComponent<UIHands>();
        hands.cardChecker = checker;
        hands.handsAnim = root.AddComponent<Animator>();
        hands.anim = root.AddComponent<Animator>();
        // Index n holds the entrance for n + 1 hands. All four move the same root, so they differ
        // only in length.
        hands.anims = [Intro(rootRt, 1), Intro(rootRt, 2), Intro(rootRt, 3), Intro(rootRt, 4)];

        for (var h = 0; h < 4; h++) hands.hand[h] = Row(root.transform, h);

        // The deck pile at the top left, with the count beside it.
        var deck = UiKit.Element("Deck", canvas).gameObject;
        var deckRt = deck.GetComponent<RectTransform>()!;
        deckRt.anchorMin = deckRt.anchorMax = new Vector2(0f, 1f);
        deckRt.pivot = new Vector2(0f, 1f);
        deckRt.anchoredPosition = new Vector2(20, -20);
        // With the offset of 20 the plate's right edge lies at 230. HudLayout repeats that number
        // as DeckRight to place the controls hint, so change both together.
        deckRt.sizeDelta = new Vector2(210, 170);
        var deckPlate = deck.AddComponent<Image>();
        deckPlate.color = GameLook.Panel;
        deckPlate.cornerRadius = 18;
        deckPlate.raycastTarget = false;

        var pile = UiKit.Element("DeckPile", deck.transform).gameObject;
        var pileRt = pile.GetComponent<RectTransform>()!;
        pileRt.anchorMin = pileRt.anchorMax = new Vector2(0f, 0.5f);
        pileRt.anchoredPosition = new Vector2(56, 0);
        pileRt.sizeDelta = new Vector2(72, 140);
        var pileImage = pile.AddComponent<Image>();
        pileImage.sprite = cardBack;
        pileImage.preserveAspect = true;
        pileImage.raycastTarget = false;
        hands.lastDeskCard = pileImage;

        var count = UiKit.Label("DeckCount", deck.transform, "", new Vector2(48, 14), new Vector2(100, 64), 52, GameLook.TextColor, bold: true);
        count.raycastTarget = false;
        hands.descCount = count;
        var caption = UiKit.Label("DeckCaption", deck.transform, "", new Vector2(48, -34), new Vector2(110, 30), 18, GameLook.Dim);
        caption.raycastTarget = false;
        // Long names (Russian) shrink to one line rather than wrap into the line below.
        caption.wrap = false;
        caption.bestFit = true;
        caption.minFontSize = 12;
        caption.text = "KEY.CARDS_LEFT";
        caption.gameObject.AddComponent<Localizer>();

        // The card flight: card backs flying from the pile to the slot that was drawn into.
        var flight = UiKit.Element("CardFlight", pile.transform).gameObject;
        flight.GetComponent<RectTransform>()!.sizeDelta = new Vector2(10, 10);
        var ps = flight.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.05f;
        ps.rateOverTime = 0;
        // With no loop and no steady rate, this burst is the only emission set up here: one card
        // back for each draw.
        ps.bursts.Add(new ParticleBurst(0, 1));
        ps.startLifetime = FlightSeconds;
        ps.startSpeed = 260;
        ps.startSize = 120;
        ps.shapeAngle = 0;
        ps.shapeRadius = 0;
        ps.sprite = cardBack;
        // The card shrinks as it flies, from 120 to 120 * 0.75 = 90 at the end of its life.
        ps.sizeOverLifetime = new AnimationCurve(new Keyframe(0, 1f), new Keyframe(1, 0.75f));
        hands.cardBackEffect = ps;
        // Added after the particle system because the trigger looks that up on its own object in
        // OnEnable, and does nothing on arrival if it found none.
        var trigger = flight.AddComponent<NewCardTrigger>();
        trigger.hands = hands;

        // Starts out covering the first slot of the first hand.
        var target = UiKit.Element("FlightTarget", hands.hand[0].card[0].transform).gameObject;
        target.layer = 2; // taps must find the slot under it, not the landing area
        var targetRt = target.GetComponent<RectTransform>()!;
        targetRt.Stretch();
        ps.target = target.transform;
        // Entering this collider is what NewCardTrigger counts as an arrival; without it a flight
        // would end with no redraw and no judging from there.
        ps.trigger.AddCollider(target.AddComponent<BoxCollider>());
        hands.flightTarget = targetRt;
        return hands;
    }

    /// <summary>The panel's entrance for a number of hands: it rises into place, a little later the more rows it brings.</summary>
    private static AnimatorController Intro(RectTransform panel, int hands)
    {
        var controller = new AnimatorController("Hands intro " + hands);
        // From 0.5 seconds for one hand to 0.65 for four.
        var length = 0.45f + 0.05f * hands;
        controller.AddState("Rise", onUpdate: (_, time) =>
        {
            // Clamped so that the panel rests exactly at zero once the time is past the length.
            var t = Math.Clamp(time / length, 0f, 1f);
            // Fast at first, then slowing: halfway through the time, ease is 1 - 0.125 = 0.875.
            var ease = 1 - (1 - t) * (1 - t) * (1 - t);
            // Starts 278 below its place, which is 20 more than the panel's height of 258, so it
            // begins wholly under the bottom edge. At ease 0.875 it is still 34.75 short.
            panel.anchoredPosition = new Vector2(0, -(RowHeight + 60) * (1 - ease));
        });
        return controller;
    }

    private static UIHand Row(Transform parent, int h)
    {
        var row = UiKit.Element("Hand" + h, parent).gameObject;
        var rt = row.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(RowWidth, RowHeight);
        // The scale is applied to the row's transform, so slots and caption shrink with it and
        // their own sizes stay in unscaled units.
        var (position, scale) = UIHands.RowPlace(h);
        rt.anchoredPosition = position;
        row.transform.localScale = new Vector3(scale, scale, 1);
        var plate = row.AddComponent<Image>();
        plate.color = ActiveRow;
        plate.cornerRadius = 20;
        plate.raycastTarget = false;
        var uiHand = row.AddComponent<UIHand>();
        uiHand.plate = plate;

        var caption = UiKit.Label("Caption", row.transform, "", new Vector2(0, RowHeight / 2 + 26), new Vector2(RowWidth, 52), 22, GameLook.Dim, bold: true);
        caption.raycastTarget = false;
        caption.text = UIHands.Caption(h);
        // The index has to be set before the component's Start, which rewrites the text from it;
        // left at 0, the row would take the first hand's caption.
        caption.gameObject.AddComponent<HandCaption>().hand = h;
        uiHand.caption = caption;

        for (var s = 0; s < 3; s++)
        {
            var slot = UiKit.Element("Slot" + h + s, row.transform).gameObject;
            var srt = slot.GetComponent<RectTransform>()!;
            srt.sizeDelta = new Vector2(SlotWidth, SlotHeight);
            // Centres at -114, 0 and 114. The outer slots end at 164 from the middle, which leaves
            // the padding of 12 inside the row's half width of 176.
            srt.anchoredPosition = new Vector2((s - 1) * (SlotWidth + SlotGap), 0);
            var slotPlate = slot.AddComponent<Image>();
            slotPlate.color = UIHands.SlotColor;
            slotPlate.cornerRadius = 12;
            // Presses on a slot are taps of the touch path (found by its collider), not interface clicks.
            slotPlate.raycastTarget = false;
            slot.AddComponent<BoxCollider>();
            var card = slot.AddComponent<UICard>();
            // Both indices must match the slot's place in UIHands.hand and UIHand.card: UICard
            // compares them with the active hand and chosen card, and reads the game's Hands with
            // them.
            card.hand = h;
            card.cardInHand = s;
            card.plate = slotPlate;

            var icon = UiKit.Element("Icon", slot.transform).gameObject;
            var irt = icon.GetComponent<RectTransform>()!;
            irt.Stretch();
            irt.offsetMin = new Vector2(4, 4);
            irt.offsetMax = new Vector2(-4, -4);
            var image = icon.AddComponent<Image>();
            image.preserveAspect = true;
            image.raycastTarget = false;
            // Fully transparent, so that a slot without a picture shows only its plate.
            image.color = new Color(0, 0, 0, 0);
            card.icon = image;

            var key = UiKit.Label("Key", slot.transform, "", new Vector2(-SlotWidth / 2 + 16, SlotHeight / 2 - 16), new Vector2(26, 26), 16, GameLook.Dim, bold: true);
            key.raycastTarget = false;
            // Slots count from 0, but the label shows 1 to 3.
            key.text = (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var keyPlate = UiKit.Element("KeyPlate", slot.transform).gameObject;
            var kprt = keyPlate.GetComponent<RectTransform>()!;
            kprt.anchoredPosition = key.rectTransform!.anchoredPosition;
            kprt.sizeDelta = new Vector2(26, 26);
            var kp = keyPlate.AddComponent<Image>();
            kp.color = new Color(0.05f, 0.06f, 0.08f, 0.75f);
            // Half of the side of 26, which makes the plate a circle.
            kp.cornerRadius = 13;
            kp.raycastTarget = false;
            // The plate was created after the digit and would be drawn over it; later siblings are
            // drawn on top.
            key.transform.SetAsLastSibling();
            uiHand.card[s] = card;
        }
        return uiHand;
    }
}

/// <summary>Keeps a row's caption in the current language.</summary>
public sealed class HandCaption : Component
{
    public int hand;

    protected override void Start()
    {
        // If no manager exists at this point the caption is written once and does not follow later
        // changes.
        if (LocalizationManager.instance != null) LocalizationManager.instance.onLanguageChange += Relabel;
        Relabel();
    }

    protected override void OnDestroy()
    {
        // Ends the manager's hold on this component, so a language change does not call into a
        // destroyed caption.
        if (LocalizationManager.instance != null) LocalizationManager.instance.onLanguageChange -= Relabel;
    }

    private void Relabel()
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = UIHands.Caption(hand);
    }
}
