using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Tests;

/// <summary>What the journal of one data directory holds, read from its preference file as the next start reads it.</summary>
internal static class JournalFile
{
    public static JsonObject Read(string data)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, FilePreferenceStore.FileName)))!.AsObject();
        return prefs[Purchases.KEY_JOURNAL]?["s"]?.GetValue<string>() is { } text ? JsonNode.Parse(text)!.AsObject() : new JsonObject();
    }

    public static float Coins(string data) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(data, FilePreferenceStore.FileName)))![Slots.Player.Player.KEY_MONETS]!["f"]!.GetValue<float>();
}

/// <summary>
/// The game in a process of its own, killed at each step of a purchase and started again on
/// the same data, against one cloud that outlives it: the pack is credited exactly once and
/// its receipt is consumed. One at a time with the game's tests: the children are games too,
/// and the packs they read are the ones those tests build.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class PurchaseKillTests : IAsyncLifetime
{
    private const string Sku = "money_8";
    private const float Start = 5000, Total = 50000;   // the pack's 40,000 and its 25 %
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-kill-purchase-").FullName;
    private CloudServer _cloud = null!;

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_dir, "cloud") });

    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>One life of the game: to the lobby, the purchase if asked, until the journal is done or the kill.</summary>
    private Task<ChildGame.Run> Play(string data, string? buy, string? killAt = null) =>
        ChildGame.Play(_cloud.BaseUrl, data, buy is null ? [] : ["--buy", buy], killAt is null ? null : (Purchases.KillAtStepVariable, killAt));

    private static float Number(ChildGame.Run run, string what) => ChildGame.Number(run, what);

    /// <summary>The signed-in account the game kept in its data directory.</summary>
    private static string Token(string data) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, "session.json")))!["token"]!.GetValue<string>();

    private async Task<HttpResponseMessage> Billing(HttpClient http, string call, string token, JsonObject body) =>
        await http.PostAsync($"{_cloud.BaseUrl}/billing/{call}?auth={token}", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));

    // Where the kill comes, and what the journal holds then: the state of the one purchase in
    // it, and whether the coins are credited in the preferences already.
    public static TheoryData<string, string, bool> Kills => new()
    {
        { "intent", "intent", false },       // the checkout not sent yet
        { "checkout", "intent", false },     // the store has answered; the receipt is not written
        { "pending", "pending", false },     // the receipt is written; nothing applied
        { "apply", "applied", true },        // credited; the cloud record does not have it yet
        { "upload", "uploaded", true },      // the record has it; the receipt is not consumed
        { "consume", "uploaded", true },     // consumed at the store; the journal still holds it
    };

    [Fact]
    public void Every_step_of_a_purchase_is_killed_at_once()
    {
        Assert.Equal(Purchases.Steps, Kills.Select(k => (string)k[0]));
    }

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task A_game_killed_at_a_step_of_a_purchase_credits_it_exactly_once_after_a_restart(string step, string state, bool credited)
    {
        var data = Path.Combine(_dir, step);
        var killed = await Play(data, Sku, killAt: step);
        Assert.NotEqual(0, killed.ExitCode);
        Assert.DoesNotContain("coins", killed.Said.Keys);
        Assert.Equal(Start, Number(killed, "lobby"));

        var journal = JournalFile.Read(data);
        var (request, entry) = Assert.Single(journal);
        Assert.Equal(Sku, entry!["sku"]!.GetValue<string>());
        Assert.Equal(state, entry["state"]!.GetValue<string>());
        Assert.Equal(credited ? Start + Total : Start, JournalFile.Coins(data));

        var restarted = await Play(data, buy: null);
        Assert.True(restarted.ExitCode == 0, restarted.Log);
        Assert.Equal(Start + Total, Number(restarted, "coins"));
        Assert.Equal(0, Number(restarted, "unfinished"));
        Assert.Empty(JournalFile.Read(data));

        // The next start takes its coins from the cloud record: the purchase is in it, once.
        var again = await Play(data, buy: null);
        Assert.Equal(Start + Total, Number(again, "lobby"));
        Assert.Equal(Start + Total, Number(again, "coins"));

        // The purchase's request names one receipt, and it is used up.
        using var http = new HttpClient();
        var token = Token(data);
        var answer = await Billing(http, "checkout", token, new JsonObject { ["sku"] = Sku, ["request"] = request });
        var receipt = (await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["receipt"]!.GetValue<string>();
        if (entry["receipt"] is { } written) Assert.Equal(written.GetValue<string>(), receipt);
        Assert.Equal(HttpStatusCode.Conflict, (await Billing(http, "consume", token, new JsonObject { ["receipt"] = receipt })).StatusCode);
    }

    [Fact]
    public async Task A_purchase_left_alone_is_credited_consumed_and_gone_from_the_journal_in_one_life()
    {
        var data = Path.Combine(_dir, "whole");
        var run = await Play(data, Sku);
        Assert.Equal(("true", Start + Total, 0f), (run.Said["credited"], Number(run, "coins"), Number(run, "unfinished")));
        Assert.Empty(JournalFile.Read(data));
    }
}

