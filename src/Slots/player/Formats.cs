using System.Globalization;

namespace Slots.Player;

/// <summary>Number texts of the lobby and its windows.</summary>
public static class Formats
{
    /// <summary>At most two decimals, trailing zeros dropped: 1234.5, 5000.</summary>
    public static string UpToTwoDecimals(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Whole(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>A coin amount as players read it: thousands grouped, at most two decimals (240,000, 4,970.25).</summary>
    public static string Coins(float v) => v.ToString("#,0.##", CultureInfo.InvariantCulture);

    /// <summary>The format of a coin label while it counts: whole coins, grouped.</summary>
    public const string CountingCoins = "{0:#,0}";

    /// <summary>Rounded, with thousands separators: 1,500.</summary>
    public static string GroupedWhole(float v) => MathF.Round(v).ToString("#,0", CultureInfo.InvariantCulture);
}
