using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// Every coin a round of play moves, moved once whatever ends the game on the way. One
/// preference, <see cref="KEY_JOURNAL"/>, maps an id (time-ordered) to an entry of one kind:
///
/// "spin", a round: the stake, the reels' result and all it brought, through the states
///   staked   (written in the same flush as the stake; nothing drawn yet),
///   drawn    (the result and what it pays, flushed before the reels show it),
///   paid     (written in the same flush as the win, the free spin used and the boost spent),
///   bonus    (paid, and a card or chest game is due: its base prize),
///   dealt    (the bonus game's cards or chests drawn, and the prize won so far),
///   doubling (the double-up is offered; each press is written with the coins it moves),
/// and leaves the journal once nothing is left to play and its balance is in the cloud record.
///
/// "timed", the timed bonus: its prize written in the same flush as the coins and the bonus
/// cycle's move, and gone once one cloud write has carried all three.
///
/// "wheel", a wheel's draw for one turn of the timed bonus, so that every opening of that turn
/// lands where the first did; gone with the prize of the turn.
///
/// What a past run left is finished once login has chosen the record, the local balance kept
/// over the record's: a round staked and never drawn is void and its stake goes back; one drawn
/// and not paid is paid now and named in the recall window; a bonus game due or dealt opens
/// again where it stood; a paid round or a double-up still offered keeps what the coins hold;
/// each then sends the balance to the cloud record. A timed bonus sends its one write again; a
/// wheel's kept draw waits for its turn to be opened.
/// </summary>
public static class RoundJournal
{
    public const string KEY_JOURNAL = "ROUND_JOURNAL";

    /// <summary>For the tests that end the game at a step of a round: the step named here kills the process.</summary>
    public const string KillAtStepVariable = "SLOTS_KILL_AT_ROUND_STEP";

    /// <summary>
    /// The steps, each reached once its flush is done: a spin's stake, its draw, its paying flush,
    /// the cloud's confirmation of its balance; a card game's deal, a won card and COLLECT; a
    /// chest game's trigger and pick; a double-up press; the timed bonus's claim; a wheel's draw
    /// and its result.
    /// </summary>
    public static readonly string[] Steps = ["stake", "draw", "pay", "cloud", "deal", "card", "collect", "trigger", "pick", "press", "claim", "wheel-draw", "wheel-result"];

    public const string Card = "card", Chest = "chest";
    public const string WheelBonus = "bonus", WheelFortune = "fortune";

    /// <summary>Raised once for each round that leaves the journal finished, on the main thread.</summary>
    public static event Action<RoundRecord>? RoundFinished;

    private static readonly string? KillAt = Environment.GetEnvironmentVariable(KillAtStepVariable);

    // The round on the slot screen, and the one whose win the double-up holds.
    private static Guid? _spin, _offered;

    /// <summary>The id of the round the slot screen is playing, from its stake on.</summary>
    public static Guid? CurrentSpin => _spin;

    // Entries with a cloud write or a window on the way; the resume leaves them alone.
    private static readonly HashSet<Guid> Busy = new();
    private static CancellationTokenSource _life = new();

    // ---- a spin ----

    /// <summary>
    /// Opens a round for the stake about to be taken, in the caller's <see cref="Prefs.Together"/>
    /// scope, so that it is written with the stake. False when the journal cannot be read, and then no
    /// spin may start.
    /// </summary>
    public static bool Stake(string machine, int lines, float bet, float stake, bool free)
    {
        var id = Guid.CreateVersion7();
        var entry = new JsonObject
        {
            ["kind"] = "spin", ["state"] = "staked", ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["machine"] = machine, ["lines"] = lines, ["bet"] = bet, ["stake"] = stake, ["free"] = free,
        };
        if (!Write(j => j[Key(id)] = entry))
        {
            Log.Error("The round journal cannot be read; no spin starts");
            return false;
        }
        _spin = id;
        // Held by the caller's scope: one write with the stake.
        Prefs.Flush();
        return true;
    }