/// <summary>Purchases in the game started as the desktop starts it, headless, against the real cloud on loopback.</summary>
public sealed class PurchaseFlowTests : LaunchedGameTest
{
    private HeadlessHost InLobby()
    {
        var host = Launch();
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        return host;
    }

    private static float Coins => World.player!.get_monets();

    private static bool? Buy(HeadlessHost host, string sku, Action? onCredited = null)
    {
        bool? result = null;
        Purchases.Buy(sku, ok =>
        {
            result = ok;
            if (ok) onCredited?.Invoke();
        });
        host.RunUntil(() => result is not null, 30);
        return result;
    }

    [Theory]
    [InlineData("money_3")]
    [InlineData("MONEY_8")]
    [InlineData("")]
    public void An_unknown_sku_is_refused_at_once_and_leaves_no_trace(string sku)
    {
        using var host = InLobby();
        bool? result = null;
        Purchases.Buy(sku, ok => result = ok);
        Assert.False(result);
        Assert.Equal(5000, Coins);
        Assert.False(Prefs.HasKey(Purchases.KEY_JOURNAL));
    }

    [Fact]
    public void A_purchase_is_refused_while_the_journal_cannot_be_read_and_the_journal_is_left_as_it_is()
    {
        using var host = InLobby();
        const string damaged = "{\"a1\":{\"sku\":\"money_8\",\"state\":\"pend";
        Prefs.SetString(Purchases.KEY_JOURNAL, damaged);
        Assert.False(Buy(host, "money_2"));
        host.StepSeconds(2 * Purchases.RetrySeconds);
        Assert.Equal((5000f, damaged), (Coins, Prefs.GetString(Purchases.KEY_JOURNAL)));
    }

    public enum CloudGone { BeforeTheCheckout, OnceCredited }

