/*
 * Runs the built service as a child process and checks what outlives a kill and what a storage
 * fault shows outside. FreePort picks a port, Start launches the service on it with a data
 * directory, and WaitUp polls until it answers; only then do the tests send requests. JsonLogTests
 * borrows the same three helpers. Each test has its own temporary data directory and must end the
 * child before deleting it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The stand-alone server, killed without warning after answering a write.</summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// A port free now, for a child service to listen on. It is taken below the kernel's
    /// ephemeral range: a port from that range, freed here, goes to the next socket of any
    /// process on the machine (an outgoing connection, another test's listener), and the child
    /// then fails to bind it while a test talks to whoever took it.
    /// </summary>
    internal static int FreePort()
    {
        // The usual Linux lower bound, kept when the range file is missing, unreadable or holds no
        // number.
        var ephemeral = 32768;
        try { ephemeral = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split('\t', ' ')[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // The upper bound is exclusive: with 32768 the draw is from 20768 to 32767. The floor
            // of 1024 keeps it out of the privileged ports.
            var port = Random.Shared.Next(Math.Max(1024, ephemeral - 12000), ephemeral);
            try
            {
                // Binding is the probe: Start throws SocketException on a port in use, and the
                // loop draws another, up to 200 times.
                var l = new TcpListener(IPAddress.Loopback, port);
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port below the ephemeral range");
    }

    /// <summary>
    /// The caller owns the returned process and must kill and dispose it. Extra options follow the
    /// fixed arguments; both output streams are redirected, so a test that wants the log reads it
    /// from the process.
    /// </summary>
    internal static Process Start(string data, int port, params string[] options)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Slots.Cloud.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data", data }.Concat(options)) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Returns at the first successful answer from /config. A refused connection or an error status
    /// only leads to another try 100 ms later, until 30 seconds have passed and the test fails.
    /// </summary>
    internal static async Task WaitUp(HttpClient http, string url)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            try { if ((await http.GetAsync(url + "/config")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        Assert.Fail("the server did not come up");
    }

    [Fact]
    public async Task An_answered_write_and_receipt_survive_a_kill()
    {
        var data = Directory.CreateTempSubdirectory("slots-kill-").FullName;
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var server = Start(data, port);
        try
        {
            await WaitUp(http, url);
            var account = await (await http.PostAsync(url + "/auth/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>();
            var token = account!["idToken"]!.GetValue<string>();
            var uid = account["localId"]!.GetValue<string>();
            // Each write is awaited, so the 50th has been answered before the kill and is the
            // value expected afterwards.
            for (var i = 1; i <= 50; i++)
            {
                var put = await http.PutAsync($"{url}/users/{uid}/money.json?auth={token}", new StringContent(i.ToString(), Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            }
            async Task<HttpResponseMessage> Billing(string call, string body) =>
                await http.PostAsync($"{url}/billing/{call}?auth={token}", new StringContent(body, Encoding.UTF8, "application/json"));
            async Task<string> Checkout() =>
                (await (await Billing("checkout", """{"sku":"gems_10"}""")).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["receipt"]!.GetValue<string>();
            // Two receipts cover both states: one is consumed before the kill, the other only
            // issued.
            var (used, kept) = (await Checkout(), await Checkout());
            Assert.Equal(HttpStatusCode.OK, (await Billing("consume", $$"""{"receipt":"{{used}}"}""")).StatusCode);
            // A kill gives the service no chance to close anything in order. The wait matters
            // because the restart takes the same port and the same database.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            server.Dispose();

            // Assigned to the same variable so that the finally block ends the new process. The
            // old token is used again below, so it must stay valid across the restart.
            server = Start(data, port);
            await WaitUp(http, url);
            Assert.Equal("50", await http.GetStringAsync($"{url}/users/{uid}/money.json?auth={token}"));
            // Conflict shows that the consumption was kept; OK for the other receipt shows that
            // its issue was kept and that it was not marked as used.
            Assert.Equal(HttpStatusCode.Conflict, (await Billing("consume", $$"""{"receipt":"{{used}}"}""")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Billing("consume", $$"""{"receipt":"{{kept}}"}""")).StatusCode);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task A_fault_answers_500_with_a_reason_and_is_logged_with_its_path_but_no_token_or_key()
    {
        var data = Directory.CreateTempSubdirectory("slots-fault-").FullName;
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var server = Start(data, port);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The callbacks run on other threads, hence the concurrent queue; a null Data marks the
        // end of a stream. They are attached before reading begins so that no line is missed.
        server.ErrorDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
        server.OutputDataReceived += (_, e) => { if (e.Data is { } line) log.Enqueue(line); };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        try
        {
            await WaitUp(http, url);
            var account = await (await http.PostAsync(url + "/auth/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>();
            var token = account!["idToken"]!.GetValue<string>();
            var uid = account["localId"]!.GetValue<string>();
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync($"{url}/users/{uid}/money.json?auth={token}", new StringContent("5"))).StatusCode);

            // The store loses its table under the running service.
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "cloud.db")};Pooling=False"))
            {
                db.Open();
                using var drop = db.CreateCommand();
                drop.CommandText = "DROP TABLE leaves";
                drop.ExecuteNonQuery();
            }
            var failed = await http.GetAsync($"{url}/users/{uid}/money.json?auth={token}");
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
            Assert.Contains("internal error", await failed.Content.ReadAsStringAsync());

            // The log line comes through a pipe, apart from the HTTP answer, and may arrive after
            // it, so the test polls instead of looking once.
            var clock = Stopwatch.StartNew();
            while (!log.Any(l => l.Contains("500 on GET")) && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
            var line = log.FirstOrDefault(l => l.Contains("500 on GET"));
            Assert.NotNull(line);
            Assert.Contains("/users/*/money.json", line);
            Assert.Contains("SqliteException", line);
            // Searches the lines captured so far from both streams, not just the fault's own line.
            Assert.DoesNotContain(log, l => l.Contains(token) || l.Contains(uid));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
            Directory.Delete(data, true);
        }
    }
}
