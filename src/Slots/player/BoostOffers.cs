using System.Globalization;

namespace Slots.Player;

/// <summary>What the boost panel sells: the next win multiplied, for crystals. One table, cheapest first.</summary>
public static class BoostOffers
{
    public static readonly (int multiplier, int crystals)[] Table = [(2, 5), (3, 10), (5, 20)];

    /// <summary>The crystals a multiplier costs, or null when the panel does not sell it.</summary>
    public static int? PriceOf(int multiplier)
    {
        foreach (var (m, crystals) in Table)
            if (m == multiplier) return crystals;
        return null;
    }

    public static string ArmedText(int multiplier) => "×" + multiplier.ToString(CultureInfo.InvariantCulture) + " NEXT WIN";
}
