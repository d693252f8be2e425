using System.Globalization;
using System.Numerics;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>An amount set in the celebration atlas's gold digits, centred on its object.</summary>
public sealed class GoldAmount : Component
{
    public Atlas? atlas;

    /// <summary>Height of a digit on screen; the width follows each digit's picture.</summary>
    public float height = 150f;

    /// <summary>How much of each glyph's width the next one overlaps: the pictures carry room for the outline.</summary>
    public float overlap = 0.16f;

    /// <summary>The value the count ends on, shown exactly; values on the way show whole coins.</summary>
    public float target;

    public string text { get; private set; } = "";

    private readonly List<Sprite> _glyphs = new();

    public void SetValue(float value)
    {
        var shown = value >= target ? target : MathF.Floor(value);
        var next = shown.ToString("#,0.##", CultureInfo.InvariantCulture);
        if (next == text) return;
        text = next;
        Layout();
    }

    private static string GlyphName(char c) => c switch { ',' => "digit_comma", '.' => "digit_dot", _ => "digit_" + c };

    private void Layout()
    {
        while (_glyphs.Count < text.Length)
        {
            var o = new GameObject("glyph" + _glyphs.Count, gameObject) { depth = gameObject.depth };
            _glyphs.Add(o.AddComponent<Sprite>());
        }
        float Width(Sprite s) => s.spriteData is { } r ? r.width * height / r.height : height * 0.6f;
        var total = 0f;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var s = _glyphs[i];
            s.gameObject.SetActive(i < text.Length);
            if (i >= text.Length) continue;
            s.atlas = atlas;
            s.spriteName = GlyphName(text[i]);
            s.size = new Vector2(Width(s), height);
            total += s.width * (1f - overlap);
        }
        var x = -total / 2f;
        for (var i = 0; i < text.Length; i++)
        {
            var s = _glyphs[i];
            var step = s.width * (1f - overlap);
            s.gameObject.localPosition = new Vector3(x + step / 2f, 0, 0);
            x += step;
        }
    }
}
