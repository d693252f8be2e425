using System.Globalization;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Npgsql;

namespace Slots.Cloud;

// How the service stands up: the connections it may hold, and the line it logs once it listens.
public sealed partial class CloudServer
{
    /// <summary>
    /// Descriptors kept out of the connections' share: the runtime keeps every assembly it
    /// loads open (about 200 once the service answers), beside the logs, the store's files
    /// and the listening sockets.
    /// </summary>
    private const int ReservedDescriptors = 512;

    /// <summary>Connections where the descriptor limit cannot be read.</summary>
    private const int DefaultConnections = 10_000;

    private readonly long? _descriptors;
    private readonly long _connections;

    /// <summary>
    /// The process's descriptor limit, and the connections that leave room for the rest:
    /// past its descriptors the process cannot accept, and the runtime gives up. Each
    /// connection may hold a second descriptor (a storage file it is sent, a SQLite reader),
    /// and the PostgreSQL pool holds one per connection of its own.
    /// </summary>
    private static (long? descriptors, long connections) ConnectionLimit(CloudSettings settings)
    {
        var descriptors = Libc.DescriptorLimit();
        if (settings.MaxConnections is { } set) return (descriptors, set);
        if (descriptors is not { } limit) return (null, DefaultConnections);
        var pool = 0;
        if (settings.Postgres is { } postgres)
        {
            var b = new NpgsqlConnectionStringBuilder(postgres);
            // One pool for each host named.
            pool = b.MaxPoolSize * Math.Max(1, (b.Host ?? "").Split(',').Length);
        }
        return (limit, Math.Max(16, (limit - ReservedDescriptors - pool) / 2));
    }

    private void LimitConnections(KestrelServerLimits limits)
    {
        limits.MaxConcurrentConnections = _connections;
        // No route upgrades a connection; one that did would leave the first count for this one.
        limits.MaxConcurrentUpgradedConnections = _connections;
        limits.KeepAliveTimeout = _settings.KeepAliveTimeout;
        limits.RequestHeadersTimeout = _settings.RequestHeadersTimeout;
    }

    /// <summary>Where the records are, without the connection string's password.</summary>
    private string StoreName()
    {
        if (_settings.Postgres is not { } postgres) return "SQLite " + Path.Combine(_settings.DataDirectory, "cloud.db");
        var b = new NpgsqlConnectionStringBuilder(postgres);
        return string.Create(CultureInfo.InvariantCulture, $"PostgreSQL {b.Host}:{b.Port}/{b.Database} as {b.Username}");
    }

    /// <summary>One line naming the store, the address and the limits, for an operator's log search.</summary>
    private void LogStart(IEnumerable<string> addresses)
    {
        static string Rate(RateLimit r) => string.Create(CultureInfo.InvariantCulture, $"{r.PerWindow} per {r.Window.TotalSeconds} s, bursts of {r.Burst}");
        var log = _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(Failures.StartCategory);
        if (!log.IsEnabled(LogLevel.Information)) return;
        log.LogInformation(
            "Slots.Cloud serving on {Addresses} from {Store}, schema version {SchemaVersion}; limits: {Connections} connections of {Descriptors} descriptors, " +
            "keep-alive {KeepAliveSeconds} s, request headers {HeadersSeconds} s, bodies of {BodyBytes} bytes, {WriteLeaves} values a write, {RecordLeaves} a record, " +
            "{RecordBytes} bytes a record, {AccountKeys} keys an account, writes of an account {WriteRate}, writes of an address {AddressWriteRate}, " +
            "sign-ins of an address {SignInRate}, reads of an address {ReadRate}, trusted proxies {Proxies}",
            string.Join(' ', addresses), StoreName(), _store is PostgresStore ? PostgresStore.SchemaVersion.ToString(CultureInfo.InvariantCulture) : "none (SQLite)",
            _connections, _descriptors?.ToString(CultureInfo.InvariantCulture) ?? "unknown",
            _settings.KeepAliveTimeout.TotalSeconds, _settings.RequestHeadersTimeout.TotalSeconds, _settings.MaxBodyBytes,
            _settings.MaxLeavesPerWrite, _settings.MaxLeavesPerRecord, _settings.MaxRecordBytes, _settings.MaxKeysPerAccount,
            Rate(_settings.WritesPerAccount), Rate(_settings.WritesPerAddress), Rate(_settings.SignInsPerAddress), Rate(_settings.ReadsPerAddress),
            _settings.TrustedProxies.Count == 0 ? "none" : string.Join(',', _settings.TrustedProxies));
    }
}
