using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>Two service nodes on one PostgreSQL database and one token key: one truth, whichever node answers.</summary>
public sealed class NodeTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("slots-nodes-").FullName;
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(60) };
    private CloudServer? _a, _b;
    private string _database = "";

    private CloudSettings Node(string name) => new()
    {
        DataDirectory = Path.Combine(_folder, name),
        Postgres = _database,
        TokenKeyFile = Path.Combine(_folder, "token.key"),
        // The races below write one record far faster than a player does, and claim a hundred keys.
        WritesPerAccount = new RateLimit(1_000_000, 1_000_000, TimeSpan.FromSeconds(1)),
        MaxKeysPerAccount = 1000,
    };

    public async Task InitializeAsync()
    {
        _database = PostgresCluster.Get().NewDatabase();
        // Started together: they must agree on the schema and on the token key.
        var started = await Task.WhenAll(CloudServer.StartAsync(Node("a")), CloudServer.StartAsync(Node("b")));
        (_a, _b) = (started[0], started[1]);
    }

    public async Task DisposeAsync()
    {
        if (_a is not null) await _a.DisposeAsync();
        if (_b is not null) await _b.DisposeAsync();
        if (_database.Length > 0) PostgresCluster.Get().DropDatabase(_database);
        _http.Dispose();
        Directory.Delete(_folder, true);
    }

    private async Task<(string token, string uid)> SignIn(CloudServer node, object? body = null)
    {
        var answer = body is null ? await _http.PostAsync(node.BaseUrl + "/auth/anonymous", null) : await _http.PostAsJsonAsync(node.BaseUrl + "/auth/anonymous", body);
        var o = await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        return (o!["idToken"]!.GetValue<string>(), o["localId"]!.GetValue<string>());
    }

    private async Task<HttpResponseMessage> Put(CloudServer node, string path, string body, string? ifMatch = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, node.BaseUrl + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        return await _http.SendAsync(request);
    }

    private async Task<HttpStatusCode> PostStatus(CloudServer node, string path, string body) =>
        (await _http.PostAsync(node.BaseUrl + path, new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode;

    [SkippableFact]
    public async Task A_token_of_one_node_reads_and_writes_at_the_other_with_the_others_entity_tag()
    {
        var (token, uid) = await SignIn(_a!);
        var path = $"/users/{uid}/money.json?auth={token}";
        Assert.Equal(HttpStatusCode.OK, (await Put(_a!, path, "100")).StatusCode);
        Assert.Equal("100", await _http.GetStringAsync(_b!.BaseUrl + path));

        var read = new HttpRequestMessage(HttpMethod.Get, _a!.BaseUrl + path);
        read.Headers.Add("X-Firebase-ETag", "true");
        var tag = (await _http.SendAsync(read)).Headers.GetValues("ETag").First();
        Assert.Equal(HttpStatusCode.OK, (await Put(_b, path, "150", ifMatch: tag)).StatusCode);
        var stale = await Put(_a, path, "999", ifMatch: tag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        Assert.Equal("150", await stale.Content.ReadAsStringAsync());
        Assert.Equal("150", await _http.GetStringAsync(_a.BaseUrl + path));
    }

    [SkippableFact]
    public async Task Of_two_conditional_writes_racing_on_one_record_at_two_nodes_exactly_one_wins_each_time()
    {
        var (token, uid) = await SignIn(_a!);
        var path = $"/users/{uid}/money.json?auth={token}";
        Assert.Equal(HttpStatusCode.OK, (await Put(_a!, path, "0")).StatusCode);
        var tag = Tree.ETag(JsonValue.Create(0));
        for (var round = 1; round <= 1000; round++)
        {
            // Both nodes are handed the same tag at once; each writes a value of its own.
            var (fromA, fromB) = ($"{round}.1", $"{round}.2");
            var answers = await Task.WhenAll(Task.Run(() => Put(_a!, path, fromA, tag)), Task.Run(() => Put(_b!, path, fromB, tag)));
            var won = answers.Where(a => a.StatusCode == HttpStatusCode.OK).ToArray();
            var lost = answers.Where(a => a.StatusCode == HttpStatusCode.PreconditionFailed).ToArray();
            Assert.True(won.Length == 1 && lost.Length == 1, $"round {round}: {string.Join(", ", answers.Select(a => a.StatusCode))}");
            var winner = await won[0].Content.ReadAsStringAsync();
            // The loser is told the winner's value, which is what the record holds.
            Assert.Equal(winner, await lost[0].Content.ReadAsStringAsync());
            tag = Tree.ETag(JsonNode.Parse(winner));
        }
        Assert.Equal(tag, Tree.ETag(JsonNode.Parse(await _http.GetStringAsync(_b!.BaseUrl + path))));
    }

    public static TheoryData<string> Races => new() { "claim of a key", "consume of a receipt", "checkout of one request id", "guest of one device" };

    /// <summary>Two nodes asked the same thing at once, a hundred times over: the database gives one answer.</summary>
    [SkippableTheory]
    [MemberData(nameof(Races))]
    public async Task Two_nodes_racing_get_one_answer_from_the_database(string race)
    {
        var (ann, annUid) = await SignIn(_a!);
        var (bob, _) = await SignIn(_b!);
        await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
        {
            switch (race)
            {
                case "claim of a key":
                    var key = $"/users/shared-{i}/x.json";
                    var claims = await Task.WhenAll(Put(_a!, $"{key}?auth={ann}", "1"), Put(_b!, $"{key}?auth={bob}", "2"));
                    Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Forbidden], claims.Select(c => c.StatusCode).Order());
                    var winner = claims[0].IsSuccessStatusCode ? ann : bob;
                    Assert.Equal(claims[0].IsSuccessStatusCode ? "1" : "2", await _http.GetStringAsync($"{_b!.BaseUrl}{key}?auth={winner}"));
                    break;
                case "consume of a receipt":
                    var checkout = await _http.PostAsync($"{_a!.BaseUrl}/billing/checkout?auth={ann}", JsonContent.Create(new { sku = "gems_10" }));
                    var receipt = (await checkout.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["receipt"]!.GetValue<string>();
                    var body = $$"""{"receipt":"{{receipt}}"}""";
                    var consumes = await Task.WhenAll(PostStatus(_a, $"/billing/consume?auth={ann}", body), PostStatus(_b!, $"/billing/consume?auth={ann}", body));
                    Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict], consumes.Order());
                    break;
                case "checkout of one request id":
                    var once = $$"""{"sku":"money_5","request":"buy-{{i}}"}""";
                    var answers = await Task.WhenAll(_http.PostAsync($"{_a!.BaseUrl}/billing/checkout?auth={ann}", new StringContent(once, Encoding.UTF8, "application/json")),
                        _http.PostAsync($"{_b!.BaseUrl}/billing/checkout?auth={ann}", new StringContent(once, Encoding.UTF8, "application/json")));
                    var receipts = await Task.WhenAll(answers.Select(async a => (await a.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["receipt"]!.GetValue<string>()));
                    Assert.Equal(receipts[0], receipts[1]);
                    break;
                case "guest of one device":
                    var device = new { device = $"device-{i}" };
                    var guests = await Task.WhenAll(SignIn(_a!, device), SignIn(_b!, device));
                    Assert.Equal(guests[0].uid, guests[1].uid);
                    Assert.Equal(HttpStatusCode.OK, (await Put(_b!, $"/users/device-{i}/x.json?auth={guests[0].token}", "1")).StatusCode);
                    break;
            }
        }));
        Assert.NotEqual("", annUid);
    }

    private Task<HttpResponseMessage> LogIn(CloudServer node, string name, string password) =>
        _http.PostAsJsonAsync(node.BaseUrl + "/social/login", new { name, password });

    [SkippableFact]
    public async Task Both_nodes_hold_a_name_to_one_password_also_when_its_first_sign_ins_race_at_both()
    {
        Assert.Equal(HttpStatusCode.OK, (await LogIn(_a!, "Ann", "ann's secret")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await LogIn(_b!, "ANN", "ann's secret")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await LogIn(_b!, "ann", "guess")).StatusCode);
        for (var round = 0; round < 20; round++)
        {
            var name = $"racer {round}";
            var answers = await Task.WhenAll(Task.Run(() => LogIn(_a!, name, "from a")), Task.Run(() => LogIn(_b!, name, "from b")));
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Unauthorized], answers.Select(a => a.StatusCode).Order());
            var (won, lost) = answers[0].IsSuccessStatusCode ? ("from a", "from b") : ("from b", "from a");
            foreach (var node in new[] { _a!, _b! })
            {
                Assert.Equal(HttpStatusCode.OK, (await LogIn(node, name, won)).StatusCode);
                Assert.Equal(HttpStatusCode.Unauthorized, (await LogIn(node, name, lost)).StatusCode);
            }
        }
    }

    /// <summary>
    /// Every round trip out costs the database a commit and a wait for its disk, so nodes on one
    /// database share one node's count of them: each finds the others through the database, and
    /// takes its whole count back once it is alone.
    /// </summary>
    [SkippableFact]
    public async Task Nodes_on_one_database_share_one_nodes_count_of_round_trips_at_once()
    {
        using var third = new PostgresStore(_database);
        // Its pool of 20 gives a node five round trips at once; three nodes take two each.
        await Until(() => third.SendersAtOnce == 2, () => $"{third.SendersAtOnce} round trips at once beside two other nodes");
        await _a!.DisposeAsync();
        await _b!.DisposeAsync();
        (_a, _b) = (null, null);
        await Until(() => third.SendersAtOnce == 5, () => $"{third.SendersAtOnce} round trips at once alone");
    }

    private static async Task Until(Func<bool> holds, Func<string> otherwise)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!holds())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), otherwise());
            await Task.Delay(100);
        }
    }

    [SkippableFact]
    public async Task A_database_of_a_newer_schema_is_refused_with_the_reason()
    {
        using (var c = new NpgsqlConnection(_database))
        {
            c.Open();
            using var newer = new NpgsqlCommand("UPDATE schema_version SET version = 99", c);
            newer.ExecuteNonQuery();
        }
        var refused = await Assert.ThrowsAsync<CloudStartException>(() => CloudServer.StartAsync(Node("c")));
        Assert.Contains("schema version 99, newer than this service knows", refused.Message);
    }
}
