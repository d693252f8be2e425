using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Engine;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>What the service does with the bodies it is sent: refuses the bad ones whole, keeps the good ones as they are.</summary>
[Collection(nameof(CloudServices))]
public class BodyTests : LoopbackCloud
{
    /// <summary>A body of text (as UTF-8) and raw byte values, in order.</summary>
    private static byte[] B(params object[] parts) =>
        parts.SelectMany(p => p is string text ? Encoding.UTF8.GetBytes(text) : [(byte)(int)p]).ToArray();

    /// <summary>
    /// The placeholders are filled in inside the test, because the case data is built before there
    /// is a guest to take them from.
    /// </summary>
    private const string Record = "/users/{uid}.json?auth={token}";

    // Method, path ({uid} and {token} of a signed-in guest), raw body, sent chunked as it stands, status, part of the reason.
    public static TheoryData<string, string, byte[], bool, int, string> Refused => new()
    {
        { "PUT", Record, B("\"\\ud800\""), false, 400, "surrogate" },
        { "PUT", Record, B("{\"money\": 2, \"\\udc00x\": 1}"), false, 400, "surrogate" },
        { "PUT", Record, B("""{"a": 1, "a": 2}"""), false, 400, "duplicate" },
        { "PATCH", Record, B("""{"money": {"a": [{"b": 1, "b": 2}]}}"""), false, 400, "duplicate" },
        // A broken sequence, an overlong one, a surrogate encoded as UTF-8.
        { "PUT", Record, B("\"", 0xC3, 0x28, "\""), false, 400, "UTF-8" },
        { "PUT", Record, B("\"", 0xC0, 0xAF, "\""), false, 400, "UTF-8" },
        { "PUT", Record, B("\"", 0xED, 0xA0, 0x80, "\""), false, 400, "UTF-8" },
        { "PUT", Record, B("1e400"), false, 400, "range" },
        { "PUT", Record, B("""{"money": -1e400}"""), false, 400, "range" },
        { "PUT", Record, B(new string('9', 5000)), false, 400, "range" },
        { "PUT", Record, B("1e-400"), false, 400, "range" },
        // A chunk size no length can hold.
        { "PUT", Record, B("FFFFFFFFFFFFFFFFFFFFFFFF\r\n1\r\n0\r\n\r\n"), true, 400, "chunk" },
        { "POST", "/auth/anonymous", B("""{"device": "d1", "device": "d2"}"""), false, 400, "duplicate" },
        { "POST", "/auth/anonymous", B("""{"device": "d1" """), false, 400, "invalid JSON" },
        { "POST", "/auth/anonymous", B("""{"device": "a/b"}"""), false, 400, "device" },
        { "POST", "/auth/anonymous", B("""{"device": 42}"""), false, 400, "device" },
        { "POST", "/auth/anonymous", B("""["d1"]"""), false, 400, "object" },
        { "POST", "/auth/anonymous", B("{\"device\": \"\\ud800\"}"), false, 400, "surrogate" },
        { "POST", "/auth/anonymous", B("9\r\n{\"device\"\r\n0\r\n\r\n"), true, 400, "invalid JSON" },
        { "POST", "/auth/social", B("""{"accessToken": "x", "accessToken": "y"}"""), false, 400, "duplicate" },
        { "POST", "/auth/reload", B("""{"idToken": "x", "idToken": "y"}"""), false, 400, "duplicate" },
        { "POST", "/social/login", B("""{"name": "ann", "name": "bea"}"""), false, 400, "duplicate" },
        { "POST", "/social/login", B("{\"name\": \"\\ud800\"}"), false, 400, "surrogate" },
        { "POST", "/social/login", B("{\"name\": \"", 0xFF, "\"}"), false, 400, "UTF-8" },
        // A NUL in any text, a value or a key, on every route that reads a body.
        { "PUT", Record, B("\"ab\\u0000cd\""), false, 400, "NUL" },
        { "PATCH", Record, B("{\"a\\u0000\": 1}"), false, 400, "NUL" },
        { "POST", "/billing/consume?auth={token}", B("{\"receipt\": \"ab\\u0000cd\"}"), false, 400, "NUL" },
        { "POST", "/billing/checkout?auth={token}", B("{\"sku\": \"money_2\", \"request\": \"r\\u0000\"}"), false, 400, "NUL" },
        { "POST", "/social/login", B("{\"name\": \"ann\\u0000\"}"), false, 400, "NUL" },
        { "POST", "/auth/anonymous", B("{\"device\": \"d\\u0000\"}"), false, 400, "NUL" },
        { "POST", "/auth/social", B("{\"accessToken\": \"x\", \"x\\u0000\": 1}"), false, 400, "NUL" },
        // A leaf path longer than both stores can index: 21 nested keys of 128 characters, and one
        // whose URL part is short in characters but long in UTF-8 bytes.
        { "PUT", Record, B(Nested(Keys(21), "1")), false, 400, "path" },
        { "PATCH", Record, B(Nested(Keys(21), "1")), false, 400, "path" },
        { "PUT", "/users/{uid}/" + string.Join('/', Enumerable.Repeat(new string('日', 128), 5)) + ".json?auth={token}", B(Nested(Keys(1), "1")), false, 400, "path" },
    };

