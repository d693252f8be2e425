using System.Diagnostics;
using System.Net.Http.Json;
using Slots.Cloud;

namespace Slots.Bench;

/// <summary>
/// A burst of first sign-ins on the embedded cloud: <c>count</c> devices sign in as guests
/// at the same moment while one client keeps asking for /config. Reports the time to the
/// last answer, the sign-in latency percentiles and the slowest /config during the burst.
/// </summary>
public static class SignInBurst
{
    public static async Task<int> Run(int count = 1000)
    {
        var data = Directory.CreateTempSubdirectory("slots-burst-").FullName;
        await using var server = await CloudServer.StartAsync(new CloudSettings { DataDirectory = data });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = count }) { Timeout = TimeSpan.FromSeconds(60) };
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        await probe.GetAsync(server.BaseUrl + "/config");
        await http.PostAsJsonAsync(server.BaseUrl + "/auth/anonymous", new { device = "warm-up" });

        using var done = new CancellationTokenSource();
        var slowest = 0.0;
        var probes = 0;
        var watch = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                var start = Stopwatch.GetTimestamp();
                try { using var _ = await probe.GetAsync(server.BaseUrl + "/config"); }
                catch (TaskCanceledException) { /* counted by its time */ }
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                probes++;
                await Task.Delay(5);
            }
        });

        var latencies = new double[count];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.PostAsJsonAsync(server.BaseUrl + "/auth/anonymous", new { device = $"burst-{i:D5}" });
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref failures); }
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }));
        var last = clock.Elapsed.TotalMilliseconds;
        done.Cancel();
        await watch;
        var sorted = latencies.Order().ToArray();
        Console.WriteLine($"{count} sign-ins at once: last answer after {last:0} ms, p50 {sorted[count / 2]:0.0} ms, p99 {sorted[Math.Min(count - 1, (int)(count * 0.99))]:0.0} ms, " +
                          $"{failures} failed; slowest /config {slowest:0.0} ms over {probes} probes");
        Directory.Delete(data, true);
        return failures == 0 ? 0 : 1;
    }
}
