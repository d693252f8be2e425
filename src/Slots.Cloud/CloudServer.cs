using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Hosting.Server;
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
    private readonly CloudMetrics _metrics;
    private readonly AddressList _proxies, _metricsAllowed;

    /// <summary>
    /// Empty until StartAsync has read the bound address; it has no trailing slash, so a path
    /// starting with a slash can be appended.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    private CloudServer(CloudSettings settings)
    {
        // The packs' folder is found once; the routes see it in the settings.
        _settings = settings = settings with { PacksRoot = settings.PacksRoot ?? Slots.Art.AssetBuilder.DefaultRoot };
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

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.AddCloudLog(settings.LogLevel, settings.JsonLogs);
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxBodyBytes);
        builder.WebHost.ConfigureKestrel(k => LimitConnections(k.Limits));
        if (!settings.HandlesSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRateLimiter(RateLimits);
        // Made here and disposed of by this server once the host has stopped, not by the host.
        builder.Services.AddSingleton(settings).AddSingleton(_store).AddSingleton(_tokens).AddSingleton(_metrics);
        builder.Services.AddSingleton<SocialPasswords>().AddSingleton<AdNetwork>();
        _app = builder.Build();
        _metrics.CountConnections(_app.Services.GetRequiredService<IMeterFactory>());
        if (ForwardedFrom(_proxies) is { } forwarded) _app.UseForwardedHeaders(forwarded);
        _metrics.Measure(_app);
        _app.UseFailureLog();
        _app.UseRateLimiter();
        _app.MapAuth().MapPlatform().MapStorage().MapAdverts().MapBilling().MapDatabase().MapOperator();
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
        var listening = server._app.Services.GetRequiredService<IServer>();
        server.BaseUrl = ServerAddress.BaseUrl(listening);
        server.LogStart(ServerAddress.All(listening));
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
}
