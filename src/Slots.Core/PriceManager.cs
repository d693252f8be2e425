using System.Globalization;

namespace Slots.Core;

/// <summary>The store's catalogue by SKU, in the order the shop lists it.</summary>
public sealed class PriceManager
{
    public const int COUNT_FOUNDS = 7;
    public const float UnknownCost = 0.99f;
    public readonly string sufix = "$";

    private readonly List<KeyValuePair<string, Price>> _ordered = new();

    /// <summary>SKU to pack; enumerate <see cref="Ordered"/> for the catalogue order.</summary>
    public readonly IReadOnlyDictionary<string, Price> price;

    public PriceManager()
    {
        Coins("money_2", "1.99", 10000, 0);
        Coins("money_5", "4.99", 25000, 0);
        Coins("money_8", "7.99", 40000, 25);
        Coins("money_15", "14.99", 75000, 50, popular: true);
        Coins("money_25", "24.99", 125000, 100);
        Coins("money_50", "49.99", 250000, 150);
        Coins("money_100", "99.99", 500000, 500, best: true);
        Gems("gems_3", "2.99", 30, 0);
        Gems("gems_5", "4.99", 50, 28);
        Gems("gems_10", "9.99", 100, 60);
        Gems("gems_20", "19.99", 200, 100, popular: true);
        Gems("gems_50", "49.99", 500, 120);
        Gems("gems_100", "99.99", 1000, 200, best: true);
        foreach (var boost in Boosts) Add(boost, new Price { name = boost, cost = "1.99", price_type = Price.EPriceType.extra });
        price = _ordered.ToDictionary(e => e.Key, e => e.Value);
    }

    public const string TripleLevelBonus = "triple_level_bonus";
    public const string DoubleEarnings = "double_earnings";
    public const string DoubleBonuses = "double_bonuses";
    public static readonly string[] Boosts = [TripleLevelBonus, DoubleEarnings, DoubleBonuses];

    public IEnumerable<KeyValuePair<string, Price>> Ordered => _ordered;

    private void Coins(string sku, string cost, int count, int bonus, bool popular = false, bool best = false) =>
        Add(sku, new Price { cost = cost, count = count, bonus_percent = bonus, isMostPopular = popular, isBestValue = best, price_type = Price.EPriceType.coins });

    private void Gems(string sku, string cost, int count, int bonus, bool popular = false, bool best = false) =>
        Add(sku, new Price { cost = cost, count = count, bonus_percent = bonus, isMostPopular = popular, isBestValue = best, price_type = Price.EPriceType.gems });

    private void Add(string sku, Price p) => _ordered.Add(new(sku, p));

    /// <summary>A new list of the packs of one kind, in catalogue order.</summary>
    public List<KeyValuePair<string, Price>> GetPriceByType(Price.EPriceType type) =>
        _ordered.Where(e => e.Value.price_type == type).ToList();

    public float GetCostBySku(string sku) =>
        price.TryGetValue(sku, out var p) && float.TryParse(p.cost, NumberStyles.Float, CultureInfo.InvariantCulture, out var cost)
            ? cost
            : UnknownCost;
}
