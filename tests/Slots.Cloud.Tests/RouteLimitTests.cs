using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>Limits that hold one client back: on every route, per client address behind a trusted proxy, and per address across accounts.</summary>
public sealed class RouteLimitTests : LoopbackCloud
{
    private static readonly RateLimit Two = new(2, 1, TimeSpan.FromHours(1));

    private CloudSettings Small() => Settings(_data) with { WritesPerAccount = Two, WritesPerAddress = Two, SignInsPerAddress = Two, ReadsPerAddress = Two };

    private async Task Restart(CloudSettings settings)
    {
        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(settings);
    }

    private async Task<HttpStatusCode> From(string forwardedFor, HttpMethod method, string path, string? body = null)
    {
        var request = new HttpRequestMessage(method, Url(path));
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return (await _http.SendAsync(request)).StatusCode;
    }

    /// <summary>Each route the service maps, on a node of its own with buckets of two: the third request is refused.</summary>
    [SkippableFact]
    public async Task Every_route_answers_429_past_a_small_limit()
    {
        var routes = _server.Routes().Distinct().ToList();
        Assert.Contains(("POST", "/auth/reload"), routes);
        var unlimited = new List<string>();
        foreach (var (method, pattern) in routes)
        {
            await Restart(Small());
            var path = Regex.Replace(pattern, @"\{[^}]*\}", "1");
            var answers = new List<HttpStatusCode>();
            for (var i = 0; i < 3; i++) answers.Add((await Send(new HttpMethod(method), path, method is "GET" or "DELETE" ? null : "{}")).StatusCode);
            if (answers[0] == HttpStatusCode.TooManyRequests || answers[1] == HttpStatusCode.TooManyRequests || answers[2] != HttpStatusCode.TooManyRequests)
                unlimited.Add($"{method} {pattern}: {string.Join(", ", answers.Select(a => (int)a))}");
        }
        Assert.Empty(unlimited);
    }

    [SkippableFact]
    public async Task A_refused_address_is_let_in_again_once_its_bucket_refills()
    {
        await Restart(Settings(_data) with { ReadsPerAddress = new RateLimit(2, 1, TimeSpan.FromSeconds(1)) });
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) answers.Add((await _http.GetAsync(Url("/config"))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
        // A refused request takes nothing from the bucket, so asking often does not keep it empty.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((await _http.GetAsync(Url("/config"))).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the bucket never refilled");
            await Task.Delay(50);
        }
    }

    // The proxies trusted, and whether the clients behind loopback get buckets of their own.
    public static TheoryData<string[], bool> Proxies => new()
    {
        { [], false },
        { ["127.0.0.1"], true },
        { ["10.0.0.0/8", "127.0.0.0/8"], true },
        { ["10.9.0.0/16"], false },
    };

    [SkippableTheory]
    [MemberData(nameof(Proxies))]
    public async Task Sign_ins_count_per_forwarded_client_only_behind_a_trusted_proxy(string[] trusted, bool perClient)
    {
        await Restart(Small() with { TrustedProxies = trusted });
        Task<HttpStatusCode> SignIn(string forwardedFor) => From(forwardedFor, HttpMethod.Post, "/auth/anonymous");
        Assert.Equal(HttpStatusCode.OK, await SignIn("198.51.100.1"));
        Assert.Equal(HttpStatusCode.OK, await SignIn("198.51.100.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn("198.51.100.1"));
        Assert.Equal(perClient ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await SignIn("198.51.100.2"));
        // A client that writes an address of its own in front is still the address the proxy saw.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn("198.51.100.3, 198.51.100.1"));
    }

    [SkippableFact]
    public async Task Writes_from_one_address_stop_at_its_limit_whichever_accounts_make_them()
    {
        await Restart(Settings(_data) with { WritesPerAccount = new RateLimit(3, 1, TimeSpan.FromHours(1)), WritesPerAddress = new RateLimit(5, 1, TimeSpan.FromHours(1)), TrustedProxies = ["127.0.0.1"] });
        var (a, b, c) = (await Anonymous(), await Anonymous(), await Anonymous());
        Task<HttpStatusCode> Write((string token, string uid) account, string address) =>
            From(address, HttpMethod.Put, $"/users/{account.uid}/money.json?auth={account.token}", "1");
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await Write(a, "203.0.113.1"));
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, await Write(b, "203.0.113.1"));
        // B is within its account's limit, C has written nothing: the address has had its five.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Write(b, "203.0.113.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Write(c, "203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await Write(c, "203.0.113.2"));
    }

    [SkippableFact]
    public async Task Writes_of_one_account_stop_at_its_limit_whichever_addresses_make_them()
    {
        await Restart(Settings(_data) with { WritesPerAccount = new RateLimit(3, 1, TimeSpan.FromHours(1)), TrustedProxies = ["127.0.0.1"] });
        var (a, b) = (await Anonymous(), await Anonymous());
        Task<HttpStatusCode> Write((string token, string uid) account, string address) =>
            From(address, HttpMethod.Put, $"/users/{account.uid}/money.json?auth={account.token}", "1");
        Assert.Equal(HttpStatusCode.OK, await Write(a, "203.0.113.1"));
        Assert.Equal(HttpStatusCode.OK, await Write(a, "203.0.113.2"));
        Assert.Equal(HttpStatusCode.OK, await Write(a, "203.0.113.3"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Write(a, "203.0.113.4"));
        Assert.Equal(HttpStatusCode.OK, await Write(b, "203.0.113.4"));
        // A write without a valid token counts against its address alone, and is refused as such.
        Assert.Equal(HttpStatusCode.Unauthorized, await From("203.0.113.4", HttpMethod.Put, $"/users/{a.uid}/money.json?auth=forged", "1"));
    }
}
