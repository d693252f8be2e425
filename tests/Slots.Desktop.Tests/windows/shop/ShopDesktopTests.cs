using SkiaSharp;
using Xunit;

namespace Slots.Desktop.Tests;

[Collection(DesktopCollection.Name)]
public sealed class ShopDesktopTests(DesktopFixture game) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-shop-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The lobby's SHOP shows the coin packs on violet cards with green buy buttons, its
    /// CRYSTALS tab the crystal packs on blue cards; a pack's buy button brings the checkout,
    /// whose PAY buys it and closes both windows.
    /// </summary>
    [SkippableFact]
    public void The_shop_draws_its_packs_and_the_checkout_pays_and_closes()
    {
        game.RequireDisplay();
        string Shot(string name) => Path.Combine(_dir, name);
        var script = Path.Combine(_dir, "shop.txt");
        File.WriteAllLines(script, [
            "frames 20", "click btn_later", "waitfor btn_shop 40", "wait 1", "click btn_shop", "waitfor btn_buy_money_2 5", "wait 1.5",
            "screenshot " + Shot("coins.png"), "click tab_crystals", "wait 1", "screenshot " + Shot("crystals.png"),
            "click tab_coins", "wait 1", "click btn_buy_money_8", "waitfor btn_pay 5", "wait 1", "screenshot " + Shot("checkout.png"),
            "click btn_pay", "waitgone btn_pay 10", "waitgone btn_buy_money_8 10", "wait 1", "screenshot " + Shot("after.png"), "quit",
        ]);
        var run = game.Start(["--data", Path.Combine(_dir, "data"), "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("Script:", run.Stderr);

        using var coins = SKBitmap.Decode(Shot("coins.png"));
        using var crystals = SKBitmap.Decode(Shot("crystals.png"));
        using var checkout = SKBitmap.Decode(Shot("checkout.png"));
        using var after = SKBitmap.Decode(Shot("after.png"));
        // money_2's card stands first in the top row, its buy button at the card's foot.
        var violet = DesktopTests.At(coins, -570 - 130, 160);
        var buy = DesktopTests.At(coins, -570 + 95, 118 - 130);
        Assert.True(violet.Blue > violet.Green + 40 && violet.Red > violet.Green, $"coin card pixel {violet}");
        Assert.True(buy.Green > buy.Red + 60 && buy.Green > buy.Blue + 40, $"buy button pixel {buy}");
        var blue = DesktopTests.At(crystals, -380 - 130, 160);
        Assert.True(blue.Blue > blue.Red + 60, $"crystal card pixel {blue}");
        var pay = DesktopTests.At(checkout, -180 - 100, -220);
        Assert.True(pay.Green > pay.Red + 60, $"PAY pixel {pay}");
        var gone = DesktopTests.At(after, -180 - 100, -220);
        Assert.False(gone.Green > gone.Red + 60, $"the checkout stayed: {gone}");
    }
}
