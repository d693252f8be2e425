using System.Numerics;

namespace Slots.Engine;

/// <summary>A list of children that scrolls by dragging inside a clipping panel.</summary>
public sealed class ScrollList : Component, IPointerHandler
{
    public GameObject? content;
    public bool vertical = true;

    /// <summary>How far the content can move: its length beyond the view.</summary>
    public float scrollRange;

    public float offset { get; private set; }

    public void ScrollTo(float position)
    {
        offset = Math.Clamp(position, 0, Math.Max(0, scrollRange));
        if (content is null) return;
        content.localPosition = vertical ? content.localPosition with { Y = offset } : content.localPosition with { X = -offset };
    }

    void IPointerHandler.OnDrag(Vector2 delta) => ScrollTo(offset + (vertical ? delta.Y : -delta.X));
}