    /// <summary>
    /// Distinct keys of 128 characters that do not compress: PostgreSQL compresses an index
    /// entry first, so repeated letters would fit its index however long.
    /// </summary>
    private static IEnumerable<string> Keys(int count) =>
        Enumerable.Range(0, count).Select(i => Convert.ToHexString(System.Security.Cryptography.SHA512.HashData(BitConverter.GetBytes(i))));

    /// <summary>A value held under nested keys: {"a": {"b": value}}.</summary>
    private static string Nested(IEnumerable<string> keys, string value) =>
        keys.Reverse().Aggregate(value, (inner, key) => $"{{\"{key}\": {inner}}}");

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task Bad_bodies_get_a_4xx_with_a_reason_and_change_nothing(string method, string path, byte[] body, bool chunked, int status, string reason)
    {
        var (token, uid) = await Anonymous();
        Assert.Equal(200, (await Raw("PUT", $"/users/{uid}.json?auth={token}", B("""{"money": 1}"""))).status);
        var before = StoredRows();

        var (answered, text) = await Raw(method, path.Replace("{uid}", uid).Replace("{token}", token), body, chunked);

        Assert.Equal(status, answered);
        Assert.Contains(reason, text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, StoredRows());
    }

    /// <summary>
    /// A leaf's whole stored path ("users/UID/…") may be as long as the limit, counted in UTF-8
    /// bytes: the same characters with one of two bytes are a byte too many.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 200)]
    [InlineData(true, 400)]
    public async Task A_leaf_path_may_be_as_long_as_the_limit_in_bytes(bool oneWideCharacter, int status)
    {
        var (token, uid) = await Anonymous();
        var keys = new List<string>(Keys(100));
        var left = Tree.MaxPathBytes - Encoding.UTF8.GetByteCount($"users/{uid}");
        var whole = left / 129;
        // The last key fills what is left, with "é" for one of its characters when asked.
        keys[whole] = (oneWideCharacter ? "é" : "k") + keys[whole][..(left - whole * 129 - 2)];
        keys.RemoveRange(whole + 1, keys.Count - whole - 1);
        var body = Nested(keys, "1");

        var (answered, text) = await Raw("PUT", $"/users/{uid}.json?auth={token}", B(body));

        Assert.Equal(status, answered);
        if (status == 200) Assert.True(JsonNode.DeepEquals(JsonNode.Parse(body), JsonNode.Parse(await _http.GetStringAsync(Url($"/users/{uid}.json?auth={token}")))));
        else Assert.Contains("path", text, StringComparison.OrdinalIgnoreCase);
    }

