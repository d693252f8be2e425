using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The shop, the coin and crystal purchase windows and the checkout, in a game started as the
/// desktop starts it, headless, for a guest against the real cloud on loopback.
/// </summary>
public sealed class ShopTests : LaunchedGameTest
{
    private HeadlessHost GuestInLobby()
    {
        var host = Launch();
        host.Clock = SlotGameTest.PacedFrames;
        host.Step(2);
        Assert.True(host.Click("btn_later"));
        Assert.True(host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 60), $"stuck on {Screen}");
        return host;
    }

    private static void ToSlots(HeadlessHost host)
    {
        Assert.True(host.Click("btn_play"));
        Assert.True(host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 30), $"stuck on {Screen}");
        host.StepSeconds(0.5f);
    }

    private static PlayerMobile Player => World.player!;

    private static T OpenWindow<T>(HeadlessHost host, EGameWindow type) where T : WindowBase
    {
        Assert.True(host.RunUntil(() => WindowManager.current_window is { window_name: var n, windowBase.isOpen: true } && n == type, 10),
            $"{type} did not open; current {WindowManager.current_window?.window_name}");
        return Assert.IsType<T>(WindowManager.current_window!.windowBase);
    }

    private static Window_Checkout? Checkout => WindowManager.modal_window?.windowBase as Window_Checkout;

    private static Label Text(GameObject o, string name) => o.Find(name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"no {name} on {o.name}");

    /// <summary>The cards of the page showing, in the order they stand: left to right, top row first.</summary>
    private static List<GameObject> Cards(Window_Shop shop) =>
        shop.pages[shop.shownKind].children.Where(c => c.name.StartsWith("pack_"))
            .OrderByDescending(c => MathF.Round(c.localPosition.Y)).ThenBy(c => c.localPosition.X).ToList();

    public static TheoryData<EGameWindow, Price.EPriceType, int> PurchaseWindows => new()
    {
        { EGameWindow.wnd_add_found, Price.EPriceType.coins, 0 },
        { EGameWindow.wnd_add_found, Price.EPriceType.coins, 10 },
        { EGameWindow.wnd_add_gems, Price.EPriceType.gems, 0 },
        { EGameWindow.wnd_add_gems, Price.EPriceType.gems, 10 },
        { EGameWindow.wnd_shop, Price.EPriceType.coins, 10 },
        { EGameWindow.wnd_shop, Price.EPriceType.gems, 0 },
    };

    private static readonly Dictionary<Price.EPriceType, string[]> CatalogueOrder = new()
    {
        [Price.EPriceType.coins] = ["money_2", "money_5", "money_8", "money_15", "money_25", "money_50", "money_100"],
        [Price.EPriceType.gems] = ["gems_3", "gems_5", "gems_10", "gems_20", "gems_50", "gems_100"],
    };

    private static readonly Dictionary<string, string> Badges = new()
    {
        ["money_15"] = "MOST POPULAR", ["money_100"] = "BEST VALUE", ["gems_20"] = "MOST POPULAR", ["gems_100"] = "BEST VALUE",
    };

    /// <summary>What some cards must read, worked out by hand: (wheel bonus, SKU) → base count, total, bonus, cost.</summary>
    private static readonly Dictionary<(int, string), (string count, string total, string bonus, string cost)> HandWorked = new()
    {
        [(0, "money_2")] = ("10,000", "10,000", "+0%", "$1.99"),
        [(10, "money_2")] = ("10,000", "11,000", "+10%", "$1.99"),
        [(0, "money_8")] = ("40,000", "50,000", "+25%", "$7.99"),
        [(10, "money_8")] = ("40,000", "54,000", "+35%", "$7.99"),
        [(10, "money_100")] = ("500,000", "3,050,000", "+510%", "$99.99"),
        [(0, "gems_5")] = ("50", "64", "+28%", "$4.99"),
        [(10, "gems_5")] = ("50", "69", "+38%", "$4.99"),
        [(0, "gems_100")] = ("1,000", "3,000", "+200%", "$99.99"),
    };

    [Theory]
    [MemberData(nameof(PurchaseWindows))]
    public void A_purchase_window_lists_every_pack_of_its_kind_in_catalogue_order_with_what_it_gives_and_costs(EGameWindow type, Price.EPriceType kind, int wheelBonus)
    {
        using var host = GuestInLobby();
        Player.set_wheel_purchase_bonus(wheelBonus);
        WindowManager.show_window(type, kind);
        var shop = OpenWindow<Window_Shop>(host, type);
        Assert.Equal(kind, shop.shownKind);

        var cards = Cards(shop);
        Assert.Equal(CatalogueOrder[kind].Select(s => "pack_" + s), cards.Select(c => c.name));
        var checkedByHand = 0;
        foreach (var card in cards)
        {
            var sku = card.name["pack_".Length..];
            var pack = World.priceManager.price[sku];
            var read = (count: Text(card, "lbl_count").text, total: Text(card, "lbl_total").text, bonus: Text(card, "bonus/lbl_bonus").text,
                cost: Text(card, $"btn_buy_{sku}/lbl_btn_buy_{sku}").text);
            Assert.Equal(pack.count.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), read.count);
            Assert.Equal(pack.GetTotal(true).ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), read.total);
            Assert.Equal($"+{pack.bonus_percent + wheelBonus}%", read.bonus);
            Assert.Equal("$" + pack.cost, read.cost);
            if (HandWorked.TryGetValue((wheelBonus, sku), out var expected))
            {
                Assert.Equal(expected, read);
                checkedByHand++;
            }
            // The base count is struck only where the player gets more than it.
            Assert.Equal(read.total != read.count, card.Find("lbl_count/strike") is not null);
            Assert.Equal(Badges.GetValueOrDefault(sku), card.Find("badge/lbl_badge")?.GetComponent<Label>()!.text);
        }
        Assert.True(checkedByHand > 0);
    }

    [Fact]
    public void Every_card_of_every_page_lies_inside_the_window_and_on_the_screen_clear_of_the_others_and_of_the_tabs()
    {
        using var host = GuestInLobby();
        foreach (var type in new[] { EGameWindow.wnd_add_found, EGameWindow.wnd_add_gems, EGameWindow.wnd_shop })
        {
            WindowManager.show_window(type);
            var shop = OpenWindow<Window_Shop>(host, type);
            host.StepSeconds(0.5f);   // the opening's overshoot has settled
            var frame = shop.window!.GetComponent<Sprite>()!;
            var inner = Rect(frame.gameObject, frame.size - new System.Numerics.Vector2(100, 100));
            var header = shop.tabs.Values.Select(t => Rect(t.gameObject, t.size)).ToList();
            foreach (var kind in shop.pages.Keys.ToList())
            {
                shop.ShowTab(kind);
                var rects = Cards(shop).Select(c => Rect(c, ShopTemplate.CardSize)).ToList();
                Assert.Equal(World.priceManager.GetPriceByType(kind).Count, rects.Count);
                foreach (var r in rects)
                {
                    Assert.True(Inside(r, inner), $"{type} {kind}: a card at {r} leaves the window {inner}");
                    Assert.True(Inside(r, (-960, -540, 960, 540)), $"{type} {kind}: a card at {r} leaves the screen");
                    Assert.All(header, h => Assert.False(Overlap(r, h), $"{type} {kind}: a card at {r} lies under a tab at {h}"));
                }
                for (var i = 0; i < rects.Count; i++)
                    for (var j = i + 1; j < rects.Count; j++)
                        Assert.False(Overlap(rects[i], rects[j]), $"{type} {kind}: cards {i} and {j} overlap");
            }
            shop.hide();
            Assert.True(host.RunUntil(() => WindowManager.current_window is null, 5));
        }
    }

    private static (float l, float b, float r, float t) Rect(GameObject o, System.Numerics.Vector2 size)
    {
        var a = o.TransformPoint(new System.Numerics.Vector3(-size.X / 2, -size.Y / 2, 0));
        var z = o.TransformPoint(new System.Numerics.Vector3(size.X / 2, size.Y / 2, 0));
        return (a.X, a.Y, z.X, z.Y);
    }

    private static bool Inside((float l, float b, float r, float t) a, (float l, float b, float r, float t) outer) =>
        a.l >= outer.l - 0.5f && a.r <= outer.r + 0.5f && a.b >= outer.b - 0.5f && a.t <= outer.t + 0.5f;

    private static bool Overlap((float l, float b, float r, float t) a, (float l, float b, float r, float t) c) =>
        a.l < c.r && c.l < a.r && a.b < c.t && c.b < a.t;

    public static TheoryData<bool, string, EGameWindow> Openings => new()
    {
        { false, "btn_shop", EGameWindow.wnd_shop },
        { false, "btn_buy", EGameWindow.wnd_add_found },
        { true, "btn_shop", EGameWindow.wnd_shop },
        { true, "btn_buy", EGameWindow.wnd_add_found },
        { false, "btn_gems", EGameWindow.wnd_add_gems },
        { true, "btn_gems", EGameWindow.wnd_add_gems },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_top_bar_opens_its_purchase_window_on_the_lobby_and_on_the_slot_screen_and_the_back_key_closes_it(bool onSlots, string button, EGameWindow expected)
    {
        using var host = GuestInLobby();
        if (onSlots) ToSlots(host);
        Assert.True(host.Click(button));
        OpenWindow<Window_Shop>(host, expected);

        host.PressBack();
        Assert.True(host.RunUntil(() => WindowManager.current_window is null, 5));
    }

    [Fact]
    public void A_spin_the_coins_do_not_cover_offers_coins_and_its_buy_button_opens_the_coin_packs()
    {
        using var host = GuestInLobby();
        ToSlots(host);
        Player.update_monets(-Player.get_monets());
        UISlotController.instance!.Spin();
        OpenWindow<Window_OutOfCoins>(host, EGameWindow.wnd_out_of_coins);

        Assert.True(host.Click($"{WindowManager.AnchorName}/{nameof(EGameWindow.wnd_out_of_coins)}/window/btn_buy"));
        var coins = OpenWindow<Window_Shop>(host, EGameWindow.wnd_add_found);
        Assert.Equal(Price.EPriceType.coins, coins.shownKind);
        Assert.Equal(7, Cards(coins).Count);
    }

    [Fact]
    public void The_boost_panel_s_crystal_button_opens_the_crystal_packs()
    {
        using var host = GuestInLobby();
        ToSlots(host);
        Assert.True(host.Click("btn_boost"));
        host.StepSeconds(1f);   // the panel has slid in
        Assert.True(host.Click("btn_boost_shop"));
        var crystals = OpenWindow<Window_Shop>(host, EGameWindow.wnd_add_gems);
        Assert.Equal(CatalogueOrder[Price.EPriceType.gems].Select(s => "pack_" + s), Cards(crystals).Select(c => c.name));
    }

    [Fact]
    public void The_shop_tabs_switch_between_coin_packs_crystal_packs_and_the_three_boosts()
    {
        using var host = GuestInLobby();
        Assert.True(host.Click("btn_shop"));
        var shop = OpenWindow<Window_Shop>(host, EGameWindow.wnd_shop);
        Assert.Equal(Price.EPriceType.coins, shop.shownKind);

        foreach (var (tab, kind, first) in new[]
                 {
                     ("tab_crystals", Price.EPriceType.gems, "pack_gems_3"), ("tab_boosts", Price.EPriceType.extra, "pack_triple_level_bonus"),
                     ("tab_coins", Price.EPriceType.coins, "pack_money_2"),
                 })
        {
            Assert.True(host.Click(tab));
            Assert.Equal(kind, shop.shownKind);
            Assert.All(shop.pages, p => Assert.Equal(p.Key == kind, p.Value.activeSelf));
            Assert.Equal("tab_on", shop.tabs[kind].spriteName);
            Assert.Equal(first, Cards(shop)[0].name);
        }

        Assert.True(host.Click("tab_boosts"));
        var boosts = Cards(shop).Select(c => (c.name, Text(c, "lbl_name").text, Text(c, "lbl_effect").text.Replace("\n", " "),
            Text(c, $"btn_buy_{c.name["pack_".Length..]}/lbl_btn_buy_{c.name["pack_".Length..]}").text)).ToArray();
        Assert.Equal(new[]
        {
            ("pack_triple_level_bonus", "TRIPLE LEVEL BONUS", "Triple level-up bonus for 7 days", "$1.99"),
            ("pack_double_earnings", "DOUBLE EARNINGS", "Double wins for 7 hours", "$1.99"),
            ("pack_double_bonuses", "DOUBLE BONUSES", "Double timed bonus for 7 days", "$1.99"),
        }, boosts);
        Assert.All(Cards(shop), c => Assert.NotNull(c.Find("picture")!.GetComponent<Sprite>()!.spriteData));
    }

    public static TheoryData<EGameWindow, string, string, string> Purchases => new()
    {
        { EGameWindow.wnd_add_found, "money_8", "Pay $7.99?", "50,000 COINS" },
        { EGameWindow.wnd_add_gems, "gems_5", "Pay $4.99?", "64 CRYSTALS" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Pay_in_the_checkout_credits_the_pack_once_however_often_it_is_pressed_and_closes_the_checkout_and_the_purchase_window(
        EGameWindow type, string sku, string question, string name)
    {
        using var host = GuestInLobby();
        var (coins, crystals) = (Player.get_monets(), Player.get_crystals());
        WindowManager.show_window(type);
        OpenWindow<Window_Shop>(host, type);
        Assert.True(host.Click("btn_buy_" + sku));
        Assert.True(host.RunUntil(() => Checkout is { isOpen: true }, 30));
        var checkout = Checkout!;
        Assert.Equal(question, checkout.question!.text);
        Assert.Equal(name, checkout.packName!.text);

        // Two presses of PAY and the back key in one frame: the store cannot have answered yet
        // (its answer is handed to the frame after), so the second press and the key come
        // while it works, and neither buys more nor cancels.
        var pay = Centre("btn_pay");
        Assert.Equal("btn_pay", Input.HitTest(pay)?.name);
        Input.PointerDown(pay);
        Input.PointerUp(pay);
        Input.PointerDown(pay);
        Input.PointerUp(pay);
        Input.Back();
        host.Step();
        Assert.True(checkout.waiting);
        Assert.Same(checkout, Checkout);
        Assert.Same(checkout, Window_Checkout.open);
        Assert.False(checkout.payButton!.isEnabled);
        Assert.False(checkout.cancelButton!.isEnabled);
        Assert.False(checkout.closeButton!.isEnabled);
        Assert.True(checkout.busy!.activeSelf);
        Assert.Equal(Window_Checkout.ProcessingText, checkout.status!.text);
        Assert.True(WindowManager.current_window?.windowBase is Window_Shop { isOpen: true });
        checkout.Pay();
        Assert.True(host.RunUntil(() => Checkout is null && WindowManager.current_window is null, 30), "the checkout or the purchase window stayed");
        host.StepSeconds(2f);

        var pack = World.priceManager.price[sku];
        Assert.Equal(coins + (pack.price_type == Price.EPriceType.coins ? pack.GetTotal() : 0), Player.get_monets());
        Assert.Equal(crystals + (pack.price_type == Price.EPriceType.gems ? pack.GetTotal() : 0), Player.get_crystals());
        Assert.False(checkout.failed);
    }

    [Fact]
    public async Task A_purchase_the_store_does_not_answer_says_so_with_a_close_button_credits_nothing_and_leaves_the_packs_open()
    {
        using var host = GuestInLobby();
        var coins = Player.get_monets();
        Assert.True(host.Click("btn_buy"));
        var packs = OpenWindow<Window_Shop>(host, EGameWindow.wnd_add_found);
        Assert.True(host.Click("btn_buy_money_5"));
        Assert.True(host.RunUntil(() => Checkout is { isOpen: true }, 30));
        var checkout = Checkout!;

        await Cloud.DisposeAsync();   // the store goes away
        Assert.True(host.Click("btn_pay"));
        Assert.True(host.RunUntil(() => checkout.failed, 30), "no failure shown");

        Assert.Equal(Window_Checkout.FailedText, checkout.status!.text);
        Assert.True(checkout.status.gameObject.activeInHierarchy);
        Assert.False(checkout.question!.gameObject.activeSelf);
        Assert.False(checkout.payButton!.gameObject.activeSelf);
        Assert.False(checkout.cancelButton!.gameObject.activeSelf);
        Assert.False(checkout.busy!.activeSelf);
        Assert.True(host.Click("btn_checkout_close"));
        Assert.True(host.RunUntil(() => Checkout is null, 30));
        Assert.Equal(coins, Player.get_monets());
        Assert.Same(packs, WindowManager.current_window?.windowBase);
        Assert.True(packs.isOpen);

        // The test's end stops a cloud: a fresh one on the same data.
        Cloud = await Slots.Cloud.CloudServer.StartAsync(CloudSettings());
    }

    private static System.Numerics.Vector2 Centre(string name)
    {
        var o = GameObject.FindInScene(name)!;
        var (l, b, r, t) = o.GetComponent<Collider>()!.localBox;
        var at = o.TransformPoint(new System.Numerics.Vector3((l + r) / 2, (b + t) / 2, 0));
        return new(at.X, at.Y);
    }

    public static TheoryData<string> Refusals => new() { "btn_cancel", "close", "back" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Cancel_the_close_button_and_the_back_key_close_the_checkout_buy_nothing_and_leave_the_packs_open(string how)
    {
        using var host = GuestInLobby();
        var coins = Player.get_monets();
        Assert.True(host.Click("btn_buy"));
        OpenWindow<Window_Shop>(host, EGameWindow.wnd_add_found);
        Assert.True(host.Click("btn_buy_money_5"));
        Assert.True(host.RunUntil(() => Checkout is { isOpen: true }, 30));

        switch (how)
        {
            case "back": host.PressBack(); break;
            case "close": Assert.True(host.Click($"{WindowManager.AnchorName}/{nameof(EGameWindow.wnd_checkout)}/window/btn_close")); break;
            default: Assert.True(host.Click(how)); break;
        }
        Assert.True(host.RunUntil(() => Checkout is null, 30));
        host.StepSeconds(1f);

        Assert.Equal(coins, Player.get_monets());
        var packs = OpenWindow<Window_Shop>(host, EGameWindow.wnd_add_found);
        Assert.True(packs.isOpen);
        // The packs take the back key again once the checkout has gone.
        host.PressBack();
        Assert.True(host.RunUntil(() => WindowManager.current_window is null, 5));
        Assert.Equal(coins, Player.get_monets());
    }
}
