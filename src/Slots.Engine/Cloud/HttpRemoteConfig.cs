using System.Globalization;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

internal sealed class HttpRemoteConfig(HttpClient http, CloudEndpoints endpoints) : IRemoteConfig
{
    private readonly Dictionary<string, object> _defaults = new();
    private JsonObject? _values;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    public async Task<double> GetDoubleAsync(string key, CancellationToken cancel = default)
    {
        try { _values ??= JsonNode.Parse(await Http.Send(http, HttpMethod.Get, endpoints.Config, null, cancel).ConfigureAwait(false)) as JsonObject; }
        catch (CloudException) { /* the default stands */ }
        if (_values?[key] is JsonValue v && v.TryGetValue<double>(out var d)) return d;
        return _defaults.TryGetValue(key, out var fallback) ? Convert.ToDouble(fallback, CultureInfo.InvariantCulture) : 0;
    }
}
