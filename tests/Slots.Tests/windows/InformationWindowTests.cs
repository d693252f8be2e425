using Slots.Core;
using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class InformationWindowTests : GameTest
{
    private readonly PlayerMobile _player;

    public InformationWindowTests()
    {
        WindowTemplates.RegisterAll();
        World.player = _player = new PlayerMobile();
        _player.init(null);
    }

    private void Settle(float seconds = 0.5f) => Host.StepSeconds(seconds);

    private T Open<T>(EGameWindow type, object? parameter = null, Action<WindowData>? onClose = null) where T : WindowBase
    {
        WindowManager.show_window(type, parameter, onClose);
        Settle();
        return Assert.IsType<T>(WindowManager.current_window!.windowBase);
    }

    [Fact]
    public void Retry_without_interrupted_work_succeeds_at_once_and_closes()
    {
        var calls = new List<string>();
        var w = Open<Window_ConnectionLost>(EGameWindow.wnd_connection_lost, new object?[]
        {
            null, (Action)(() => calls.Add("cancel")), (Action)(() => calls.Add("success")), (Action)(() => calls.Add("retry")), (Action)(() => calls.Add("failed")),
        });
        w.on_retry();
        Settle();
        Assert.Equal(["retry", "success"], calls);
        Assert.Null(WindowManager.current_window);
    }

    [Theory]
    [InlineData(true, new[] { "retry", "success" }, false)]
    [InlineData(false, new[] { "retry", "failed" }, true)]
    public void Retry_checks_the_connection_a_second_later(bool online, string[] expected, bool stillOpen)
    {
        var calls = new List<string>();
        var source = new CancellationTokenSource();
        var w = Open<Window_ConnectionLost>(EGameWindow.wnd_connection_lost, new object?[]
        {
            new List<CancellationTokenSource> { source }, (Action)(() => calls.Add("cancel")), (Action)(() => calls.Add("success")),
            (Action)(() => calls.Add("retry")), (Action)(() => calls.Add("failed")),
        });
        Device.IsConnected = () => online;
        w.on_retry();
        Settle(0.5f);
        Assert.False(w.window!.activeSelf);                 // out of sight while it checks
        Assert.Same(w, WindowManager.current_window!.windowBase);
        Settle(0.8f);
        Assert.Equal(expected, calls);
        Assert.Equal(stillOpen, WindowManager.current_window is not null);
        if (stillOpen) Assert.True(w.window.activeSelf);
        Assert.False(source.IsCancellationRequested);
    }

    [Theory]
    [InlineData(true, "retry")]
    [InlineData(true, "cancel")]
    [InlineData(false, "retry")]
    [InlineData(false, "cancel")]
    public void A_second_press_while_a_retry_is_out_changes_nothing(bool interrupted, string second)
    {
        var calls = new List<string>();
        var sources = interrupted ? new List<CancellationTokenSource> { new() } : null;
        var w = Open<Window_ConnectionLost>(EGameWindow.wnd_connection_lost, new object?[]
        {
            sources, (Action)(() => calls.Add("cancel")), (Action)(() => calls.Add("success")), (Action)(() => calls.Add("retry")), (Action)(() => calls.Add("failed")),
        });
        w.on_retry();
        Settle(0.1f);   // the window is closing
        if (second == "retry") w.on_retry();
        else w.on_cancel();
        Settle(1.5f);
        Assert.Equal(["retry", "success"], calls);
        Assert.Null(WindowManager.current_window);
        Assert.False(sources?.Single().IsCancellationRequested ?? false);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(8, 3)]
    public void The_new_game_window_announces_the_game_of_the_level(int level, int game)
    {
        _player.set_level(level);
        Assert.Equal(game, Open<Window_Open_New_Game>(EGameWindow.wnd_open_new_game).num);
    }

    [Fact]
    public void Cancel_and_the_back_key_cancel_the_interrupted_work_and_run_the_cancel_action()
    {
        var cancels = 0;
        var sources = new List<CancellationTokenSource> { new(), new() };
        Open<Window_ConnectionLost>(EGameWindow.wnd_connection_lost, new object?[] { sources, (Action)(() => cancels++), null, null, null });
        WindowManager.press_back();
        Settle();
        Assert.All(sources, s => Assert.True(s.IsCancellationRequested));
        Assert.Equal(1, cancels);
        Assert.Null(WindowManager.current_window);
    }

    [Fact]
    public void The_level_up_window_shows_the_new_limits_and_pays_once_when_open()
    {
        GameData.max_lines_value = 30;
        _player.set_level(2);
        _player.set_monets(1000);
        var w = Open<Window_LevelUp>(EGameWindow.wnd_level_up);
        Assert.Equal("2", w.labelLevel!.text);
        Assert.Contains("30", w.labelMaxLines!.plainText);
        Assert.Equal("MAX BET: 10", w.labelMaxBet!.plainText);
        Assert.Equal("$300", w.labelBonus!.text);
        Assert.Equal(1300f, _player.get_monets());
        Assert.True(Host.Audio.WasPlayed("cash") || !Host.Audio.played.Any());
        Settle(Window_LevelUp.AutoCloseSeconds + 0.5f);
        Assert.Null(WindowManager.current_window);
        Assert.Equal(1300f, _player.get_monets());
    }

    /// <summary>Bet per line, then what game 1's cherry, blue seven and any-seven runs pay at it.</summary>
    [Theory]
    [InlineData(0.25f, "x12 = 3\nx30 = 7.5\nx75 = 18.75", "x150 = 37.5\nx500 = 125\nx1500 = 375", "3- x60 = 15   4- x200 = 50   5- x600 = 150", false)]
    [InlineData(2.5f, "x12 = 30\nx30 = 75\nx75 = 187.5", "x150 = 375\nx500 = 1,250\nx1500 = 3,750", "3- x60 = 150   4- x200 = 500   5- x600 = 1,500", false)]
    // A high level's bet: the longest pay no longer fits beside its mark at the largest size.
    [InlineData(450f, "x12 = 5,400\nx30 = 13,500\nx75 = 33,750", "x150 = 67,500\nx500 = 225,000\nx1500 = 675,000", "3- x60 = 27,000   4- x200 = 90,000   5- x600 = 270,000", true)]
    public void The_help_window_lists_each_mark_s_runs_and_pays_at_the_current_bet(float bet, string cherry, string blueSeven, string anySeven, bool smaller)
    {
        UISlotController.instance = null;
        _player.set_last_bet(bet);
        var w = Open<Window_Help>(EGameWindow.wnd_help);
        string Pays(string mark) => w.payoutsLabels[w.tableMarks.FindIndex(m => m.spriteName == mark) + 1].text;
        var c = w.tableMarks.FindIndex(m => m.spriteName == "cherry");
        var runs = w.tableMarks[c].rationInfo!.ration;
        Assert.Equal(string.Join("\n", Enumerable.Range(1, 5).Where(k => runs[k - 1] > 0).Select(k => $"{k}-")), w.countLabels[c].text);
        Assert.Equal((cherry, blueSeven), (Pays("cherry"), Pays("seven_blue")));
        Assert.Contains("ANY SEVENS\n" + anySeven, w.mixedLabel!.text);
        // The table's rows line up: every count and pay of the page at one size.
        var sizes = w.countLabels.Concat(w.payoutsLabels.Skip(1)).Select(l => l.fontSize).Distinct().ToList();
        Assert.Single(sizes);
        Assert.Equal(smaller, sizes[0] < Window_Help.LargestPaySize);
        Assert.StartsWith("IS WILD AND\nSUBSTITUTES FOR ALL", w.payoutsLabels[0].text);
        Assert.Equal("1/9", w.PageCounterLabel!.text);
        for (var i = 0; i < 8; i++) w.NextPage();
        Assert.Equal("9/9", w.PageCounterLabel.text);
        Assert.False(w.NextPageButton!.isEnabled);
        Assert.True(w.PreviousPageButton!.isEnabled);
        for (var i = 0; i < 8; i++) w.PreviousPage();
        Assert.False(w.PreviousPageButton.isEnabled);
    }

    /// <summary>Every pay line of each shipped machine is a 5 × 3 diagram with its number, lit on the line's cells only.</summary>
    [Theory]
    [InlineData("1", 30)]
    [InlineData("2", 25)]
    [InlineData("3", 20)]
    public void The_lines_page_draws_every_line_of_the_machine(string game, int lines)
    {
        var model = new SlotModel(game);
        var page = PayTablePages.Lines(new GameObject("panel"), model);
        var diagrams = page.children.Where(c => c.name.StartsWith("line_", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, lines).Select(n => "line_" + n), diagrams.Select(d => d.name));
        foreach (var line in model.lines_info.Values)
        {
            var diagram = page.Find("line_" + line.id)!;
            Assert.Equal(line.id.ToString(), diagram.Find("lbl_number")!.GetComponent<Label>()!.text);
            var cells = diagram.children.Where(c => c.name.StartsWith("cell_", StringComparison.Ordinal)).ToList();
            Assert.Equal(15, cells.Count);
            Assert.Equal(line.pivots.Select((row, reel) => $"cell_{reel}_{row}_on"), cells.Where(c => c.name.EndsWith("_on", StringComparison.Ordinal)).Select(c => c.name));
        }
    }

    [Fact]
    public void The_pay_table_explains_each_feature_and_calls_the_scatter_by_the_word_on_its_picture()
    {
        UISlotController.instance = null;
        var w = Open<Window_Help>(EGameWindow.wnd_help);
        Assert.Equal(["page1", "page2", "page3", "page_lines", "page_free_spins", "page_bonus_games", "page_double_up", "page_boosts", "page_extra_marks"], w.pages.Select(p => p.name));
        foreach (var (name, title, text) in PayTablePages.Features())
        {
            var page = w.pages.Single(p => p.name == name);
            Assert.Equal(title, page.Find("lbl_title")!.GetComponent<Label>()!.text);
            Assert.InRange(text.Split('\n').Length, 2, 6);
        }
        var texts = w.window!.GetComponentsInChildren<Label>(true).Select(l => l.text).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("SCATTER", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains($"\"{MarkLettering.Scatter}\" STARS", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains($"EXCEPT \n\"{MarkLettering.Scatter}\" OR \"{MarkLettering.Bonus}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_error_window_runs_its_callback_before_closing()
    {
        var order = new List<string>();
        Open<Window_Error>(EGameWindow.wnd_error, (Action)(() => order.Add("hideCall")), _ => order.Add("closed"));
        Assert.True(Host.Click("btn_ok"));
        Settle();
        Assert.Equal(["hideCall", "closed"], order);
    }

    [Fact]
    public void The_bonus_window_shows_its_message_once_open()
    {
        var w = Open<Window_Bonus>(EGameWindow.wnd_bonus, "CONGRATULATIONS!\nYOU WON [00afc6]1000[-] COINS");
        Assert.Equal("CONGRATULATIONS!\nYOU WON 1000 COINS", w.content!.plainText);
    }

    [Fact]
    public void Out_of_coins_disables_the_video_button_without_a_video_and_buying_replaces_the_window()
    {
        var w = Open<Window_OutOfCoins>(EGameWindow.wnd_out_of_coins);
        Assert.False(w.watchForVideoBtn!.isEnabled);
        w.OpenBuyCoins();
        Settle();
        Assert.Equal(EGameWindow.wnd_add_found, WindowManager.current_window!.window_name);
    }

    // The button's return to waiting is wired by the start-up; the lobby flow shows it.
    [Fact]
    public void Closing_the_bonus_error_window_restarts_the_bonus_timer()
    {
        var restarts = new List<ETimer>();
        TimerManager.OnTimerStart += restarts.Add;
        Open<Window_BonusError>(EGameWindow.wnd_bonus_error).hide();
        Settle();
        Assert.Equal([ETimer.bonus], restarts);
        Assert.Null(WindowManager.current_window);
    }

    [Fact]
    public void The_lobby_display_counts_coins_grouped_and_shows_them_at_rest_with_two_decimals()
    {
        _player.set_monets(5000);
        var hud = new GameObject("hud");
        var coins = new GameObject("coins", hud).AddComponent<Label>();
        var level = new GameObject("level", hud).AddComponent<Label>();
        var bar = new GameObject("bar", hud).AddComponent<Slider>();
        hud.AddComponent(new LobbyHudHandler { labelsMoneyCount = [coins], labelsLevel = [level], expProgress = bar });
        Assert.Equal("5,000", coins.text);
        Assert.Equal("1", level.text);

        _player.update_monets(-30);
        Settle(0.4f);
        Assert.Equal("4,985", coins.text);
        Settle(0.6f);
        Assert.Equal("4,970", coins.text);
        _player.update_monets(0.25f);
        Settle(1f);
        Assert.Equal("4,970.25", coins.text);
        _player.update_monets(235_029.75f);
        Settle(1f);
        Assert.Equal("240,000", coins.text);

        GameData.max_lines_value = 30;
        _player.update_experience(750);
        Settle(1f);
        Assert.Equal(0.5f, bar.value, 3);
        _player.set_level(2);
        Assert.Equal("2", level.text);
    }

    [Theory]
    [InlineData(0f, 750f, true)]
    [InlineData(750f, 0f, false)]   // the reset at a level-up
    public void The_experience_bar_sparkles_only_while_it_rises(float from, float to, bool sparkles)
    {
        GameData.max_lines_value = 30;
        _player.set_experience(from);
        var hud = new GameObject("hud");
        var bar = new GameObject("bar", hud).AddComponent<Slider>();
        var sparks = new GameObject("sparks", bar.gameObject).AddComponent(new ParticleEmitter { emitting = false }) as ParticleEmitter;
        hud.AddComponent(new LobbyHudHandler { expProgress = bar, sliderSpatkes = sparks });
        _player.update_experience(to - from);
        Settle(0.4f);
        Assert.Equal(sparkles, sparks!.emitting);
        Settle(0.6f);
        Assert.False(sparks.emitting);
        Assert.Equal(to / GameData.experience_for_levelup(1), bar.value, 3);
    }

    [Theory]
    [InlineData(1234.5f, "1234.5")]
    [InlineData(5000f, "5000")]
    [InlineData(4970.25f, "4970.25")]
    public void Coins_at_rest_show_up_to_two_decimals(float coins, string text) => Assert.Equal(text, Formats.UpToTwoDecimals(coins));

    [Fact]
    public void Big_numbers_are_grouped() => Assert.Equal("1,500", Formats.GroupedWhole(1500));
}
