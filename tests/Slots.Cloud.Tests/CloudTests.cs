using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Slots.Cloud;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Cloud.Tests;

[Collection(nameof(CloudServices))]
public class CloudTests : LoopbackCloud
{
    [SkippableFact]
    public async Task Records_are_replaced_merged_read_and_deleted_by_path()
    {
        var (token, uid) = await Anonymous();
        var record = $"/users/{uid}";
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"{record}.json?auth={token}", """{"money": 5000, "level": 1, "bet": 0.25}""")).StatusCode);
        // With print=silent the answer is 204 and has no body, where the PUT above gets 200. The
        // patch names two fields only: money is replaced, next_bonus_time added, and level must
        // stay at 1.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Patch, $"{record}.json?auth={token}&print=silent", """{"money": 4975.5, "next_bonus_time": 1704078000}""")).StatusCode);
        var all = JsonNode.Parse(await (await Send(HttpMethod.Get, $"{record}.json?auth={token}")).Content.ReadAsStringAsync())!;
        Assert.Equal(4975.5, all["money"]!.GetValue<double>());
        Assert.Equal(1, all["level"]!.GetValue<int>());
        Assert.Equal(1704078000, all["next_bonus_time"]!.GetValue<long>());
        Assert.Equal("0.25", await (await Send(HttpMethod.Get, $"{record}/bet.json?auth={token}")).Content.ReadAsStringAsync());
        await Send(HttpMethod.Delete, $"{record}/bet.json?auth={token}");
        // A deleted value reads back as the JSON text null, not as an error.
        Assert.Equal("null", await (await Send(HttpMethod.Get, $"{record}/bet.json?auth={token}")).Content.ReadAsStringAsync());
        // A value put where a subtree was replaces it whole.
        await Send(HttpMethod.Put, $"{record}.json?auth={token}", "7");
        Assert.Equal("7", await (await Send(HttpMethod.Get, $"{record}.json?auth={token}")).Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Conditional_writes_follow_the_entity_tag()
    {
        var (token, uid) = await Anonymous();
        var path = $"/users/{uid}/money.json?auth={token}";
        await Send(HttpMethod.Put, path, "100");
        var read = await Send(HttpMethod.Get, path, etag: true);
        // The typed ETag property is null when the tag is not in standard quoted form; the raw
        // header then supplies it.
        var tag = read.Headers.ETag?.Tag ?? read.Headers.GetValues("ETag").First();
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, path, "150", ifMatch: tag)).StatusCode);
        // The same tag is used again on purpose. It belonged to 100, and the write before this one
        // has made the value 150.
        var stale = await Send(HttpMethod.Put, path, "999", ifMatch: tag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        // The refusal carries the current value, so a client can work out its next attempt without
        // another read.
        Assert.Equal("150", await stale.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Writes of one record that arrive together each take their turn: of conditional writes
    /// with one tag exactly one wins and the rest are told its value, and the writes refused
    /// among them (too many values, another's record) change nothing of the rest.
    /// </summary>
    [SkippableFact]
    public async Task Writes_of_one_record_arriving_together_each_take_their_turn()
    {
        var (token, uid) = await Anonymous();
        var (stranger, _) = await Anonymous();
        await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "100");
        var tag = Tree.ETag(JsonValue.Create(100));
        var tooMany = new JsonObject(Enumerable.Range(0, 1000).Select(i => KeyValuePair.Create($"k{i}", (JsonNode?)i))).ToJsonString();
        var answers = await AllAtOnce(60, i => (i % 3) switch
        {
            0 => Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", $"{i}", ifMatch: tag),
            1 => Send(HttpMethod.Patch, $"/users/{uid}/plain.json?auth={token}", $$"""{"p{{i}}":{{i}}}"""),
            _ => i % 6 == 2
                ? Send(HttpMethod.Put, $"/users/{uid}/many{i}.json?auth={token}", tooMany)
                : Send(HttpMethod.Put, $"/users/{uid}/stranger{i}.json?auth={stranger}", "1"),
        });

        var conditional = answers.Where((_, i) => i % 3 == 0).ToArray();
        var won = conditional.Where(a => a.StatusCode == HttpStatusCode.OK).ToArray();
        Assert.Single(won);
        var winner = await won[0].Content.ReadAsStringAsync();
        foreach (var lost in conditional.Where(a => a.StatusCode != HttpStatusCode.OK))
        {
            Assert.Equal(HttpStatusCode.PreconditionFailed, lost.StatusCode);
            Assert.Equal(winner, await lost.Content.ReadAsStringAsync());
        }
        Assert.All(answers.Where((_, i) => i % 3 == 1), a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.All(answers.Where((_, i) => i % 6 == 2), a => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, a.StatusCode));
        Assert.All(answers.Where((_, i) => i % 6 == 5), a => Assert.Equal(HttpStatusCode.Forbidden, a.StatusCode));

        var record = JsonNode.Parse(await Read($"/users/{uid}.json?auth={token}"))!.AsObject();
        Assert.Equal(["money", "plain"], record.Select(e => e.Key).Order());
        Assert.Equal(winner, record["money"]!.ToJsonString());
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 3 == 1).Select(i => $"p{i}").Order(), record["plain"]!.AsObject().Select(e => e.Key).Order());
    }

    [SkippableFact]
    public async Task Records_belong_to_their_account_and_a_device_key_to_its_first_writer()
    {
        var (alice, aliceUid) = await Anonymous();
        var (bob, _) = await Anonymous();
        await Send(HttpMethod.Put, $"/users/{aliceUid}/money.json?auth={alice}", "10");
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, $"/users/{aliceUid}.json?auth={bob}")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, $"/users/{aliceUid}/money.json?auth={bob}", "1000000")).StatusCode);
        // Bob's refused write of 1000000 must have left Alice's 10 in place.
        Assert.Equal("10", await (await Send(HttpMethod.Get, $"/users/{aliceUid}/money.json?auth={alice}")).Content.ReadAsStringAsync());

        // The device link: whoever writes it first owns it.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/device-123/facebook_user.json?auth={alice}", "\"acct\"")).StatusCode);
        // Alice's uid is nowhere in this path, so the refusal can only come from the first write
        // having claimed the device key.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, $"/users/device-123/facebook_user.json?auth={bob}", "\"mine\"")).StatusCode);

        // A missing or forged token gets 401. A valid one gets 403 where its account has no right,
        // as with the list of users and paths outside it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, $"/users/{aliceUid}.json")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, $"/users/{aliceUid}.json?auth=forged.token")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, $"/users.json?auth={alice}")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, $"/config/x.json?auth={alice}", "1")).StatusCode);
    }

    /// <summary>
    /// The last two bodies are valid JSON and are refused for their keys: neither a dot nor an
    /// empty name is allowed in a key.
    /// </summary>
    [SkippableTheory]
    [InlineData("{bad json")]
    [InlineData("""{"a.b": 1}""")]
    [InlineData("""{"": 1}""")]
    public async Task Malformed_bodies_get_400_and_change_nothing(string body)
    {
        var (token, uid) = await Anonymous();
        await Send(HttpMethod.Put, $"/users/{uid}.json?auth={token}", """{"money": 1}""");
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Put, $"/users/{uid}.json?auth={token}", body)).StatusCode);
        // The comparison is of text, and values are given back in compact form, so the space sent
        // after the colon is gone.
        Assert.Equal("""{"money":1}""", await (await Send(HttpMethod.Get, $"/users/{uid}.json?auth={token}")).Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Oversized_bodies_and_bad_paths_are_refused()
    {
        var (token, uid) = await Anonymous();
        // With its two quotes the body is 70,002 bytes long. It is valid JSON, so only its size
        // can be the reason for the 413.
        var big = "\"" + new string('x', 70_000) + "\"";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(HttpMethod.Put, $"/users/{uid}/x.json?auth={token}", big)).StatusCode);
        // The first name reads "a.." once decoded, so writing a dot as %2E does not make it
        // acceptable.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Get, $"/users/{uid}/a%2E%2E/b.json?auth={token}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Get, $"/users/{uid}/$x.json?auth={token}")).StatusCode);
    }

    [SkippableFact]
    public async Task Social_sign_in_keeps_one_account_per_name_and_reload_checks_the_token()
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var social = CloudServices.Social!;
        var auth = CloudServices.Auth!;
        var first = await auth.SignInWithSocialAsync(await social.LogInAsync("Ann", "ann's secret"));
        var again = await auth.SignInWithSocialAsync(await social.LogInAsync("ann ", "ann's secret"));
        Assert.Equal(first.UserId, again.UserId);
        Assert.False(again.IsAnonymous);
        Assert.Equal("Ann", first.DisplayName);
        Assert.Equal(first.UserId, (await auth.ReloadAsync()).UserId);
        var other = await auth.SignInWithSocialAsync(await social.LogInAsync("Bea", "bea's secret"));
        Assert.NotEqual(first.UserId, other.UserId);
        var refused = await _http.PostAsync(Url("/auth/social"), JsonContent.Create(new { accessToken = "made.up" }));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [SkippableFact]
    public async Task Time_config_storage_and_adverts_answer_in_their_shapes()
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var now = await CloudServices.Time!.GetTimeAsync();
        Assert.True(Math.Abs((now - DateTime.UtcNow).TotalSeconds) < 5);
        CloudServices.RemoteConfig!.SetDefaults(new Dictionary<string, object> { ["facebook_login_bonus"] = 1000.0 });
        Assert.Equal(1000.0, await CloudServices.RemoteConfig.GetDoubleAsync("facebook_login_bonus"));

        var meta = JsonNode.Parse(await CloudServices.Storage!.GetMetadataAsync("1_Win.mp3"))!;
        Assert.Equal("1_Win.mp3", meta["name"]!.GetValue<string>());
        var size = int.Parse(meta["size"]!.GetValue<string>());
        var token = meta["downloadTokens"]!.GetValue<string>();
        Assert.Equal(StorageTokens.For("1_Win.mp3"), token);
        Assert.Equal(size, (await CloudServices.Storage.GetBytesAsync("1_Win.mp3", token)).Length);
        var wrong = await Assert.ThrowsAsync<CloudException>(() => CloudServices.Storage.GetBytesAsync("1_Win.mp3", "00000000-0000-0000-0000-000000000000"));
        Assert.Equal(403, wrong.Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.GetAsync(Url("/o/..%2Fcloud.db"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(Url("/o/9_nothing.png"))).StatusCode);

        var ads = JsonNode.Parse(await CloudServices.Adverts!.GetAsync("platform=Android&package=x&ad_type=apps_list"))!;
        Assert.NotNull(ads["preferences"]!["daily_rewarded_limit"]);
        Assert.NotNull(ads["promos"]);
    }

    [SkippableFact]
    public async Task A_server_that_is_down_fails_reads_in_time_and_holds_writes_until_it_is_back()
    {
        var url = _server.BaseUrl;
        Slots.App.Game.Connect(CloudEndpoints.At(url) with { Timeout = TimeSpan.FromSeconds(2) });
        var user = await CloudServices.Auth!.SignInAnonymouslyAsync();
        await _server.DisposeAsync();

        var clock = Stopwatch.StartNew();
        await Assert.ThrowsAsync<CloudException>(() => CloudServices.Database!.GetJsonAsync($"users/{user.UserId}/money"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");

        var write = CloudServices.Database!.SetValueAsync($"users/{user.UserId}/money", 7.5);
        using var cancel = new CancellationTokenSource();
        var abandoned = CloudServices.Database!.SetValueAsync($"users/{user.UserId}/level", 3, cancel.Token);
        await Task.Delay(800);
        Assert.False(write.IsCompleted);
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);

        _server = await CloudServer.StartAsync(Settings(_data) with { Urls = url });
        await write.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("7.5", await CloudServices.Database!.GetJsonAsync($"users/{user.UserId}/money"));
        Assert.Equal("null", await CloudServices.Database!.GetJsonAsync($"users/{user.UserId}/level"));
    }
}

