namespace Slots.Core;

/// <summary>
/// The numbers of the game's economy: lines, the bet ladder, experience per level,
/// level-up rewards and the timed bonus. All arithmetic is in 32-bit floats.
/// </summary>
public static class GameData
{
    public const int BONUS_HOURS = 3;
    public const int TRIPLE_LEVEL_BOUNUS_HOURS = 168;
    public const int DOUBLE_BONUSES_HOURS = 168;
    public const int DOUBLE_EARNINGS_HOURS = 7;
    public const int FIRST_PAY_TIMER_MINUTES = 2160;

    // Level thresholds of the timed bonus; the player class owns these names too.
    public const int LEVEL_5 = 5;
    public const int LEVEL_10 = 10;
    public const int LEVEL_15 = 15;
    public const int LEVEL_20 = 20;

    public const int DefaultMaxLines = 30;

    /// <summary>The bet ladder, in units of a quarter of the level.</summary>
    public static readonly int[] m_bet_steps = [0, 1, 2, 4, 8, 16, 20];

    /// <summary>Pay lines of the loaded machine.</summary>
    public static int max_lines_value = DefaultMaxLines;

    /// <summary>The level the timed bonus is computed for; the player sets it.</summary>
    public static Func<int> CurrentLevel { get; set; } = () => 1;

    internal static void ResetStatics()
    {
        max_lines_value = DefaultMaxLines;
        CurrentLevel = () => 1;
    }

    public static int max_lines(int level) => max_lines_value;

    public static float max_bet(int level) => (float)level * 5f;

    public static float min_bet(int level) => (float)level * 0.25f;

    /// <summary>The maximum total bet of the level.</summary>
    public static float levelup_bonus(int level) => (float)level * 5f * (float)max_lines(level);

    /// <summary>Experience to gather within <paramref name="level"/> to reach the next one.</summary>
    public static float experience_for_levelup(int level) =>
        (float)level * 10f * ((float)level * 5f) * (float)max_lines(level);

    /// <summary>Experience of all completed levels below <paramref name="level"/>.</summary>
    public static float experience_on_level(int level)
    {
        var sum = 0f;
        for (var i = 1; i < level; i++) sum += experience_for_levelup(i);
        return sum;
    }

    public static float next_bet(float bet, int level)
    {
        var unit = (float)level * 0.25f;
        var i = LadderIndex(bet, unit);
        if (i == m_bet_steps.Length - 1 || bet >= max_bet(level)) return unit * m_bet_steps[1];
        if (i == -1) return max_bet(level);
        return unit * m_bet_steps[i + 1];
    }

    public static float previous_bet(float bet, int level)
    {
        var unit = (float)level * 0.25f;
        var i = LadderIndex(bet, unit);
        if (i == -1 || bet <= unit) return max_bet(level);
        if (i != 0) return unit * m_bet_steps[i - 1];
        return max_bet(level);
    }

    /// <summary>Coins of one timed bonus at the player's current level.</summary>
    public static int museum_bonus() => museum_bonus(CurrentLevel());

    public static int museum_bonus(int level) => level switch
    {
        < LEVEL_5 => 500,
        < LEVEL_10 => 1000,
        < LEVEL_15 => 2000,
        < LEVEL_20 => 3000,
        _ => 5000,
    };

    private static int LadderIndex(float bet, float unit)
    {
        // Halves go to the even neighbour.
        var k = MathF.Round(bet / unit, MidpointRounding.ToEven);
        for (var i = 0; i < m_bet_steps.Length; i++)
            if (m_bet_steps[i] == k) return i;
        return -1;
    }
}
