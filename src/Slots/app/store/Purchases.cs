using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;

namespace Slots.App;

/// <summary>
/// Buying a pack for money, credited exactly once whatever ends the game on the way.
///
/// The journal is one preference, <see cref="KEY_JOURNAL"/>: a JSON object from a request id
/// to its purchase, {"sku", "state", "receipt"}. A purchase moves through the states
///   intent   (the SKU and a fresh request id, flushed before the checkout is sent),
///   pending  (the store's receipt, flushed before anything is applied),
///   applied  (written in the same flush as the balance the pack changed),
///   uploaded (the balance is in the cloud record),
/// and leaves the journal once the store has consumed its receipt. The store answers a
/// checkout sent again with the same request id with the same receipt, so an intent whose
/// answer was lost is checked out again without paying twice. The pack is applied before its
/// receipt is consumed: a receipt consumed and not applied would be money lost, while one
/// applied and not consumed is only finished later. Whatever is left is finished once the
/// player is signed in and the cloud answers, at start and then every few seconds.
/// </summary>
public static class Purchases
{
    public const string KEY_JOURNAL = "PURCHASE_JOURNAL";

    /// <summary>
    /// For the tests that end the game at each step of a purchase: when this environment
    /// variable names a step (<see cref="Steps"/>), the process kills itself on reaching it.
    /// Unset, it does nothing.
    /// </summary>
    public const string KillAtStepVariable = "SLOTS_KILL_AT_PURCHASE_STEP";

    /// <summary>The steps a purchase passes, in order: each is reached once its work is done (and flushed).</summary>
    public static readonly string[] Steps = ["intent", "checkout", "pending", "apply", "upload", "consume"];

    /// <summary>How long a purchase that could not go on waits before it is tried again.</summary>
    public const float RetrySeconds = 5f;

    private enum State { intent, pending, applied, uploaded }

    private sealed record Entry(string Request, string Sku, State State, string? Receipt = null);

    private static readonly string? KillAt = Environment.GetEnvironmentVariable(KillAtStepVariable);

    // Purchases with a step on the way; the retry leaves them alone.
    private static readonly HashSet<string> Busy = new();
    private static CancellationTokenSource _life = new();
    private static float _nextTry;

    /// <summary>
    /// Buys one SKU; <paramref name="done"/> hears, on the main thread, whether the pack was
    /// credited. A false has its reason in the log; a purchase that may have been paid is
    /// still credited once the store answers.
    /// </summary>
    public static void Buy(string sku, Action<bool>? done = null)
    {
        if (!World.priceManager.price.ContainsKey(sku))
        {
            Fail(done, $"there is no pack \"{sku}\"");
            return;
        }
        if (CloudServices.Billing is null || CloudServices.Auth?.CurrentUser is null || World.player is null)
        {
            Fail(done, "not signed in to the store");
            return;
        }
        var entry = new Entry(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(), sku, State.intent);
        if (!Save(entry))
        {
            // Without its journal a purchase could be paid and lost.
            Fail(done, "the purchase journal cannot be read");
            return;
        }
        Prefs.Flush();
        Reached("intent");
        Go(entry, done);
    }

    /// <summary>True while a purchase is credited here but its balance may not be in the cloud record yet: the local balance is then the one to keep.</summary>
    public static bool HoldsUnsentCredit() => Read().Any(e => e.State == State.applied);

    /// <summary>The purchases not finished yet.</summary>
    public static int Unfinished => Read().Count;

    /// <summary>Once a frame: the unfinished purchases go on while the player plays, signed in.</summary>
    public static void Update()
    {
        if (Time.realtimeSinceStartup < _nextTry) return;
        _nextTry = Time.realtimeSinceStartup + RetrySeconds;
        Resume();
    }

    /// <summary>Takes every unfinished purchase a step further, once login has chosen the record it belongs to.</summary>
    public static void Resume()
    {
        if (ScreenManager.current_screen?.GetScreenType() is not (EScreen.lobby or EScreen.slots)) return;
        if (CloudServices.Auth?.CurrentUser is null || World.player is null) return;
        foreach (var entry in Read())
            if (!Busy.Contains(entry.Request)) Go(entry, null);
    }

    private static void Go(Entry entry, Action<bool>? done)
    {
        Busy.Add(entry.Request);
        switch (entry.State)
        {
            case State.intent: Checkout(entry, done); break;
            case State.pending: Apply(entry, done); break;
            case State.applied: Upload(entry); break;
            case State.uploaded: Consume(entry); break;
        }
    }