public sealed class TokenTests
{
    /// <summary>
    /// A fixed key, the bytes 0 to 31, lets separate services be built that accept each other's
    /// tokens.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    [SkippableFact]
    public void Tokens_verify_only_with_their_key_kind_and_before_they_expire()
    {
        var tokens = new TokenService(Key, TimeSpan.FromHours(1));
        var token = tokens.Issue("abc", "id", "Ann");
        Assert.Equal(("abc", "Ann"), (tokens.Verify(token, "id")!.Uid, tokens.Verify(token, "id")!.Name));
        // A token is bound to the kind it was issued for, so an "id" token does not pass as a
        // "social" one.
        Assert.Null(tokens.Verify(token, "social"));
        Assert.Null(new TokenService(new byte[32], TimeSpan.FromHours(1)).Verify(token, "id"));
        // Swaps one character near the end, 'A' for 'B' and anything else for 'A', so the token
        // keeps its length but is sure to differ.
        Assert.Null(tokens.Verify(token[..^2] + (token[^2] == 'A' ? "B" : "A") + token[^1], "id"));
        // A lifetime of minus one second means the token has expired when it is issued, which
        // spares the test a wait.
        Assert.Null(new TokenService(Key, TimeSpan.FromSeconds(-1)).Verify(new TokenService(Key, TimeSpan.FromSeconds(-1)).Issue("abc", "id"), "id"));
    }