    public static void StakeTaken() => Reached("stake");

    /// <summary>
    /// The result is drawn: it is written with what it pays, before the reels show any of it.
    /// <paramref name="factor"/> is what the boost and "2× WINS" make of the line win.
    /// </summary>
    public static void Drawn(SpinResult result, float factor)
    {
        if (_spin is not { } id || Entry(id) is not { } entry) return;
        var lineWin = LineWin(result);
        var marks = result.CheckExtraMark();
        var bonusMarks = marks.GetValueOrDefault(EExtraMarkType.bonus);
        entry["state"] = "drawn";
        entry["result"] = Columns(result);
        entry["lineWin"] = lineWin;
        entry["factor"] = factor;
        entry["payout"] = lineWin * factor;
        entry["spins"] = marks.GetValueOrDefault(EExtraMarkType.scatter) >= 3 ? Window_FreeSpinAnimation.Award(marks[EExtraMarkType.scatter]) : 0;
        if (bonusMarks >= 3)
        {
            // The game the settling will queue: card and chest games come in turn.
            var kind = World.card ? Chest : Card;
            var total = result.bet * result.lines_count;
            entry["bonus"] = new JsonObject
            {
                ["kind"] = kind,
                ["marks"] = bonusMarks,
                ["prize"] = kind == Card ? total * Window_GameCard.PrizeFactor(bonusMarks) : total,
            };
        }
        Put(id, entry);
        Prefs.Flush();
        Reached("draw");
    }

    /// <summary>
    /// The settling pays <paramref name="win"/> (boost included), in the settling's
    /// <see cref="Prefs.Together"/> scope: one write with the coins, the free spin and the boost.
    /// </summary>
    public static void Paid(float win)
    {
        if (_spin is not { } id || Entry(id) is not { } entry) return;
        var lineWin = Number(entry, "lineWin");
        entry["paid"] = win;
        entry["factor"] = lineWin > 0f ? win / lineWin : Number(entry, "factor", 1f);
        // The free-spin window credits the spins it shows.
        entry["spinsCredited"] = 0;
        entry["state"] = entry["bonus"] is JsonObject ? "bonus" : "paid";
        Put(id, entry);
        Prefs.Flush();
    }

    /// <summary>After the paying flush: the round finishes once <paramref name="balanceWrite"/> (the cloud write of the new balance) lands.</summary>
    public static void Settled(Task? balanceWrite)
    {
        if (_spin is not { } id) return;
        // A round that brought a bonus game has triggered it with this flush.
        Reached(Entry(id)?["bonus"] is JsonObject ? "trigger" : "pay");
        Watch(id, balanceWrite);
    }

    /// <summary>The free-spin window adds the spins it shows; the round then holds them as credited, in the count's own write.</summary>
    public static void FreeSpinsCredited(int count)
    {
        if (Latest(e => Number(e, "spins") > 0 && Number(e, "spinsCredited") < Number(e, "spins")) is not var (id, entry)) return;
        entry["spinsCredited"] = Number(entry, "spinsCredited") + count;
        Put(id, entry);
        Prefs.Flush();
    }

    /// <summary>
    /// The slot screen has gone: its round is no longer on it, so whatever of it is left (a bonus
    /// game its window never showed, a balance not yet sent) is finished like a past run's.
    /// </summary>
    public static void ScreenLeft() => _spin = null;

    // ---- double-up ----

    /// <summary>The settled win is offered to the double-up: the round stays open until the offer is withdrawn.</summary>
    public static void DoubleOffered(float atStake)
    {
        if (_spin is not { } id || Entry(id) is not { } entry) return;
        _offered = id;
        if (Text(entry, "state") == "paid") entry["state"] = "doubling";
        entry["atStake"] = atStake;
        Put(id, entry);
        Prefs.Flush();
    }