    private static void Checkout(Entry entry, Action<bool>? done)
    {
        if (CloudServices.Billing is not { } billing) { Stop(entry, done, "not connected to the store"); return; }
        After(billing.CheckoutAsync(entry.Sku, entry.Request, _life.Token), t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                Reached("checkout");
                var pending = entry with { State = State.pending, Receipt = t.Result };
                Save(pending);
                Prefs.Flush();
                Reached("pending");
                Apply(pending, done);
                return;
            }
            var why = Reason(t);
            if (t.Exception?.InnerException is CloudException { Status: >= 400 and < 500 and not 408 and not 429 })
            {
                // The store heard the checkout and refused it: nothing was charged.
                Remove(entry);
                Prefs.Flush();
                Stop(entry, done, $"the store refused {entry.Sku}: {why}");
            }
            else Stop(entry, done, $"no answer from the store for {entry.Sku} ({why}); it is asked again later");
        });
    }

    private static void Apply(Entry entry, Action<bool>? done)
    {
        var applied = entry with { State = State.applied };
        // Not flushed here: the balance's own setter flushes this with it, in one write.
        Save(applied);
        if (!World.priceManager.BuyProccess(entry.Sku)) Log.Error($"Purchase {entry.Request}: no pack \"{entry.Sku}\" to apply");
        // Boosts (and a balance kept in memory) flush nothing themselves.
        Prefs.Flush();
        Reached("apply");
        Log.Info($"Purchase of {entry.Sku} credited");
        done?.Invoke(true);
        Upload(applied);
    }

    private static void Upload(Entry entry)
    {
        var key = World.RecordKey;
        if (CloudServices.Database is not { } db || key.Length == 0 || World.player is not { } player) { Stop(entry, null, "no record to upload to"); return; }
        After(db.SetValueAsync($"users/{key}/money", (double)player.get_monets(), _life.Token), t =>
        {
            if (!t.IsCompletedSuccessfully) { Stop(entry, null, $"the balance after {entry.Sku} could not be uploaded ({Reason(t)})"); return; }
            var uploaded = entry with { State = State.uploaded };
            Save(uploaded);
            Prefs.Flush();
            Reached("upload");
            Consume(uploaded);
        });
    }

    private static void Consume(Entry entry)
    {
        if (CloudServices.Billing is not { } billing) { Stop(entry, null, "not connected to the store"); return; }
        After(billing.ConsumeAsync(entry.Receipt!, _life.Token), t =>
        {
            if (!t.IsCompletedSuccessfully) { Stop(entry, null, $"the receipt of {entry.Sku} could not be consumed ({Reason(t)})"); return; }
            Reached("consume");
            // Consumed before (a consume whose answer was lost) is finished too; refused, it
            // can never be consumed, and the pack is credited already.
            if (t.Result == ConsumeResult.Refused) Log.Error($"The store refused to consume the receipt of {entry.Sku}; it was credited");
            Remove(entry);
            Prefs.Flush();
            Busy.Remove(entry.Request);
        });
    }

    /// <summary>Runs the continuation on the main thread, unless the game it belongs to has been reset meanwhile.</summary>
    private static void After<T>(T task, Action<T> then) where T : Task
    {
        var life = _life;
        task.ContinueWith(t => MainThread.Post(() =>
        {
            if (!life.IsCancellationRequested) then((T)t);
        }), TaskScheduler.Default);
    }

    private static void Stop(Entry entry, Action<bool>? done, string why)
    {
        Busy.Remove(entry.Request);
        Fail(done, why);
    }

    private static void Fail(Action<bool>? done, string why)
    {
        Log.Error("Purchase not completed: " + why);
        done?.Invoke(false);
    }

    private static string Reason(Task t) => t.IsCanceled ? "cancelled" : t.Exception?.InnerException?.Message ?? "failed";

    private static void Reached(string step)
    {
        if (KillAt != step) return;
        Log.Info($"Killed at the purchase step \"{step}\"");
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    private static List<Entry> Read()
    {
        var list = new List<Entry>();
        JsonObject? journal;
        try { journal = JsonNode.Parse(Prefs.GetString(KEY_JOURNAL, "{}")) as JsonObject; }
        catch (JsonException e)
        {
            Log.Error($"The purchase journal is unreadable ({e.Message}); kept as it is");
            return list;
        }
        foreach (var (request, node) in journal ?? new JsonObject())
        {
            if (Text(node, "sku") is not { } sku || !Enum.TryParse<State>(Text(node, "state"), out var state)) continue;
            var receipt = Text(node, "receipt");
            if (state != State.intent && receipt is null) continue;
            list.Add(new Entry(request, sku, state, receipt));
        }
        return list;
    }

    private static string? Text(JsonNode? entry, string name) =>
        entry is JsonObject o && o[name] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    private static bool Write(Action<JsonObject> change)
    {
        JsonObject journal;
        try { journal = JsonNode.Parse(Prefs.GetString(KEY_JOURNAL, "{}")) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return false; }   // never overwrite what cannot be read: it may hold a paid pack
        change(journal);
        if (journal.Count == 0) Prefs.DeleteKey(KEY_JOURNAL);
        else Prefs.SetString(KEY_JOURNAL, journal.ToJsonString());
        return true;
    }

    private static bool Save(Entry e) => Write(j =>
    {
        var node = new JsonObject { ["sku"] = e.Sku, ["state"] = e.State.ToString() };
        if (e.Receipt is not null) node["receipt"] = e.Receipt;
        j[e.Request] = node;
    });

    private static void Remove(Entry e) => Write(j => j.Remove(e.Request));

    internal static void ResetStatics()
    {
        // Steps still on the way belong to the game that ends.
        _life.Cancel();
        _life = new CancellationTokenSource();
        Busy.Clear();
        _nextTry = 0;
    }
}
