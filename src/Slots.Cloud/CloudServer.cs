using System.Diagnostics.Metrics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;

namespace Slots.Cloud;

/// <summary>
/// The game's cloud: realtime database, sign-in with a social-network stand-in, remote
/// configuration, internet time, file storage and the advert server, on one Kestrel host.
/// </summary>
public sealed partial class CloudServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IStore _store;
    private readonly TokenService _tokens;
    private readonly CloudSettings _settings;
    private readonly string _packs;
    private readonly CloudMetrics _metrics;
    private readonly AddressList _proxies, _metricsAllowed;

    public string BaseUrl { get; private set; } = "";

    private CloudServer(CloudSettings settings)
    {
        _settings = settings;
        try { (_proxies, _metricsAllowed) = (new AddressList(settings.TrustedProxies, "trusted proxies"), new AddressList(settings.MetricsAllowed, "metrics addresses")); }
        catch (FormatException e) { throw new CloudStartException(e.Message, e); }
        if (settings.PublicUrl is { } publicUrl && !(Uri.TryCreate(publicUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            throw new CloudStartException($"the public address \"{publicUrl}\" is not an http or https address", new FormatException(publicUrl));
        try
        {
            CloudSettings.CreatePrivateDirectory(settings.DataDirectory);
            _tokens = new TokenService(settings.LoadOrCreateTokenKey(), settings.TokenLifetime);
        }
        catch (InvalidDataException e) { throw new CloudStartException(e.Message, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CloudStartException($"the data directory {settings.DataDirectory} cannot be used: {e.Message}", e);
        }
        _store = OpenStore(settings);
        (_descriptors, _connections) = ConnectionLimit(settings);
        _metrics = new CloudMetrics(_store, _metricsAllowed, settings.ReadyTimeout);
        _packs = settings.PacksRoot ?? Slots.Art.AssetBuilder.DefaultRoot;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.AddCloudLog(settings.LogLevel, settings.JsonLogs);
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxBodyBytes);
        builder.WebHost.ConfigureKestrel(k => LimitConnections(k.Limits));
        if (!settings.HandlesSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRateLimiter(RateLimits);
        _app = builder.Build();
        _metrics.CountConnections(_app.Services.GetRequiredService<IMeterFactory>());
        if (ForwardedFrom(_proxies) is { } forwarded) _app.UseForwardedHeaders(forwarded);
        _metrics.Measure(_app);
        _app.UseFailureLog();
        _app.UseRateLimiter();
        Map(_app);
    }

    /// <summary>SQLite in the data directory, or the shared PostgreSQL database of several nodes.</summary>
    private static IStore OpenStore(CloudSettings settings)
    {
        if (settings.Postgres is { Length: > 0 } postgres)
        {
            // The message never shows the connection string: it may hold a password.
            try { return new PostgresStore(postgres, settings.MaxLeavesPerRecord, settings.MaxKeysPerAccount, settings.MaxRecordBytes); }
            catch (Exception e) when (e is Npgsql.NpgsqlException or StoreSchemaException or ArgumentException)
            {
                throw new CloudStartException($"the PostgreSQL database cannot be used: {e.Message}", e);
            }
        }
        try { return new TreeStore(Path.Combine(settings.DataDirectory, "cloud.db"), settings.MaxLeavesPerRecord, settings.MaxKeysPerAccount, settings.MaxRecordBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new CloudStartException($"the data directory {settings.DataDirectory} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Starts a server; with the default settings on a free loopback port.</summary>
    public static async Task<CloudServer> StartAsync(CloudSettings settings)
    {
        var server = new CloudServer(settings);
        await server._app.StartAsync();
        var addresses = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.BaseUrl = addresses.First().Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1").TrimEnd('/');
        server.LogStart(addresses);
        if (settings.MetricsUrls is { } metrics)
        {
            try { await server._metrics.ServeAsync(metrics, server._app.Services.GetRequiredService<ILoggerFactory>()); }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
            {
                await server.DisposeAsync();
                throw new CloudStartException($"the metrics cannot be served at {metrics}: {e.Message}", e);
            }
        }
        return server;
    }

    /// <summary>Where /metrics is served: on the service's own address unless a listener of its own is set.</summary>
    public string MetricsUrl => _metrics.ListenerUrl ?? BaseUrl + CloudMetrics.Path;

    /// <summary>The methods and patterns of the routes the service answers.</summary>
    internal IEnumerable<(string method, string pattern)> Routes() =>
        ((IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>().SelectMany(e =>
            (e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods ?? ["GET"]).Select(m => (m, e.RoutePattern.RawText ?? "")));

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _metrics.StopAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _addressLimits?.Dispose();
        _metrics.Dispose();
        _store.Dispose();
    }

    private void Map(WebApplication app)
    {
        app.MapPost("/social/login", SocialLogin).RequireRateLimiting(SignInsPolicy);
        app.MapGet("/social/me", SocialMe);
        app.MapPost("/auth/anonymous", SignInGuest).RequireRateLimiting(SignInsPolicy).WithMetadata(new SignInRoute("guest"));
        app.MapPost("/auth/social", SignInWithSocial).RequireRateLimiting(SignInsPolicy).WithMetadata(new SignInRoute("social"));
        app.MapPost("/auth/reload", Reload).RequireRateLimiting(SignInsPolicy);
        app.MapGet("/config", () => Results.Json(new Dictionary<string, object> { ["facebook_login_bonus"] = _settings.FacebookLoginBonus }));
        app.MapGet("/actualtime.cgi", () =>
        {
            var micros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
            return Results.Text($"<timestamp time=\"{micros.ToString(CultureInfo.InvariantCulture)}\"/>", "text/xml");
        });
        app.MapGet("/o/{name}", Storage);
        app.MapGet("/ads2.json", Adverts);
        app.MapGet("/adnet/creative", new AdNetwork(_settings).Creative);
        app.MapPost("/billing/checkout", Checkout).RequireRateLimiting(WritesPolicy);
        app.MapPost("/billing/consume", Consume).RequireRateLimiting(WritesPolicy);
        app.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "DELETE"], Database).RequireRateLimiting(WritesPolicy);
        app.MapGet("/healthz", () => Results.Text("ok\n")).WithMetadata(OperatorRoute.Mark);
        app.MapGet("/readyz", Ready).WithMetadata(OperatorRoute.Mark);
        if (_settings.MetricsUrls is null) _metrics.Map(app).WithMetadata(OperatorRoute.Mark);
    }

    /// <summary>Marks a sign-in route for the metrics, with its kind.</summary>
    internal sealed record SignInRoute(string Kind);

    private static string NewUid() => Convert.ToHexString(RandomNumberGenerator.GetBytes(14)).ToLowerInvariant();

    private static string? TextOf(JsonObject? body, string name) => body?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static IResult SignInFirst() => Results.Json(new { error = "permission denied: sign in first" }, statusCode: 401);

    private static IResult Forbidden() => Results.Json(new { error = "permission denied" }, statusCode: 403);
}
