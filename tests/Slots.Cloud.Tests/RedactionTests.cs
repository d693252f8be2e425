using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The error log of the stand-alone service never shows a record key, however the path that reached the record was spelt.</summary>
public sealed class RedactionTests
{
    private const string Device = "dev-7f3a9c21e5";

    // Each reaches the device's record; the log line shows the path with the key left out.
    public static readonly (string path, string logged)[] Spellings =
    [
        ($"/users/{Device}/money.json", "/users/*/money.json"),
        ($"//users/{Device}/money.json", "/users/*/money.json"),
        ($"///users/{Device}//.json", "/users/*.json"),
        ($"/users/{Device}/.json", "/users/*.json"),
        ($"/users/{Device}.json", "/users/*.json"),
        ($"/%75sers/%64ev-7f3a9c21e5/money.json", "/users/*/money.json"),
    ];

    [SkippableFact]
    public async Task A_fault_on_a_record_logs_no_key_whatever_the_spelling_of_its_path()
    {
        var data = Directory.CreateTempSubdirectory("slots-redact-").FullName;
        var port = DurabilityTests.FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var server = DurabilityTests.Start(data, port);
        var log = new ConcurrentQueue<string>();
        server.ErrorDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
        server.OutputDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        try
        {
            await DurabilityTests.WaitUp(http, url);
            var guest = await (await http.PostAsJsonAsync(url + "/auth/anonymous", new { device = Device })).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
            var token = guest!["idToken"]!.GetValue<string>();
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync($"{url}/users/{Device}/money.json?auth={token}", new StringContent("5"))).StatusCode);
            // Each spelling reads the record: the money or the record holding it.
            foreach (var (path, _) in Spellings) Assert.Contains("5", await http.GetStringAsync($"{url}{path}?auth={token}"));

            // The store fails under the running service: its table of values is gone.
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "cloud.db")};Pooling=False"))
            {
                db.Open();
                using var drop = db.CreateCommand();
                drop.CommandText = "DROP TABLE leaves";
                drop.ExecuteNonQuery();
            }
            foreach (var (path, _) in Spellings)
                Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync($"{url}{path}?auth={token}")).StatusCode);

            var clock = Stopwatch.StartNew();
            while (log.Count(l => l.Contains("500 on GET")) < Spellings.Length && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
            var faults = log.Where(l => l.Contains("500 on GET")).ToList();
            Assert.Equal(Spellings.Select(s => s.logged), faults.Select(l => l.Split("500 on GET ")[1].Split(':')[0]));
            Assert.DoesNotContain(log, l => l.Contains(Device) || l.Contains("7f3a9c21e5") || l.Contains(token));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
            Directory.Delete(data, true);
        }
    }
}
