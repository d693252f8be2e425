using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class WheelOfFortuneTests : CloudGameTest
{
    private ScriptedDraws _draws = null!;

    private PlayerMobile Player => (PlayerMobile)World.player!;

    protected override Task OnCloudStarted()
    {
        Game.Compose(new GameOptions());
        World.player = new PlayerMobile();
        World.player.init(null);
        GameRandom.Generator = _draws = new ScriptedDraws(11);
        return Task.CompletedTask;
    }

    /// <summary>Scripts the window's draws: the magic box (and its discount step), then the treasury's share.</summary>
    private void ScriptPrizes(int magic = 80, int discountStep = 1, int treasury = 1)
    {
        _draws.Script(0, 100, magic);
        if (magic < GUIWheelOfFortuneHandler.ExtraPackFrom) _draws.Script(1, 4, discountStep);
        _draws.Script(0, 3, treasury);
    }

    private GUIWheelOfFortuneHandler Open()
    {
        WheelOfFortuneTemplate.ShowFortuneWheel();
        Host.StepSeconds(0.5f);
        return WindowManager.current_window!.transform!.GetComponentInChildren<GUIWheelOfFortuneHandler>()!;
    }

    // The turn, the pause and the result window's opening.
    private GUIWheelOfFortuneHandler Spun(int draw, float j = 0f, int magic = 80, int discountStep = 1, int treasury = 1)
    {
        ScriptPrizes(magic, discountStep, treasury);
        var w = Open();
        _draws.Script(0, 100, draw);
        _draws.ScriptReal(-24f, 24f, j);
        Assert.True(Host.Click(WheelOfFortuneTemplate.SpinButtonName));
        Host.StepSeconds(GUIWheelOfFortuneHandler.TurnSeconds + GUIWheelOfFortuneHandler.PauseSeconds + 0.6f);
        return w;
    }

    private static Window_WheelOfFortuneResult? Result() => WindowManager.modal_window?.windowBase as Window_WheelOfFortuneResult;

    public static TheoryData<int, float, WheelWin> DrawsAndPrizes() => new()
    {
        { 0, 0f, WheelWin.crystals }, { 15, 23.9f, WheelWin.crystals }, { 16, -23.9f, WheelWin.treasury }, { 31, 12f, WheelWin.treasury },
        { 32, -24f, WheelWin.bonus }, { 47, 24f, WheelWin.bonus }, { 48, 0f, WheelWin.wild }, { 63, -10f, WheelWin.wild },
        { 64, 24f, WheelWin.scatter }, { 79, -24f, WheelWin.scatter }, { 80, 5f, WheelWin.magic_box }, { 99, -5f, WheelWin.magic_box },
    };

    [Theory]
    [MemberData(nameof(DrawsAndPrizes))]
    public void The_wheel_rests_on_the_drawn_prize_with_its_label_under_the_pointer(int draw, float j, WheelWin prize)
    {
        var w = Spun(draw, j);
        Assert.Equal(prize, w.rez);
        var z = w.wheel!.localEulerAngles.Z;
        Assert.Equal(720f + 60f * (int)prize + j, z, 0.01f);
        Assert.InRange(z - (720f + 60f * (int)prize), -24f, 24f);
        Assert.Equal(prize, GUIWheelOfFortuneHandler.PrizeAt(z));
        // The prize's label, carried round by the wheel, stands within the sector's half-width of straight up.
        var centre = w.wheel.worldPosition;
        var label = w.m_WinMngr!.m_map[prize].gameObject.worldPosition - centre;
        var offUp = MathF.Atan2(label.X, label.Y) * 180f / MathF.PI;
        Assert.InRange(offUp, -30f, 30f);
        Assert.NotNull(Result());
    }

    public static TheoryData<int, int, int, string, string, string> PrizeEffects() => new()
    {
        // draw, magic box draw, discount step; result text; picture key and value
        { 0, 80, 1, "+ 10 CRYSTALS", "texture", "wheel_crystal" },
        { 16, 80, 1, "+ 1000 COINS", "texture", "wheel_gold" },
        { 32, 80, 1, "+ 30", "anim", "bonus" },
        { 48, 80, 1, "+ 30", "anim", "wild" },
        { 64, 80, 1, "+ 30", "anim", "scatter" },
        { 80, 70, 1, "+10", "texture", "wheel_gift" },
        { 99, 69, 1, "DISCOUNT\n +50%", "texture", "wheel_gift" },
        { 85, 0, 2, "DISCOUNT\n +100%", "texture", "wheel_gift" },
        { 90, 35, 3, "DISCOUNT\n +150%", "texture", "wheel_gift" },
    };

    [Theory]
    [MemberData(nameof(PrizeEffects))]
    public void Each_prize_pays_what_its_window_says(int draw, int magic, int discountStep, string text, string key, string picture)
    {
        Player.set_level(5);   // bonus coins 1,000
        Player.set_wheel_purchase_bonus(77);
        var before = (coins: Player.get_monets(), crystals: Player.get_crystals(), scatter: Player.get_extra_scatter_count(),
            bonus: Player.get_extra_bonus_count(), wild: Player.get_extra_wild_count());
        var w = Spun(draw, magic: magic, discountStep: discountStep);
        var shown = Assert.IsAssignableFrom<IReadOnlyDictionary<string, string>>(WindowManager.modal_window!.init_vars);
        Assert.Equal(text, shown["text"]);
        Assert.Equal(picture, shown[key]);
        Assert.Equal(text, Result()!.labelWinDescription!.text);

        var discount = w.rez == WheelWin.magic_box && magic < 70 ? 50 * discountStep : 0;
        var pack = w.rez == WheelWin.magic_box && discount == 0 ? 10 : 0;
        Assert.Equal(before.coins + (w.rez == WheelWin.treasury ? 1000 : 0), Player.get_monets());
        Assert.Equal(before.crystals + (w.rez == WheelWin.crystals ? 10 : 0), Player.get_crystals());
        Assert.Equal(before.scatter + (w.rez == WheelWin.scatter ? 30 : pack), Player.get_extra_scatter_count());
        Assert.Equal(before.bonus + (w.rez == WheelWin.bonus ? 30 : pack), Player.get_extra_bonus_count());
        Assert.Equal(before.wild + (w.rez == WheelWin.wild ? 30 : pack), Player.get_extra_wild_count());
        Assert.Equal(discount, Player.get_wheel_purchase_bonus());

        // The magic box's label on the wheel, and the extra pack's picture only with the pack.
        if (w.rez == WheelWin.magic_box)
        {
            Assert.Equal(text, w.m_WinMngr!.m_map[WheelWin.magic_box].text);
            Assert.Equal(discount == 0, w.m_WinMngr.m_WBS!.activeSelf);
        }
        // The purchase bonus is still the wheel's after OK; a coin pack's bonus follows it.
        Assert.True(Host.Click(WheelOfFortuneTemplate.OkButtonName));
        Host.StepSeconds(1f);
        Assert.Equal(discount, Player.get_wheel_purchase_bonus());
        Assert.Equal(discount, Price.WheelPurchaseBonus());
    }

    [Theory]
    [InlineData(0, "500")]
    [InlineData(1, "1000")]
    [InlineData(2, "2000")]
    public void With_bonus_coins_1000_the_treasury_label_shows_its_share(int share, string shown)
    {
        Player.set_level(5);
        Assert.Equal(1000f, Player.get_bonus_coins());
        ScriptPrizes(treasury: share);
        var w = Open();
        Assert.Equal(shown, w.m_WinMngr!.m_map[WheelWin.treasury].text);
        Assert.Equal(["10", shown, "+10", "30", "30", "30"], w.m_WinMngr.m_WinLbls.Select(l => l.text));
    }

    [Fact]
    public void The_spin_button_works_once_the_back_key_is_ignored_and_OK_closes_both_windows()
    {
        var w = Open();
        Host.PressBack();
        Host.StepSeconds(0.5f);
        Assert.Same(w.window, WindowManager.current_window?.windowBase);

        var draws = _draws.Counts.GetValueOrDefault((0, 100));
        Assert.True(Host.Click(WheelOfFortuneTemplate.SpinButtonName));
        Host.StepSeconds(1f);
        Assert.False(Host.Click(WheelOfFortuneTemplate.SpinButtonName));
        w.WheelGo();   // even past the disabled button
        Assert.Equal(draws + 1, _draws.Counts[(0, 100)]);
        Host.StepSeconds(3.5f);

        // The modal result gets no back key and the wheel still ignores it.
        Assert.NotNull(Result());
        Host.PressBack();
        Host.StepSeconds(0.5f);
        Assert.NotNull(Result());
        Assert.Same(w.window, WindowManager.current_window?.windowBase);

        Assert.True(Host.Click(WheelOfFortuneTemplate.OkButtonName));
        Host.StepSeconds(1f);
        Assert.Null(Result());
        Assert.Null(WindowManager.current_window);
        Assert.Null(GameObject.FindInScene(nameof(EGameWindow.wnd_wheel_fortune)));
        Assert.Null(GameObject.FindInScene(nameof(EGameWindow.wnd_win_wheel_fortune)));
        Assert.Equal(draws + 1, _draws.Counts[(0, 100)]);
    }

    public static TheoryData<string?, Type> WheelSettings() => new()
    {
        { null, typeof(Window_Wheel) },                     // a record of twelve strings, from before the setting
        { "bonus", typeof(Window_Wheel) },
        { "fortune", typeof(Window_WheelOfFortune) },
    };

    [Theory]
    [MemberData(nameof(WheelSettings))]
    public void The_build_record_picks_the_wheel_the_wheel_window_carries(string? wheel, Type carried)
    {
        string[] fields = ["Reels", "com.example", "ios", "", "1.0", "3", "", "b", "i", "r", "", "0"];
        var bytes = GameConfData.Encode(wheel is null ? fields : [.. fields, wheel]);
        Assert.True(GameConfData.Instance.Read(new MemoryResources().Bytes(GameConfData.ResourceName, bytes)));
        Assert.Equal("com.example", GameConfData.Instance.m_BundleAndroid);

        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        Host.StepSeconds(0.5f);
        Assert.IsType(carried, WindowManager.current_window!.windowBase);
        if (carried == typeof(Window_WheelOfFortune)) Assert.Equal(0.88f, WindowManager.current_window.windowBase!.shadow_alfa);
        WindowManager.current_window.windowBase!.OnEndHide();

        // The test panel's way in opens the wheel of fortune whatever the record says, and only once.
        WheelOfFortuneTemplate.ShowFortuneWheel();
        Host.StepSeconds(0.5f);
        Assert.IsType<Window_WheelOfFortune>(WindowManager.current_window!.windowBase);
        WindowManager.current_window.windowBase!.OnEndHide();
        WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
        Host.StepSeconds(0.5f);
        Assert.IsType(carried, WindowManager.current_window!.windowBase);
    }

    [Fact]
    public void With_the_wheel_of_fortune_configured_the_timed_bonus_moves_on_after_its_prize()
    {
        GameConfData.Instance.m_Wheel = GameConfData.WheelFortune;
        var timed = new GameObject("bonus").AddComponent(new BonusByTimerButton()) as BonusByTimerButton;
        Host.Step(2);
        Player.set_bonus_counter(3);
        World.SetBool(BonusByTimerButton.WHEEL, true);
        // The wheel fell due a moment ago by the internet clock.
        var due = Player.get_next_bonus_time();
        TimerManager.timeNow = due.AddMinutes(1);
        var coins = Player.get_monets();

        timed!.GiveBonus();
        Host.StepSeconds(0.5f);
        Assert.IsType<Window_WheelOfFortune>(WindowManager.current_window!.windowBase);
        _draws.Script(0, 100, 0);   // crystals: no coins of its own
        Assert.True(Host.Click(WheelOfFortuneTemplate.SpinButtonName));
        Host.StepSeconds(5f);
        Assert.True(Host.Click(WheelOfFortuneTemplate.OkButtonName));
        Host.StepSeconds(2f);

        Assert.Equal(0, Player.get_bonus_counter());
        Assert.False(World.GetBool(BonusByTimerButton.WHEEL));
        Assert.Equal(TimerManager.timeNow.AddHours(GameData.BONUS_HOURS), Player.get_next_bonus_time());
        Assert.Equal(coins, Player.get_monets());
    }

    [Fact]
    public void A_wheel_of_fortune_that_paid_moves_the_timed_bonus_on_even_if_a_screen_change_takes_it_away()
    {
        GameConfData.Instance.m_Wheel = GameConfData.WheelFortune;
        var timed = new GameObject("bonus").AddComponent(new BonusByTimerButton()) as BonusByTimerButton;
        Host.Step(2);
        Player.set_bonus_counter(3);
        World.SetBool(BonusByTimerButton.WHEEL, true);

        // Closed before its spin: nothing paid, the wheel stays due.
        timed!.GiveBonus();
        Host.StepSeconds(0.5f);
        WindowManager.current_window!.windowBase!.OnEndHide();
        Assert.Equal(3, Player.get_bonus_counter());
        Assert.True(World.GetBool(BonusByTimerButton.WHEEL));

        // Paid, then gone with its result window still up.
        timed.GiveBonus();
        Host.StepSeconds(0.5f);
        _draws.Script(0, 100, 0);
        Assert.True(Host.Click(WheelOfFortuneTemplate.SpinButtonName));
        Host.StepSeconds(5f);
        Assert.NotNull(Result());
        GameObject.Destroy(WindowManager.current_window!.transform);
        Host.Step(2);
        Assert.Equal(0, Player.get_bonus_counter());
        Assert.False(World.GetBool(BonusByTimerButton.WHEEL));
    }

    [Fact]
    public void The_wheel_button_pulses_while_it_may_be_pressed_and_opens_the_wheel()
    {
        var o = new GameObject("btn_wheel_of_fortune") { localScale = new Vector3(2, 2, 1) };
        o.AddComponent(new Sprite { size = new Vector2(100, 100) });
        var collider = o.AddComponent<Collider>() as Collider;
        var button = o.AddComponent<Button>() as Button;
        var wheelButton = o.AddComponent(new WheelOfFortuneButton { button = button, _collider = collider }) as WheelOfFortuneButton;
        button!.onClick.Add(wheelButton!.OnClick);

        wheelButton.ColiderEnable = true;
        Assert.True(collider!.enabled);
        Assert.Equal(ButtonState.Normal, button.state);
        Host.StepSeconds(WheelOfFortuneButton.PulseSeconds);
        Assert.Equal(2f * WheelOfFortuneButton.PulseScale, o.localScale.X, 0.01f);
        Host.StepSeconds(WheelOfFortuneButton.PulseSeconds);
        Assert.Equal(2f, o.localScale.X, 0.01f);

        wheelButton.ColiderEnable = false;
        Assert.False(collider.enabled);
        Assert.Equal(ButtonState.Disabled, button.state);
        Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, o.localScale);
        Assert.False(Host.Click("btn_wheel_of_fortune"));

        wheelButton.ColiderEnable = true;
        Assert.True(Host.Click("btn_wheel_of_fortune"));
        Host.StepSeconds(0.5f);
        Assert.Equal(EGameWindow.wnd_wheel_fortune, WindowManager.current_window?.window_name);
    }

    [Fact]
    public void The_chance_tables_hold_over_many_seeded_draws()
    {
        GameRandom.Generator = new Random(20261224);
        Player.set_level(5);

        // The prize: 16 % for each of the first five, 20 % for the magic box (5 degrees of freedom: 20.52 is the 0.1 % tail).
        const int n = 100_000;
        var prizes = new int[6];
        for (var i = 0; i < n; i++) prizes[(int)GUIWheelOfFortuneHandler.PrizeFor(GameRandom.Range(0, GUIWheelOfFortuneHandler.Draws))]++;
        double[] prizeShare = [0.16, 0.16, 0.16, 0.16, 0.16, 0.20];
        // By value: scatter, treasury, bonus, crystals, wild all 16 %, the magic box 20 %.
        AssertChi2(prizes, prizeShare, 20.52);

        // The window's own draws: the magic box's kind and discount, the treasury's share.
        const int windows = 30_000;
        var kinds = new int[2];
        var steps = new int[3];
        var shares = new int[3];
        for (var i = 0; i < windows; i++)
        {
            var h = new GUIWheelOfFortuneHandler();
            h.Prepare();
            if (h.m_ext_win == WheelWinExt.extra_pack)
            {
                kinds[0]++;
                Assert.Equal(10, h.win_dic[WheelWin.magic_box]);
            }
            else
            {
                kinds[1]++;
                steps[h.win_dic[WheelWin.magic_box] / 50 - 1]++;
            }
            shares[Array.IndexOf([500, 1000, 2000], h.win_dic[WheelWin.treasury])]++;
        }
        AssertChi2(kinds, [0.3, 0.7], 10.83);
        AssertChi2(steps, [1 / 3.0, 1 / 3.0, 1 / 3.0], 13.82);
        AssertChi2(shares, [1 / 3.0, 1 / 3.0, 1 / 3.0], 13.82);
    }

    private static void AssertChi2(int[] seen, double[] share, double limit)
    {
        var n = seen.Sum();
        var chi2 = seen.Select((s, i) => Math.Pow(s - n * share[i], 2) / (n * share[i])).Sum();
        Assert.True(chi2 < limit, $"chi-squared {chi2:F1} for {string.Join(", ", seen)}");
    }
}
