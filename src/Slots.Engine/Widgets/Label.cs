using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// Text in a font size and colour, with an outline or shadow. The mark-up
/// "[rrggbb]…[-]" colours a run; "[-]" returns to the colour before it. The style codes
/// [b] [/b] [u] [/u] [i] [/i] are accepted and not drawn. A <see cref="richText"/> label
/// also reads "&lt;size=N&gt;…&lt;/size&gt;": the run is drawn at N × <see cref="sizeUnit"/> of the font size.
/// </summary>
public sealed class Label : Widget
{
    private string _text = "";
    private List<TextRun>? _runs;

    public int fontSize = 32;
    public LabelEffect effect = LabelEffect.None;
    public Color effectColor = Color.black;
    public Vector2 effectDistance = new(2, 2);
    public TextAlignment alignment = TextAlignment.Center;
    public bool supportEncoding = true;

    /// <summary>Extra space between lines, in design units.</summary>
    public float spacingY;

    /// <summary>Reads the size tags too.</summary>
    public bool richText;

    /// <summary>What one step of a size tag's number is worth, as a share of the font size; 0.01 reads it as a percentage.</summary>
    public float sizeUnit = 0.01f;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = null;
        }
    }

    /// <summary>The text split into coloured runs (cached until the text changes).</summary>
    public IReadOnlyList<TextRun> runs => _runs ??= supportEncoding ? ParseMarkup(_text, richText ? sizeUnit : 0f) : [new TextRun(_text, null)];

    /// <summary>The text without mark-up.</summary>
    public string plainText => string.Concat(runs.Select(r => r.text));

    /// <param name="sizeUnit">When above 0, size tags are read, each step of their number worth this share of the font size.</param>
    public static List<TextRun> ParseMarkup(string text, float sizeUnit = 0f)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color?>();
        var sizes = new Stack<float>();
        Color? current = null;
        var size = 1f;
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && sizeUnit > 0f && SizeTag(text, i, out var length, out var n))
            {
                Flush();
                if (n is { } value) { sizes.Push(size); size = value * sizeUnit; }
                else size = sizes.Count > 0 ? sizes.Pop() : 1f;
                i += length - 1;
                continue;
            }
            if (text[i] == '[')
            {
                var style = StyleCode(text, i);
                if (style > 0)
                {
                    i += style - 1;
                    continue;
                }
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    Flush();
                    current = stack.Count > 0 ? stack.Pop() : null;
                    i += 2;
                    continue;
                }
                if (i + 7 < text.Length && text[i + 7] == ']' && IsHex(text.AsSpan(i + 1, 6)))
                {
                    Flush();
                    stack.Push(current);
                    current = Color.FromHex(text.Substring(i + 1, 6));
                    i += 7;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), current, size));
            sb.Clear();
        }
    }

    /// <summary>"&lt;size=N&gt;" or "&lt;size=N%&gt;" (<paramref name="n"/> = N) or "&lt;/size&gt;" (<paramref name="n"/> null) at <paramref name="at"/>.</summary>
    private static bool SizeTag(string text, int at, out int length, out float? n)
    {
        length = 0;
        n = null;
        const string close = "</size>";
        if (string.CompareOrdinal(text, at, close, 0, close.Length) == 0) { length = close.Length; return true; }
        const string open = "<size=";
        if (string.CompareOrdinal(text, at, open, 0, open.Length) != 0) return false;
        var end = text.IndexOf('>', at + open.Length);
        if (end < 0) return false;
        var number = text.AsSpan(at + open.Length, end - at - open.Length).TrimEnd('%');
        if (!float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v <= 0) return false;
        n = v;
        length = end - at + 1;
        return true;
    }

    private static readonly string[] StyleCodes = ["[b]", "[/b]", "[u]", "[/u]", "[i]", "[/i]"];

    private static int StyleCode(string text, int at)
    {
        foreach (var code in StyleCodes)
            if (string.CompareOrdinal(text, at, code, 0, code.Length) == 0) return code.Length;
        return 0;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
