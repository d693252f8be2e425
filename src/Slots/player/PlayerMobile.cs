using System.Globalization;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Slot;

namespace Slots.Player;

/// <summary>
/// The game's player: values live in the preference store, and coins, experience, level
/// and bet are mirrored to the player's record in the cloud. A write never fails its
/// caller; the reels watch <see cref="Player.currentTasks"/> for what became of it.
/// </summary>
public class PlayerMobile : Player
{
    private static string Suffix => UISlotController.CurrentConfig;

    public PlayerMobile() => GameData.CurrentLevel = get_level;

    /// <summary>A date-time in the store's text form: the decimal of its 64-bit binary form.</summary>
    public static string DateToText(DateTime value) => value.ToBinary().ToString(CultureInfo.InvariantCulture);

    public static DateTime? TextToDate(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary) ? DateTime.FromBinary(binary) : null;

    private static void Flush() => Prefs.Flush();

    public override void set_last_bet_lines(int lines)
    {
        var before = get_last_bet_lines();
        Prefs.SetInt(KEY_LAST_BET_LINES + Suffix, lines);
        Flush();
        if (lines != before) UpdateLinesCountEvent(lines);
    }

    public override int get_last_bet_lines() => Prefs.GetInt(KEY_LAST_BET_LINES + Suffix, GameData.max_lines(get_level()));

    public override void init(Action? callback)
    {
        if (!Prefs.HasKey(KEY_EXPERIENCE)) Prefs.SetFloat(KEY_EXPERIENCE, 0f);
        if (!Prefs.HasKey(KEY_MONETS)) Prefs.SetFloat(KEY_MONETS, 5000f);
        if (!Prefs.HasKey(KEY_LEVEL) || get_level() == 0)
        {
            Prefs.SetInt(KEY_LEVEL, 1);
            UpdateLevelEvent(1);
        }
        if (!Prefs.HasKey(KEY_NEXT_BONUS_TIME)) reset_next_bonus_time(false);
        if (!Prefs.HasKey(KEY_LAST_BET)) Prefs.SetFloat(KEY_LAST_BET, 0.25f);
        if (!Prefs.HasKey(KEY_PLAY_TIMES)) Prefs.SetInt(KEY_PLAY_TIMES, 0);
        Flush();
        callback?.Invoke();
    }

    public override int get_boost_counter() => Prefs.GetInt(KEY_BOOST_COUNTER, 0);

    public override void set_boost_counter(int value)
    {
        Prefs.SetInt(KEY_BOOST_COUNTER, value);
        Flush();
        BoostChanged();
    }

    public override void upload_last_bet() => Write(4, "bet", (double)get_last_bet());

    public override DateTime get_next_bonus_time()
    {
        var text = Prefs.GetString(KEY_NEXT_BONUS_TIME, "");
        if (TextToDate(text) is { } due) return due;
        // A damaged value must not stop the game: the bonus is simply due.
        Log.Error($"The stored bonus time \"{text}\" is not a date; the bonus is due now");
        return DateTime.MinValue;
    }

    public override void set_bonus_time(int timestemp)
    {
        Prefs.SetString(KEY_NEXT_BONUS_TIME, DateToText(DateTime.SpecifyKind(DateTime.UnixEpoch.AddSeconds(timestemp), DateTimeKind.Utc)));
        Flush();
        TimerManager.TimerStart(ETimer.bonus);
    }

    public override void reset_next_bonus_time(bool update)
    {
        var due = DateTime.SpecifyKind(TimerManager.timeNow.AddHours(GameData.BONUS_HOURS), DateTimeKind.Utc);
        if (update) World.UploadNextBonusTime((int)(due - DateTime.UnixEpoch).TotalSeconds);
        Prefs.SetString(KEY_NEXT_BONUS_TIME, DateToText(due));
        Flush();
        TimerManager.TimerStart(ETimer.bonus);
    }

