using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>
/// How a stored tree reads back. The store keeps leaves only, so an array is kept as an
/// object keyed "0", "1", …, and an empty object or array leaves nothing behind. On the way
/// out, an object whose keys are exactly 0 to n-1 becomes an array again, as the well-known
/// realtime databases do.
/// </summary>
public static class TreeShape
{
    /// <summary>The value at a path from its leaves in path order.</summary>
    internal static JsonNode? Build(string path, IEnumerable<(string path, string value)> leaves)
    {
        JsonObject? root = null;
        foreach (var (leafPath, text) in leaves)
        {
            var value = JsonNode.Parse(text);
            if (leafPath == path) return value;
            var rel = path.Length == 0 ? leafPath : leafPath[(path.Length + 1)..];
            root ??= new JsonObject();
            var node = root;
            var parts = rel.Split('/');
            for (var i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject next) node[parts[i]] = next = new JsonObject();
                node = next;
            }
            node[parts[^1]] = value;
        }
        return WithArrays(root);
    }

    public static JsonNode? WithArrays(JsonNode? node)
    {
        if (node is not JsonObject o) return node;
        var children = o.ToList();
        o.Clear();
        if (Dense(children) is { } items)
        {
            var array = new JsonArray();
            foreach (var item in items) array.Add(WithArrays(item));
            return array;
        }
        foreach (var (key, child) in children) o[key] = WithArrays(child);
        return o;
    }

    /// <summary>The children in index order when every key is an index below their count, else null.</summary>
    private static JsonNode?[]? Dense(List<KeyValuePair<string, JsonNode?>> children)
    {
        if (children.Count == 0) return null;
        var items = new JsonNode?[children.Count];
        foreach (var (key, child) in children)
        {
            // Keys are distinct, so n distinct indices below n are exactly 0 to n-1.
            if (Index(key) is not { } i || i >= items.Length) return null;
            items[i] = child;
        }
        return items;
    }

    private static int? Index(string key)
    {
        if (key.Length is 0 or > 9 || (key.Length > 1 && key[0] == '0')) return null;
        foreach (var ch in key)
            if (ch is < '0' or > '9') return null;
        return int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
    }
}
