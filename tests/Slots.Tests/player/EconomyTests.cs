using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>Purchases, the crystal balance and what the three boosts do, on a player without a cloud.</summary>
public sealed class EconomyTests : GameTest
{
    private readonly PlayerMobile _player;
    private DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public EconomyTests()
    {
        WindowTemplates.RegisterAll();
        World.player = _player = new PlayerMobile();
        _player.init(null);
        Device.UtcNow = () => _now;
    }

    private void Settle(float seconds = 0.5f) => Host.StepSeconds(seconds);

    public enum Opened { none, listed, modal, both }

    [Theory]
    [InlineData("gems_5", Opened.none, true, 64)]
    [InlineData("gems_5", Opened.listed, true, 64)]
    [InlineData("gems_5", Opened.modal, true, 64)]
    [InlineData("gems_5", Opened.both, true, 64)]
    [InlineData("gems_100", Opened.listed, true, 3000)]
    [InlineData("money_3", Opened.both, false, 0)]    // not in the catalogue
    [InlineData("", Opened.listed, false, 0)]
    public void A_crystal_pack_credits_its_total_and_closes_the_purchase_windows(string sku, Opened opened, bool known, int crystals)
    {
        if (opened is Opened.listed or Opened.both) WindowManager.show_window(EGameWindow.wnd_add_gems);
        if (opened is Opened.modal or Opened.both) WindowManager.show_modal_window(EGameWindow.wnd_shop);
        Settle();
        Assert.Equal(opened is Opened.modal or Opened.both, WindowManager.modal_window?.windowBase is { isOpen: true });
        var coins = _player.get_monets();
        var changes = new List<(int, int)>();
        Player.Player.onCrystalsChanged += (o, n) => changes.Add((o, n));

        Assert.Equal(known, World.priceManager.BuyProccess(sku));
        Settle(1f);

        Assert.Equal(crystals, _player.get_crystals());
        Assert.Equal(crystals, Prefs.GetInt(Player.Player.KEY_CRYSTALS, 0));
        Assert.Equal(known ? [(0, crystals)] : new List<(int, int)>(), changes);
        Assert.Equal(coins, _player.get_monets());
        Assert.False(Boosts.TripleLevelBonus || Boosts.DoubleEarnings || Boosts.DoubleBonuses);
        // An unknown SKU leaves an open purchase window as it was.
        var stays = !known && opened != Opened.none;
        Assert.Equal(stays && opened is Opened.listed or Opened.both ? EGameWindow.wnd_add_gems : null, WindowManager.current_window?.window_name);
        Assert.Equal(stays && opened is Opened.both, WindowManager.modal_window?.windowBase is { isOpen: true });
    }

    public static TheoryData<string, Func<Player.Player, DateTime>, int> BoostRows() => new()
    {
        { PriceManager.TripleLevelBonus, p => p.triple_level_bonus_expire_time, 168 },
        { PriceManager.DoubleEarnings, p => p.double_earnings_expire_time, 7 },
        { PriceManager.DoubleBonuses, p => p.double_bonuses_expire_time, 168 },
    };

    [Theory]
    [MemberData(nameof(BoostRows))]
    public void A_boost_bought_again_runs_on_from_its_expiry_and_is_kept_in_the_store(string sku, Func<Player.Player, DateTime> expiry, int hours)
    {
        Assert.False(Boosts.Running(expiry(_player)));
        Assert.True(World.priceManager.BuyProccess(sku));
        Assert.Equal(_now.AddHours(hours), expiry(_player).ToUniversalTime());
        _now = _now.AddHours(1);
        Assert.True(World.priceManager.BuyProccess(sku));
        Assert.Equal(_now.AddHours(2 * hours - 1), expiry(_player).ToUniversalTime());

        // A new player on the same store (the next start) still has it.
        World.player = new PlayerMobile();
        Assert.Equal(_now.AddHours(2 * hours - 1), expiry(World.player).ToUniversalTime());
        Assert.True(Boosts.Running(expiry(World.player)));
        _now = _now.AddHours(2 * hours - 1);
        Assert.False(Boosts.Running(expiry(World.player)));
        // Bought after it ran out, it starts from now.
        Assert.True(World.priceManager.BuyProccess(sku));
        Assert.Equal(_now.AddHours(hours), expiry(World.player).ToUniversalTime());
    }

    public enum Boost { never, running, expired }

    private void SetBoost(string sku, Boost state)
    {
        if (state == Boost.never) return;
        World.priceManager.BuyProccess(sku);
        if (state == Boost.expired) _now = _now.AddHours(GameData.TRIPLE_LEVEL_BOUNUS_HOURS + 1);
    }