    /// <summary>A press was judged: written in the press's scope with the coins it moved.</summary>
    public static void Pressed(bool won, float atStake)
    {
        if (_offered is not { } id || Entry(id) is not { } entry) return;
        entry["presses"] = Number(entry, "presses") + 1;
        entry["doubleNet"] = Number(entry, "doubleNet") + (won ? atStake / 2f : -Number(entry, "atStake"));
        entry["atStake"] = atStake;
        entry["outcome"] = won ? "won" : "lost";
        Put(id, entry);
        Prefs.Flush();
    }

    /// <summary>After a press's flush: its coins go to the cloud with <paramref name="balanceWrite"/>.</summary>
    public static void PressSettled(Task? balanceWrite)
    {
        Reached("press");
        if (_offered is { } id) Watch(id, balanceWrite);
    }

    /// <summary>The offer is gone; what it held stays the player's.</summary>
    public static void DoubleWithdrawn()
    {
        if (_offered is not { } id) return;
        _offered = null;
        if (Entry(id) is not { } entry) return;
        if (Text(entry, "state") == "doubling") entry["state"] = "paid";
        Put(id, entry);
        Prefs.Flush();
        TryFinish(id);
    }

    // ---- bonus games ----

    /// <summary>The round whose bonus game of <paramref name="kind"/> is due or under way, with its entry.</summary>
    internal static (Guid id, JsonObject entry)? BonusRound(string kind) =>
        Latest(e => e["bonus"] is JsonObject b && Text(b, "kind") == kind && Text(e, "state") is "bonus" or "dealt");

    /// <summary>What a bonus game stands at, as its window needs it to open again; null for a game not dealt yet.</summary>
    public static JsonObject? BonusState(string kind) => BonusRound(kind)?.entry["bonus"]?.DeepClone() as JsonObject;

    /// <summary>The bonus game's base prize, as the round that triggered it wrote it; null without such a round.</summary>
    public static float? BonusPrize(string kind) => BonusRound(kind) is var (_, e) ? Number((JsonObject)e["bonus"]!, "prize") : null;

    /// <summary>The bonus game's own state changed (dealt, a card judged): flushed, and the step reached.</summary>
    public static void BonusStep(string kind, Action<JsonObject> change, string step)
    {
        if (BonusRound(kind) is not var (id, entry)) return;
        var bonus = (JsonObject)entry["bonus"]!;
        change(bonus);
        entry["state"] = "dealt";
        Put(id, entry);
        Prefs.Flush();
        Reached(step);
    }

    /// <summary>The bonus game pays <paramref name="prize"/> and ends: written in the scope of the coins it pays.</summary>
    public static Guid? BonusPaid(string kind, float prize)
    {
        if (BonusRound(kind) is not var (id, entry)) return null;
        var bonus = (JsonObject)entry["bonus"]!;
        bonus["paid"] = prize;
        entry["state"] = "paid";
        Put(id, entry);
        Prefs.Flush();
        return id;
    }

    /// <summary>After the bonus game's paying flush: the round finishes once <paramref name="balanceWrite"/> lands.</summary>
    public static void BonusSettled(Guid? round, Task? balanceWrite, string step)
    {
        if (step.Length > 0) Reached(step);
        if (round is { } id) Watch(id, balanceWrite);
    }

    // ---- the timed bonus and the wheels ----

    /// <summary>The key of the timed bonus's current turn: it changes when the cycle moves on.</summary>
    private static string Turn(PlayerMobile p) =>
        // In whole seconds, as the cloud record keeps the time: a login that reads it back keeps the turn.
        World.UnixSeconds(p.get_next_bonus_time()).ToString(CultureInfo.InvariantCulture) + "/" + p.get_bonus_counter().ToString(CultureInfo.InvariantCulture);

