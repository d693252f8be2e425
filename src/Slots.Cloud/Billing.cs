namespace Slots.Cloud;

/// <summary>
/// The store stand-in's catalogue: the packs a real store would sell, by SKU. The game
/// applies a pack itself; the service only issues and consumes receipts for these SKUs.
/// </summary>
public static class Catalogue
{
    public static readonly IReadOnlySet<string> Skus = new HashSet<string>(StringComparer.Ordinal)
    {
        "money_2", "money_5", "money_8", "money_15", "money_25", "money_50", "money_100",
        "gems_3", "gems_5", "gems_10", "gems_20", "gems_50", "gems_100",
        "triple_level_bonus", "double_earnings", "double_bonuses",
    };
}