    [Theory]
    [InlineData(Boost.never, "$300", 300f)]
    [InlineData(Boost.running, "$900", 900f)]
    [InlineData(Boost.expired, "$300", 300f)]
    public void The_level_up_window_shows_and_pays_the_reward_tripled_while_the_boost_runs(Boost state, string shown, float paid)
    {
        GameData.max_lines_value = 30;
        SetBoost(PriceManager.TripleLevelBonus, state);
        _player.set_level(2);
        _player.set_monets(1000);
        WindowManager.show_window(EGameWindow.wnd_level_up);
        Settle();
        var w = Assert.IsType<Window_LevelUp>(WindowManager.current_window!.windowBase);
        Assert.Equal(shown, w.labelBonus!.text);
        Assert.Equal(1000f + paid, _player.get_monets());
        Settle(Window_LevelUp.AutoCloseSeconds + 0.5f);
        Assert.Equal(1000f + paid, _player.get_monets());
    }

    [Theory]
    [InlineData(Boost.never, false, 500f, "500")]
    [InlineData(Boost.running, false, 500f, "1,000")]
    [InlineData(Boost.expired, false, 500f, "500")]
    [InlineData(Boost.never, true, 12500f, "12,500")]     // the bonus wheel's prize, handed back
    [InlineData(Boost.running, true, 12500f, "25,000")]
    public void The_timed_bonus_shows_and_pays_double_while_the_boost_runs(Boost state, bool wheel, float amount, string shown)
    {
        SetBoost(PriceManager.DoubleBonuses, state);
        var label = WindowTemplates.AddLabel(new GameObject("timer"), "lbl_timer", "", 30, Color.white, System.Numerics.Vector3.Zero);
        var timer = new TimerView { labelTimer = label };
        label.gameObject.AddComponent(timer);
        var button = new BonusByTimerButton { timerView = timer };
        new GameObject("bonus").AddComponent(button);
        var coins = _player.get_monets();
        button.showBonus(wheel, amount);
        Assert.Equal(shown, label.text);
        Settle(2f);
        Assert.Equal(coins + float.Parse(shown), _player.get_monets());
        Settle(5f);
        Assert.Equal(coins + float.Parse(shown), _player.get_monets());
    }

    [Theory]
    [InlineData(0, "0m 00s")]
    [InlineData(59 * 60 + 59, "59m 59s")]
    [InlineData(3600, "1h 00m")]
    [InlineData(7 * 3600 - 1, "6h 59m")]
    [InlineData(24 * 3600, "1d 0h")]
    [InlineData(168 * 3600 - 1, "6d 23h")]
    public void Time_left_reads_in_its_two_largest_units(int seconds, string text) =>
        Assert.Equal(text, Boosts.LeftText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_crystal_change_leaves_the_reels_uploads_alone()
    {
        UIBaraban.countTime = true;
        _player.update_crystals(30);
        _player.update_crystals(-5);
        Assert.True(UIBaraban.countTime);
        Assert.All(_player.currentTasks, Assert.Null);
        Assert.Equal(25, _player.get_crystals());
    }
}

/// <summary>The bonus wheel's prize while "2× BONUS" runs, from the turn to the timed bonus that pays it.</summary>
public sealed class BoostedWheelTests : CloudGameTest
{
    protected override Task OnCloudStarted()
    {
        Game.Compose(new GameOptions());
        World.player = new PlayerMobile();
        World.player.init(null);
        GameRandom.Generator = new Random(3);
        new GameObject("bonus").AddComponent(new BonusByTimerButton());
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_wheel_counts_up_to_what_the_timed_bonus_pays_and_it_is_paid_once(bool boost, int factor)
    {
        if (boost) World.priceManager.BuyProccess(PriceManager.DoubleBonuses);
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        Host.StepSeconds(0.5f);
        var w = (Window_Wheel)WindowManager.current_window!.windowBase!;
        Assert.True(Host.Click("btn_spin_wheel"));
        Host.StepSeconds(10.5f);
        var paid = w.winAmount * factor;
        Assert.Equal(Window_Wheel.PrizeText(paid).Replace(",", ""), w.winLabel!.text);
        Assert.Equal(boost ? Window_Wheel.BoostedCaption : "YOU WIN!", w.captionLabel!.text);
        var coins = World.player!.get_monets();
        w.Claim();
        Host.StepSeconds(6f);
        Assert.Equal(coins + paid, World.player.get_monets());
    }
}
