using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// A widget drawn as textured quads that a subclass fills: every four vertices make one
/// quad, each vertex with its texture coordinate and colour. Positions are in the object's
/// own coordinates (y up); texture coordinates run from 0 to 1 with v = 0 at the bottom of
/// the picture. A vertex's colour is drawn as it is, its alpha times <see cref="Widget.finalAlpha"/>,
/// so fading the widget needs no refill.
/// </summary>
public class MeshWidget : Widget
{
    public Texture? mainTexture;

    public readonly List<Vector3> vertices = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> colors = new();

    /// <summary>How often the quads were filled; hosts may cache per version.</summary>
    public int version { get; private set; }

    public int quadCount => vertices.Count / 4;

    public void AddVertex(Vector3 position, Vector2 uv, Color color)
    {
        vertices.Add(position);
        uvs.Add(uv);
        colors.Add(color);
    }

    /// <summary>Throws the quads away and fills them again.</summary>
    public void MarkAsChanged()
    {
        vertices.Clear();
        uvs.Clear();
        colors.Clear();
        OnFill();
        version++;
    }

    /// <summary>Adds the quads; runs on every <see cref="MarkAsChanged"/>.</summary>
    protected virtual void OnFill() { }

    public override void MakePixelPerfect()
    {
        if (mainTexture is { } t) { width = t.width; height = t.height; }
    }
}
