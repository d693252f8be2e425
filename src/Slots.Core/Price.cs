using System.Globalization;

namespace Slots.Core;

/// <summary>One pack of the store: coins, crystals or a boost.</summary>
public sealed class Price
{
    public enum EPriceType { invalid = 0, coins = 1, gems = 2, extra = 3 }

    public string name = "";
    public string cost = "0";
    public int count;
    public int bonus_percent;
    public bool isBestValue;
    public bool isMostPopular;
    public EPriceType price_type = EPriceType.invalid;

    /// <summary>The extra percentage the wheel of fortune awarded on purchases; a host sets it once, the game to its player's.</summary>
    public static Func<int> WheelPurchaseBonus { get; set; } = () => 0;

    public int GetPercent(bool with_others_bonuses) => bonus_percent + (with_others_bonuses ? WheelPurchaseBonus() : 0);

    /// <summary>The pack's count with its bonus; the added part in single precision, truncated as the store always has.</summary>
    public int GetTotal(bool with_others_bonuses = true) =>
        count + (int)((float)count / 100f * GetPercent(with_others_bonuses));

    public string GetPercentText(bool with_others_bonuses = true) =>
        "+" + GetPercent(with_others_bonuses).ToString(CultureInfo.InvariantCulture) + "%";
}
