using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// A group of widgets drawn together: its alpha multiplies down the tree and it can clip
/// its widgets to a rectangle (in its own coordinates, centred on <see cref="clipCenter"/>).
/// </summary>
public sealed class Panel : Component
{
    public float alpha = 1f;
    public Clipping clipping = Clipping.None;
    public Vector2 clipCenter;
    public Vector2 clipSize = new(100, 100);

    /// <summary>A texture whose alpha masks the clip rectangle, where the host supports one.</summary>
    public Texture? clipTexture;

    /// <summary>
    /// With clipping on, the widgets inside show only where this picture is opaque, its
    /// picture stretched over the clip rectangle. Hosts that cannot mask clip to the rectangle.
    /// </summary>
    public Sprite? clipSprite;

    public int depth
    {
        get => gameObject.depth;
        set => gameObject.depth = value;
    }

    /// <summary>The product of the alphas of every panel on or above <paramref name="o"/>.</summary>
    public static float AlphaOf(GameObject o)
    {
        var a = 1f;
        for (var p = o; p is not null; p = p.parent)
        {
            var comps = p.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Panel panel && panel.enabled) a *= panel.alpha;
        }
        return a;
    }

    /// <summary>The nearest panel on or above <paramref name="o"/>.</summary>
    public static Panel? Of(GameObject o)
    {
        for (var p = o; p is not null; p = p.parent)
            if (p.GetComponent<Panel>() is { enabled: true } panel) return panel;
        return null;
    }

    /// <summary>The clip rectangle in world coordinates (left, bottom, right, top).</summary>
    public (float left, float bottom, float right, float top) worldClip
    {
        get
        {
            var a = gameObject.TransformPoint(new Vector3(clipCenter.X - clipSize.X / 2, clipCenter.Y - clipSize.Y / 2, 0));
            var b = gameObject.TransformPoint(new Vector3(clipCenter.X + clipSize.X / 2, clipCenter.Y + clipSize.Y / 2, 0));
            return (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        }
    }
}
