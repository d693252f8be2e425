using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Slots.Cloud;

namespace Slots.Bench;

/// <summary>
/// Load on the embedded cloud: simulated players each play spins in a loop, a spin being
/// the game's four writes (stake, experience and bet together, then the payout).
/// Reports writes per second and the latency percentiles. With a PostgreSQL database the
/// players are spread over several nodes sharing it and one token key. With counters, the
/// runtime's event counters of the load's seconds follow the figures.
/// </summary>
public static class CloudLoad
{
    public static async Task<int> Run(int players = 200, int seconds = 20, string? postgres = null, int nodes = 1, bool counters = false)
    {
        var data = Directory.CreateTempSubdirectory("slots-load-").FullName;
        // The simulated players spin as fast as the machine lets them, far faster than a person
        // can, and all from one address, so the write limits of an account and of an address are
        // lifted; their cost per request stays in the figures.
        var unlimited = new RateLimit(1_000_000, 1_000_000, TimeSpan.FromSeconds(1));
        var servers = new List<CloudServer>();
        for (var n = 0; n < (postgres is null ? 1 : nodes); n++)
            servers.Add(await CloudServer.StartAsync(new CloudSettings
            {
                DataDirectory = Path.Combine(data, $"node{n}"), Postgres = postgres, TokenKeyFile = Path.Combine(data, "token.key"), WritesPerAccount = unlimited,
                WritesPerAddress = unlimited,
            }));
        using var listener = counters ? new RuntimeCounters() : null;
        try { return await Load(servers, players, seconds, postgres is null ? "SQLite" : $"PostgreSQL, {servers.Count} node(s)", listener); }
        finally
        {
            foreach (var server in servers) await server.DisposeAsync();
            Directory.Delete(data, true);
        }
    }

    private static async Task<int> Load(List<CloudServer> servers, int players, int seconds, string store, RuntimeCounters? counters)
    {
        // Each player is a game of its own, with a connection for each of its writes in flight
        // (three at once): a shared pool of fewer would make the writes queue in this client.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(1024, 3 * players) }) { Timeout = TimeSpan.FromSeconds(30) };
        var accounts = new (string token, string uid, string node)[players];
        for (var i = 0; i < players; i++)
        {
            var node = servers[i % servers.Count].BaseUrl;
            var o = await (await http.PostAsync(node + "/auth/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>();
            accounts[i] = (o!["idToken"]!.GetValue<string>(), o["localId"]!.GetValue<string>(), node);
        }
        var latencies = new List<double>[players];
        var failures = 0;
        counters?.Start();
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var clock = Stopwatch.StartNew();

        async Task Write(HttpClient client, string url, string value, List<double> into)
        {
            var start = Stopwatch.GetTimestamp();
            using var response = await client.PutAsync(url, new StringContent(value, Encoding.UTF8, "application/json"));
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
        }

        await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            var (token, uid, node) = accounts[p];
            var into = latencies[p] = new List<double>();
            var money = 5000.0;
            var b = $"{node}/users/{uid}/";
            var auth = $".json?auth={token}&print=silent";
            while (DateTime.UtcNow < stop)
            {
                money -= 25;
                await Task.WhenAll(Write(http, b + "money" + auth, money.ToString(System.Globalization.CultureInfo.InvariantCulture), into),
                    Write(http, b + "experience" + auth, "25", into), Write(http, b + "bet" + auth, "0.25", into));
                money += 10;
                await Write(http, b + "money" + auth, money.ToString(System.Globalization.CultureInfo.InvariantCulture), into);
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine($"{store}: {players} players for {elapsed:0.0} s: {all.Length:N0} writes, {all.Length / elapsed:N0} writes/s, " +
                          $"p50 {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, max {all[^1]:0.0} ms, {failures} failed");
        counters?.Report(Console.Out);
        return failures == 0 ? 0 : 1;
    }
}
