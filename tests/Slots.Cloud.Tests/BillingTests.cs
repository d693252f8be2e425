/*
 * Exercises the checkout and consume calls over HTTP: a checkout turns a pack's sku into a
 * receipt, and a consume spends that receipt once for the account that bought it. Small helpers
 * post the bodies and pull out the receipt or the status, so the tests read as sequences of
 * purchases. Restart tests dispose the server and start another over the same data directory,
 * replacing _server, so what they check afterwards must have been stored. Two of them also rewrite
 * the SQLite file while no server runs, to check that an older table is upgraded at start.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The store stand-in: receipts issued for catalogue packs, each consumed once by its own account.</summary>
public class BillingTests : LoopbackCloud
{
    /// <summary>
    /// A null token leaves the auth parameter out altogether. The answer comes back unchecked,
    /// since many callers expect a refusal.
    /// </summary>
    private async Task<HttpResponseMessage> Billing(string call, string? token, string body) =>
        await Send(HttpMethod.Post, $"/billing/{call}" + (token is null ? "" : $"?auth={token}"), body);

    /// <summary>
    /// Throws on a refusal, so a test that only needs a receipt stops here and not at a later, less
    /// telling assertion.
    /// </summary>
    private async Task<string> Checkout(string token, string sku = "money_8")
    {
        var answer = await (await Billing("checkout", token, $$"""{"sku":"{{sku}}"}""")).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        Assert.Equal(sku, answer!["sku"]!.GetValue<string>());
        return answer["receipt"]!.GetValue<string>();
    }

    private async Task<HttpStatusCode> Consume(string token, string receipt) =>
        (await Billing("consume", token, new JsonObject { ["receipt"] = receipt }.ToJsonString())).StatusCode;

    /// <summary>
    /// The skus are spelled out and not read from the service: one removed or renamed there fails
    /// its case, and a new one goes untested until it is added here.
    /// </summary>
    public static TheoryData<string> CatalogueSkus => new()
    {
        "money_2", "money_5", "money_8", "money_15", "money_25", "money_50", "money_100",
        "gems_3", "gems_5", "gems_10", "gems_20", "gems_50", "gems_100",
        "triple_level_bonus", "double_earnings", "double_bonuses",
    };

    [SkippableTheory]
    [MemberData(nameof(CatalogueSkus))]
    public async Task Every_pack_of_the_catalogue_can_be_checked_out_and_consumed_once(string sku)
    {
        var (token, _) = await Anonymous();
        var receipt = await Checkout(token, sku);
        // Tuple elements are evaluated from left to right, so the first consume is the one that
        // must succeed and the second the one that must conflict.
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict), (await Consume(token, receipt), await Consume(token, receipt)));
    }

    // A null token is none at all; "bad" a forged one.
    public static TheoryData<string, string?, HttpStatusCode> Refusals => new()
    {
        { "checkout", null, HttpStatusCode.Unauthorized },
        { "checkout", "bad", HttpStatusCode.Unauthorized },
        { "consume", null, HttpStatusCode.Unauthorized },
        { "consume", "bad", HttpStatusCode.Unauthorized },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_call_without_a_valid_token_gets_401(string call, string? token, HttpStatusCode expected)
    {
        var (owner, _) = await Anonymous();
        // The receipt is a real one, so in the consume cases the token is the only thing wrong
        // with the call.
        var receipt = await Checkout(owner);
        var body = call == "checkout" ? """{"sku":"money_8"}""" : new JsonObject { ["receipt"] = receipt }.ToJsonString();
        Assert.Equal(expected, (await Billing(call, token, body)).StatusCode);
        // The owner can still spend the receipt, which shows that the refused call did not use it
        // up.
        Assert.Equal(HttpStatusCode.OK, await Consume(owner, receipt));
    }

    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "checkout", """{"sku":"money_3"}""" },
        { "checkout", """{"sku":"MONEY_8"}""" },
        { "checkout", """{"sku":""}""" },
        { "checkout", """{"sku":8}""" },
        { "checkout", """{"sku":null}""" },
        { "checkout", "{}" },
        { "checkout", """["money_8"]""" },
        { "checkout", """{"sku":"money_8","sku":"money_100"}""" },
        { "checkout", "not json" },
        { "checkout", "" },
        { "checkout", """{"sku":"money_8","request":""}""" },
        { "checkout", """{"sku":"money_8","request":7}""" },
        { "checkout", """{"sku":"money_8","request":null}""" },
        { "checkout", $$"""{"sku":"money_8","request":"{{new string('r', 129)}}"}""" },
        { "consume", """{"receipt":7}""" },
        { "consume", """{"receipt":""}""" },
        { "consume", "{}" },
        { "consume", "[]" },
        { "consume", "{" },
        { "consume", "" },
    };

    /// <summary>
    /// Skus match exactly, so "MONEY_8" is as unknown as "money_3". The request id may be left out,
    /// as Checkout does, but when present it must be a non-empty string: null, 7 and "" are
    /// refused, and so is one of 129 characters.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(MalformedBodies))]
    public async Task An_unknown_sku_or_a_malformed_body_gets_400(string call, string body)
    {
        var (token, _) = await Anonymous();
        Assert.Equal(HttpStatusCode.BadRequest, (await Billing(call, token, body)).StatusCode);
    }

    /// <summary>
    /// Names the purchase with a request id, so that sending it again can be recognised. Returns
    /// the whole answer because a reused id can also end in a conflict.
    /// </summary>
    private async Task<HttpResponseMessage> CheckoutOnce(string token, string request, string sku = "money_8") =>
        await Billing("checkout", token, new JsonObject { ["sku"] = sku, ["request"] = request }.ToJsonString());

    private async Task<string> ReceiptOf(HttpResponseMessage answer) =>
        (await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>())!["receipt"]!.GetValue<string>();

    [SkippableFact]
    public async Task A_checkout_sent_again_with_its_request_id_gets_the_same_receipt_even_after_a_restart_and_its_consume()
    {
        var (token, _) = await Anonymous();
        var first = await ReceiptOf(await CheckoutOnce(token, "req-1"));
        Assert.Equal(first, await ReceiptOf(await CheckoutOnce(token, "req-1")));
        // A new request id is a new purchase, even for the same account and sku.
        Assert.NotEqual(first, await ReceiptOf(await CheckoutOnce(token, "req-2")));
        Assert.Equal(HttpStatusCode.OK, await Consume(token, first));

        // The first server has to let go of the data before the second opens it. The token from
        // before the restart is used again below, so the signing key must outlive the server along
        // with the receipts.
        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data));
        // The repeat is no new purchase: its receipt is the consumed one.
        var again = await ReceiptOf(await CheckoutOnce(token, "req-1"));
        Assert.Equal(first, again);
        Assert.Equal(HttpStatusCode.Conflict, await Consume(token, again));
    }

    [SkippableFact]
    public async Task Checkouts_of_one_request_id_at_once_share_one_receipt_and_other_accounts_or_skus_do_not_share_it()
    {
        var (token, _) = await Anonymous();
        var (other, _) = await Anonymous();
        // A race shows only by chance, hence the ten rounds. Each takes a fresh request id, so a
        // receipt from an earlier round cannot answer for this one.
        for (var round = 0; round < 10; round++)
        {
            var request = "race-" + round;
            var receipts = await AllAtOnce(6, async _ => await ReceiptOf(await CheckoutOnce(token, request)));
            Assert.Single(receipts.Distinct());
            // Request ids are kept apart by account: the same id sent by another guest buys that
            // guest a receipt of its own.
            var others = await ReceiptOf(await CheckoutOnce(other, request));
            Assert.NotEqual(receipts[0], others);
            // An id already used for money_8 cannot buy gems_5: the answer is a conflict, neither
            // the old receipt nor a second purchase.
            Assert.Equal(HttpStatusCode.Conflict, (await CheckoutOnce(token, request, "gems_5")).StatusCode);
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (await Consume(token, receipts[0]), await Consume(other, others)));
        }
    }

    [SkippableFact]
    public async Task A_receipt_is_consumed_only_by_its_own_account_and_an_unknown_one_is_not_found()
    {
        var (owner, _) = await Anonymous();
        var (other, _) = await Anonymous();
        var receipt = await Checkout(owner);
        Assert.Equal(HttpStatusCode.Forbidden, await Consume(other, receipt));
        // Changes only the last character, '0' to '1' and anything else to '0', so the id keeps
        // its length and shape but surely differs from the real one.
        Assert.Equal(HttpStatusCode.NotFound, await Consume(owner, receipt[..^1] + (receipt[^1] == '0' ? '1' : '0')));
        Assert.Equal(HttpStatusCode.NotFound, await Consume(owner, "no-such-receipt"));
        // Neither refusal used the receipt up.
        Assert.Equal(HttpStatusCode.OK, await Consume(owner, receipt));
        // Another account still gets 403 and not 409 once the receipt is spent, so ownership is
        // judged before the consumed state and a stranger does not learn of it.
        Assert.Equal(HttpStatusCode.Forbidden, await Consume(other, receipt));
    }

    [SkippableFact]
    public async Task Receipt_ids_are_distinct_and_carry_at_least_128_random_bits()
    {
        var (token, _) = await Anonymous();
        var receipts = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Checkout(token)));
        Assert.Equal(receipts.Length, receipts.Distinct().Count());
        // A hex digit carries 4 bits, so 32 digits are the fewest that can hold 128.
        Assert.All(receipts, r => Assert.True(r.Length >= 32 && r.All(Uri.IsHexDigit), r));
    }

    [SkippableFact]
    public async Task Of_consumes_of_one_receipt_at_once_exactly_one_succeeds_and_the_rest_conflict()
    {
        var (token, _) = await Anonymous();
        for (var round = 0; round < 30; round++)
        {
            var receipt = await Checkout(token);
            // Even rounds race two calls and odd rounds eight, which gives fifteen rounds of each.
            var many = round % 2 == 0 ? 2 : 8;
            var answers = await AllAtOnce(many, _ => Consume(token, receipt));
            Assert.Equal(1, answers.Count(a => a == HttpStatusCode.OK));
            // The two counts add up to the number of calls, as in 1 + 7 = 8, so no call may end
            // with any other status.
            Assert.Equal(many - 1, answers.Count(a => a == HttpStatusCode.Conflict));
        }
    }

    [SkippableFact]
    public async Task Receipts_survive_a_restart_of_the_service_consumed_or_not()
    {
        var (token, _) = await Anonymous();
        // One receipt is spent before the restart and one is not, to show that both states are
        // stored.
        var used = await Checkout(token, "gems_5");
        var kept = await Checkout(token, "double_bonuses");
        Assert.Equal(HttpStatusCode.OK, await Consume(token, used));

        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data));
        Assert.Equal(HttpStatusCode.Conflict, await Consume(token, used));
        Assert.Equal(HttpStatusCode.OK, await Consume(token, kept));
    }

    [SkippableFact]
    public async Task A_database_made_before_receipts_existed_gains_them_on_start_and_keeps_its_records()
    {
        Skip.If(StoresInPostgres, "an upgrade of the SQLite file");
        var (token, uid) = await Anonymous();
        await Send(HttpMethod.Put, $"/users/{uid}/money.json?auth={token}", "7");
        await _server.DisposeAsync();
        // The file is edited only after the server has stopped. With pooling off, leaving the
        // block really closes the file, so the next server finds it free.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_data, "cloud.db")};Pooling=False"))
        {
            db.Open();
            using var drop = db.CreateCommand();
            // Without this table the file looks like one from before receipts; the start below has
            // to create it again and leave the other tables alone.
            drop.CommandText = "DROP TABLE receipts";
            drop.ExecuteNonQuery();
        }
        _server = await CloudServer.StartAsync(Settings(_data));
        Assert.Equal("7", await Read($"/users/{uid}/money.json?auth={token}"));
        Assert.Equal(HttpStatusCode.OK, await Consume(token, await Checkout(token)));
    }

    [SkippableFact]
    public async Task Receipts_made_before_request_ids_existed_stay_consumable_and_the_table_takes_request_ids()
    {
        Skip.If(StoresInPostgres, "an upgrade of the SQLite file");
        var (token, uid) = await Anonymous();
        await _server.DisposeAsync();
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_data, "cloud.db")};Pooling=False"))
        {
            db.Open();
            using var old = db.CreateCommand();
            // This older table has no column for a request id. The row carries the guest's own
            // uid, because a consume by any other account would be refused, and it leaves consumed
            // at its default of 0.
            old.CommandText = $"""
                DROP TABLE receipts;
                CREATE TABLE receipts (id TEXT PRIMARY KEY, uid TEXT NOT NULL, sku TEXT NOT NULL, consumed INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
                INSERT INTO receipts (id, uid, sku) VALUES ('old-receipt', '{uid}', 'money_5');
                """;
            old.ExecuteNonQuery();
        }
        _server = await CloudServer.StartAsync(Settings(_data));
        var repeat = await ReceiptOf(await CheckoutOnce(token, "after-upgrade"));
        // The first checkout shows that the upgraded table can store a request id, the second that
        // it can be found again by it.
        Assert.Equal(repeat, await ReceiptOf(await CheckoutOnce(token, "after-upgrade")));
        Assert.Equal(HttpStatusCode.OK, await Consume(token, "old-receipt"));
        Assert.Equal(HttpStatusCode.OK, await Consume(token, repeat));
    }
}
