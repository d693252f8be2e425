using System.Numerics;
using Raylib_cs;
using Slots.Engine;

namespace Slots.Desktop;

/// <summary>
/// Keeps a picture of each outlined or shadowed label that stays the same from one frame to the
/// next, so the label costs one quad instead of nine or two passes over its glyphs. A label whose
/// text changes every frame, such as a counting amount, is drawn glyph by glyph.
/// </summary>
public sealed class LabelCache : IDisposable
{
    private sealed class Entry
    {
        public int key;
        public bool stable;
        public RenderTexture2D? picture;
        public int pictureKey;
        public int lastFrame;
    }

    // A picture not drawn for this many frames is let go.
    private const int KeepFrames = 120;
    private const int Slack = 32;

    private readonly Dictionary<Label, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>
    /// Adds the label as one quad of its kept picture, drawing the picture first when it is new;
    /// false when the label is to be drawn glyph by glyph this frame.
    /// </summary>
    public bool Draw(Label label, List<DrawCommand> glyphs, (int x, int y, int w, int h) clip, DrawList list, Action<List<DrawCommand>, Vector2> drawGlyphs)
    {
        if (glyphs.Count == 0) return false;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var g in glyphs)
        {
            var (gl, gt, gr, gb) = g.Bounds([]);
            l = MathF.Min(l, gl); t = MathF.Min(t, gt); r = MathF.Max(r, gr); b = MathF.Max(b, gb);
        }
        var pad = 4f + glyphs[0].size * 0.1f;
        // Whole pixels for the picture's corner; the glyphs keep their fraction inside it, so they
        // fall on the same pixels as when drawn straight.
        var origin = new Vector2(MathF.Floor(l - pad), MathF.Floor(t - pad));
        var width = (int)MathF.Ceiling(r + pad - origin.X);
        var height = (int)MathF.Ceiling(b + pad - origin.Y);

        var hash = new HashCode();
        foreach (var g in glyphs)
        {
            hash.Add(g.text); hash.Add(g.largeFont); hash.Add(g.pivot - origin); hash.Add(g.size); hash.Add(g.spacing);
            hash.Add(g.tint.R); hash.Add(g.tint.G); hash.Add(g.tint.B); hash.Add(g.tint.A);
        }
        hash.Add(width); hash.Add(height);
        var key = hash.ToHashCode();

        if (!_entries.TryGetValue(label, out var e)) _entries[label] = e = new Entry();
        e.lastFrame = _frame;
        e.stable = e.key == key;
        e.key = key;
        if (!e.stable && e.pictureKey != key) return false;

        if (e.pictureKey != key || e.picture is null)
        {
            if (e.picture is not { } p || p.Texture.Width < width || p.Texture.Height < height)
            {
                if (e.picture is { } old) Raylib.UnloadRenderTexture(old);
                e.picture = Raylib.LoadRenderTexture((width + Slack - 1) / Slack * Slack, (height + Slack - 1) / Slack * Slack);
            }
            var picture = e.picture.Value;
            Raylib.BeginTextureMode(picture);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // Colours go in times their alpha, and alpha adds up as it does on the window.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            drawGlyphs(glyphs, origin);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            e.pictureKey = key;
        }
        var tex = e.picture!.Value.Texture;
        list.Add(new DrawCommand
        {
            kind = DrawCommand.Kind.Quad, scissor = clip, texture = tex,
            // Render textures are stored upside down.
            source = new Rectangle(0, tex.Height - height, width, -height),
            dest = new Rectangle(origin.X, origin.Y, width, height), tint = Raylib_cs.Color.White, premultiplied = true,
        });
        return true;
    }

    /// <summary>Lets go of the pictures of labels no longer drawn.</summary>
    public void Sweep()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (label, e) in _entries.Where(kv => _frame - kv.Value.lastFrame > KeepFrames).ToList())
        {
            if (e.picture is { } p) Raylib.UnloadRenderTexture(p);
            _entries.Remove(label);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.picture is { } p) Raylib.UnloadRenderTexture(p);
        _entries.Clear();
    }
}
