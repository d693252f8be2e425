using Slots.Player;

namespace Slots.App;

/// <summary>Buying a pack for money: the store is asked, then the pack is applied.</summary>
public static class Purchases
{
    /// <summary>Buys one SKU; <paramref name="done"/> hears whether the pack was credited.</summary>
    public static void Buy(string sku, Action<bool>? done = null) => done?.Invoke(World.priceManager.BuyProccess(sku));
}
