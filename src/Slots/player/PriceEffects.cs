using Slots.App;
using Slots.Core;
using Slots.Windows;

namespace Slots.Player;

/// <summary>What a completed purchase does to the player.</summary>
public static class PriceEffects
{
    private static readonly EGameWindow[] PurchaseWindows = [EGameWindow.wnd_add_found, EGameWindow.wnd_shop, EGameWindow.wnd_add_gems];

    /// <summary>Applies one pack: coins and crystals to the balances, a boost to its expiry.</summary>
    public static void Process(this Price pack)
    {
        if (World.player is not { } p) return;
        switch (pack.price_type)
        {
            case Price.EPriceType.coins:
                p.update_monets(pack.GetTotal(true));
                break;
            case Price.EPriceType.gems:
                // A crystal pack would otherwise vanish: the game keeps a crystal balance.
                p.update_crystals(pack.GetTotal(true));
                break;
            case Price.EPriceType.extra:
                switch (pack.name)
                {
                    case PriceManager.TripleLevelBonus: p.reset_triple_level_bonus_time(false); break;
                    case PriceManager.DoubleEarnings: p.reset_double_earnings_time(false); break;
                    case PriceManager.DoubleBonuses: p.reset_double_bonuses_time(false); break;
                }
                break;
        }
    }

    /// <summary>Applies the pack of a SKU and closes the purchase window it was bought from; false for an unknown SKU.</summary>
    public static bool BuyProccess(this PriceManager manager, string sku)
    {
        if (!manager.price.TryGetValue(sku, out var pack)) return false;
        pack.Process();
        if (WindowManager.current_window is { } listed && PurchaseWindows.Contains(listed.window_name)) listed.hide();
        if (WindowManager.modal_window is { } modal && PurchaseWindows.Contains(modal.window_name)) modal.hide();
        return true;
    }
}
