using Slots.Core;

namespace Slots.Player;

/// <summary>
/// Everything the game knows about the person playing. This base keeps the values in
/// memory; <see cref="PlayerMobile"/> keeps them in the preference store and mirrors them
/// to the cloud. The class-wide events are raised on the main thread.
/// </summary>
public class Player
{
    public const string KEY_EXPERIENCE = "EXPERIENCE";
    public const string KEY_MONETS = "MONETS";
    public const string KEY_LEVEL = "LEVEL";
    public const string KEY_NEXT_BONUS_TIME = "NEXT_BONUS_TIME";
    public const string KEY_TOTAL_BETS = "TOTAL_BETS";
    public const string KEY_TOTAL_WINS = "TOTAL_WINS";
    public const string KEY_FREE_SPINS_COUNT = "FREE_SPINS_COUNT_";
    public const string KEY_LAST_BET = "LAST_BET";
    public const string KEY_PLAY_TIMES = "PLAY_TIMES";
    public const string KEY_LAST_BET_LINES = "LAST_BET_LINES_";
    public const string KEY_FIRST_PAY_TIMER_EXPIRE = "FIRST_PAY_TIMER_EXPIRE";
    public const string KEY_BOOST_COUNTER = "BOOST_COUNTER";
    public const string KEY_WHEEL_PURCHASE_BONUS = "WHEEL_PURCHASE_BONUS";
    public const string KEY_BONUS_COUNTER = "BONUS_COUNTER";
    public const string KEY_CRYSTALS = "CRYSTALS";

    /// <summary>The record key whose "crystals" has not yet taken the local balance; absent once it has.</summary>
    public const string KEY_CRYSTALS_UNSENT = "CRYSTALS_UNSENT";

    public const string KEY_EXTRA_WILD_COUNT = "EXTRA_WILD_COUNT";
    public const string KEY_EXTRA_BONUS_COUNT = "EXTRA_BONUS_COUNT";
    public const string KEY_EXTRA_SCATTER_COUNT = "EXTRA_SCATTER_COUNT";

    /// <summary>The record key whose extra-mark counts have not yet taken the local ones; absent once they have.</summary>
    public const string KEY_EXTRA_MARKS_UNSENT = "EXTRA_MARKS_UNSENT";

    public const string KEY_TRIPLE_LEVEL_BONUS_EXPIRE = "TRIPLE_LEVEL_BONUS_EXPIRE";
    public const string KEY_DOUBLE_EARNINGS_EXPIRE = "DOUBLE_EARNINGS_EXPIRE";
    public const string KEY_DOUBLE_BONUSES_EXPIRE = "DOUBLE_BONUSES_EXPIRE";

    public const int LEVEL_5 = GameData.LEVEL_5;
    public const int LEVEL_10 = GameData.LEVEL_10;
    public const int LEVEL_15 = GameData.LEVEL_15;
    public const int LEVEL_20 = GameData.LEVEL_20;

    /// <summary>Key of the number of spins between adverts (absent: 20).</summary>
    public static readonly string AD_EVERY_SPIN = "SpinAmount";

    public const int UploadSlots = 5;
    public readonly Task?[] currentTasks = new Task?[UploadSlots];
    public readonly CancellationTokenSource?[] currentTokenSources = new CancellationTokenSource?[UploadSlots];

    protected float m_monets;
    protected float m_experience;
    protected int m_level = 1;
    protected float m_last_bet;
    protected int m_last_bet_lines = 1;
    protected int m_free_spins_count;
    protected int m_wild_count, m_bonus_count, m_scatter_count;
    protected int m_boost_counter;
    protected int m_bonus_counter;
    protected DateTime m_next_bonus_time;
    protected DateTime m_triple_level_bonus_expire_time, m_double_bonuses_expire_time, m_double_earnings_expire_time;
    protected DateTime m_first_purchase_timer;
    protected int m_play_times;
    protected int m_wheel_purchase_bonus;
    protected int m_crystals;
    protected float m_total_bets, m_total_wins;

    // --- class-wide events ---

    public static event Action<int>? onLevelUpdated;
    public static event Action<int>? onLinesCountUpdated;
    public static event Action<int, bool>? onFreeSpinCountChanged;
    public static event Action<EExtraMarkType, int>? onExtraMarksCountChanged;
    public static event Action<float, float>? onPlayerExperienceChanged;
    public static event Action<float, float>? onPlayerMoneyChanged;
    public static event Action<float, float>? onPlayerBetChanged;
    public static event Action? onBoostChanged;
    public static event Action<int, int>? onCrystalsChanged;

    public static void UpdateLevelEvent(int level) => onLevelUpdated?.Invoke(level);
    public static void UpdateLinesCountEvent(int count) => onLinesCountUpdated?.Invoke(count);
    public static void UpdateFreeSpinCountEvent(int count, bool start) => onFreeSpinCountChanged?.Invoke(count, start);
    public static void ExtraMarksCountChangedEvent(EExtraMarkType type, int count) => onExtraMarksCountChanged?.Invoke(type, count);
    public static void ExperienceChanged(float oldValue, float newValue) => onPlayerExperienceChanged?.Invoke(oldValue, newValue);
    public static void MoneyChanged(float oldValue, float newValue) => onPlayerMoneyChanged?.Invoke(oldValue, newValue);
    public static void BetChanged(float oldValue, float newValue) => onPlayerBetChanged?.Invoke(oldValue, newValue);
    public static void BoostChanged() => onBoostChanged?.Invoke();
    public static void CrystalsChanged(int oldValue, int newValue) => onCrystalsChanged?.Invoke(oldValue, newValue);

