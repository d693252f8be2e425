/*
 * Starts the service with JSON logging, once on SQLite and once on PostgreSQL, provokes a storage
 * fault and then examines what was written to standard error. The log is gathered in a queue while
 * the service runs and is parsed only after the process has ended, when it is complete. The child
 * is handled through the helpers of DurabilityTests, and DropLeaves causes the fault in whichever
 * store is in use.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The stand-alone service's log as JSON lines an operator can search: its start line and its faults.</summary>
public sealed class JsonLogTests
{
    /// <summary>
    /// A distinctive text, so that finding it in a log line can only mean the password leaked
    /// there.
    /// </summary>
    private const string Password = "Pw-of-the-store-7f3a";

    /// <summary>
    /// False runs on SQLite, true on PostgreSQL.
    /// </summary>
    public static TheoryData<bool> Stores => new() { false, true };

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Each_line_is_json_the_start_line_names_the_store_and_no_line_holds_its_password(bool onPostgres)
    {
        // Stays null on SQLite; the cleanup, DropLeaves and the expected store name go by that.
        // Otherwise it is the connection string without the added password.
        string? database = null;
        string[] options = ["--log-format", "json"];
        if (onPostgres)
        {
            database = PostgresCluster.Get().NewDatabase();
            // The test cluster trusts its users, so the password is sent nowhere; it must not be logged either.
            options = [.. options, "--postgres", new NpgsqlConnectionStringBuilder(database) { Password = Password }.ToString()];
        }
        var data = Directory.CreateTempSubdirectory("slots-log-").FullName;
        var port = DurabilityTests.FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var service = DurabilityTests.Start(data, port, options);
        var log = new ConcurrentQueue<string>();
        // Only standard error is kept and must be JSON throughout; empty lines, and the null at
        // the end of the stream, are left out.
        service.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) log.Enqueue(line); };
        // Standard output is read and thrown away, so that a full pipe cannot block the service.
        service.OutputDataReceived += (_, _) => { };
        service.BeginErrorReadLine();
        service.BeginOutputReadLine();
        try
        {
            await DurabilityTests.WaitUp(http, url);
            var account = await (await http.PostAsync(url + "/auth/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>();
            var (token, uid) = (account!["idToken"]!.GetValue<string>(), account["localId"]!.GetValue<string>());
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync($"{url}/users/{uid}/money.json?auth={token}", new StringContent("5", Encoding.UTF8, "application/json"))).StatusCode);

            // A fault logs a stack trace: in JSON it stays on its line.
            DropLeaves(data, database);
            Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync($"{url}/users/{uid}/money.json?auth={token}")).StatusCode);
            var clock = Stopwatch.StartNew();
            while (!log.Any(l => l.Contains("500 on GET")) && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
        }
        finally
        {
            if (!service.HasExited) service.Kill(entireProcessTree: true);
            // Once it has ended, its standard error has been read to the end.
            await service.WaitForExitAsync();
            service.Dispose();
            // Dropped only after the service has ended and its connections with it.
            if (database is not null) PostgresCluster.Get().DropDatabase(database);
            Directory.Delete(data, true);
        }

        // ToList parses every line here, before any assertion, and a line that fails is quoted in
        // the test's failure.
        var events = log.Select(line =>
        {
            try { return JsonNode.Parse(line)!.AsObject(); }
            catch (JsonException) { throw new Xunit.Sdk.XunitException($"a log line is not JSON: {line}"); }
        }).ToList();
        // Single also fails on a second start line, not only on a missing one.
        var start = Assert.Single(events, e => (string?)e["Category"] == "Slots.Cloud.Start");
        var store = (string)start["State"]!["Store"]!;
        if (onPostgres)
        {
            // The expected text is built from host, port, database and user alone, so a store name
            // that also carried the password would not match.
            var b = new NpgsqlConnectionStringBuilder(database);
            Assert.Equal($"PostgreSQL {b.Host}:{b.Port}/{b.Database} as {b.Username}", store);
        }
        else Assert.Equal("SQLite " + Path.Combine(data, "cloud.db"), store);
        Assert.Contains(store, (string)start["Message"]!);
        Assert.Contains($"http://127.0.0.1:{port}", (string)start["Message"]!);
        // The account id must appear as an asterisk. Comparing with true lets events without a
        // Message count as no match.
        var fault = Assert.Single(events, e => ((string?)e["Message"])?.StartsWith("500 on GET /users/*/money.json") == true);
        Assert.Equal("Error", (string?)fault["LogLevel"]);
        // Searches the raw lines, so that properties the assertions above do not look at are
        // covered too.
        Assert.DoesNotContain(log, line => line.Contains(Password));
    }

    /// <summary>The store loses its table under the running service.</summary>
    private static void DropLeaves(string data, string? database)
    {
        // Uses a connection of its own, beside those of the running service, which is not told of
        // the change.
        if (database is not null)
        {
            using var c = new NpgsqlConnection(database);
            c.Open();
            using var drop = new NpgsqlCommand("DROP TABLE leaves", c);
            drop.ExecuteNonQuery();
            return;
        }
        // Without pooling, disposing the connection really closes the database file, so the test
        // process holds no handle on it afterwards.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "cloud.db")};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "DROP TABLE leaves";
        cmd.ExecuteNonQuery();
    }
}
