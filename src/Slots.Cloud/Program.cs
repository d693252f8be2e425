using System.Globalization;
using Slots.Cloud;

// Stand-alone: dotnet run --project src/Slots.Cloud -- --urls http://127.0.0.1:5080 --data DIR
// Several nodes: each with --postgres "CONNECTION STRING" (or SLOTS_CLOUD_POSTGRES) and one --token-key FILE.
string? urls = null, data = null, packs = null, tokenKey = null;
var socialStandIn = true;
int? maxConnections = null, keepAlive = null, headerTimeout = null;
var jsonLogs = false;
var postgres = Environment.GetEnvironmentVariable("SLOTS_CLOUD_POSTGRES");
string? publicUrl = null, metricsUrls = null;
List<string> trustedProxies = [], metricsAllowed = [];
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
        case "--data" when i + 1 < args.Length: data = args[++i]; break;
        case "--packs" when i + 1 < args.Length: packs = args[++i]; break;
        case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
        case "--token-key" when i + 1 < args.Length: tokenKey = args[++i]; break;
        // A deployment that signs players in with a real provider.
        case "--no-social-standin": socialStandIn = false; break;
        case "--max-connections" when Count(i + 1) is { } n: maxConnections = n; i++; break;
        case "--keep-alive" when Count(i + 1) is { } n: keepAlive = n; i++; break;
        case "--header-timeout" when Count(i + 1) is { } n: headerTimeout = n; i++; break;
        case "--log-format" when i + 1 < args.Length && args[i + 1] is "json" or "text": jsonLogs = args[++i] == "json"; break;
        case "--trusted-proxy" when i + 1 < args.Length: trustedProxies.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
        case "--public-url" when i + 1 < args.Length: publicUrl = args[++i]; break;
        case "--metrics-allow" when i + 1 < args.Length: metricsAllowed.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
        case "--metrics-urls" when i + 1 < args.Length: metricsUrls = args[++i]; break;
        default:
            Console.Error.WriteLine("Usage: Slots.Cloud [--urls http://127.0.0.1:5080] [--data DIR] [--packs DIR] [--postgres CONNECTION] [--token-key FILE]");
            Console.Error.WriteLine("       [--max-connections N] [--keep-alive SECONDS] [--header-timeout SECONDS] [--log-format text|json] [--no-social-standin]");
            Console.Error.WriteLine("       [--trusted-proxy ADDRESS|NETWORK[,...]] [--public-url URL] [--metrics-allow ADDRESS|NETWORK[,...]] [--metrics-urls URL]");
            return 1;
    }
}
var settings = new CloudSettings
{
    DataDirectory = Path.GetFullPath(data ?? Path.Combine(Slots.Contracts.Locations.DataDirectory(), "cloud")),
    PacksRoot = packs,
    Postgres = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
    TokenKeyFile = tokenKey is null ? null : Path.GetFullPath(tokenKey),
    Urls = urls ?? "http://127.0.0.1:5080",
    SocialStandIn = socialStandIn,
    TrustedProxies = trustedProxies,
    PublicUrl = publicUrl,
    MetricsUrls = metricsUrls,
};
settings = settings with
{
    MaxConnections = maxConnections,
    KeepAliveTimeout = keepAlive is { } k ? TimeSpan.FromSeconds(k) : settings.KeepAliveTimeout,
    RequestHeadersTimeout = headerTimeout is { } h ? TimeSpan.FromSeconds(h) : settings.RequestHeadersTimeout,
    JsonLogs = jsonLogs,
};
if (metricsAllowed.Count > 0) settings = settings with { MetricsAllowed = metricsAllowed };
CloudServer server;
try { server = await CloudServer.StartAsync(settings); }
catch (Exception e) when (e is CloudStartException or IOException)
{
    Console.Error.WriteLine($"Slots.Cloud cannot start: {e.Message}");
    return 2;
}
await using (server)
{
    Console.WriteLine(settings.Postgres is null
        ? $"Slots.Cloud listening on {server.BaseUrl} (data in {settings.DataDirectory})"
        : $"Slots.Cloud listening on {server.BaseUrl} (records in PostgreSQL)");
    await server.WaitForShutdownAsync();
}
return 0;

// A whole number above zero at args[at], or null.
int? Count(int at) => at < args.Length && int.TryParse(args[at], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
