using System.Globalization;
using Slots.App;
using Slots.Core;

namespace Slots.Windows;

/// <summary>What the shop shows of a pack: the texts on its card and in the checkout.</summary>
public static class PackTexts
{
    /// <summary>What a boost is called on its card.</summary>
    public static readonly IReadOnlyDictionary<string, string> BoostNames = new Dictionary<string, string>
    {
        [PriceManager.TripleLevelBonus] = "TRIPLE LEVEL BONUS",
        [PriceManager.DoubleEarnings] = "DOUBLE EARNINGS",
        [PriceManager.DoubleBonuses] = "DOUBLE BONUSES",
    };

    /// <summary>What a boost does, for as long as it runs.</summary>
    public static string BoostEffect(string boost) => boost switch
    {
        PriceManager.TripleLevelBonus => "Triple level-up bonus for " + Duration(GameData.TRIPLE_LEVEL_BOUNUS_HOURS),
        PriceManager.DoubleEarnings => "Double wins for " + Duration(GameData.DOUBLE_EARNINGS_HOURS),
        PriceManager.DoubleBonuses => "Double timed bonus for " + Duration(GameData.DOUBLE_BONUSES_HOURS),
        _ => "",
    };

    private static string Duration(int hours) => hours % 24 == 0
        ? Plural(hours / 24, "day")
        : Plural(hours, "hour");

    private static string Plural(int n, string unit) => n.ToString(CultureInfo.InvariantCulture) + " " + unit + (n == 1 ? "" : "s");

    /// <summary>The cost as the player pays it: "$4.99".</summary>
    public static string Cost(Price pack) => World.priceManager.sufix + pack.cost;

    public static string Count(int n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The pack by what the player gets: "50,000 COINS", "64 CRYSTALS", "DOUBLE EARNINGS".</summary>
    public static string Name(Price pack) => pack.price_type switch
    {
        Price.EPriceType.coins => Count(pack.GetTotal(true)) + " COINS",
        Price.EPriceType.gems => Count(pack.GetTotal(true)) + " CRYSTALS",
        _ => BoostNames.TryGetValue(pack.name, out var n) ? n : pack.name.ToUpperInvariant(),
    };
}
