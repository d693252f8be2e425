using System.Numerics;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>
/// A textured strip through a list of points: one quad per segment, the quads meeting at
/// their joints, the texture's top-left 100 × 100 pixels spread once along the whole line.
/// </summary>
public sealed class UILineRenderer : MeshWidget
{
    /// <summary>How far the edges are lengthened before they are crossed at a joint.</summary>
    public const float EdgeExtension = 100f;

    public const int TextureRegion = 100;

    public float lineWidth = 10f;

    /// <summary>The points, in the widget's own coordinates.</summary>
    public Vector3[] points = [];

    private bool _applyGradient;
    private Color _gradientTop = Color.white;
    private Color _gradientBottom = new(0.7f, 0.7f, 0.7f);

    /// <summary>Tints the base rectangle from <see cref="gradientTop"/> to <see cref="gradientBottom"/>.</summary>
    public bool applyGradient
    {
        get => _applyGradient;
        set { if (_applyGradient == value) return; _applyGradient = value; MarkAsChanged(); }
    }

    public Color gradientTop
    {
        get => _gradientTop;
        set { if (_gradientTop == value) return; _gradientTop = value; MarkAsChanged(); }
    }

    public Color gradientBottom
    {
        get => _gradientBottom;
        set { if (_gradientBottom == value) return; _gradientBottom = value; MarkAsChanged(); }
    }

    private float LocalZ => gameObject?.localPosition.Z ?? 0f;

    protected override void OnFill()
    {
        if (mainTexture is not { } texture || points.Length < 2) return;

        // The widget's own rectangle, as every textured widget has it.
        var (left, bottom, right, top) = localRect;
        var tint = color with { a = 1f };
        var lower = _applyGradient ? tint * _gradientBottom : tint;
        var upper = _applyGradient ? tint * _gradientTop : tint;
        AddVertex(new Vector3(left, bottom, 0), new Vector2(0, 0), lower);
        AddVertex(new Vector3(left, top, 0), new Vector2(0, 1), upper);
        AddVertex(new Vector3(right, top, 0), new Vector2(1, 1), upper);
        AddVertex(new Vector3(right, bottom, 0), new Vector2(1, 0), lower);

        var uMin = 0f;
        var uMax = (float)TextureRegion / texture.width;
        var vMin = 1f - (float)TextureRegion / texture.height;
        var vMax = 1f;

        var z = LocalZ;
        for (var i = 0; i < points.Length; i++) points[i].Z = z;
        var w = Math.Clamp(lineWidth, 1f, 100f);
        var n = points.Length;

        Vector3 lastPlus = default, lastMinus = default;
        for (var k = 1; k < n; k++)
        {
            var (startMinus, startPlus, endPlus, endMinus) = Edges(points[k - 1], points[k], w);
            if (k + 1 < n && points[k + 1] != points[k])
            {
                var (nextStartMinus, nextStartPlus, nextEndPlus, nextEndMinus) = Edges(points[k], points[k + 1], w);
                var plus = GetCrossPoint(startPlus, endPlus, nextStartPlus, nextEndPlus, z);
                var minus = GetCrossPoint(startMinus, endMinus, nextStartMinus, nextEndMinus, z);
                endPlus = plus;
                endMinus = minus;
            }

            var s0 = uMin + (k - 1) * (uMax - uMin) / (n - 1);
            var s1 = uMin + k * (uMax - uMin) / (n - 1);
            // Later quads start from the previous joint, so the strip has no gaps.
            AddVertex(k == 1 ? startMinus : lastMinus, new Vector2(s0, vMin), tint);
            AddVertex(k == 1 ? startPlus : lastPlus, new Vector2(s0, vMax), tint);
            AddVertex(endPlus, new Vector2(s1, vMax), tint);
            AddVertex(endMinus, new Vector2(s1, vMin), tint);
            lastPlus = endPlus;
            lastMinus = endMinus;
        }
    }

    /// <summary>The corners of the segment <paramref name="a"/>–<paramref name="b"/> at width <paramref name="w"/>: start-minus, start-plus, end-plus, end-minus.</summary>
    private static (Vector3, Vector3, Vector3, Vector3) Edges(Vector3 a, Vector3 b, float w)
    {
        var along = b - a;
        var length = MathF.Sqrt(along.X * along.X + along.Y * along.Y);
        var d = length > 0 ? new Vector2(along.X / length, along.Y / length) * (w * 0.5f) : Vector2.Zero;
        var minus = new Vector3(d.Y, -d.X, 0);
        var plus = new Vector3(-d.Y, d.X, 0);
        return (a + minus, a + plus, b + plus, b + minus);
    }

    /// <summary>
    /// Where the edge <paramref name="a1"/>–<paramref name="a2"/> crosses <paramref name="b1"/>–<paramref name="b2"/>,
    /// both lengthened by <see cref="EdgeExtension"/> at each end; the lengthened end of the first edge when they do not cross.
    /// </summary>
    public static Vector3 GetCrossPoint(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, float z)
    {
        var da = Direction(a1, a2) * EdgeExtension;
        var db = Direction(b1, b2) * EdgeExtension;
        var p1 = a1 - da;
        var p2 = a2 + da;
        var p3 = b1 - db;
        var p4 = b2 + db;
        var den = (p1.X - p2.X) * (p4.Y - p3.Y) - (p1.Y - p2.Y) * (p4.X - p3.X);
        var tb = ((p1.X - p2.X) * (p1.Y - p3.Y) - (p1.Y - p2.Y) * (p1.X - p3.X)) / den;
        var ta = ((p1.X - p3.X) * (p4.Y - p3.Y) - (p1.Y - p3.Y) * (p4.X - p3.X)) / den;
        // NaN and the infinities of parallel edges fail these tests.
        if (ta >= 0f && ta <= 1f && tb >= 0f && tb <= 1f)
        {
            var at = p1 + (p2 - p1) * ta;
            return at with { Z = z };
        }
        return p2;
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var v = new Vector3(to.X - from.X, to.Y - from.Y, 0);
        var length = v.Length();
        return length > 0 ? v / length : Vector3.Zero;
    }
}
