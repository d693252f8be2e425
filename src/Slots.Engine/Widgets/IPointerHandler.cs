using System.Numerics;

namespace Slots.Engine;

/// <summary>Receives pointer events on the object under the pointer.</summary>
public interface IPointerHandler
{
    void OnPress(bool pressed) { }
    void OnClick() { }
    void OnHover(bool over) { }
    void OnDrag(Vector2 delta) { }
}
