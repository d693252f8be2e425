using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Prometheus;

namespace Slots.Cloud;

/// <summary>
/// The figures of one server for Prometheus, in a registry of its own: the game and the tests
/// run several servers in one process, and none of them may count another's requests.
/// </summary>
internal sealed class CloudMetrics : IDisposable
{
    public const string Path = "/metrics";

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    private readonly Counter _requests, _signIns, _refused;
    private readonly Histogram _latency, _commits;
    private readonly Gauge _connections, _records;
    private readonly MeterListener _kestrel = new();
    private readonly Func<object, Task> _count;
    private readonly AddressList _allowed;
    private long _open;

    // Labels come from a fixed set, never from what a client sends: a made-up method or
    // path would otherwise make a series of its own each time.
    private static readonly string[] Statuses = Enumerable.Range(0, 600).Select(s => s == 0 ? "other" : s.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Methods = ["other", "GET", "PUT", "PATCH", "DELETE", "POST", "HEAD", "OPTIONS"];

    // The series of each route, found once: a label lookup on every request would cost more than the count.
    private readonly ConcurrentDictionary<RouteEndpoint, RouteSeries> _routes = new();
    private readonly RouteSeries _unmatched;

    public CloudMetrics(IStore store, AddressList allowed, TimeSpan storeTimeout)
    {
        _allowed = allowed;
        var factory = Metrics.WithCustomRegistry(Registry);
        factory.ExemplarBehavior = ExemplarBehavior.NoExemplars();
        _requests = factory.CreateCounter("slots_cloud_requests_total", "Requests answered, by route, method and status.", "route", "method", "status");
        _latency = factory.CreateHistogram("slots_cloud_request_duration_seconds", "Time from a request's arrival to the end of its answer, by route.",
            ["route"], new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        _commits = factory.CreateHistogram("slots_cloud_store_commit_duration_seconds", "Time the store took to commit a transaction (on SQLite one commit serves all writes waiting).",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });
        _signIns = factory.CreateCounter("slots_cloud_sign_ins_total", "Sign-ins answered 200, by kind.", "kind");
        _refused = factory.CreateCounter("slots_cloud_rate_limited_total", "Requests refused by a rate limit (429), by route.", "route");
        _connections = factory.CreateGauge("slots_cloud_open_connections", "Connections open to the service.");
        _records = factory.CreateGauge("slots_cloud_records", "Player records: the record keys claimed by an account, each account's own included.");
        _count = Count;
        _unmatched = new RouteSeries(this, "unmatched");

        store.ObserveCommits(t => _commits.Observe(t.TotalSeconds));
        Registry.AddBeforeCollectCallback(() => _connections.Set(Interlocked.Read(ref _open)));
        Registry.AddBeforeCollectCallback(async cancel =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(storeTimeout);
            // A store that does not answer keeps the last count; /readyz tells that it is down.
            try { _records.Set(await store.CountRecordsAsync(timeout.Token).WaitAsync(timeout.Token)); }
            catch (Exception) when (!cancel.IsCancellationRequested) { }
        });
    }

    /// <summary>
    /// Counts the server's connections from Kestrel's own meter. The app's meter factory
    /// scopes its meters, so another server's connections in this process are not counted.
    /// </summary>
    public void CountConnections(IMeterFactory meters)
    {
        _kestrel.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Name == "kestrel.active_connections" && ReferenceEquals(instrument.Meter.Scope, meters)) listener.EnableMeasurementEvents(instrument, this);
        };
        _kestrel.SetMeasurementEventCallback<long>((_, change, _, state) => Interlocked.Add(ref ((CloudMetrics)state!)._open, change));
        _kestrel.Start();
    }

    /// <summary>
    /// Counts each request as its answer starts, so a client that has its answer finds it
    /// counted; its latency once the answer is done.
    /// </summary>
    public void Measure(IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        context.Response.OnStarting(_count, context);
        await next(context);
        SeriesOf(context).Latency.Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
    });

    private Task Count(object state)
    {
        var context = (HttpContext)state;
        var status = context.Response.StatusCode;
        SeriesOf(context).Requests(Math.Max(0, Array.IndexOf(Methods, context.Request.Method)), status is > 0 and < 600 ? status : 0).Inc();
        if (status == StatusCodes.Status200OK && context.GetEndpoint()?.Metadata.GetMetadata<SignInRoute>() is { } signIn) _signIns.WithLabels(signIn.Kind).Inc();
        return Task.CompletedTask;
    }

    public void Refused(HttpContext context) => SeriesOf(context).Refused.Inc();

    private RouteSeries SeriesOf(HttpContext context) => context.GetEndpoint() is RouteEndpoint endpoint
        ? _routes.GetOrAdd(endpoint, static (e, metrics) => new RouteSeries(metrics, e.RoutePattern.RawText ?? "unmatched"), this)
        : _unmatched;

    /// <summary>The series of one route; its requests' by method and status made on first use.</summary>
    private sealed class RouteSeries(CloudMetrics metrics, string route)
    {
        public readonly Histogram.Child Latency = metrics._latency.WithLabels(route);
        public readonly Counter.Child Refused = metrics._refused.WithLabels(route);
        private readonly Counter.Child?[] _requests = new Counter.Child?[Methods.Length * Statuses.Length];

        public Counter.Child Requests(int method, int status) =>
            _requests[method * Statuses.Length + status] ??= metrics._requests.WithLabels(route, Methods[method], Statuses[status]);
    }

    /// <summary>/metrics in the Prometheus text format, answered only to the addresses allowed.</summary>
    public IEndpointConventionBuilder Map(IEndpointRouteBuilder routes)
    {
        var route = routes.MapMetrics(Path, Registry);
        route.Add(endpoint =>
        {
            var export = endpoint.RequestDelegate!;
            endpoint.RequestDelegate = context => _allowed.Contains(context.Connection.RemoteIpAddress)
                ? export(context)
                : Results.Json(new { error = "permission denied: metrics are for the operator's addresses" }, statusCode: StatusCodes.Status403Forbidden).ExecuteAsync(context);
        });
        return route;
    }

    private WebApplication? _listener;

    /// <summary>The address of /metrics on a listener of its own, once started there.</summary>
    public string? ListenerUrl { get; private set; }

    /// <summary>Serves /metrics alone on a listener of its own, logging through the service's log.</summary>
    public async Task ServeAsync(string urls, ILoggerFactory log)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(log);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseUrls(urls);
        _listener = builder.Build();
        Map(_listener);
        await _listener.StartAsync();
        ListenerUrl = ServerAddress.BaseUrl(_listener.Services.GetRequiredService<IServer>()) + Path;
    }

    public async Task StopAsync()
    {
        if (_listener is null) return;
        await _listener.StopAsync();
        await _listener.DisposeAsync();
        _listener = null;
    }

    public void Dispose() => _kestrel.Dispose();
}
