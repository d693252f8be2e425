using System.Numerics;
using Slots.Engine;

namespace Slots.App;

/// <summary>One card of the lobby's deck; it hands the pointer to its deck.</summary>
public sealed class Card : Component, IPointerHandler, IComparable<Card>
{
    public int id;
    public string tooltipMessage = "this is a tooltip message";
    public CardDeckInterface? deck;

    /// <summary>Where the deck last placed the card, in the deck's own units.</summary>
    public Vector3 deckPosition;

    /// <summary>1 for the card in front, falling toward 0 for the farthest.</summary>
    public float nearness = 1f;

    public PromoItem? item => GetComponent<PromoItem>();

    public int CompareTo(Card? other) => other is null ? 1 : id.CompareTo(other.id);

    void IPointerHandler.OnPress(bool pressed) => deck?.Touch(pressed);
    void IPointerHandler.OnDrag(Vector2 delta) => deck?.TouchMove();

    /// <summary>A part of a card that is hit on its own (its download badge); it hands the pointer to the card's deck all the same.</summary>
    public sealed class Part : Component, IPointerHandler
    {
        private CardDeckInterface? Deck => gameObject.parent?.GetComponent<Card>()?.deck;

        void IPointerHandler.OnPress(bool pressed) => Deck?.Touch(pressed);
        void IPointerHandler.OnDrag(Vector2 delta) => Deck?.TouchMove();
    }
}