    public override void set_monets(float value)
    {
        var old = get_monets();
        Prefs.SetFloat(KEY_MONETS, value);
        Flush();
        MoneyChanged(old, value);
    }

    public override float update_monets(float value)
    {
        var old = get_monets();
        var now = old + value;
        Prefs.SetFloat(KEY_MONETS, now);
        Flush();
        MoneyChanged(old, now);
        UIBaraban.countTime = false;
        Write(value < 0 ? 0 : 3, "money", (double)now);
        return now;
    }

    public override float get_monets() => Prefs.GetFloat(KEY_MONETS, 0f);

    public override void ceil_monets()
    {
        Prefs.SetFloat(KEY_MONETS, MathF.Ceiling(get_monets()));
        Flush();
    }

    public override void set_experience(float value)
    {
        Prefs.SetFloat(KEY_EXPERIENCE, value);
        Flush();
    }

    public override float update_experience(float value)
    {
        var old = get_experience();
        var now = old + value;
        Prefs.SetFloat(KEY_EXPERIENCE, now);
        Flush();
        ExperienceChanged(old, now);
        UIBaraban.countTime = false;
        Write(1, "experience", (double)now);
        return now;
    }

    public override float get_experience() => Prefs.GetFloat(KEY_EXPERIENCE, 0f);

    public override void set_level(int level)
    {
        Prefs.SetInt(KEY_LEVEL, level);
        Flush();
        UpdateLevelEvent(level);
    }

    public override int update_level()
    {
        var level = get_level() + 1;
        Prefs.SetInt(KEY_LEVEL, level);
        Flush();
        UpdateLevelEvent(level);
        UIBaraban.countTime = false;
        Write(2, "level", level);
        return level;
    }

    public override int get_level() => Prefs.GetInt(KEY_LEVEL, 0);

    public override void set_bonus_counter(int value)
    {
        Prefs.SetInt(KEY_BONUS_COUNTER, value);
        Flush();
    }

    public override int get_bonus_counter() => Prefs.GetInt(KEY_BONUS_COUNTER, 0);

    public override void update_bonus_counter(bool update)
    {
        var c = NextBonusCounter(get_bonus_counter());
        if (update) World.UploadBonusCounter(c);
        Prefs.SetInt(KEY_BONUS_COUNTER, c);
        Flush();
    }

    public override int get_free_spins_count() => Prefs.GetInt(KEY_FREE_SPINS_COUNT + Suffix, 0);

    public override void set_free_spins_count(int count, bool start)
    {
        Prefs.SetInt(KEY_FREE_SPINS_COUNT + Suffix, count);
        Flush();
        UpdateFreeSpinCountEvent(count, start);
    }

    public override float get_last_bet() => Prefs.GetFloat(KEY_LAST_BET, 0f);

    public override void set_last_bet(float bet)
    {
        var old = get_last_bet();
        Prefs.SetFloat(KEY_LAST_BET, bet);
        Flush();
        BetChanged(old, bet);
    }

    public override int play_times() => Prefs.GetInt(KEY_PLAY_TIMES, 0);

    public override int update_play_times()
    {
        var n = play_times() + 1;
        Prefs.SetInt(KEY_PLAY_TIMES, n);
        Flush();
        return n;
    }

    public override float get_bonus_coins() => GameData.museum_bonus(get_level());

    public override int get_wheel_purchase_bonus() => Prefs.GetInt(KEY_WHEEL_PURCHASE_BONUS, 0);

    public override void set_wheel_purchase_bonus(int value)
    {
        Prefs.SetInt(KEY_WHEEL_PURCHASE_BONUS, value);
        Flush();
    }

    public override int get_crystals() => Prefs.GetInt(KEY_CRYSTALS, 0);

    public override void set_crystals(int value)
    {
        var old = get_crystals();
        Prefs.SetInt(KEY_CRYSTALS, value);
        Flush();
        CrystalsChanged(old, value);
    }

