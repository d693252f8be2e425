using System.Diagnostics;
using Slots.Art;
using Slots.Cloud;

namespace Slots.Bench;

/// <summary>
/// Load on the embedded cloud's file storage: clients each ask for the metadata of the games'
/// files in a loop, as downloads do before their transfers. Reports requests per second and
/// the latency percentiles.
/// </summary>
public static class StorageLoad
{
    public static async Task<int> Run(int clients = 64, int seconds = 10)
    {
        var data = Directory.CreateTempSubdirectory("slots-storage-load-").FullName;
        // Every client is on this one address, far faster than players: the read limit is lifted.
        var unlimited = new RateLimit(10_000_000, 10_000_000, TimeSpan.FromSeconds(1));
        await using var server = await CloudServer.StartAsync(new CloudSettings { DataDirectory = data, ReadsPerAddress = unlimited });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
        var names = Enumerable.Range(1, AssetBuilder.Games).SelectMany(g => AssetBuilder.GameFiles.Select(f => $"{g}_{f}")).ToArray();
        // The first request builds or checks the packs; it is not part of the load.
        (await http.GetAsync($"{server.BaseUrl}/o/{names[0]}")).EnsureSuccessStatusCode();
        var latencies = new List<double>[clients];
        var failures = 0;
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>();
            for (var i = c; DateTime.UtcNow < stop; i++)
            {
                var started = Stopwatch.GetTimestamp();
                using var answer = await http.GetAsync($"{server.BaseUrl}/o/{names[i % names.Length]}");
                _ = await answer.Content.ReadAsByteArrayAsync();
                if (!answer.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine($"storage metadata, {clients} clients, {seconds} s: {all.Length / elapsed:F0} requests/s, " +
            $"p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, {failures} failed");
        try { Directory.Delete(data, true); }
        catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }
}
