using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

internal sealed class HttpAdNetwork(HttpClient http, CloudEndpoints endpoints) : IAdNetwork
{
    public async Task<AdCreative> GetCreativeAsync(string kind, AdAudience? audience = null, CancellationToken cancel = default)
    {
        var query = $"kind={Uri.EscapeDataString(kind)}";
        if (audience is { } a) query += $"&level={a.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)}&package={Uri.EscapeDataString(a.Package)}";
        var text = await Http.Send(http, HttpMethod.Get, $"{endpoints.Adverts}/adnet/creative?{query}", null, cancel).ConfigureAwait(false);
        try { return Parse(text); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new CloudException($"the advertising network answered something else: {text[..Math.Min(80, text.Length)]}");
        }
    }

    internal static AdCreative Parse(string text)
    {
        var o = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        var frames = (o["frames"] as JsonArray ?? throw new JsonException("no frames")).Select(f => f!.GetValue<string>()).ToArray();
        // Only plain storage names: a creative never points the game anywhere else.
        if (frames.Length == 0 || frames.Any(f => f.Length == 0 || f.Length > 100 || Path.GetFileName(f) != f || f.Contains("..")))
            throw new JsonException("bad frames");
        var reward = o["reward"] as JsonObject;
        return new AdCreative(
            o["id"]!.GetValue<string>(), o["kind"]!.GetValue<string>(), o["game"]!.GetValue<int>(), o["title"]!.GetValue<string>(), frames,
            Number(o, "fps", 1), Number(o, "close_after", 0), Number(o, "duration", 0),
            reward?["amount"]?.GetValue<double>() ?? 0, reward?["type"]?.GetValue<string>() ?? "",
            o["package"]?.GetValue<string>() ?? "");
    }

    private static float Number(JsonObject o, string name, float absent) =>
        o[name] is JsonValue v ? (float)v.GetValue<double>() : absent;
}
