using System.Numerics;
using Slots.Engine;

namespace Slots.App;

/// <summary>The space around the cards: a swipe may start between them.</summary>
public sealed class DeckSwipeArea : Component, IPointerHandler
{
    public CardDeckInterface? deck;

    void IPointerHandler.OnPress(bool pressed) => deck?.Touch(pressed);
    void IPointerHandler.OnDrag(Vector2 delta) => deck?.TouchMove();
}