    // Bodies at the edges of what is allowed, and what reads back.
    public static TheoryData<byte[], string> Kept => new()
    {
        { B("\"\\ud83d\\ude00 é 日本\""), "\"😀 é 日本\"" },
        { B("\"😀\""), "\"😀\"" },
        { B(0xEF, 0xBB, 0xBF, "1"), "1" },
        { B("[1.7976931348623157e308, -1.7976931348623157e308, 5e-324, 0e-999, -0.0]"), "[1.7976931348623157e308, -1.7976931348623157e308, 5e-324, 0, 0]" },
        { B("123456789012345678901234567890"), "123456789012345678901234567890" },
    };

    [SkippableTheory]
    [MemberData(nameof(Kept))]
    public async Task Good_bodies_are_kept_as_sent(byte[] body, string readBack)
    {
        var (token, uid) = await Anonymous();
        var path = $"/users/{uid}/x.json?auth={token}";
        Assert.Equal(200, (await Raw("PUT", path, body)).status);
        var stored = JsonNode.Parse(await _http.GetStringAsync(Url(path)));
        // Parsed values are compared, not text, so spacing and escapes do not count: an escaped
        // surrogate pair equals the emoji it encodes.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(readBack), stored), $"read back {stored?.ToJsonString()}");
    }

    [SkippableFact]
    public async Task A_guest_sign_in_takes_no_body_or_an_object_with_a_valid_device()
    {
        // An empty body, an empty object and a null device each count as naming no device, and the
        // guest is still let in.
        foreach (var body in new[] { "", "{}", """{"device": null}""" })
        {
            var (status, _) = await Raw("POST", "/auth/anonymous", B(body));
            Assert.Equal(200, status);
        }
        // A device id ties a guest to an account: the second sign-in with "d-1" must return the
        // localId of the first.
        var first = JsonNode.Parse((await Raw("POST", "/auth/anonymous", B("""{"device": "d-1"}"""))).text)!;
        var again = JsonNode.Parse((await Raw("POST", "/auth/anonymous", B("""{"device": "d-1"}"""))).text)!;
        Assert.Equal(first["localId"]!.GetValue<string>(), again["localId"]!.GetValue<string>());
    }

