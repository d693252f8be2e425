using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>
/// The stand-alone service under a small descriptor limit, flooded with connections that
/// never finish a request: it must refuse what it cannot hold and go on answering.
/// </summary>
public sealed class ConnectionLimitTests
{
    // However the limit is set, the service holds no more connections than it has descriptors.
    public static TheoryData<string, int, int, int, string[]> Floods => new()
    {
        { "from the descriptor limit", 1024, 1300, 1024, [] },
        { "set by the operator", 1024, 300, 40, ["--max-connections", "40"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Floods))]
    [SupportedOSPlatform("linux")]
    public async Task Idle_connections_past_the_limit_are_refused_and_the_service_answers_on(string limit, int descriptors, int connections, int heldAtMost, string[] options)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the descriptor limit is set with ulimit");
        // The flood's own sockets live in this process, which may start with a small limit of its own.
        RaiseOwnDescriptorLimit(connections + 1024);
        var data = Directory.CreateTempSubdirectory("slots-fd-").FullName;
        var port = DurabilityTests.FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var dll = Path.Combine(AppContext.BaseDirectory, "Slots.Cloud.dll");
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Short timeouts, so the idle connections that were let in go away within the test.
        foreach (var a in new[] { "-c", $"ulimit -n {descriptors}; exec \"$@\"", "sh", "dotnet", dll, "--urls", url, "--data", data, "--keep-alive", "5", "--header-timeout", "5" }.Concat(options))
            info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        var stderr = new StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var idle = new List<Socket>();
        try
        {
            await DurabilityTests.WaitUp(http, url);
            // Half say nothing, half send the start of a request and never end its headers.
            for (var i = 0; i < connections; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                idle.Add(socket);
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port, patience.Token);
                    if (i % 2 == 1) await socket.SendAsync(Encoding.ASCII.GetBytes("GET /config HTTP/1.1\r\nHost: x\r\n"));
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException) { }
            }

            var mustGo = connections - heldAtMost;
            var clock = Stopwatch.StartNew();
            while (Gone(idle) < mustGo && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(200);
            Assert.True(Gone(idle) >= mustGo, $"limit {limit}: {Gone(idle)} of {connections} idle connections were refused or closed, {mustGo} at least had to be");

            // The idle ones still open time out; then newcomers are served again, on connections of their own.
            using var newcomer = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            var answered = false;
            while (!answered && !server.HasExited && clock.Elapsed < TimeSpan.FromSeconds(180))
            {
                try
                {
                    using var answer = await newcomer.GetAsync(url + "/config");
                    answered = answer.IsSuccessStatusCode;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                if (!answered) await Task.Delay(500);
            }
            Assert.False(server.HasExited, $"the service ended under the flood:\n{stderr}");
            Assert.True(answered, "/config did not answer after the flood");
            var account = await (await newcomer.PostAsync(url + "/auth/anonymous", null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
            var (token, uid) = (account!["idToken"]!.GetValue<string>(), account["localId"]!.GetValue<string>());
            var put = await newcomer.PutAsync($"{url}/users/{uid}/money.json?auth={token}", new StringContent("7", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            Assert.Equal("7", await newcomer.GetStringAsync($"{url}/users/{uid}/money.json?auth={token}"));
            Assert.False(server.HasExited);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(data, true);
        }
    }

    /// <summary>Connections that never connected, or that the service has closed.</summary>
    private static int Gone(List<Socket> sockets) => sockets.Count(s =>
    {
        if (!s.Connected) return true;
        try { return s.Poll(0, SelectMode.SelectRead) && s.Available == 0; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return true; }
    });

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public nuint Current, Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetResourceLimit(int resource, in ResourceLimit limit);

    /// <summary>Raises this process's soft descriptor limit to <paramref name="wanted"/>, as far as its hard limit allows.</summary>
    private static void RaiseOwnDescriptorLimit(int wanted)
    {
        const int noFile = 7;
        if (GetResourceLimit(noFile, out var limit) != 0 || limit.Current >= (nuint)wanted) return;
        var raised = limit with { Current = Math.Min((nuint)wanted, limit.Maximum) };
        // A runner that cannot raise its limit runs the test with the one it has.
        _ = SetResourceLimit(noFile, raised);
    }
}
