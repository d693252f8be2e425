using System.Globalization;
using Slots.App;
using Slots.Engine;

namespace Slots.Player;

/// <summary>
/// The three bought boosts: whether one runs, the factor it gives, and its time left.
/// Expiry times are device local times; the device clock decides, as it does for every
/// other device time of the game.
/// </summary>
public static class Boosts
{
    public const string TripleLevelBonusTitle = "3× LEVEL BONUS", DoubleEarningsTitle = "2× WINS", DoubleBonusesTitle = "2× BONUS";

    public static DateTime Now => Device.UtcNow().ToLocalTime();

    /// <summary>
    /// A boost bought again runs on from its current expiry, so two purchases give twice the
    /// time and a purchase never shortens a running boost.
    /// </summary>
    public static DateTime Extend(DateTime current, int hours)
    {
        var now = Now;
        var from = current.ToUniversalTime() > now.ToUniversalTime() ? current.ToLocalTime() : now;
        return from.AddHours(hours);
    }

    public static TimeSpan Left(DateTime expiry)
    {
        var left = expiry.ToUniversalTime() - Device.UtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public static bool Running(DateTime expiry) => Left(expiry) > TimeSpan.Zero;

    public static bool TripleLevelBonus => World.player is { } p && Running(p.triple_level_bonus_expire_time);
    public static bool DoubleEarnings => World.player is { } p && Running(p.double_earnings_expire_time);
    public static bool DoubleBonuses => World.player is { } p && Running(p.double_bonuses_expire_time);

    /// <summary>The level-up reward's factor.</summary>
    public static int LevelUpFactor => TripleLevelBonus ? 3 : 1;

    /// <summary>The factor of a winning spin's coins, on top of the boost counter.</summary>
    public static int WinFactor => DoubleEarnings ? 2 : 1;

    /// <summary>The timed bonus's factor, the bonus wheel's prize included.</summary>
    public static int TimedBonusFactor => DoubleBonuses ? 2 : 1;

    /// <summary>Time left in its two largest units: "6d 23h", "6h 59m", "59m 59s"; rounded down.</summary>
    public static string LeftText(TimeSpan left)
    {
        if (left <= TimeSpan.Zero) return "0m 00s";
        var c = CultureInfo.InvariantCulture;
        if (left.TotalDays >= 1) return string.Create(c, $"{(int)left.TotalDays}d {left.Hours}h");
        if (left.TotalHours >= 1) return string.Create(c, $"{left.Hours}h {left.Minutes:00}m");
        return string.Create(c, $"{left.Minutes}m {left.Seconds:00}s");
    }
}
