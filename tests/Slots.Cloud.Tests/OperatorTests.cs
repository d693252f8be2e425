using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>What a load balancer and an operator see of a node: liveness, readiness and the metrics.</summary>
public class OperatorTests : LoopbackCloud
{
    protected override CloudSettings Settings(string data) => base.Settings(data) with
    {
        WritesPerAccount = new RateLimit(20, 1, TimeSpan.FromHours(1)),
        // A healthy store answers far sooner, however busy the machine.
        ReadyTimeout = TimeSpan.FromSeconds(5),
    };

    private async Task<HttpStatusCode> Status(string path) => (await _http.GetAsync(Url(path))).StatusCode;

    [SkippableFact]
    public async Task Readiness_fails_while_the_store_cannot_answer_and_liveness_holds()
    {
        Assert.Equal(HttpStatusCode.OK, await Status("/healthz"));
        Assert.Equal(HttpStatusCode.OK, await Status("/readyz"));

        await using (await BreakStore())
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status("/readyz"));
            Assert.Equal(HttpStatusCode.OK, await Status("/healthz"));
        }
        // SQLite's table is back: the node is ready again.
        if (!StoresInPostgres) Assert.Equal(HttpStatusCode.OK, await Status("/readyz"));
    }

    /// <summary>
    /// A real failure of the store: SQLite's database loses the table of the keys' owners under
    /// the running node (until the answer is disposed, which makes it again), or the PostgreSQL
    /// database is dropped.
    /// </summary>
    private async Task<IAsyncDisposable> BreakStore()
    {
        await Anonymous();   // the store has been used: its pools hold connections
        if (StoresInPostgres)
        {
            PostgresCluster.Get().DropDatabase(Settings(_data).Postgres!);
            return new Undo(null);
        }
        Sqlite("DROP TABLE owners");
        return new Undo(() => Sqlite("CREATE TABLE owners (key TEXT PRIMARY KEY, uid TEXT NOT NULL) WITHOUT ROWID"));
    }

    private void Sqlite(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_data, "cloud.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class Undo(Action? undo) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            undo?.Invoke();
            return ValueTask.CompletedTask;
        }
    }

    [SkippableFact]
    public async Task After_a_write_load_the_metrics_count_exactly_the_requests_made()
    {
        // Three guests each send 30 writes at once: their account's limit lets 20 through.
        var guests = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Anonymous()));
        var answers = await AllAtOnce(90, i =>
            Send(HttpMethod.Put, $"/users/{guests[i % 3].uid}/w/k{i}.json?auth={guests[i % 3].token}&print=silent", i.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(60, answers.Count(a => a.StatusCode == HttpStatusCode.NoContent));
        Assert.Equal(30, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
        foreach (var (token, uid) in guests) Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, $"/users/{uid}.json?auth={token}")).StatusCode);

        var scrape = await _http.GetAsync(_server.MetricsUrl);
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        Assert.StartsWith("text/plain", scrape.Content.Headers.ContentType!.ToString());
        var metrics = await scrape.Content.ReadAsStringAsync();
        double Value(string series) => Regex.Match(metrics, "^" + Regex.Escape(series) + @" (\S+)$", RegexOptions.Multiline) is { Success: true } m
            ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;

        Assert.Equal(60, Value("""slots_cloud_requests_total{route="/{**path}",method="PUT",status="204"}"""));
        Assert.Equal(30, Value("""slots_cloud_requests_total{route="/{**path}",method="PUT",status="429"}"""));
        Assert.Equal(3, Value("""slots_cloud_requests_total{route="/{**path}",method="GET",status="200"}"""));
        Assert.Equal(3, Value("""slots_cloud_requests_total{route="/auth/anonymous",method="POST",status="200"}"""));
        Assert.Equal(3, Value("""slots_cloud_sign_ins_total{kind="guest"}"""));
        Assert.Equal(30, Value("""slots_cloud_rate_limited_total{route="/{**path}"}"""));
        Assert.Equal(93, Value("""slots_cloud_request_duration_seconds_count{route="/{**path}"}"""));
        Assert.InRange(Value("slots_cloud_store_commit_duration_seconds_count"), 1, 63);
        // Each guest owns the key of its own id, where it wrote.
        Assert.Equal(3, Value("slots_cloud_records"));
        Assert.InRange(Value("slots_cloud_open_connections"), 1, 200);
    }
}

public sealed class OperatorTestsOnPostgres : OperatorTests
{
    protected override CloudSettings Settings(string data) => OnPostgres(base.Settings(data));
}

/// <summary>Who may read the metrics, and where they are served.</summary>
public sealed class MetricsAccessTests : LoopbackCloud
{
    // The addresses allowed, the proxies trusted, the X-Forwarded-For sent from loopback, and the answer.
    public static TheoryData<string[]?, string[], string?, HttpStatusCode> Callers => new()
    {
        { null, [], null, HttpStatusCode.OK },                                        // loopback, by default
        { ["10.0.0.0/8"], [], null, HttpStatusCode.Forbidden },
        { null, [], "127.0.0.1", HttpStatusCode.OK },                                 // the header of an untrusted peer means nothing
        { null, ["127.0.0.1"], "203.0.113.5", HttpStatusCode.Forbidden },             // a client behind the proxy
        { ["203.0.113.0/24"], ["127.0.0.1"], "203.0.113.5", HttpStatusCode.OK },
        { null, ["127.0.0.1"], "127.0.0.1, 203.0.113.5", HttpStatusCode.Forbidden },  // a client naming loopback itself
    };

    [SkippableTheory]
    [MemberData(nameof(Callers))]
    public async Task The_metrics_answer_only_the_addresses_allowed(string[]? allowed, string[] proxies, string? forwardedFor, HttpStatusCode expected)
    {
        await _server.DisposeAsync();
        var settings = Settings(_data) with { TrustedProxies = proxies };
        _server = await CloudServer.StartAsync(allowed is null ? settings : settings with { MetricsAllowed = allowed });
        var request = new HttpRequestMessage(HttpMethod.Get, _server.MetricsUrl);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        var answer = await _http.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK, (await answer.Content.ReadAsStringAsync()).Contains("slots_cloud_requests_total"));
    }

    [SkippableFact]
    public async Task A_listener_of_their_own_serves_the_metrics_and_nothing_else()
    {
        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data) with { MetricsUrls = "http://127.0.0.1:0" });
        Assert.DoesNotContain(_server.BaseUrl, _server.MetricsUrl);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("/config"))).StatusCode);
        Assert.Contains("slots_cloud_requests_total{route=\"/config\"", await _http.GetStringAsync(_server.MetricsUrl));
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("/metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(_server.MetricsUrl.Replace("/metrics", "/config"))).StatusCode);
    }
}
