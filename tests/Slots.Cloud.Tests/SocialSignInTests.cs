using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The social network's stand-in checks who signs in: a name's first sign-in sets its password.</summary>
public class SocialSignInTests : LoopbackCloud
{
    private Task<HttpResponseMessage> LogIn(string name, string password) => Post("/social/login", new { name, password });

    private static async Task<string> UserId(HttpResponseMessage answer) =>
        (await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["userId"]!.GetValue<string>();

    private static async Task AssertRefused(HttpResponseMessage answer)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("""{"error":"wrong name or password"}""", await answer.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task A_name_signs_in_again_in_any_letter_case_only_with_the_password_its_first_sign_in_set()
    {
        var ann = await UserId(await LogIn("Ann", "ann's secret"));
        foreach (var spelling in new[] { "Ann", "ann", "ANN", " aNn " })
            Assert.Equal(ann, await UserId(await LogIn(spelling, "ann's secret")));
        foreach (var (spelling, guess) in new[] { ("Ann", "guess"), ("ann", "ANN'S SECRET"), ("ANN", "ann's secret "), ("Ann", "ann's secre") })
            await AssertRefused(await LogIn(spelling, guess));
        Assert.Equal(ann, await UserId(await LogIn("ann", "ann's secret")));
    }

    [SkippableFact]
    public async Task A_refusal_does_not_tell_a_wrong_name_from_a_wrong_password_and_a_new_name_signs_in()
    {
        await UserId(await LogIn("ann", "ann's secret"));
        await UserId(await LogIn("bob", "bob's secret"));
        var wrongPassword = await LogIn("ann", "bob's secret");
        var wrongName = await LogIn("bob", "ann's secret");
        await AssertRefused(wrongPassword);
        await AssertRefused(wrongName);
        Assert.Equal(wrongPassword.Content.Headers.ContentType, wrongName.Content.Headers.ContentType);
        // A name nobody has used signs in with whatever password it brings, and keeps it.
        var cy = await UserId(await LogIn("cy", "ann's secret"));
        Assert.Equal(cy, await UserId(await LogIn("CY", "ann's secret")));
    }

    [SkippableFact]
    public async Task First_sign_ins_of_one_name_racing_leave_one_password()
    {
        for (var round = 0; round < 20; round++)
        {
            var name = $"racer {round}";
            var answers = await AllAtOnce(8, i => LogIn(name, $"password {i}"));
            var won = Enumerable.Range(0, 8).Where(i => answers[i].StatusCode == HttpStatusCode.OK).ToArray();
            Assert.True(won.Length == 1, $"round {round}: {string.Join(", ", answers.Select(a => a.StatusCode))}");
            foreach (var lost in answers.Where((_, i) => i != won[0])) await AssertRefused(lost);
            await UserId(await LogIn(name, $"password {won[0]}"));
            await AssertRefused(await LogIn(name, $"password {(won[0] + 1) % 8}"));
        }
    }

    [SkippableFact]
    public async Task Signing_in_by_a_victims_name_with_another_password_gives_no_way_to_the_victims_account()
    {
        var (guest, _) = await Guest("victim-device");
        var access = await SocialToken("VICTIM", "the victim's own");
        var victim = await (await Post("/auth/social", new { accessToken = access, device = "victim-device", guestToken = guest }))
            .EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        var uid = victim!["localId"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={victim["idToken"]}", "7000")).StatusCode);

        foreach (var spelling in new[] { "VICTIM", "victim", " Victim " })
        {
            var taken = await LogIn(spelling, "mallory's guess");
            await AssertRefused(taken);
            Assert.DoesNotContain(uid, await taken.Content.ReadAsStringAsync());
        }
    }

    /// <summary>The password hashes as the store keeps them.</summary>
    private async Task<List<string>> StoredHashes()
    {
        var hashes = new List<string>();
        if (StoresInPostgres)
        {
            await using var pg = new NpgsqlConnection(Settings(_data).Postgres);
            await pg.OpenAsync();
            await using var query = new NpgsqlCommand("SELECT hash FROM social_passwords", pg);
            await using var rows = await query.ExecuteReaderAsync();
            while (await rows.ReadAsync()) hashes.Add(rows.GetString(0));
            return hashes;
        }
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_data, "cloud.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash FROM social_passwords";
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) hashes.Add(r.GetString(0));
        return hashes;
    }

    [SkippableFact]
    public async Task The_store_keeps_a_salted_hash_with_its_iterations_so_a_new_count_still_accepts_the_old_hashes()
    {
        const string secret = "Tr0ub4dor&3 of ann";
        await SocialToken("ann", secret);
        await SocialToken("bob", secret);
        var hashes = await StoredHashes();
        Assert.Equal(2, hashes.Count);
        Assert.NotEqual(hashes[0], hashes[1]);   // one password, two salts
        foreach (var hash in hashes)
        {
            Assert.Matches(@"^pbkdf2-sha256\$600000\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+$", hash);
            Assert.Equal(16, Convert.FromBase64String(hash.Split('$')[2]).Length);
            Assert.DoesNotContain(secret, hash);
        }
        if (!StoresInPostgres)
        {
            // Nowhere in the database's files either, committed or still in the journal.
            var text = Encoding.UTF8.GetBytes(secret);
            foreach (var file in new[] { "cloud.db", "cloud.db-wal" }.Select(f => Path.Combine(_data, f)).Where(File.Exists))
            {
                using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var bytes = new MemoryStream();
                await f.CopyToAsync(bytes);
                Assert.Equal(-1, bytes.ToArray().AsSpan().IndexOf(text));
            }
        }

        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data) with { PasswordIterations = 1000 });
        await SocialToken("ann", secret);
        await AssertRefused(await LogIn("bob", "not it"));
        await SocialToken("cy", secret);
        Assert.Single(await StoredHashes(), h => h.StartsWith("pbkdf2-sha256$1000$", StringComparison.Ordinal));
    }

