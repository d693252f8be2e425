using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Slots.Tools;

/// <summary>
/// A configuration's text with new reel strips and everything else as it was written, so a
/// tuned machine differs from its source only where its strips do.
/// </summary>
public static partial class StripText
{
    [GeneratedRegex(@"(""marks""\s*:\s*)\[[\d\s,]*\]")]
    private static partial Regex StripArray();

    /// <summary><paramref name="text"/> with each reel's strip replaced, by reel id.</summary>
    public static string Replace(string text, IReadOnlyDictionary<int, byte[]> strips)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        var ids = new List<int>();
        using (var doc = JsonDocument.Parse(text, options))
            foreach (var reel in doc.RootElement.GetProperty("barabans").EnumerateArray()) ids.Add(reel.GetProperty("id").GetInt32());
        // The reels' strips are the first arrays of numbers named "marks"; the mark table is an array of objects.
        var start = text.IndexOf("\"barabans\"", StringComparison.Ordinal);
        var i = 0;
        var replaced = start < 0 ? text : text[..start] + StripArray().Replace(text[start..], m =>
            i < ids.Count && strips.TryGetValue(ids[i++], out var strip) ? m.Groups[1].Value + "[" + string.Join(", ", strip) + "]" : m.Value);
        if (Matches(replaced, strips, options)) return replaced;
        // A layout the pattern does not follow: written again whole.
        var root = JsonNode.Parse(text, documentOptions: options)!;
        foreach (var reel in root["barabans"]!.AsArray())
            if (strips.TryGetValue(reel!["id"]!.GetValue<int>(), out var strip)) reel["marks"] = new JsonArray(strip.Select(b => (JsonNode)(int)b).ToArray());
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static bool Matches(string text, IReadOnlyDictionary<int, byte[]> strips, JsonDocumentOptions options)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            foreach (var reel in doc.RootElement.GetProperty("barabans").EnumerateArray())
            {
                if (!strips.TryGetValue(reel.GetProperty("id").GetInt32(), out var strip)) continue;
                if (!reel.GetProperty("marks").EnumerateArray().Select(e => e.GetInt32()).SequenceEqual(strip.Select(b => (int)b))) return false;
            }
            return true;
        }
        catch (JsonException) { return false; }
    }
}