    /// <summary>
    /// The cloud stops answering during a purchase and comes back later: the purchase is
    /// credited exactly once all the same, and finished at the store, without a restart.
    /// </summary>
    [Theory]
    [InlineData(CloudGone.BeforeTheCheckout)]
    [InlineData(CloudGone.OnceCredited)]
    public async Task A_purchase_while_the_cloud_is_unreachable_is_credited_exactly_once_after_it_is_back(CloudGone when)
    {
        using var host = InLobby();
        var url = Cloud.BaseUrl;
        Task? stopping = null;
        if (when == CloudGone.BeforeTheCheckout) await Cloud.DisposeAsync();
        var result = Buy(host, "money_8", () => stopping = Cloud.DisposeAsync().AsTask());
        if (stopping is not null) await stopping;

        var journal = JsonNode.Parse(Prefs.GetString(Purchases.KEY_JOURNAL))!.AsObject();
        var (request, entry) = Assert.Single(journal);
        if (when == CloudGone.BeforeTheCheckout)
        {
            // Perhaps paid: kept to be asked again, but nothing credited.
            Assert.False(result);
            Assert.Equal(("intent", 5000f), (entry!["state"]!.GetValue<string>(), Coins));
        }
        else
        {
            Assert.True(result);
            Assert.Equal(55000, Coins);
        }
        // A while without the cloud changes nothing.
        host.StepSeconds(3 * Purchases.RetrySeconds);
        Assert.Equal(when == CloudGone.BeforeTheCheckout ? 5000 : 55000, Coins);

        Cloud = await CloudServer.StartAsync(CloudSettings(url));
        Assert.True(host.RunUntil(() => !Prefs.HasKey(Purchases.KEY_JOURNAL), 60), Prefs.GetString(Purchases.KEY_JOURNAL));
        host.StepSeconds(3 * Purchases.RetrySeconds);
        Assert.Equal(55000, Coins);
        Assert.Equal("55000", await CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/money"));
        var repeat = await CloudServices.Billing!.CheckoutAsync("money_8", request);
        Assert.Equal(ConsumeResult.AlreadyConsumed, await CloudServices.Billing.ConsumeAsync(repeat));
    }

    /// <summary>
    /// A start that finds a pack credited in the preferences whose upload never happened: the
    /// cloud record still has the old balance, and login must not take it over the credited one.
    /// </summary>
    [Fact]
    public async Task A_credit_the_cloud_record_lacks_survives_the_next_login_and_is_uploaded_and_consumed()
    {
        string receipt;
        using (var first = InLobby())
        {
            receipt = await CloudServices.Billing!.CheckoutAsync("money_8", "left-applied");
            // As the kill left it: the credit and its journal entry flushed together, nothing sent.
            Prefs.SetString(Purchases.KEY_JOURNAL, new JsonObject
            {
                ["left-applied"] = new JsonObject { ["sku"] = "money_8", ["state"] = "applied", ["receipt"] = receipt },
            }.ToJsonString());
            Prefs.SetFloat(Slots.Player.Player.KEY_MONETS, 55000);
            Prefs.Flush();
            Assert.Equal("5000", await CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/money"));
        }

        using var host = Launch();
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
        Assert.True(host.RunUntil(() => !Prefs.HasKey(Purchases.KEY_JOURNAL), 30));
        Assert.Equal(55000, Coins);
        Assert.Equal("55000", await CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/money"));
        Assert.Equal(ConsumeResult.AlreadyConsumed, await CloudServices.Billing!.ConsumeAsync(receipt));
    }

    /// <summary>
    /// Every flush the game makes while a pack is bought, as the next start would read it: the
    /// balance never changes in a flush without the journal saying the pack is applied.
    /// </summary>
    [Theory]
    [InlineData("money_2", Slots.Player.Player.KEY_MONETS)]
    [InlineData("money_100", Slots.Player.Player.KEY_MONETS)]
    [InlineData("gems_5", Slots.Player.Player.KEY_CRYSTALS)]
    [InlineData("triple_level_bonus", Slots.Player.Player.KEY_TRIPLE_LEVEL_BONUS_EXPIRE)]
    [InlineData("double_earnings", Slots.Player.Player.KEY_DOUBLE_EARNINGS_EXPIRE)]
    [InlineData("double_bonuses", Slots.Player.Player.KEY_DOUBLE_BONUSES_EXPIRE)]
    public void The_credit_and_its_journal_entry_reach_the_disk_in_the_same_flush(string sku, string balanceKey)
    {
        using var host = InLobby();
        var flushes = new Recording(Prefs.Store, balanceKey);
        var before = flushes.Balance();
        Prefs.Store = flushes;
        Assert.True(Buy(host, sku));
        Assert.True(host.RunUntil(() => !Prefs.HasKey(Purchases.KEY_JOURNAL), 30));

        var states = flushes.Seen.Select(s => (s.balance, state: s.journal is null ? null : JsonNode.Parse(s.journal)!.AsObject().Single().Value!["state"]!.GetValue<string>())).ToList();
        var first = states.FindIndex(s => s.balance != before);
        Assert.True(first > 0, "the credit was never flushed");
        Assert.Equal("applied", states[first].state);
        Assert.All(states.Take(first), s => Assert.Equal(before, s.balance));
        Assert.Equal(["intent", "pending"], states.Take(first).Select(s => s.state).Where(s => s is not null).Distinct());
        Assert.Equal((states[first].balance, (string?)null), states[^1]);
        if (balanceKey == Slots.Player.Player.KEY_MONETS)
            Assert.Equal(5000 + World.priceManager.price[sku].GetTotal(), float.Parse(states[^1].balance, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The real store, keeping what each flush wrote of one balance and of the journal.</summary>
    private sealed class Recording(IPreferenceStore inner, string balanceKey) : IPreferenceStore
    {
        public readonly List<(string balance, string? journal)> Seen = new();
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int d = 0) => inner.GetInt(key, d);
        public float GetFloat(string key, float d = 0) => inner.GetFloat(key, d);
        public string GetString(string key, string d = "") => inner.GetString(key, d);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();

        // Each balance in the form its key is kept in.
        public string Balance() => balanceKey switch
        {
            Slots.Player.Player.KEY_MONETS => inner.GetFloat(balanceKey).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Slots.Player.Player.KEY_CRYSTALS => inner.GetInt(balanceKey).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => inner.GetString(balanceKey),
        };

        public void Flush()
        {
            inner.Flush();
            Seen.Add((Balance(), inner.HasKey(Purchases.KEY_JOURNAL) ? inner.GetString(Purchases.KEY_JOURNAL) : null));
        }
    }
}

/// <summary>The store's client against the real stand-in on loopback.</summary>
public sealed class BillingClientTests : CloudGameTest
{
    protected override async Task OnCloudStarted() => await CloudServices.Auth!.SignInAnonymouslyAsync();

    public enum Receipt { Fresh, ConsumedBefore, OtherAccounts, Unknown }

    [Theory]
    [InlineData(Receipt.Fresh, ConsumeResult.Consumed)]
    [InlineData(Receipt.ConsumedBefore, ConsumeResult.AlreadyConsumed)]
    [InlineData(Receipt.OtherAccounts, ConsumeResult.Refused)]
    [InlineData(Receipt.Unknown, ConsumeResult.Refused)]
    public async Task A_consume_tells_consumed_already_consumed_and_refused_apart(Receipt receipt, ConsumeResult expected)
    {
        var billing = CloudServices.Billing!;
        var id = await billing.CheckoutAsync("gems_5", Guid.NewGuid().ToString("N"));
        switch (receipt)
        {
            case Receipt.ConsumedBefore: await billing.ConsumeAsync(id); break;
            case Receipt.OtherAccounts:
                // The receipt stays with the first account; the client now speaks for a second one.
                CloudServices.Auth!.SignOut();
                File.Delete(Path.Combine(DataPaths.DataDirectory, "device-id"));
                await CloudServices.Auth.SignInAnonymouslyAsync();
                break;
            case Receipt.Unknown: id = "no-such-receipt"; break;
        }
        Assert.Equal(expected, await billing.ConsumeAsync(id));
    }

    [Fact]
    public async Task A_checkout_repeated_with_its_request_id_answers_the_same_receipt_and_without_one_a_new_one()
    {
        var billing = CloudServices.Billing!;
        var first = await billing.CheckoutAsync("money_5", "one-request");
        Assert.Equal(first, await billing.CheckoutAsync("money_5", "one-request"));
        Assert.NotEqual(await billing.CheckoutAsync("money_5"), await billing.CheckoutAsync("money_5"));
    }

    [Fact]
    public async Task A_call_the_store_never_answers_ends_when_the_game_is_reset()
    {
        // Takes the connection and never answers.
        var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            Slots.App.Game.Connect(CloudEndpoints.At(Cloud.BaseUrl) with { Billing = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}" });
            var checkout = CloudServices.Billing!.CheckoutAsync("money_5", "never-answered");
            using var accepted = await silent.AcceptTcpClientAsync();
            Assert.False(checkout.IsCompleted);
            StaticState.Reset();
            var ended = await Task.WhenAny(checkout, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.Same(checkout, ended);
            Assert.True(checkout.IsCanceled || checkout.IsFaulted);
        }
        finally { silent.Stop(); }
    }

    public static TheoryData<string, int> CheckoutFailures => new()
    {
        { "store", 400 },        // a SKU the store does not sell
        { "nowhere", 0 },        // nothing listens: unreachable, perhaps never sent
    };

    [Theory]
    [MemberData(nameof(CheckoutFailures))]
    public async Task A_checkout_that_fails_says_whether_the_store_refused_it_or_could_not_be_reached(string where, int status)
    {
        if (where == "nowhere") Slots.App.Game.Connect(CloudEndpoints.At(Cloud.BaseUrl) with { Billing = "http://127.0.0.1:9" });
        var e = await Assert.ThrowsAsync<CloudException>(() => CloudServices.Billing!.CheckoutAsync(where == "store" ? "money_3" : "money_5", "r"));
        Assert.Equal(status, e.Status);
    }
}
