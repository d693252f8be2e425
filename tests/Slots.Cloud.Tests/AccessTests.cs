using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>Who may use a record: the owner, and for a device's record whoever proves the device.</summary>
public class AccessTests : LoopbackCloud
{
    private async Task<HttpResponseMessage> Social(string accessToken, string? device, string? guestToken) =>
        await Post("/auth/social", new { accessToken, device, guestToken });

    public static TheoryData<string> Intrusions => new() { "no proof", "another device's guest", "an account's own id" };

    [SkippableTheory]
    [MemberData(nameof(Intrusions))]
    public async Task A_social_sign_in_joins_no_record_it_cannot_prove(string intrusion)
    {
        // The victim: a guest who plays on its device's record.
        var (victim, victimUid) = await Guest("victim-device");
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/victim-device.json?auth={victim}", """{"money":5000}""")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{victimUid}.json?auth={victim}", """{"money":7000}""")).StatusCode);

        var mallory = await SocialToken("mallory");
        var (key, proof) = intrusion switch
        {
            "no proof" => ("victim-device", null),
            "another device's guest" => ("victim-device", (await Guest("mallory-device")).token),
            _ => (victimUid, (await Guest(victimUid)).token),   // a guest "device" named after the victim's id
        };
        var refused = await Social(mallory, key, proof);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);

        // She may still sign in, but the record stays closed to her and to her guest.
        var signedIn = await (await Social(mallory, null, null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        foreach (var token in new[] { signedIn!["idToken"]!.GetValue<string>(), proof }.OfType<string>())
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, $"/users/{key}.json?auth={token}")).StatusCode);
            Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, $"/users/{key}/money.json?auth={token}", "1e9")).StatusCode);
        }
        Assert.Equal(key == victimUid ? """{"money":7000}""" : """{"money":5000}""", await Read($"/users/{key}.json?auth={victim}"));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_device_record_is_shared_by_its_guest_and_the_social_account_it_proves_whoever_writes_first(bool socialFirst)
    {
        var (guest, _) = await Guest("shared-device");
        var signedIn = await (await Social(await SocialToken("ann"), "shared-device", guest)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        var social = signedIn!["idToken"]!.GetValue<string>();
        var socialUid = signedIn["localId"]!.GetValue<string>();
        var (first, second) = socialFirst ? (social, guest) : (guest, social);

        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/shared-device/facebook_user.json?auth={first}", $"\"{socialUid}\"")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Patch, $"/users/shared-device.json?auth={second}", """{"money":5000}""")).StatusCode);
        foreach (var token in new[] { guest, social })
            Assert.Equal($$"""{"facebook_user":"{{socialUid}}","money":5000}""", await Read($"/users/shared-device.json?auth={token}"));
        // The device's guest follows the link, so the account shares its own record with that
        // guest, and with no other.
        var (stranger, _) = await Guest("other-device");
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{socialUid}/money.json?auth={guest}", "1")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, $"/users/{socialUid}/money.json?auth={stranger}", "2")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, $"/users/{socialUid}.json?auth={stranger}")).StatusCode);
    }

    [SkippableFact]
    public async Task Two_accounts_writing_a_fresh_key_at_once_give_exactly_one_owner()
    {
        for (var race = 0; race < 300; race++)
        {
            var (a, _) = await Anonymous();
            var (b, _) = await Anonymous();
            var key = $"fresh-{race}";
            var answers = await AllAtOnce(2, i => Send(HttpMethod.Put, $"/users/{key}/money.json?auth={(i == 0 ? a : b)}", i == 0 ? "1" : "2"));
            var codes = answers.Select(r => r.StatusCode).ToArray();
            Assert.Equal(1, codes.Count(c => c == HttpStatusCode.OK));
            Assert.Equal(1, codes.Count(c => c == HttpStatusCode.Forbidden));
            var winner = codes[0] == HttpStatusCode.OK ? 0 : 1;
            // Only the winner's value landed, and only the winner reads it.
            Assert.Equal(winner == 0 ? "1" : "2", await Read($"/users/{key}/money.json?auth={(winner == 0 ? a : b)}"));
            Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, $"/users/{key}.json?auth={(winner == 0 ? b : a)}")).StatusCode);
        }
    }

    [SkippableTheory]
    [InlineData("DELETE", null)]
    [InlineData("PUT", "null")]
    [InlineData("PUT", "{}")]
    [InlineData("PATCH", """{"money":null}""")]
    public async Task A_write_that_stores_nothing_claims_no_key(string method, string? body)
    {
        var (a, _) = await Anonymous();
        var (b, _) = await Anonymous();
        var before = StoredRows();
        Assert.True((await Send(new HttpMethod(method), $"/users/unclaimed.json?auth={a}", body)).IsSuccessStatusCode);
        // Nor does it leave anything behind, on either store.
        Assert.Equal(before, StoredRows());
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/unclaimed/money.json?auth={b}", "3")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Get, $"/users/unclaimed.json?auth={a}")).StatusCode);
    }

    public static TheoryData<string> WritesOfASharedRecord => new() { "put of the device's record", "patch of the device's record", "conditional put of the device's record", "guest's put of the account's record" };

    /// <summary>After a restart nothing is known but what the store holds: a sharing account's first request may be a write.</summary>
    [SkippableTheory]
    [MemberData(nameof(WritesOfASharedRecord))]
    public async Task A_sharing_account_may_write_before_it_reads_after_a_restart(string write)
    {
        var (guest, _) = await Guest("shared-device");
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/shared-device.json?auth={guest}", """{"money":1}""")).StatusCode);
        var signedIn = await (await Social(await SocialToken("ann"), "shared-device", guest)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        var (social, socialUid) = (signedIn!["idToken"]!.GetValue<string>(), signedIn["localId"]!.GetValue<string>());

        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data));

        var (answer, path, reader) = write switch
        {
            "put of the device's record" => (await Send(HttpMethod.Put, $"/users/shared-device/money.json?auth={social}", "2"), "/users/shared-device/money.json", guest),
            "patch of the device's record" => (await Send(HttpMethod.Patch, $"/users/shared-device.json?auth={social}", """{"money":2}"""), "/users/shared-device/money.json", guest),
            "conditional put of the device's record" => (await Send(HttpMethod.Put, $"/users/shared-device/money.json?auth={social}", "2", ifMatch: Tree.ETag(JsonValue.Create(1))), "/users/shared-device/money.json", guest),
            _ => (await Send(HttpMethod.Put, $"/users/{socialUid}/money.json?auth={guest}", "2"), $"/users/{socialUid}/money.json", social),
        };
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("2", await Read($"{path}?auth={reader}"));
    }

    /// <summary>
    /// Another account writing a device's record while the device's guest signs in for the first
    /// time: whichever claims the key, the guest may use its device's record afterwards.
    /// </summary>
    [SkippableFact]
    public async Task A_devices_guest_may_use_its_record_whoever_wins_its_claim_against_a_write()
    {
        var writes = new HashSet<HttpStatusCode>();
        for (var race = 0; race < 150; race++)
        {
            var device = $"contested-device-{race}";
            var (other, _) = await Anonymous();
            var guest = "";
            await AllAtOnce(2, async i =>
            {
                if (i == 0) guest = (await Guest(device)).token;
                else writes.Add((await Send(HttpMethod.Put, $"/users/{device}/money.json?auth={other}", "1")).StatusCode);
                return i;
            });
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, $"/users/{device}.json?auth={guest}")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{device}/level.json?auth={guest}", "2")).StatusCode);
        }
        // The other account's write either claimed the key or was refused; nothing failed.
        Assert.Subset(new HashSet<HttpStatusCode> { HttpStatusCode.OK, HttpStatusCode.Forbidden }, writes);
    }

    [SkippableFact]
    public async Task Simultaneous_first_sign_ins_of_one_device_give_one_guest_that_owns_the_device_record()
    {
        for (var race = 0; race < 50; race++)
        {
            var device = $"racing-device-{race}";
            var answers = await AllAtOnce(8, _ => Guest(device));
            Assert.Single(answers.Select(a => a.uid).Distinct());
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, $"/users/{device}/money.json?auth={answers[race % 8].token}", "5000")).StatusCode);
            Assert.Equal("5000", await Read($"/users/{device}/money.json?auth={(await Guest(device)).token}"));
        }
    }

    [SkippableFact]
    public async Task Simultaneous_first_social_sign_ins_of_one_person_give_one_account()
    {
        for (var race = 0; race < 50; race++)
        {
            var access = await SocialToken($"person {race}");
            var answers = await AllAtOnce(8, async _ =>
                (await (await Social(access, null, null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["localId"]!.GetValue<string>());
            Assert.Single(answers.Distinct());
        }
    }

    [SkippableFact]
    public async Task A_burst_of_a_thousand_first_sign_ins_is_answered_while_config_keeps_answering()
    {
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // The probe's connection is made first, so that only the service's answer is timed by the burst.
        Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync(Url("/config"))).StatusCode);
        var burst = AllAtOnce(1000, i => Post("/auth/anonymous", new { device = $"burst-{i}" }));
        var configs = 0;
        while (!burst.IsCompleted)
        {
            Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync(Url("/config"))).StatusCode);
            configs++;
        }
        var answers = await burst;
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(1000, answers.Select(a => a.Content.ReadFromJsonAsync<JsonObject>().Result!["localId"]!.GetValue<string>()).Distinct().Count());
        Assert.True(configs > 0);
    }
}
