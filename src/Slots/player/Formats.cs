using System.Globalization;

namespace Slots.Player;

/// <summary>Number texts of the lobby and its windows.</summary>
public static class Formats
{
    /// <summary>At most two decimals, trailing zeros dropped: 1234.5, 5000.</summary>
    public static string UpToTwoDecimals(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Whole(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Rounded, with thousands separators: 1,500.</summary>
    public static string GroupedWhole(float v) => MathF.Round(v).ToString("#,0", CultureInfo.InvariantCulture);
}
