/*
 * Starts two server processes on one PostgreSQL database, lets thirty players write to both in
 * turn, kills node A in the middle and reads everything back through node B. The player tasks
 * share the counters and bags, which is why these are concurrent collections or changed through
 * Interlocked. A write is recorded only after its success answer arrives, so the final check
 * covers just what the service acknowledged. Launching and waiting are borrowed from
 * DurabilityTests.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>Two stand-alone nodes on one database; one of them is killed without warning under load.</summary>
public sealed class NodeKillTests
{
    [SkippableFact]
    public async Task A_node_killed_under_load_loses_no_answered_write_and_the_other_serves_on()
    {
        var database = PostgresCluster.Get().NewDatabase();
        var folder = Directory.CreateTempSubdirectory("slots-kill-nodes-").FullName;
        var key = Path.Combine(folder, "token.key");
        var (portA, portB) = (DurabilityTests.FreePort(), DurabilityTests.FreePort());
        var (a, b) = ($"http://127.0.0.1:{portA}", $"http://127.0.0.1:{portB}");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30) };
        // Each node has its own data folder, but the database and the token key file are common.
        // Players sign in at one node and write at both, so each node must accept tokens issued by
        // the other.
        var nodeA = DurabilityTests.Start(Path.Combine(folder, "a"), portA, "--postgres", database, "--token-key", key);
        var nodeB = DurabilityTests.Start(Path.Combine(folder, "b"), portB, "--postgres", database, "--token-key", key);
        try
        {
            await Task.WhenAll(DurabilityTests.WaitUp(http, a), DurabilityTests.WaitUp(http, b));
            // 30 * 40 = 1200 writes, half of them aimed at A. Killing it at 250 answers leaves up
            // to 350 of its 600 to run into the dead node.
            const int players = 30, writes = 40, killAfter = 250;
            var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
                (await (await http.PostAsync((p % 2 == 0 ? a : b) + "/auth/anonymous", null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!));
            var answered = new ConcurrentBag<(string uid, int i)>();
            var failedAtB = new ConcurrentBag<string>();
            var (answeredAtA, failedAtA) = (0, 0);
            var killed = 0;

            // Each player writes in turn at A and at B; A is killed once it has answered a share of its writes.
            await Task.WhenAll(accounts.Select(account => Task.Run(async () =>
            {
                var (token, uid) = (account["idToken"]!.GetValue<string>(), account["localId"]!.GetValue<string>());
                for (var i = 0; i < writes; i++)
                {
                    // Even writes go to A and odd ones to B. Each has its own key, so a lost write
                    // leaves a gap that no later write can cover.
                    var atA = i % 2 == 0;
                    try
                    {
                        var put = await http.PutAsync($"{(atA ? a : b)}/users/{uid}/w/k{i}.json?auth={token}&print=silent", new StringContent(i.ToString(), Encoding.UTF8, "application/json"));
                        if (put.IsSuccessStatusCode)
                        {
                            answered.Add((uid, i));
                            // Increment hands each caller a different number, so just one task
                            // sees 250 and kills the node. The answer is recorded before this, so
                            // the write that triggers the kill is checked too.
                            if (atA && Interlocked.Increment(ref answeredAtA) == killAfter && Interlocked.Exchange(ref killed, 1) == 0)
                                nodeA.Kill(entireProcessTree: true);
                        }
                        else if (atA) Interlocked.Increment(ref failedAtA);
                        else failedAtB.Add($"{put.StatusCode}");
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // Failures at A are expected once it is dead and are only counted. Those
                        // at B keep their text, so that the Empty assertion can show what went
                        // wrong.
                        if (atA) Interlocked.Increment(ref failedAtA);
                        else failedAtB.Add(e.Message);
                    }
                }
            })));

            // These two checks guard the test itself: without a kill, or with one after the last
            // write to A, the read-back would prove nothing about a crash under load.
            Assert.Equal(1, killed);
            Assert.True(failedAtA > 0, "A was killed after the load had ended");
            Assert.Empty(failedAtB);
            // Read back at B: every answered write, whichever node answered it, is in the database.
            foreach (var account in accounts)
            {
                var (token, uid) = (account["idToken"]!.GetValue<string>(), account["localId"]!.GetValue<string>());
                var record = JsonNode.Parse(await http.GetStringAsync($"{b}/users/{uid}/w.json?auth={token}"));
                // If the record or a key is missing, the lookup yields null, which never equals i,
                // so the assertion fails with its message rather than a null reference error.
                foreach (var (_, i) in answered.Where(w => w.uid == uid))
                    Assert.True(record?[$"k{i}"]?.GetValue<int>() == i, $"the answered write {i} of a player is missing");
            }
        }
        finally
        {
            // Both processes must be gone before the folder is deleted and the database dropped,
            // since they hold files and connections. Node A has usually exited by now, hence the
            // HasExited test.
            foreach (var node in new[] { nodeA, nodeB })
            {
                if (!node.HasExited) node.Kill(entireProcessTree: true);
                node.WaitForExit();
                node.Dispose();
            }
            Directory.Delete(folder, true);
            PostgresCluster.Get().DropDatabase(database);
        }
    }
}
