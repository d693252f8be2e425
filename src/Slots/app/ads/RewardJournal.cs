using System.Globalization;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// A rewarded video's reward, paid exactly once whatever ends the game on the way, as the
/// purchase journal does for a pack. One preference, <see cref="KEY_JOURNAL"/>, maps a showing
/// to {"amount", "type", "state"}:
///   earned  (flushed before anything is paid),
///   applied (written in the same flush as the coins and the day's count of watched videos),
/// and leaves the journal once the coins are in the cloud record. What a killed game left is
/// finished once login has chosen the record.
/// </summary>
public static class RewardJournal
{
    public const string KEY_JOURNAL = "REWARD_JOURNAL";

    /// <summary>For the tests that end the game at a step of a reward: the step named here kills the process.</summary>
    public const string KillAtStepVariable = "SLOTS_KILL_AT_REWARD_STEP";

    /// <summary>The steps: the reward is journalled; the reward window opens with it paid.</summary>
    public static readonly string[] Steps = ["earned", "window"];

    private static readonly string? KillAt = Environment.GetEnvironmentVariable(KillAtStepVariable);
    private static readonly HashSet<string> Busy = new();
    private static CancellationTokenSource _life = new();

    private sealed record Entry(string Id, double Amount, string Type, bool Applied);

    /// <summary>The network's rewarded event: the reward is journalled, then paid with its window.</summary>
    public static void Earn(AdCreative creative)
    {
        // Each showing is its own reward, even of the same loaded video.
        var entry = new Entry(Guid.NewGuid().ToString("N"), creative.RewardAmount, creative.RewardType, false);
        if (!Write(j => j[entry.Id] = Node(entry)))
        {
            Log.Error("The reward journal cannot be read; the reward is not paid");
            return;
        }
        Prefs.Flush();
        Reached("earned");
        Apply(entry);
    }

    /// <summary>True while a reward is in the local balance but maybe not in the cloud record.</summary>
    public static bool HoldsUnsentCredit() => Read().Any(e => e.Applied);

    public static int Unfinished => Read().Count;

    /// <summary>Finishes what a past run left, once login has chosen the record.</summary>
    public static void Resume()
    {
        if (ScreenManager.current_screen?.GetScreenType() is not (EScreen.lobby or EScreen.slots)) return;
        if (World.player is null) return;
        foreach (var entry in Read())
        {
            if (Busy.Contains(entry.Id)) continue;
            if (entry.Applied) Upload(entry);
            else Apply(entry);
        }
    }

    private static void Apply(Entry entry)
    {
        if (World.player is not { } player) return;
        Busy.Add(entry.Id);
        var applied = entry with { Applied = true };
        // Not flushed here: the balance's setter flushes these with the coins, in one write.
        Write(j => j[entry.Id] = Node(applied));
        Prefs.SetInt(AdsManager.TIMES_VIEW, Prefs.GetInt(AdsManager.TIMES_VIEW, 0) + 1);
        player.update_monets((float)entry.Amount);
        WindowManager.show_window(EGameWindow.wnd_bonus,
            "CONGRATULATIONS!\nYOU WON [00afc6][b]" + entry.Amount.ToString("0.##", CultureInfo.InvariantCulture) + "[/b][-] " + entry.Type + "!");
        Reached("window");
        Upload(applied);
    }

    private static void Upload(Entry entry)
    {
        var key = World.RecordKey;
        if (CloudServices.Database is not { } db || key.Length == 0 || World.player is not { } player)
        {
            Busy.Remove(entry.Id);
            return;
        }
        Busy.Add(entry.Id);
        var life = _life;
        db.SetValueAsync($"users/{key}/money", (double)player.get_monets(), life.Token).ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            Busy.Remove(entry.Id);
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("The coins of a reward could not be uploaded; they are sent again later");
                return;
            }
            Write(j => j.Remove(entry.Id));
            Prefs.Flush();
        }), TaskScheduler.Default);
    }

    private static JsonObject Node(Entry e) => new() { ["amount"] = e.Amount, ["type"] = e.Type, ["state"] = e.Applied ? "applied" : "earned" };

    private static List<Entry> Read()
    {
        var list = new List<Entry>();
        if (Journal() is not { } journal) return list;
        foreach (var (id, node) in journal)
            if (node is JsonObject o && o["amount"] is JsonValue a && a.TryGetValue<double>(out var amount) && o["type"] is JsonValue t && t.TryGetValue<string>(out var type))
                list.Add(new Entry(id, amount, type, o["state"]?.GetValue<string>() == "applied"));
        return list;
    }

    private static JsonObject? Journal() => JsonPreference.Read(KEY_JOURNAL, "reward journal");

    private static bool Write(Action<JsonObject> change) => JsonPreference.Change(KEY_JOURNAL, "reward journal", change);

    private static void Reached(string step)
    {
        if (KillAt != step) return;
        Log.Info($"Killed at the reward step \"{step}\"");
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        Busy.Clear();
    }
}
