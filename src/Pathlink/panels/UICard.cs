using Pathlink.Engine;

namespace Pathlink;

/// <summary>One card slot of the hands panel: its hand and slot index, the card's picture and the glow while it is chosen.</summary>
public sealed class UICard : Component
{
    public const string ShinePath = "Prefabs/Shine";

    public Image? icon;
    public int hand;
    public int cardInHand;
    public GameObject? shine;

    /// <summary>The slot's plate, lit while the pointer is over a slot of the active hand.</summary>
    public Image? plate;

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        if (hand == gm.activeHand && cardInHand == gm.chosenCard)
        {
            if (shine == null || !GameObject.IsAlive(shine))
            {
                var template = Resources.Load<Prefab>(ShinePath);
                if (template != null)
                {
                    shine = Instantiate(template, transform);
                    // Behind the picture, so the glow frames the card.
                    shine.transform.SetAsFirstSibling();
                }
            }
        }
        else if (shine != null)
        {
            Destroy(shine);
            shine = null;
        }

        if (plate != null)
        {
            var rt = GetComponent<RectTransform>();
            var mouse = Input.mousePosition;
            var hovered = hand == gm.activeHand && !ModalScope.anyOpen && rt != null
                && EventSystem.current.hoveredGameObject == null && rt.ContainsScreenPoint(new System.Numerics.Vector2(mouse.X, mouse.Y));
            plate.color = hovered ? UIHands.SlotHover : UIHands.SlotColor;
            // A game lost because no card of the hand fits anywhere: each of those cards is marked.
            var dead = gm.lostBy == Pathlink.Rules.GameVerdict.NoMoves && hand == gm.activeHand && gm.Hands[hand, cardInHand] >= 0;
            plate.outlineWidth = dead ? 5 : 0;
            if (dead) plate.outlineColor = GameLook.Defeat;
        }
    }
}
