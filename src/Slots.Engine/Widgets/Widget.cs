using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// Something the host draws: a rectangle of <see cref="width"/> × <see cref="height"/>
/// design units around the object's position (placed by <see cref="pivot"/>), tinted by
/// <see cref="color"/>. Draw order is panel depth, then object depth, then tree order.
/// </summary>
public abstract class Widget : Component
{
    public float width = 100;
    public float height = 100;

    /// <summary>Where the object's position sits in the rectangle: (0.5, 0.5) is the centre, (0, 1) the top left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Color color = Color.white;

    public float alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }

    public Vector2 size
    {
        get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    /// <summary>The rectangle in the object's own coordinates (y up).</summary>
    public (float left, float bottom, float right, float top) localRect =>
        (-pivot.X * width, -pivot.Y * height, (1 - pivot.X) * width, (1 - pivot.Y) * height);

    /// <summary>Alpha as drawn: the widget's own times every panel's above it.</summary>
    public float finalAlpha => color.a * Panel.AlphaOf(gameObject);

    /// <summary>Sets the size to the natural size of what is drawn, where there is one.</summary>
    public virtual void MakePixelPerfect() { }
}
