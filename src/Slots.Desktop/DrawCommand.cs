using System.Numerics;
using Raylib_cs;

namespace Slots.Desktop;

/// <summary>One call to Raylib that a frame makes: a textured quad, a run of text or a mesh, with its clip.</summary>
public struct DrawCommand
{
    public enum Kind : byte { Quad, Text, Mesh }

    public Kind kind;
    /// <summary>The clip rectangle in window pixels.</summary>
    public (int x, int y, int w, int h) scissor;

    // Quad: DrawTexturePro's arguments.
    public Texture2D texture;
    public Rectangle source, dest;
    public Vector2 pivot;
    public float rotation;
    public Color tint;

    // A quad drawn through a panel's mask picture.
    public bool masked;
    public Texture2D maskTexture;
    public Vector4 maskUv, maskRect;

    // Text: DrawTextEx's arguments; the position is the pivot field's place.
    public string? text;
    public bool largeFont;
    public float size, spacing, measuredWidth;

    // Mesh: a span of the list's vertices, four to a quad.
    public int meshFrom, meshCount;

    /// <summary>The window pixels the command can touch, before its clip.</summary>
    public readonly (float l, float t, float r, float b) Bounds(ReadOnlySpan<DrawList.Vertex> vertices)
    {
        switch (kind)
        {
            case Kind.Quad:
                if (rotation == 0f)
                {
                    var l = dest.X - pivot.X;
                    var t = dest.Y - pivot.Y;
                    return (l, t, l + dest.Width, t + dest.Height);
                }
                // Turned about its pivot: the circle through the farthest corner holds it.
                var dx = MathF.Max(pivot.X, dest.Width - pivot.X);
                var dy = MathF.Max(pivot.Y, dest.Height - pivot.Y);
                var radius = MathF.Sqrt(dx * dx + dy * dy);
                return (dest.X - radius, dest.Y - radius, dest.X + radius, dest.Y + radius);
            case Kind.Text:
                return (pivot.X, pivot.Y, pivot.X + measuredWidth, pivot.Y + size * 1.3f);
            default:
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                foreach (var v in vertices.Slice(meshFrom, meshCount))
                {
                    minX = MathF.Min(minX, v.position.X); maxX = MathF.Max(maxX, v.position.X);
                    minY = MathF.Min(minY, v.position.Y); maxY = MathF.Max(maxY, v.position.Y);
                }
                return meshCount == 0 ? (0, 0, 0, 0) : (minX, minY, maxX, maxY);
        }
    }

    public readonly void AddTo(ref HashCode hash, ReadOnlySpan<DrawList.Vertex> vertices)
    {
        hash.Add(kind);
        hash.Add(scissor);
        switch (kind)
        {
            case Kind.Quad:
                hash.Add(texture.Id); Add(ref hash, source); Add(ref hash, dest); hash.Add(pivot); hash.Add(rotation);
                hash.Add(tint.R); hash.Add(tint.G); hash.Add(tint.B); hash.Add(tint.A);
                hash.Add(masked);
                if (masked) { hash.Add(maskTexture.Id); hash.Add(maskUv); hash.Add(maskRect); }
                break;
            case Kind.Text:
                hash.Add(text); hash.Add(largeFont); hash.Add(pivot); hash.Add(size); hash.Add(spacing);
                hash.Add(tint.R); hash.Add(tint.G); hash.Add(tint.B); hash.Add(tint.A);
                break;
            default:
                hash.Add(texture.Id);
                foreach (var v in vertices.Slice(meshFrom, meshCount)) hash.Add(v);
                break;
        }
    }

    // Field by field: a struct's own hash may fold its fields together.
    private static void Add(ref HashCode hash, Rectangle r)
    {
        hash.Add(r.X); hash.Add(r.Y); hash.Add(r.Width); hash.Add(r.Height);
    }
}