    internal static void ResetStatics()
    {
        onLevelUpdated = null; onLinesCountUpdated = null; onFreeSpinCountChanged = null; onExtraMarksCountChanged = null;
        onPlayerExperienceChanged = null; onPlayerMoneyChanged = null; onPlayerBetChanged = null; onBoostChanged = null;
        onCrystalsChanged = null;
    }

    // --- operations, on the memory fields ---

    public virtual void set_last_bet_lines(int lines) => m_last_bet_lines = lines;
    public virtual int get_last_bet_lines() => m_last_bet_lines;
    public virtual void init(Action? callback) => callback?.Invoke();
    public virtual int get_boost_counter() => m_boost_counter;
    public virtual void set_boost_counter(int value) => m_boost_counter = value;
    public virtual void upload_last_bet() { }
    public virtual DateTime get_next_bonus_time() => m_next_bonus_time;

    public virtual void reset_triple_level_bonus_time(bool init) =>
        m_triple_level_bonus_expire_time = init ? Boosts.Now : Boosts.Extend(m_triple_level_bonus_expire_time, GameData.TRIPLE_LEVEL_BOUNUS_HOURS);

    public virtual void reset_double_bonuses_time(bool init) =>
        m_double_bonuses_expire_time = init ? Boosts.Now : Boosts.Extend(m_double_bonuses_expire_time, GameData.DOUBLE_BONUSES_HOURS);

    public virtual void reset_double_earnings_time(bool init) =>
        m_double_earnings_expire_time = init ? Boosts.Now : Boosts.Extend(m_double_earnings_expire_time, GameData.DOUBLE_EARNINGS_HOURS);

    public virtual DateTime triple_level_bonus_expire_time => m_triple_level_bonus_expire_time;
    public virtual DateTime double_bonuses_expire_time => m_double_bonuses_expire_time;
    public virtual DateTime double_earnings_expire_time => m_double_earnings_expire_time;

    public virtual void set_bonus_time(int timestemp) => m_next_bonus_time = DateTime.UnixEpoch.AddSeconds(timestemp);
    public virtual void reset_next_bonus_time(bool update) => m_next_bonus_time = TimerManager.timeNow.AddHours(GameData.BONUS_HOURS);
    public virtual void set_monets(float value) => m_monets = value;
    public virtual float update_monets(float value) => m_monets += value;
    public virtual float get_monets() => m_monets;
    public virtual void ceil_monets() => m_monets = MathF.Ceiling(m_monets);
    public virtual void set_experience(float value) => m_experience = value;
    public virtual float update_experience(float value) => m_experience += value;
    public virtual float get_experience() => m_experience;
    public virtual float get_total_expirience() => get_experience() + GameData.experience_on_level(get_level());
    public virtual void set_level(int level) => m_level = level;

    public virtual int update_level()
    {
        m_level++;
        UpdateLevelEvent(m_level);
        return m_level;
    }

    public virtual int get_level() => m_level;
    public virtual void set_bonus_counter(int value) => m_bonus_counter = value;
    public virtual int get_bonus_counter() => m_bonus_counter;
    public virtual void update_bonus_counter(bool update) => m_bonus_counter = NextBonusCounter(m_bonus_counter);

    /// <summary>The timed-bonus cycle: 0, 1, 2, 3, then 0 again.</summary>
    public static int NextBonusCounter(int c) => c == 3 ? 0 : c + 1;

    public virtual int get_extra_wild_count() => m_wild_count;
    public virtual int get_extra_bonus_count() => m_bonus_count;
    public virtual int get_extra_scatter_count() => m_scatter_count;

    public virtual int update_extra_wild_count(int count)
    {
        m_wild_count += count;
        ExtraMarksCountChangedEvent(EExtraMarkType.wild, m_wild_count);
        return m_wild_count;
    }

    public virtual int update_extra_bonus_count(int count)
    {
        m_bonus_count += count;
        ExtraMarksCountChangedEvent(EExtraMarkType.bonus, m_bonus_count);
        return m_bonus_count;
    }

    public virtual int update_extra_scatter_count(int count)
    {
        m_scatter_count += count;
        ExtraMarksCountChangedEvent(EExtraMarkType.scatter, m_scatter_count);
        return m_scatter_count;
    }

    public virtual int get_free_spins_count() => m_free_spins_count;
    public virtual void set_free_spins_count(int count, bool start) => m_free_spins_count = count;
    public virtual float get_last_bet() => m_last_bet;
    public virtual void set_last_bet(float bet) => m_last_bet = bet;
    public virtual int play_times() => m_play_times;
    public virtual int update_play_times() => ++m_play_times;
    public virtual float get_bonus_coins() => GameData.museum_bonus(get_level());
    public virtual int get_wheel_purchase_bonus() => m_wheel_purchase_bonus;
    public virtual void set_wheel_purchase_bonus(int value) => m_wheel_purchase_bonus = value;
    public virtual int get_crystals() => m_crystals;

    /// <summary>Sets the balance from the online record: no cloud write.</summary>
    public virtual void set_crystals(int value)
    {
        var old = m_crystals;
        m_crystals = value;
        CrystalsChanged(old, value);
    }

    public virtual int update_crystals(int value)
    {
        var old = m_crystals;
        m_crystals += value;
        CrystalsChanged(old, m_crystals);
        return m_crystals;
    }

    public virtual DateTime get_first_pay_timer() => m_first_purchase_timer;
    public virtual float get_total_bets() => m_total_bets;
    public virtual void update_total_bets(float value) => m_total_bets += value;
    public virtual float get_total_wins() => m_total_wins;
    public virtual void update_total_wins(float value) => m_total_wins += value;
}
