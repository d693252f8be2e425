using Slots.Core;
using Xunit;

namespace Slots.Tests;

/// <summary>The store's catalogue: what a pack credits, its bonus text and its cost.</summary>
public sealed class PriceTests : CoreTest
{
    private static readonly PriceManager Catalogue = new();

    public override void Dispose()
    {
        Price.WheelPurchaseBonus = () => 0;
        base.Dispose();
    }

    [Theory]
    [InlineData("money_8", 0, 50_000)]
    [InlineData("money_8", 10, 54_000)]
    [InlineData("money_2", 0, 10_000)]
    [InlineData("money_2", 10, 11_000)]
    [InlineData("money_100", 0, 3_000_000)]   // +500 %
    [InlineData("gems_3", 0, 30)]
    [InlineData("gems_5", 0, 64)]             // 50 + 28 %
    [InlineData("gems_5", 10, 69)]            // 50 × 38 % = 19
    [InlineData("gems_100", 0, 3_000)]
    public void A_pack_credits_its_count_with_its_bonus_and_the_wheels(string sku, int wheelBonus, int total)
    {
        Price.WheelPurchaseBonus = () => wheelBonus;
        Assert.Equal(total, Catalogue.price[sku].GetTotal());
        // Without the other bonuses only the pack's own percentage counts.
        Assert.Equal(Catalogue.price[sku].count * (100 + Catalogue.price[sku].bonus_percent) / 100, Catalogue.price[sku].GetTotal(false));
    }

    [Theory]
    [InlineData("money_2", 0, "+0%")]
    [InlineData("money_2", 10, "+10%")]
    [InlineData("money_8", 0, "+25%")]
    [InlineData("gems_20", 5, "+105%")]
    public void The_bonus_text_includes_the_wheel_bonus(string sku, int wheelBonus, string text)
    {
        Price.WheelPurchaseBonus = () => wheelBonus;
        Assert.Equal(text, Catalogue.price[sku].GetPercentText());
    }

    [Theory]
    [InlineData("money_15", 14.99f)]
    [InlineData("gems_100", 99.99f)]
    [InlineData("double_earnings", 1.99f)]
    [InlineData("money_3", 0.99f)]     // not in the catalogue
    [InlineData("", 0.99f)]
    public void A_cost_is_the_catalogue_price_or_the_smallest_price(string sku, float cost) =>
        Assert.Equal(cost, Catalogue.GetCostBySku(sku));
}