    /// <summary>The draw of <paramref name="wheel"/> for this turn: the one written before, else a new one, written and flushed before it is shown.</summary>
    public static JsonObject WheelDraw(string wheel, Func<JsonObject> draw)
    {
        var turn = World.player is { } p ? Turn(p) : "";
        if (Latest(e => Text(e, "kind") == "wheel" && Text(e, "wheel") == wheel && Text(e, "turn") == turn) is var (_, kept))
            return (JsonObject)kept["draw"]!.DeepClone();
        var drawn = draw();
        var entry = new JsonObject { ["kind"] = "wheel", ["wheel"] = wheel, ["turn"] = turn, ["draw"] = drawn.DeepClone() };
        if (!Write(j => j[Key(Guid.CreateVersion7())] = entry)) Log.Error("The round journal cannot be read; the wheel's draw is not kept");
        Prefs.Flush();
        Reached("wheel-draw");
        return drawn;
    }

    /// <summary>The draw of <paramref name="wheel"/> kept for this turn, or none.</summary>
    public static JsonObject? KeptWheelDraw(string wheel)
    {
        var turn = World.player is { } p ? Turn(p) : "";
        return Latest(e => Text(e, "kind") == "wheel" && Text(e, "wheel") == wheel && Text(e, "turn") == turn) is var (_, kept)
            ? kept["draw"]!.DeepClone() as JsonObject
            : null;
    }

    /// <summary>The wheel came to rest on its draw.</summary>
    public static void WheelResult() => Reached("wheel-result");

    /// <summary>
    /// Pays a turn of the timed bonus: <paramref name="coins"/>, what <paramref name="alsoApply"/>
    /// gives besides, and the cycle's move, in one flush with the turn's entry; then one cloud write
    /// carries the coins, the bonus time and the counter.
    /// </summary>
    public static void TimedBonus(float coins, Action? alsoApply, string step)
    {
        if (World.player is not { } p) return;
        var id = Guid.CreateVersion7();
        using (Prefs.Together())
        {
            var written = Write(j =>
            {
                foreach (var stale in j.Where(e => e.Value is JsonObject o && Text(o, "kind") == "wheel").Select(e => e.Key).ToList()) j.Remove(stale);
                j[Key(id)] = new JsonObject { ["kind"] = "timed", ["state"] = "applied", ["amount"] = coins };
            });
            if (!written) Log.Error("The round journal cannot be read; the timed bonus is paid without it");
            if (coins != 0f) p.set_monets(p.get_monets() + coins);
            alsoApply?.Invoke();
            BonusByTimerButton.MoveCycle(p);
        }
        Reached(step);
        UploadTimed(id);
    }

