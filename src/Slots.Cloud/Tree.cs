using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>
/// The realtime database's tree as both stores and the routes see it: which paths and keys
/// are valid, how deep and long a path may be, and a value's leaves and tag.
/// </summary>
public static class Tree
{
    public const int MaxDepth = 32;

    /// <summary>The longest path of a stored value in UTF-8 bytes ("users/KEY/…"), well within what a PostgreSQL index takes (about 2,700).</summary>
    public const int MaxPathBytes = 2048;

    /// <summary>Path segments, or null when the path is not a valid database path.</summary>
    public static string[]? Segments(string path)
    {
        if (path.Length > 768) return null;
        var parts = path.Trim('/').Split('/');
        if (parts.Length == 1 && parts[0] == "") return [];
        if (parts.Length > MaxDepth) return null;
        foreach (var p in parts)
            if (!ValidKey(p)) return null;
        return parts;
    }

    public static bool ValidKey(string key)
    {
        if (key.Length == 0 || key.Length > 128 || key == "." || key == "..") return false;
        foreach (var ch in key)
            if (char.IsControl(ch) || ch is '/' or '.' or '$' or '#' or '[' or ']' or '\\') return false;
        return true;
    }

    internal static string Join(string[] segments) => string.Join('/', segments);

    internal static (string exact, string lo, string hi) Range(string path) => (path, path + "/", path + "0"); // '0' follows '/'

    /// <summary>The values a JSON value stores: its leaves.</summary>
    public static int Leaves(JsonNode? node) => node switch
    {
        null => 0,
        JsonObject o => o.Sum(e => Leaves(e.Value)),
        JsonArray a => a.Sum(Leaves),
        _ => 1,
    };

    /// <summary>The entity tag of a value: a hash of its JSON text.</summary>
    public static string ETag(JsonNode? value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value?.ToJsonString() ?? "null")), 0, 16).ToLowerInvariant();
}