    /// <summary>
    /// Crystals change outside a spin, so their cloud write is none of the reels' upload
    /// slots: it is retried until it lands, and until then the store remembers which record
    /// is behind, so a login before that keeps the local balance and sends it.
    /// </summary>
    public override int update_crystals(int value)
    {
        var old = get_crystals();
        var now = old + value;
        Prefs.SetInt(KEY_CRYSTALS, now);
        if (World.RecordKey.Length > 0) Prefs.SetString(KEY_CRYSTALS_UNSENT, World.RecordKey);
        Flush();
        CrystalsChanged(old, now);
        World.UploadCrystals(now);
        return now;
    }

    /// <summary>Each kind of extra mark's store key and the child of the record that mirrors it.</summary>
    public static readonly IReadOnlyDictionary<EExtraMarkType, (string key, string child)> ExtraMarkKeys = new Dictionary<EExtraMarkType, (string, string)>
    {
        [EExtraMarkType.wild] = (KEY_EXTRA_WILD_COUNT, "extra_wild"),
        [EExtraMarkType.bonus] = (KEY_EXTRA_BONUS_COUNT, "extra_bonus"),
        [EExtraMarkType.scatter] = (KEY_EXTRA_SCATTER_COUNT, "extra_scatter"),
    };

    // A prize from the wheel must outlive a restart, so the counts are kept in the store, not in memory.
    public override int get_extra_wild_count() => get_extra_count(EExtraMarkType.wild);
    public override int get_extra_bonus_count() => get_extra_count(EExtraMarkType.bonus);
    public override int get_extra_scatter_count() => get_extra_count(EExtraMarkType.scatter);
    public override int update_extra_wild_count(int count) => update_extra_count(EExtraMarkType.wild, count);
    public override int update_extra_bonus_count(int count) => update_extra_count(EExtraMarkType.bonus, count);
    public override int update_extra_scatter_count(int count) => update_extra_count(EExtraMarkType.scatter, count);

    public int get_extra_count(EExtraMarkType kind) => Prefs.GetInt(ExtraMarkKeys[kind].key, 0);

    /// <summary>
    /// Like the crystals, outside the reels' upload slots: the counts go to the record by their
    /// own retried write, and until it lands the store remembers which record is behind.
    /// </summary>
    private int update_extra_count(EExtraMarkType kind, int count)
    {
        var now = get_extra_count(kind) + count;
        Prefs.SetInt(ExtraMarkKeys[kind].key, now);
        if (World.RecordKey.Length > 0) Prefs.SetString(KEY_EXTRA_MARKS_UNSENT, World.RecordKey);
        Flush();
        ExtraMarksCountChangedEvent(kind, now);
        World.UploadExtraMarks();
        return now;
    }

    /// <summary>Sets a count from the online record: no cloud write.</summary>
    public void set_extra_count(EExtraMarkType kind, int count)
    {
        Prefs.SetInt(ExtraMarkKeys[kind].key, count);
        Flush();
        ExtraMarksCountChangedEvent(kind, count);
    }

    /// <summary>Each boost's store key and the child of the record that mirrors it (whole seconds since 1970).</summary>
    public static readonly IReadOnlyDictionary<string, (string key, string child)> BoostKeys = new Dictionary<string, (string, string)>
    {
        [PriceManager.TripleLevelBonus] = (KEY_TRIPLE_LEVEL_BONUS_EXPIRE, "triple_level_bonus_expire"),
        [PriceManager.DoubleEarnings] = (KEY_DOUBLE_EARNINGS_EXPIRE, "double_earnings_expire"),
        [PriceManager.DoubleBonuses] = (KEY_DOUBLE_BONUSES_EXPIRE, "double_bonuses_expire"),
    };

