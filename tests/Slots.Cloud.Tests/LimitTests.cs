/*
 * Checks the bounds the service sets on its callers: values and bytes per record, keys per
 * account, and the rates of writes and sign-ins; the last class covers file modes and refused
 * starts. The classes derive from LoopbackCloud, which starts an in-process server before each
 * test and removes its data afterwards. Most tests fill a limit exactly, show that one step more
 * is refused, and then show what is still allowed. Tests that restart the server assign the new
 * one to _server, since Url and the cleanup read that field.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>No account can make a record or a write so large that it slows everyone.</summary>
public class LeafLimitTests : LoopbackCloud
{
    /// <summary>
    /// Builds an object of that many numbers: Leaves(2) gives {"k0":0,"k1":1}.
    /// </summary>
    private static string Leaves(int count) => new JsonObject(Enumerable.Range(0, count).Select(i => KeyValuePair.Create($"k{i}", (JsonNode?)i))).ToJsonString();

    /// <summary>
    /// Each body is just past 1000 values, counted at any depth: 1001 in one object, 251 arrays of
    /// 4 making 1004, and 600 + 401 = 1001 in two nested objects.
    /// </summary>
    public static TheoryData<string, string> OversizedWrites => new()
    {
        { "PUT", Leaves(1001) },
        { "PATCH", Leaves(1001) },
        { "PUT", "[" + string.Join(',', Enumerable.Repeat("[1,2,3,4]", 251)) + "]" },
        { "PUT", $$"""{"a":{{Leaves(600)}},"b":{{Leaves(401)}}}""" },
    };

    [SkippableTheory]
    [MemberData(nameof(OversizedWrites))]
    public async Task A_write_of_too_many_values_is_refused_and_changes_nothing(string method, string body)
    {
        var (token, uid) = await Anonymous();
        // Gives the record a known content first, so that the final read can show both that it is
        // intact and that no part of x was stored.
        await Send(HttpMethod.Put, $"/users/{uid}.json?auth={token}", """{"money":1}""");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(new HttpMethod(method), $"/users/{uid}/x.json?auth={token}", body)).StatusCode);
        Assert.Equal("""{"money":1}""", await Read($"/users/{uid}.json?auth={token}"));
    }

    /// <summary>
    /// The limit counts the values of the whole record, not of one write: 600 + 400 = 1000 fills
    /// it, though neither write is near the limit alone.
    /// </summary>
    [SkippableFact]
    public async Task A_record_stops_growing_at_its_limit_but_its_values_can_still_change()
    {
        var (token, uid) = await Anonymous();
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/a.json?auth={token}", Leaves(600))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/b.json?auth={token}", Leaves(400))).StatusCode);
        // Either of these would be the 1001st value, whether it comes by PUT beside the objects or
        // by PATCH into one of them.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "5")).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(HttpMethod.Patch, $"/users/{uid}/b.json?auth={token}", """{"new":1}""")).StatusCode);
        Assert.Equal("null", await Read($"/users/{uid}/money.json?auth={token}"));
        // Replacing k7 leaves the count at 1000. Writing a with 599 values replaces its 600, which
        // brings the record to 999 and leaves room for money.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/b/k7.json?auth={token}", "\"changed\"")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/a.json?auth={token}", Leaves(599))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "5")).StatusCode);
        var record = JsonNode.Parse(await Read($"/users/{uid}.json?auth={token}"))!.AsObject();
        Assert.Equal((599, 400, "changed", 5), (record["a"]!.AsObject().Count, record["b"]!.AsObject().Count, record["b"]!["k7"]!.GetValue<string>(), record["money"]!.GetValue<int>()));
    }

    /// <summary>A device's guest owns its own id and its device's key; each fresh key it writes is one more, up to its quota.</summary>
    [SkippableFact]
    public async Task An_account_claims_fresh_keys_up_to_its_quota_and_then_gets_403_with_the_reason()
    {
        // Two keys are owned from the sign-in on, so quota - 2 are left: with a quota of 10,
        // fresh-0 to fresh-7 succeed and the next new key is refused.
        var quota = Settings(_data).MaxKeysPerAccount;
        var (token, uid) = await Guest("quota-device");
        for (var i = 0; i < quota - 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/fresh-{i}/money.json?auth={token}", "1")).StatusCode);
        var refused = await Send(HttpMethod.Put, $"/users/one-too-many/money.json?auth={token}", "1");
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("quota", await refused.Content.ReadAsStringAsync());

        // What it owns it still writes, and the refused key is still free for another account.
        foreach (var key in new[] { uid, "quota-device", "fresh-0" })
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{key}/money.json?auth={token}", "2")).StatusCode);
        var (other, _) = await Anonymous();
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/one-too-many/money.json?auth={other}", "3")).StatusCode);
    }

    /// <summary>
    /// Claims that check the count and then add to it separately could slip past the quota
    /// together; sending three times the quota at once would expose that.
    /// </summary>
    [SkippableFact]
    public async Task Racing_claims_of_one_account_stop_exactly_at_its_quota()
    {
        var quota = Settings(_data).MaxKeysPerAccount;
        var (token, _) = await Anonymous();
        var answers = await AllAtOnce(3 * quota, i => Send(HttpMethod.Put, $"/users/racing-{i}/money.json?auth={token}", "1"));
        // An anonymous account without a device already owns its own id, so one key fewer than the
        // quota is left to claim.
        Assert.Equal(quota - 1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        // The losers of the race must get a plain 403, not a server error.
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Forbidden }));
    }

    /// <summary>
    /// A record's bytes are those of each value's JSON text and of its path below the record's
    /// key: "/a" and "\"xx…\"" for a text at a. A write that would take the record past its
    /// quota is refused whole; within it, the record changes freely.
    /// </summary>
    [SkippableFact]
    public async Task A_record_stops_growing_at_its_byte_quota_but_its_values_can_still_change()
    {
        var quota = Settings(_data).MaxRecordBytes;
        var (token, uid) = await Anonymous();
        // The two quotes belong to the JSON text, so the string inside is two characters shorter
        // than the byte count.
        string Text(char c, int bytes) => $"\"{new string(c, bytes - 2)}\"";   // a JSON text of that many bytes
        Task<HttpResponseMessage> Put(string path, string body) => Send(HttpMethod.Put, $"/users/{uid}/{path}.json?auth={token}", body);
        // "/a" and its text; "/b/p" and its text, "/b/q" and "1"; "/money" and "5".
        var a = quota / 2;
        // Chosen to fill the record to the byte: 2 + a for /a, 4 + p for /b/p, 5 for /b/q with its
        // digit and 7 for /money with its digit. With a quota of 1000, a is 500 and p is 482, and
        // 502 + 486 + 5 + 7 = 1000.
        var p = quota - 2 - a - 4 - 5 - 7;
        Assert.Equal(HttpStatusCode.OK, (await Put("a", Text('a', a))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Put("b", $$"""{"p":{{Text('b', p)}},"q":1}""")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Put("money", "5")).StatusCode);
        // Kept as text, to compare with the record after the refused writes.
        var full = await Read($"/users/{uid}.json?auth={token}");

        // One byte too many each: a longer value; a new one; b's two values as one text, fewer leaves but more bytes.
        foreach (var (method, path, body) in new[] { ("PUT", "/money", "55"), ("PUT", "/a", Text('a', a + 1)), ("PATCH", "", """{"c":1}"""), ("PATCH", "", """{"money":55}"""), ("PUT", "/b", Text('b', p + 8)) })
        {
            // For b, the two values take (4 + p) + 5 = p + 9 bytes, while one text of p + 8 under
            // /b takes p + 10. An empty path writes to the record itself, where PATCH merges its
            // fields.
            var refused = await Send(new HttpMethod(method), $"/users/{uid}{path}.json?auth={token}", body);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
            Assert.Contains("bytes", await refused.Content.ReadAsStringAsync());
        }
        // Compares the whole record, so a refused write that left even part of itself behind would
        // show.
        Assert.Equal(full, await Read($"/users/{uid}.json?auth={token}"));

        // Values of the same size, b as one text of the same bytes, and a smaller value that makes room for a larger one.
        Assert.Equal(HttpStatusCode.OK, (await Put("a", Text('c', a))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Put("money", "6")).StatusCode);
        // Two bytes of path and p + 7 of text make p + 9, exactly what the two values took before.
        Assert.Equal(HttpStatusCode.OK, (await Put("b", Text('b', p + 7))).StatusCode);
        // The order matters: a first gives up one byte, and only then does the second digit of
        // money fit.
        Assert.Equal(HttpStatusCode.OK, (await Put("a", Text('d', a - 1))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Put("money", "66")).StatusCode);
        var record = JsonNode.Parse(await Read($"/users/{uid}.json?auth={token}"))!;
        // The lengths exclude the quotes: a - 1 bytes hold a - 3 characters, and p + 7 bytes hold
        // p + 5.
        Assert.Equal((a - 3, p + 5, 66), (record["a"]!.GetValue<string>().Length, record["b"]!.GetValue<string>().Length, record["money"]!.GetValue<int>()));
    }

    /// <summary>A record made before its quota was lowered stays usable: it may change and shrink, only not grow.</summary>
    [SkippableFact]
    public async Task A_record_past_a_lowered_byte_quota_may_change_and_shrink_but_not_grow()
    {
        // The record starts at 1011 bytes: 2 + 1002 for a and 6 + 1 for money.
        var (token, uid) = await Anonymous();
        async Task<HttpStatusCode> Put(string path, string body) => (await Send(HttpMethod.Put, $"/users/{uid}/{path}.json?auth={token}", body)).StatusCode;
        Assert.Equal(HttpStatusCode.OK, await Put("a", $"\"{new string('a', 1000)}\""));
        Assert.Equal(HttpStatusCode.OK, await Put("money", "5"));
        // The first server is stopped before a second opens the same data directory. The token
        // from before the restart goes on being used.
        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data) with { MaxRecordBytes = 500 });

        // The same size is allowed although the record is at twice the new quota; the shorter a
        // then brings it to 904 + 7 = 911 bytes.
        Assert.Equal(HttpStatusCode.OK, await Put("money", "6"));
        Assert.Equal(HttpStatusCode.OK, await Put("a", $"\"{new string('b', 900)}\""));
        // Each would add a single byte to the 911. Past the quota, the record's present size is
        // the bound, not the 1011 it once had.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Put("money", "66"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Put("a", $"\"{new string('c', 901)}\""));
        // Without a only 7 bytes remain, so the record is back under its quota and may grow again:
        // the refused 66 now passes.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Delete, $"/users/{uid}/a.json?auth={token}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, await Put("money", "66"));
        Assert.Equal("""{"money":66}""", await Read($"/users/{uid}.json?auth={token}"));
    }
}

/// <summary>Rate limits, with small buckets that refill only after the test.</summary>
public sealed class RateLimitTests : LoopbackCloud
{
    /// <summary>
    /// Read by the base class when it starts the server for each test, so every test begins with
    /// full buckets. Five calls pass and the sixth is refused; the tests below count on exactly
    /// that number.
    /// </summary>
    protected override CloudSettings Settings(string data) => new()
    {
        DataDirectory = data,
        WritesPerAccount = new RateLimit(5, 1, TimeSpan.FromHours(1)),
        // Five: the social network's login counts as a sign-in too.
        SignInsPerAddress = new RateLimit(5, 1, TimeSpan.FromHours(1)),
    };

    /// <summary>
    /// The writes 0 to 4 use up the bucket. The delete is refused like the sixth write, and the 4
    /// read afterwards shows that neither of them took effect.
    /// </summary>
    [SkippableFact]
    public async Task An_account_past_its_write_rate_gets_429_and_others_write_on()
    {
        var (busy, busyUid) = await Anonymous();
        var (other, otherUid) = await Anonymous();
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{busyUid}/money.json?auth={busy}", $"{i}")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(HttpMethod.Put, $"/users/{busyUid}/money.json?auth={busy}", "99")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(HttpMethod.Delete, $"/users/{busyUid}.json?auth={busy}")).StatusCode);
        Assert.Equal("4", await Read($"/users/{busyUid}/money.json?auth={busy}"));   // reads do not count against the write rate
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{otherUid}/money.json?auth={other}", "1")).StatusCode);
    }

    /// <summary>
    /// The five calls are one checkout, three writes and one consume, so billing and record writes
    /// draw on the same bucket.
    /// </summary>
    [SkippableFact]
    public async Task Billing_calls_share_the_write_rate_of_their_account()
    {
        var (token, uid) = await Anonymous();
        var checkout = await (await Send(HttpMethod.Post, $"/billing/checkout?auth={token}", """{"sku":"money_2"}""")).Content.ReadFromJsonAsync<JsonObject>();
        var receipt = checkout!["receipt"]!.GetValue<string>();
        var consume = new JsonObject { ["receipt"] = receipt }.ToJsonString();
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", $"{i}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, $"/billing/consume?auth={token}", consume)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(HttpMethod.Post, $"/billing/checkout?auth={token}", """{"sku":"money_2"}""")).StatusCode);
        // This receipt is already consumed; the answer is 429 all the same, so the rate is applied
        // before the receipt is judged.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(HttpMethod.Post, $"/billing/consume?auth={token}", consume)).StatusCode);
    }

    /// <summary>
    /// Five sign-ins of different kinds and identities fill one bucket, because they come from the
    /// same loopback address: anonymous, guest, social login, social sign-in and anonymous again.
    /// After that each kind is refused.
    /// </summary>
    [SkippableFact]
    public async Task Sign_ins_past_the_rate_of_one_address_get_429()
    {
        await Anonymous();
        await Guest("device-a");
        var social = await SocialToken("Ann");   // the social network's stand-in counts too
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/social", new { accessToken = social })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post("/auth/anonymous", new { })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("/auth/anonymous", new { device = "device-b" })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("/auth/social", new { accessToken = social })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("/social/login", new { name = "Ann", password = Password })).StatusCode);
    }

    /// <summary>
    /// SocialToken sets Ann's password and takes the first of the five; the four wrong guesses take
    /// the rest.
    /// </summary>
    [SkippableFact]
    public async Task Wrong_passwords_count_against_the_sign_in_rate_of_the_address()
    {
        await SocialToken("Ann");
        for (var i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post("/social/login", new { name = "Ann", password = $"guess {i}" })).StatusCode);
        // Guessing stops here, and the right password waits like any other sign-in.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("/social/login", new { name = "Ann", password = "guess 5" })).StatusCode);
        // Refusing the right password as well keeps the answer from telling it apart from a wrong
        // one.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post("/social/login", new { name = "Ann", password = Password })).StatusCode);
    }
}

/// <summary>The service's files and its start in a data directory it cannot use.</summary>
public sealed class DataDirectoryTests : LoopbackCloud
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The database with SQLite's write-ahead log and shared-memory file, which sit beside it under
    /// these suffixes.
    /// </summary>
    private IEnumerable<string> DatabaseFiles() => new[] { "cloud.db", "cloud.db-wal", "cloud.db-shm" }.Select(f => Path.Combine(_data, f));

    [SkippableFact]
    public async Task The_database_and_its_journal_files_are_readable_by_their_owner_only_also_when_made_before()
    {
        // Signing in and writing first makes sure that the journal files exist, since reading the
        // mode of a missing file throws.
        var (token, uid) = await Guest("some-device");
        await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "1");
        Assert.All(DatabaseFiles(), f => Assert.Equal(Private, File.GetUnixFileMode(f)));

        await _server.DisposeAsync();
        // Closing the last connection normally removes the two journal files, so only those still
        // there are changed. The wider mode plays a database made earlier with looser rights.
        foreach (var f in DatabaseFiles().Where(File.Exists)) File.SetUnixFileMode(f, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _server = await CloudServer.StartAsync(Settings(_data));
        // Writing again brings the journal files back, so the modes are checked on new files as
        // well as on the old database.
        await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "2");
        Assert.All(DatabaseFiles(), f => Assert.Equal(Private, File.GetUnixFileMode(f)));
    }

    /// <summary>
    /// Each text names a case of the switch in the test; one it does not list would fall to the
    /// token.key case.
    /// </summary>
    public static TheoryData<string> UnusableDirectories => new() { "a file in the way", "cloud.db is a folder", "token.key is a folder" };

    [SkippableTheory]
    [MemberData(nameof(UnusableDirectories))]
    public async Task The_stand_alone_service_says_in_one_line_that_it_cannot_use_its_data_directory(string fault)
    {
        // Lies inside the test's own directory, so the base class removes it with the rest.
        var root = Path.Combine(_data, "bad");
        Directory.CreateDirectory(root);
        var data = Path.Combine(root, "data");
        switch (fault)
        {
            // A directory cannot be made below a regular file, so here the data directory itself
            // cannot come into being. In the other cases it exists, but a folder has the name of a
            // file the service needs.
            case "a file in the way": File.WriteAllText(Path.Combine(root, "file"), ""); data = Path.Combine(root, "file", "data"); break;
            case "cloud.db is a folder": Directory.CreateDirectory(Path.Combine(data, "cloud.db")); break;
            default: Directory.CreateDirectory(Path.Combine(data, "token.key")); break;
        }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Slots.Cloud.dll"), "--urls", "http://127.0.0.1:0", "--data", data }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; if they were read only after the exit, a
        // full pipe could keep it from ending.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // A service that starts after all would run on, so the limit turns that into a failure
        // instead of a hang.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, process.ExitCode);
        // Exactly one line means that no stack trace follows the message.
        var line = Assert.Single(lines);
        Assert.StartsWith($"Slots.Cloud cannot start: the data directory {data} cannot be used: ", line);
        Assert.Equal("", await stdout);
    }
}
