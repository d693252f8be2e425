using System.Numerics;

namespace Slots.Engine;

/// <summary>Makes its object hit-testable: a box of <see cref="size"/> (or its widget's size when zero).</summary>
public sealed class Collider : Component
{
    public Vector2 size;
    public Vector2 center;

    /// <summary>The box in the object's coordinates.</summary>
    public (float left, float bottom, float right, float top) localBox
    {
        get
        {
            if (size == Vector2.Zero && gameObject.GetComponent<Widget>() is { } w)
            {
                var r = w.localRect;
                return (r.left + center.X, r.bottom + center.Y, r.right + center.X, r.top + center.Y);
            }
            return (center.X - size.X / 2, center.Y - size.Y / 2, center.X + size.X / 2, center.Y + size.Y / 2);
        }
    }
}
