using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// The social sign-in's bonus, paid exactly once whatever ends the game on the way. One
/// preference, <see cref="KEY_JOURNAL"/>, holds {"record", "state", "amount"}:
///   due     (flushed before the new player's record is written),
///   applied (written in the same flush as the coins),
/// and leaves the journal once the coins are in the cloud record. A bonus a killed game left
/// due or unsent is finished when login next chooses that record.
/// </summary>
public static class SignInBonusJournal
{
    public const string KEY_JOURNAL = "SIGNIN_BONUS_JOURNAL";

    /// <summary>For the tests that end the game at a step of the bonus: the step named here kills the process.</summary>
    public const string KillAtStepVariable = "SLOTS_KILL_AT_SIGNIN_STEP";

    /// <summary>The steps: the bonus is due; the new record is written; the bonus window opens with it paid.</summary>
    public static readonly string[] Steps = ["due", "record", "window"];

    /// <summary>What a bonus pays when the remote configuration cannot be read.</summary>
    public const double DefaultAmount = 1000;

    private static readonly string? KillAt = Environment.GetEnvironmentVariable(KillAtStepVariable);
    private static bool _busy;
    private static CancellationTokenSource _life = new();

    private sealed record Entry(string Record, bool Applied, double Amount);

    /// <summary>A new social player's record is about to be written: its bonus is due from now on.</summary>
    public static void Due(string recordKey)
    {
        Write(new Entry(recordKey, false, 0));
        Prefs.Flush();
        Reached("due");
    }

    /// <summary>The new record is in the cloud; the bonus is still to be paid.</summary>
    public static void RecordWritten() => Reached("record");

    /// <summary>True while the bonus is in the local balance but maybe not in the cloud record.</summary>
    public static bool HoldsUnsentCredit(string recordKey) => Read() is { Applied: true } e && e.Record == recordKey;

    public static bool Unfinished => Read() is not null;

    /// <summary>Pays a due bonus of the record now playing, or sends one already paid; once login has chosen the record.</summary>
    public static void Resume(string recordKey)
    {
        if (_busy || Read() is not { } entry || entry.Record != recordKey || World.player is null) return;
        if (entry.Applied)
        {
            Upload(entry);
            return;
        }
        _busy = true;
        var life = _life;
        var amount = CloudServices.RemoteConfig?.GetDoubleAsync("facebook_login_bonus") ?? Task.FromResult(DefaultAmount);
        amount.ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            _busy = false;
            Pay(recordKey, t.IsCompletedSuccessfully ? t.Result : DefaultAmount);
        }), TaskScheduler.Default);
    }

    /// <summary>Pays the bonus with its window: the coins and the journal's entry in one write.</summary>
    public static void Pay(string recordKey, double amount)
    {
        if (World.player is not { } player || Read() is not { Applied: false } entry || entry.Record != recordKey) return;
        var applied = entry with { Applied = true, Amount = amount };
        using (Prefs.Together())
        {
            Write(applied);
            player.update_monets((float)amount);
        }
        // What signing in paid, in so many words.
        WindowManager.show_window(EGameWindow.wnd_bonus, string.Format(CultureInfo.InvariantCulture, ScreenLogin.SignInBonusText, amount));
        Reached("window");
        Upload(applied);
    }

    private static void Upload(Entry entry)
    {
        if (CloudServices.Database is not { } db || World.RecordKey != entry.Record || World.player is not { } player) return;
        _busy = true;
        var life = _life;
        db.SetValueAsync($"users/{entry.Record}/money", (double)player.get_monets(), life.Token).ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            _busy = false;
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("The coins of the sign-in bonus could not be uploaded; they are sent again at the next start");
                return;
            }
            Prefs.DeleteKey(KEY_JOURNAL);
            Prefs.Flush();
        }), TaskScheduler.Default);
    }

    private static Entry? Read()
    {
        var text = Prefs.GetString(KEY_JOURNAL, "");
        if (text.Length == 0) return null;
        try
        {
            if (JsonNode.Parse(text) is JsonObject o && o["record"] is JsonValue r && r.TryGetValue<string>(out var record))
                return new Entry(record, o["state"]?.GetValue<string>() == "applied", o["amount"]?.GetValue<double>() ?? 0);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"The sign-in bonus journal is unreadable ({e.Message}); kept as it is");
        }
        return null;
    }

    private static void Write(Entry e) =>
        Prefs.SetString(KEY_JOURNAL, new JsonObject { ["record"] = e.Record, ["state"] = e.Applied ? "applied" : "due", ["amount"] = e.Amount }.ToJsonString());

    private static void Reached(string step)
    {
        if (KillAt != step) return;
        Log.Info($"Killed at the sign-in bonus step \"{step}\"");
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        _busy = false;
    }
}
