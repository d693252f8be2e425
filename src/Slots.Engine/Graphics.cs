using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Slots.Engine;

/// <summary>An image the host can draw. The host keeps its own handle in <see cref="handle"/>.</summary>
public sealed class Texture
{
    public string name;
    public int width;
    public int height;
    public object? handle;
    public bool released;

    public Texture(string name, int width, int height, object? handle = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.handle = handle;
    }
}

/// <summary>A texture with a shader choice, as texture widgets carry.</summary>
public sealed class Material
{
    public string name = "";
    public Texture? mainTexture;
    public bool transparent = true;
    public Color color = Color.white;
}

/// <summary>A named rectangle of an atlas, in texture pixels from the top left.</summary>
public readonly record struct SpriteRect(string name, int x, int y, int width, int height);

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
            var list = new List<SpriteRect>();
            foreach (var s in sprites.EnumerateArray())
                list.Add(new SpriteRect(s.GetProperty("name").GetString() ?? "", s.GetProperty("x").GetInt32(),
                    s.GetProperty("y").GetInt32(), s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32()));
            spriteList = list;
            _byName = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return false;
        }
    }
}

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color FromHex(string rrggbb)
    {
        var v = Convert.ToInt32(rrggbb, 16);
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

/// <summary>What a host does with images and text: turn bytes into a texture, release one, measure a line.</summary>
public interface IGraphics
{
    /// <summary>A texture from encoded image bytes (PNG, WebP or JPEG, told by content), or null.</summary>
    Texture? LoadTexture(string name, byte[] encoded);

    void ReleaseTexture(Texture texture);

    /// <summary>How wide a label at <paramref name="fontSize"/> draws <paramref name="text"/>, in design units.</summary>
    float TextWidth(string text, float fontSize);
}

/// <summary>No drawing: textures know their size, read from the image header.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    public Texture? LoadTexture(string name, byte[] encoded) =>
        ImageInfo.TryGetSize(encoded, out var w, out var h, out _) ? new Texture(name, w, h) : null;

    public void ReleaseTexture(Texture texture) => texture.released = true;

    /// <summary>No font here: the bold face's capitals average about this share of the size.</summary>
    public float TextWidth(string text, float fontSize) => text.Length * fontSize * 0.62f;
}

public enum ImageFormat { Unknown, Png, WebP, Jpeg }

/// <summary>Identifies images by content and reads their size from the header.</summary>
public static class ImageInfo
{
    public static ImageFormat Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') return ImageFormat.Png;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)) return ImageFormat.WebP;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    public static bool TryGetSize(ReadOnlySpan<byte> b, out int width, out int height, out ImageFormat format)
    {
        width = height = 0;
        format = Detect(b);
        switch (format)
        {
            case ImageFormat.Png when b.Length >= 24:
                width = BinaryPrimitives.ReadInt32BigEndian(b[16..]);
                height = BinaryPrimitives.ReadInt32BigEndian(b[20..]);
                return width > 0 && height > 0;
            case ImageFormat.WebP when b.Length >= 30:
                var chunk = b[12..16];
                if (chunk.SequenceEqual("VP8X"u8))
                {
                    width = 1 + (b[24] | b[25] << 8 | b[26] << 16);
                    height = 1 + (b[27] | b[28] << 8 | b[29] << 16);
                }
                else if (chunk.SequenceEqual("VP8L"u8))
                {
                    var bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
                    width = 1 + (int)(bits & 0x3FFF);
                    height = 1 + (int)((bits >> 14) & 0x3FFF);
                }
                else if (chunk.SequenceEqual("VP8 "u8))
                {
                    width = BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF;
                    height = BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF;
                }
                return width > 0 && height > 0;
            case ImageFormat.Jpeg:
                for (var i = 2; i + 9 < b.Length;)
                {
                    if (b[i] != 0xFF) { i++; continue; }
                    var marker = b[i + 1];
                    if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    {
                        height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                        width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                        return width > 0 && height > 0;
                    }
                    i += 2 + BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                }
                return false;
            default:
                return false;
        }
    }
}