    public override void reset_triple_level_bonus_time(bool init) => Renew(PriceManager.TripleLevelBonus, init, GameData.TRIPLE_LEVEL_BOUNUS_HOURS);
    public override void reset_double_bonuses_time(bool init) => Renew(PriceManager.DoubleBonuses, init, GameData.DOUBLE_BONUSES_HOURS);
    public override void reset_double_earnings_time(bool init) => Renew(PriceManager.DoubleEarnings, init, GameData.DOUBLE_EARNINGS_HOURS);

    // A paid boost must outlive a restart, so its expiry is kept in the store, not in memory.
    public override DateTime triple_level_bonus_expire_time => get_boost_expiry(PriceManager.TripleLevelBonus);
    public override DateTime double_bonuses_expire_time => get_boost_expiry(PriceManager.DoubleBonuses);
    public override DateTime double_earnings_expire_time => get_boost_expiry(PriceManager.DoubleEarnings);

    // Never bought, or unreadable: long expired.
    public DateTime get_boost_expiry(string sku) => TextToDate(Prefs.GetString(BoostKeys[sku].key, "")) ?? DateTime.MinValue;

    /// <summary>Sets a boost's expiry from the online record: no cloud write.</summary>
    public void set_boost_expiry(string sku, DateTime expiry)
    {
        Prefs.SetString(BoostKeys[sku].key, DateToText(expiry));
        Flush();
    }

    /// <summary>
    /// Starts or lengthens a boost, and mirrors it to the record so it follows the account.
    /// Outside a spin, like the crystals; a write that never lands is made good by the next
    /// login, which keeps the later of the two expiries.
    /// </summary>
    private void Renew(string sku, bool init, int hours)
    {
        var expiry = init ? Boosts.Now : Boosts.Extend(get_boost_expiry(sku), hours);
        set_boost_expiry(sku, expiry);
        World.UploadBoostExpiry(BoostKeys[sku].child, expiry);
    }

    public override DateTime get_first_pay_timer()
    {
        if (!Prefs.HasKey(KEY_FIRST_PAY_TIMER_EXPIRE))
        {
            Prefs.SetString(KEY_FIRST_PAY_TIMER_EXPIRE, DateToText(DateTime.UtcNow.AddMinutes(GameData.FIRST_PAY_TIMER_MINUTES)));
            Flush();
        }
        var stored = TextToDate(Prefs.GetString(KEY_FIRST_PAY_TIMER_EXPIRE, "")) ?? DateTime.MinValue;
        return DateTime.SpecifyKind(stored.ToUniversalTime(), DateTimeKind.Utc);
    }

    public override float get_total_bets() => Prefs.GetFloat(KEY_TOTAL_BETS, 1f);
    public override void update_total_bets(float value) => Prefs.SetFloat(KEY_TOTAL_BETS, get_total_bets() + value);
    public override float get_total_wins() => Prefs.GetFloat(KEY_TOTAL_WINS, 1f);
    public override void update_total_wins(float value) => Prefs.SetFloat(KEY_TOTAL_WINS, get_total_wins() + value);

    /// <summary>
    /// Starts the cloud write of one upload slot. Its completion (reporting to the reels, or
    /// letting them count down) runs when the write ends, unless the slot's source was
    /// cancelled first. The slot's task ends with the write's own outcome, so a failed
    /// write shows as a failed task.
    /// </summary>
    private void Write(int slot, string child, object value)
    {
        var source = new CancellationTokenSource();
        currentTokenSources[slot] = source;
        var token = source.Token;
        var db = CloudServices.Database;
        var key = World.RecordKey;
        var write = db is null || key.Length == 0
            ? Task.FromException(new CloudException("not connected to the cloud"))
            : db.SetValueAsync($"users/{key}/{child}", value, token);
        Action completion = slot is 2 or 3 ? () => UIBaraban.countTime = true : UIBaraban.OnSeccsses;
        currentTasks[slot] = write.ContinueWith(t =>
        {
            MainThread.Post(completion);
            return t;
        }, token, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }
}