    private static void UploadTimed(Guid id)
    {
        var key = World.RecordKey;
        if (CloudServices.Database is not { } db || key.Length == 0 || World.player is not { } p) return;
        var due = World.UnixSeconds(p.get_next_bonus_time());
        var counter = p.get_bonus_counter();
        // The bonus uploads' own retry sends these values should this write fail.
        World.timeToUpload = due;
        World.bonusCounter = counter;
        var patch = new JsonObject { ["money"] = (double)p.get_monets(), ["next_bonus_time"] = due, ["bonus_counter"] = counter }.ToJsonString();
        var write = db.UpdateChildrenAsync($"users/{key}", patch, _life.Token);
        World.nextBonusTimeUpload = World.bonusCounterUpload = write;
        Busy.Add(id);
        After(write, t =>
        {
            Busy.Remove(id);
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("The timed bonus could not be written to the cloud record; it is sent again later");
                return;
            }
            Write(j => j.Remove(Key(id)));
            Prefs.Flush();
        });
    }

    // ---- the next start ----

    /// <summary>True while the journal holds coins the cloud record may not have: login keeps the local balance.</summary>
    public static bool HoldsUnsentCredit() => Entries().Any(e => Text(e.entry, "kind") is "spin" or "timed");

    /// <summary>True while a paid turn of the timed bonus may not be in the cloud record: login keeps the local bonus time and counter.</summary>
    public static bool HoldsUnsentTurn() => Entries().Any(e => Text(e.entry, "kind") == "timed");

    /// <summary>Entries that still have coins to move or a cloud write to make.</summary>
    public static int Unfinished => Entries().Count(e => Text(e.entry, "kind") != "wheel");

    /// <summary>Finishes what a past run left, once login has chosen the record.</summary>
    public static void Resume()
    {
        if (ScreenManager.current_screen?.GetScreenType() is not (EScreen.lobby or EScreen.slots)) return;
        if (World.player is not { } p) return;
        foreach (var (id, entry) in Entries())
        {
            if (Busy.Contains(id) || id == _spin || id == _offered) continue;
            switch (Text(entry, "kind"), Text(entry, "state"))
            {
                case ("timed", _): UploadTimed(id); break;
                case ("spin", "staked"): Refund(p, id, entry); break;
                case ("spin", "drawn"): Recall(p, id, entry); break;
                case ("spin", "bonus" or "dealt"): Reopen(id, entry); break;
                case ("spin", _): Close(p, id, entry); break;
            }
        }
    }

    /// <summary>A stake taken and nothing drawn: the round is void and its stake goes back.</summary>
    private static void Refund(PlayerMobile p, Guid id, JsonObject entry)
    {
        var stake = Number(entry, "stake");
        Busy.Add(id);
        using (Prefs.Together())
        {
            entry["state"] = "paid";
            entry["paid"] = stake;
            entry["void"] = true;
            Put(id, entry);
            if (stake > 0f) p.update_monets(stake);
        }
        Log.Info($"Round {id} was never drawn; its stake of {Formats.UpToTwoDecimals(stake)} is returned");
        ShowRecall(id, entry, "THE ROUND WAS NEVER DRAWN: ITS STAKE IS RETURNED", stake);
        Busy.Remove(id);
        Watch(id, stake > 0f ? p.currentTasks[3] : null);
    }

    /// <summary>A round drawn and not paid: settled now as its spin would have settled it, and named in a window.</summary>
    private static void Recall(PlayerMobile p, Guid id, JsonObject entry)
    {
        var payout = Number(entry, "payout");
        var spins = (int)Number(entry, "spins");
        Busy.Add(id);
        using (Prefs.Together())
        {
            entry["paid"] = payout;
            entry["spinsCredited"] = spins;
            entry["state"] = entry["bonus"] is JsonObject ? "bonus" : "paid";
            Put(id, entry);
            SpendSpinAndBoost(p, entry);
            if (spins > 0) SetFreeSpins(Text(entry, "machine"), FreeSpinsOf(Text(entry, "machine")) + spins);
            if (payout > 0f)
            {
                p.update_monets(payout);
                p.update_total_wins(payout);
            }
        }
        Log.Info($"Round {id} recalled: it pays {Formats.UpToTwoDecimals(payout)}");
        var brought = new List<string> { "THE ROUND IS FINISHED NOW" };
        if (spins > 0) brought.Add("+" + spins.ToString(CultureInfo.InvariantCulture) + " FREE SPINS");
        if (entry["bonus"] is JsonObject due) brought.Add("THE " + (Text(due, "kind") == Chest ? "CHEST" : "CARD") + " GAME OPENS");
        ShowRecall(id, entry, string.Join("   ", brought), payout);
        Busy.Remove(id);
        if (entry["bonus"] is JsonObject) Reopen(id, entry);
        else Watch(id, payout > 0f ? p.currentTasks[3] : null);
    }

    // A machine's free spins, whichever machine is on the screen.
    private static int FreeSpinsOf(string? machine) => Prefs.GetInt(Player.Player.KEY_FREE_SPINS_COUNT + (machine ?? "1"), 0);

    private static void SetFreeSpins(string? machine, int count)
    {
        machine ??= "1";
        Prefs.SetInt(Player.Player.KEY_FREE_SPINS_COUNT + machine, count);
        Prefs.Flush();
        if (machine == UISlotController.CurrentConfig) Player.Player.UpdateFreeSpinCountEvent(count, false);
    }

    // What the settling spends with the payment: the free spin played, the bought boost used.
    private static void SpendSpinAndBoost(PlayerMobile p, JsonObject entry)
    {
        var machine = Text(entry, "machine");
        if (entry["free"] is JsonValue f && f.GetValue<bool>() && FreeSpinsOf(machine) > 0) SetFreeSpins(machine, FreeSpinsOf(machine) - 1);
        if (Number(entry, "payout") > 0f && p.get_boost_counter() > 0 && Number(entry, "factor", 1f) >= p.get_boost_counter()) p.set_boost_counter(0);
    }

    /// <summary>Played out, or paid with a double-up still offered: what the coins stand at is kept, and the cloud told.</summary>
    private static void Close(PlayerMobile p, Guid id, JsonObject entry)
    {
        var credit = (int)Number(entry, "spins") - (int)Number(entry, "spinsCredited");
        entry["state"] = "paid";
        if (credit > 0)
        {
            entry["spinsCredited"] = Number(entry, "spins");
            using (Prefs.Together())
            {
                Put(id, entry);
                var machine = Text(entry, "machine");
                SetFreeSpins(machine, FreeSpinsOf(machine) + credit);
            }
        }
        else
        {
            Put(id, entry);
            Prefs.Flush();
        }
        Upload(p, id);
    }

    /// <summary>A bonus game due or under way opens again where it stood.</summary>
    private static void Reopen(Guid id, JsonObject entry)
    {
        if (entry["bonus"] is not JsonObject bonus) return;
        Busy.Add(id);
        var window = Text(bonus, "kind") == Chest ? EGameWindow.wnd_bonus_game_box : EGameWindow.wnd_bonus_game_card;
        Log.Info($"Round {id}: its {Text(bonus, "kind")} game opens again");
        WindowManager.add_window_to_show_list(window, ResumedBonus);
        WindowManager.show_windows_list(() => Busy.Remove(id));
    }

    /// <summary>What a bonus game's window is opened with when it comes back from the journal.</summary>
    public static readonly object ResumedBonus = new();

    private static void ShowRecall(Guid id, JsonObject entry, string verdict, float paid) =>
        WindowManager.show_window(EGameWindow.wnd_round_recall, new Window_RoundRecall.Recall(Record(id, entry), verdict, paid));

    private static void Upload(PlayerMobile p, Guid id)
    {
        var key = World.RecordKey;
        if (CloudServices.Database is not { } db || key.Length == 0) return;
        Busy.Add(id);
        var write = db.SetValueAsync($"users/{key}/money", (double)p.get_monets(), _life.Token);
        After(write, t =>
        {
            Busy.Remove(id);
            if (t.IsCompletedSuccessfully) Sent(id);
            else Log.Error("The balance of a round could not be written to the cloud record; it is sent again later");
        });
    }

    // ---- finishing ----

    /// <summary>The round's latest balance is on its way in <paramref name="write"/>; once it lands, the round may finish.</summary>
    private static void Watch(Guid id, Task? write)
    {
        if (Entry(id) is not { } entry) return;
        var seq = Number(entry, "seq") + 1;
        entry["seq"] = seq;
        entry.Remove("sent");
        Put(id, entry);
        if (write is null)
        {
            Sent(id, seq);
            return;
        }
        After(write, t =>
        {
            // A failed write leaves the round for the next resume, which sends the balance again.
            if (t.IsCompletedSuccessfully) Sent(id, seq);
        });
    }

    private static void Sent(Guid id, float? seq = null)
    {
        if (Entry(id) is not { } entry || (seq is { } s && Number(entry, "seq") != s)) return;
        Reached("cloud");
        entry["sent"] = true;
        Put(id, entry);
        TryFinish(id);
    }

    /// <summary>A round leaves the journal once it is paid, nothing of it is left to play, and the cloud has its balance.</summary>
    private static void TryFinish(Guid id)
    {
        if (Entry(id) is not { } entry) return;
        if (Text(entry, "state") != "paid" || entry["sent"] is not JsonValue sent || !sent.GetValue<bool>()) return;
        if (id == _offered) return;
        Write(j => j.Remove(Key(id)));
        Prefs.Flush();
        if (id == _spin) _spin = null;
        RoundFinished?.Invoke(Record(id, entry));
    }

    /// <summary>The finished round as others see it.</summary>
    internal static RoundRecord Record(Guid id, JsonObject e)
    {
        var bonus = e["bonus"] as JsonObject;
        var columns = e["result"] is JsonArray a
            ? a.Select(c => c is JsonArray col ? col.Select(v => v!.GetValue<int>()).ToImmutableArray() : ImmutableArray<int>.Empty).ToImmutableArray()
            : ImmutableArray<ImmutableArray<int>>.Empty;
        var bonusPaid = bonus is null ? 0f : Number(bonus, "paid");
        var time = DateTime.TryParse(Text(e, "time"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : DateTime.UtcNow;
        return new RoundRecord(
            id, time, Text(e, "machine") ?? "1", (int)Number(e, "lines"), Number(e, "bet"), e["free"] is JsonValue f && f.GetValue<bool>(),
            columns, Number(e, "lineWin"), (int)Number(e, "spins"), bonus is null ? null : Text(bonus, "kind"), bonusPaid,
            (int)Number(e, "presses"), Text(e, "outcome"), Number(e, "factor", 1f),
            Number(e, "paid") + Number(e, "doubleNet") + bonusPaid);
    }

    // ---- the journal's storage ----

    private static string Key(Guid id) => id.ToString("D");

    private static float LineWin(SpinResult drawn)
    {
        // Evaluated on a copy: the settling evaluates the spin itself and lists its lines.
        var copy = new SpinResult(drawn.slotModel, drawn.bet, drawn.lines_count);
        foreach (var (reel, column) in drawn.result_table) copy.result_table[reel] = column;
        return copy.CalculateWonResult();
    }

    private static JsonArray Columns(SpinResult result) =>
        new(result.result_table.OrderBy(e => e.Key).Select(e => (JsonNode)new JsonArray(e.Value.Select(m => (JsonNode)JsonValue.Create((int)m.id)).ToArray())).ToArray());

    private static float Number(JsonObject o, string name, float otherwise = 0f) =>
        o[name] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : otherwise;

    private static string? Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static List<(Guid id, JsonObject entry)> Entries()
    {
        var list = new List<(Guid, JsonObject)>();
        if (Journal() is not { } journal) return list;
        foreach (var (key, node) in journal)
            if (Guid.TryParse(key, out var id) && node is JsonObject o) list.Add((id, o));
        // Version-7 ids sort by time.
        list.Sort((a, b) => string.CompareOrdinal(Key(a.Item1), Key(b.Item1)));
        return list;
    }

    private static (Guid id, JsonObject entry)? Latest(Func<JsonObject, bool> match)
    {
        foreach (var (id, entry) in Enumerable.Reverse(Entries()))
            if (match(entry)) return (id, entry);
        return null;
    }

    private static JsonObject? Entry(Guid id) => Journal()?[Key(id)] as JsonObject;

    private static void Put(Guid id, JsonObject entry) => Write(j => j[Key(id)] = entry.DeepClone());

    private static JsonObject? Journal() => JsonPreference.Read(KEY_JOURNAL, "round journal");

    private static bool Write(Action<JsonObject> change) => JsonPreference.Change(KEY_JOURNAL, "round journal", change);

    private static void After(Task task, Action<Task> then)
    {
        var life = _life;
        task.ContinueWith(t => MainThread.Post(() =>
        {
            if (!life.IsCancellationRequested) then(t);
        }), TaskScheduler.Default);
    }

    private static void Reached(string step)
    {
        if (KillAt != step) return;
        Log.Info($"Killed at the round step \"{step}\"");
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        Busy.Clear();
        _spin = _offered = null;
        RoundFinished = null;
    }
}
