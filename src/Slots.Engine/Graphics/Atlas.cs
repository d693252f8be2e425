/*
 * Maps sprite names to pixel rectangles of one texture. ReadTable replaces the sprite list from
 * JSON, and GetSprite looks names up in a dictionary built from that list on first use and again
 * when the two counts differ. GetNamesWithPrefix scans the list itself and sorts the result with
 * NaturalOrder.
 */
using System.Text.Json;

namespace Slots.Engine;

/// <summary>A texture cut into named sprites.</summary>
public sealed class Atlas
{
    public string Name { get; set; }
    public Material? spriteMaterial;
    public List<SpriteRect> spriteList = new();
    private Dictionary<string, SpriteRect>? _byName;

    public Atlas(string name) => Name = name;

    public Texture? texture => spriteMaterial?.mainTexture;

    public SpriteRect? GetSprite(string spriteName)
    {
        if (_byName is null || _byName.Count != spriteList.Count)
        {
            _byName = new Dictionary<string, SpriteRect>();
            // TryAdd keeps the first of several sprites with the same name.
            foreach (var s in spriteList) _byName.TryAdd(s.name, s);
        }
        return _byName.TryGetValue(spriteName, out var r) ? r : null;
    }

    /// <summary>Sprite names that start with <paramref name="prefix"/>, in name order (animation frames).</summary>
    public List<string> GetNamesWithPrefix(string prefix)
    {
        var names = new List<string>();
        foreach (var s in spriteList)
            if (s.name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(s.name);
        names.Sort(NaturalOrder);
        return names;
    }

    /// <summary>Orders "frame_2" before "frame_10".</summary>
    private static int NaturalOrder(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsDigit(a[i]) && char.IsDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsDigit(a[i])) i++;
                while (j < b.Length && char.IsDigit(b[j])) j++;
                // Digit runs compare by value, so "f02" and "f2" tie here and the comparison goes
                // on behind them.
                var c = long.Parse(a.AsSpan(si, i - si)).CompareTo(long.Parse(b.AsSpan(sj, j - sj)));
                if (c != 0) return c;
            }
            else
            {
                var c = a[i].CompareTo(b[j]);
                if (c != 0) return c;
                i++;
                j++;
            }
        }
        // One string has run out, and the one with text left sorts later: "frame" against
        // "frame_1" gives 0 against 2, so "frame" comes first.
        return (a.Length - i).CompareTo(b.Length - j);
    }

    /// <summary>
    /// Reads the atlas table: {"sprites": [{"name", "x", "y", "w", "h"}, …]}. Returns false
    /// for a table that is not of that shape.
    /// </summary>
    public bool ReadTable(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array) return false;
            // Filled apart from spriteList, so a failure halfway leaves the old sprites in place.
            var list = new List<SpriteRect>();
            foreach (var s in sprites.EnumerateArray())
                list.Add(new SpriteRect(s.GetProperty("name").GetString() ?? "", s.GetProperty("x").GetInt32(),
                    s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32()));
            spriteList = list;
            // The new list may be as long as the old one, and GetSprite would then not notice the
            // change by count.
            _byName = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Reached for text that is not JSON, a missing field, a value of the wrong type or a
            // fraction such as 1.5 for a coordinate.
            return false;
        }
    }
}