    public static TheoryData<string, HttpStatusCode, string> SignIns => new()
    {
        { """{"name":"ann\nbob","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"ann\rbob","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"tab\there","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"\u0007ann","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"a\u0085b","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"a\u2028b","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"   ","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { $$"""{"name":"{{new string('n', 41)}}","password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":7,"password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"password":"p"}""", HttpStatusCode.BadRequest, "display name" },
        { """{"name":"ann"}""", HttpStatusCode.BadRequest, "password of 1 to 128" },
        { """{"name":"ann","password":null}""", HttpStatusCode.BadRequest, "password of 1 to 128" },
        { """{"name":"ann","password":""}""", HttpStatusCode.BadRequest, "password of 1 to 128" },
        { """{"name":"ann","password":1234}""", HttpStatusCode.BadRequest, "password of 1 to 128" },
        { $$"""{"name":"ann","password":"{{new string('p', 129)}}"}""", HttpStatusCode.BadRequest, "password of 1 to 128" },
        { $$"""{"name":"{{new string('n', 40)}}","password":"{{new string('p', 128)}}"}""", HttpStatusCode.OK, new string('n', 40) },
        { """{"name":" Zoë Ørsted ","password":"p"}""", HttpStatusCode.OK, "Zoë Ørsted" },
    };

    [SkippableTheory]
    [MemberData(nameof(SignIns))]
    public async Task A_sign_in_needs_a_name_without_line_breaks_or_control_characters_and_a_password(string body, HttpStatusCode status, string answer)
    {
        var signIn = await Send(HttpMethod.Post, "/social/login", body);
        Assert.Equal(status, signIn.StatusCode);
        var o = (await signIn.Content.ReadFromJsonAsync<JsonObject>())!;
        if (status != HttpStatusCode.OK)
        {
            Assert.Contains(answer, o["error"]!.GetValue<string>());
            return;
        }
        // What is signed in can be used: the stand-in reads its token back, with the name.
        Assert.Equal(answer, o["name"]!.GetValue<string>());
        var me = await (await Send(HttpMethod.Get, $"/social/me?access_token={o["accessToken"]}")).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        Assert.Equal(answer, me!["name"]!.GetValue<string>());
    }

    public static TheoryData<string> MalformedDevices => new() { "12345", "\"a/b\"", "\"\"", "true", "{}", "[\"a-device\"]", "\"a.b\"", $"\"{new string('d', 129)}\"" };

    [SkippableTheory]
    [MemberData(nameof(MalformedDevices))]
    public async Task A_social_sign_in_on_a_malformed_device_is_refused_with_the_reason(string device)
    {
        var (guest, _) = await Guest("a-device");
        var access = await SocialToken("ann");
        var answer = await Send(HttpMethod.Post, "/auth/social", $$"""{"accessToken":"{{access}}","device":{{device}},"guestToken":"{{guest}}"}""");
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.StartsWith("invalid device", (await answer.Content.ReadFromJsonAsync<JsonObject>())!["error"]!.GetValue<string>());
    }
}