    // Written, then what a read gives back: arrays dense from 0 come back as arrays, empty containers hold no value.
    public static TheoryData<string, string> Shapes => new()
    {
        { """{"a": [1, 2, 3], "b": [[true], [false, {"c": ["x"]}]]}""", """{"a": [1, 2, 3], "b": [[true], [false, {"c": ["x"]}]]}""" },
        { """["only"]""", """["only"]""" },
        { """{"0": "a", "1": "b"}""", """["a", "b"]""" },
        { """[1, null, 3]""", """{"0": 1, "2": 3}""" },
        { """{"1": "a", "2": "b"}""", """{"1": "a", "2": "b"}""" },
        { """{"e": {}, "f": [], "g": {"h": {}}, "money": 5}""", """{"money": 5}""" },
        { """[]""", "null" },
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public async Task Values_read_back_in_the_documented_shape(string written, string readBack)
    {
        var (token, uid) = await Anonymous();
        var path = $"/users/{uid}/v.json?auth={token}";
        Assert.Equal(200, (await Raw("PUT", path, B(written))).status);
        var stored = JsonNode.Parse(await _http.GetStringAsync(Url(path)));
        // JsonNode.Parse gives a null reference for the text null, and DeepEquals takes two nulls
        // as equal, so the empty array's case passes here too.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(readBack), stored), $"read back {stored?.ToJsonString() ?? "null"}");
    }

    [SkippableFact]
    public async Task A_conditional_write_matches_the_tag_of_an_array_as_it_was_read()
    {
        var (token, uid) = await Anonymous();
        var path = $"/users/{uid}/list.json?auth={token}";
        await Raw("PUT", path, B("[1, 2]"));
        using var read = new HttpRequestMessage(HttpMethod.Get, Url(path));
        // The request asks for the tag with this header; the tag comes back in the ETag header of
        // the answer.
        read.Headers.Add("X-Firebase-ETag", "true");
        var tag = (await _http.SendAsync(read)).Headers.GetValues("ETag").First();
        using var write = new HttpRequestMessage(HttpMethod.Put, Url(path)) { Content = new StringContent("[1, 2, 3]") };
        // Sends the tag exactly as received, without asking HttpClient to check that it has the
        // quoted form of a standard entity tag.
        write.Headers.TryAddWithoutValidation("if-match", tag);
        // An array is stored in parts and put together again on reading, so the tag compared at
        // the write has to be that of the array as read; otherwise this would be answered 412.
        Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(write)).StatusCode);
    }

    [SkippableFact]
    public async Task The_games_own_records_read_back_as_written()
    {
        // The game's client keeps its device key and sign-in in the game's data directory.
        var games = DataPaths.Override;
        // Set before the client signs in, since that is when its files are written. The setting is
        // static, so the finally below puts the old value back even when an assertion throws;
        // later tests would otherwise use this folder.
        DataPaths.Override = Path.Combine(_data, "game");
        try { await WriteAndReadTheGamesRecords(); }
        finally { DataPaths.Override = games; }
    }

    private async Task WriteAndReadTheGamesRecords()
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var db = CloudServices.Database!;
        var uid = (await CloudServices.Auth!.SignInAnonymouslyAsync()).UserId;

        // The new-user record, then the single values the player writes at each spin, at the timed bonus and for crystals.
        var user = new User(5000.25f, 1234.56f, 7, 0.25f, 1704078000, 2);
        await db.SetRawJsonAsync($"users/{uid}", user.ToJson());
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(user.ToJson()), JsonNode.Parse(await db.GetJsonAsync($"users/{uid}"))));

        var values = new (string child, object value)[]
        {
            ("money", (double)4975.1f), ("experience", (double)0.1f), ("level", 8), ("bet", (double)1.75f),
            ("next_bonus_time", int.MaxValue), ("bonus_counter", 0), ("facebook_user", "0123456789abcdef0123456789ab"), ("crystals", 64),
        };
        foreach (var (child, value) in values) await db.SetValueAsync($"users/{uid}/{child}", value);
        // The extra marks held go as one patch of their three counts.
        var extras = new (string child, object value)[] { ("extra_wild", 3), ("extra_bonus", 0), ("extra_scatter", 30) };
        await db.UpdateChildrenAsync($"users/{uid}", System.Text.Json.JsonSerializer.Serialize(extras.ToDictionary(e => e.child, e => e.value)));
        values = [.. values, .. extras];
        var record = JsonNode.Parse(await db.GetJsonAsync($"users/{uid}"))!.AsObject();
        Assert.Equal(values.Select(v => v.child).Order(), record.Select(e => e.Key).Order());
        foreach (var (child, value) in values)
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(value), record[child]!.ToJsonString());
    }

    /// <summary>Sends a body byte for byte; chunked bodies go over a socket written by hand, framing and all.</summary>
    private async Task<(int status, string text)> Raw(string method, string path, byte[] body, bool chunked = false)
    {
        // HttpClient does its own framing, so it can carry any body but not a broken chunk size.
        // Those cases take the socket below.
        if (!chunked)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), Url(path)) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await _http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        var server = new Uri(_server.BaseUrl);
        using var tcp = new TcpClient { ReceiveTimeout = 10_000, SendTimeout = 10_000 };
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        // Asking the server to close the connection marks the end of the answer: the copy below
        // reads until the stream ends and would otherwise wait on an open connection.
        var head = $"{method} {path} HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(B(head).Concat(body).ToArray());
        using var answer = new MemoryStream();
        // The socket's ReceiveTimeout governs synchronous reads only, so WaitAsync is what bounds
        // this one.
        await stream.CopyToAsync(answer).WaitAsync(TimeSpan.FromSeconds(10));
        var text = Encoding.UTF8.GetString(answer.ToArray());
        // A status line such as "HTTP/1.1 400 Bad Request" has its code as the second word. The
        // text returned is the whole answer, headers included, which is enough for a search for
        // the reason.
        return (int.Parse(text.Split(' ')[1]), text);
    }
}