    [SkippableFact]
    public void The_token_key_is_made_once_and_kept_private()
    {
        var dir = Directory.CreateTempSubdirectory("slots-key-").FullName;
        try
        {
            var settings = new CloudSettings { DataDirectory = dir };
            var key = settings.LoadOrCreateTokenKey();
            // The second call finds the file that the first one made and must return the same
            // bytes. A new key would invalidate the tokens already issued.
            Assert.Equal(key, settings.LoadOrCreateTokenKey());
            var mode = File.GetUnixFileMode(Path.Combine(dir, "token.key"));
            // The mode has to match exactly, so any permission for the group or for others fails
            // the test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Nodes_starting_together_on_one_key_file_end_with_one_key()
    {
        var dir = Directory.CreateTempSubdirectory("slots-key-").FullName;
        try
        {
            for (var round = 0; round < 20; round++)
            {
                var file = Path.Combine(dir, $"shared-{round}.key");
                using var go = new Barrier(8);
                var keys = Enumerable.Range(0, 8).Select(n => Task.Run(() =>
                {
                    go.SignalAndWait();
                    return new CloudSettings { DataDirectory = Path.Combine(dir, $"node{n}"), TokenKeyFile = file }.LoadOrCreateTokenKey();
                })).ToArray();
                // Every node signs with the key that stays in the file.
                foreach (var key in await Task.WhenAll(keys)) Assert.Equal(File.ReadAllBytes(file), key);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
