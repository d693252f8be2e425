using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The settling rules on a one-line machine whose pays are round multiples of the stake:
/// bet 10 on one line, so a win of 170 is 17 stakes.
/// </summary>
public sealed class SpinRulesTests : SlotGameTest
{
    protected override int Game => 9;

    // Middle rows (line 1) and the top rows kept losing; mark 0 pays 17/16/4 stakes for 3/4/5, mark 1 (a seven) 50 for 3,
    // mark 4 five for 3.
    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();

    /// <summary>A losing screen with marks put into it: "reel:row=mark", comma-separated, off the one line played.</summary>
    private static int[][] Losing(string cells)
    {
        var grid = Grid(2, 3, 2, 3, 2);
        foreach (var cell in cells.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var n = cell.Split(':', '=').Select(int.Parse).ToArray();
            grid[n[0]][n[1]] = n[2];
        }
        return grid;
    }

    private readonly List<EGameWindow> _queued = new();

    protected override void BeforeScreen()
    {
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());
        UISlotController.OnStopEvent += () => _queued.AddRange(WindowManager.windowsList.Select(w => w.window_name));
    }

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_last_bet(10);
        Player.set_last_bet_lines(1);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 2, 3 }, 170f, "wnd_big_win")]
    [InlineData(new[] { 0, 0, 0, 0, 2 }, 160f, "praise")]
    [InlineData(new[] { 4, 4, 4, 2, 3 }, 50f, "praise")]   // exactly the praise threshold
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 40f, "")]
    [InlineData(new[] { 1, 1, 1, 2, 3 }, 500f, "wnd_mega_win")]
    public void Wins_are_measured_in_stakes(int[] middle, float win, string extra)
    {
        var coins = Player.get_monets();
        NextResult(Grid(middle));
        Assert.True(PlaySpin());
        Assert.Equal(coins - 10 + win, Player.get_monets(), 3);
        Assert.Equal(extra is "wnd_big_win" or "wnd_mega_win" ? [Enum.Parse<EGameWindow>(extra)] : [], _queued);
        var praised = UISlotController.feedbackClipNames.Sum(Plays);
        Assert.Equal(extra == "praise" ? 1 : 0, praised);
        Assert.Equal(extra == "praise", Controller.feedbackLabel!.gameObject.activeSelf);
        Assert.Equal($"win {win:0.##}", Events.Last());
    }

    [Fact]
    public void The_praise_rises_holds_and_fades_back_to_where_it_began()
    {
        var label = Controller.feedbackLabel!;
        var home = label.gameObject.localPosition;
        NextResult(Grid(0, 0, 0, 0, 2));
        Assert.True(PlaySpin());
        Assert.Matches("^[A-Z' ]+$", label.text);
        Host.StepSeconds(1.2f);
        Assert.Equal(home.Y + 90, label.gameObject.localPosition.Y, 1);
        Assert.Equal(1f, label.alpha, 2);
        Host.StepSeconds(1.0f);
        Assert.False(label.gameObject.activeSelf);
        Assert.Equal(home, label.gameObject.localPosition);
    }

    /// <summary>The praise over time from the frame the spin settles: it grows and fades in as it rises, holds, then fades out rising further.</summary>
    [Theory]
    [InlineData(0f, 0f, 0.01f, 0f)]
    [InlineData(0.25f, 0.5f, 0.385f, 45f)]
    [InlineData(0.5f, 1f, 0.76f, 90f)]
    [InlineData(1.25f, 1f, 0.76f, 90f)]
    [InlineData(1.75f, 0.5f, 0.88f, 135f)]
    [InlineData(1.9f, 0.2f, 0.952f, 162f)]
    public void The_first_praise_on_the_screen_fades_in_as_it_grows_and_rises(float seconds, float alpha, float scale, float rise)
    {
        var label = Controller.feedbackLabel!;
        var o = label.gameObject;
        var home = o.localPosition;
        NextResult(Grid(0, 0, 0, 0, 2));
        Assert.True(PlaySpin());
        Host.StepSeconds(seconds);
        // One frame of 1/60 s either way.
        Assert.Equal(alpha, label.alpha, 0.04f);
        Assert.InRange(o.localScale.X, scale - 0.026f, scale + 0.026f);
        Assert.Equal((o.localScale.X, 1f), (o.localScale.Y, o.localScale.Z));
        Assert.Equal(home.Y + rise, o.localPosition.Y, 3.1f);
        Assert.True(o.activeInHierarchy);
    }

    [Fact]
    public void The_praise_draws_above_the_reels_the_lines_and_their_markers()
    {
        NextResult(Grid(0, 0, 0, 0, 2));
        Assert.True(PlaySpin());
        Host.StepSeconds(0.6f);
        var order = DrawOrder.Collect().Select(e => e.gameObject).ToList();
        var praise = order.IndexOf(Controller.feedbackLabel!.gameObject);
        var below = new[] { "SlotController", "lines_left", "lines_right" }.Select(n => GameObject.FindInScene(n)!).ToList();
        bool Under(GameObject? o) => o is not null && (below.Contains(o) || Under(o.parent));
        var covered = order.Select((o, i) => (o, i)).Where(e => Under(e.o) && e.i > praise).Select(e => e.o.name).Distinct().ToList();
        Assert.True(praise >= 0, "the praise is not drawn");
        Assert.Empty(covered);
        Assert.Contains(order.Take(praise), o => o.GetComponent<UIBarabanSprite>() is not null);
    }

    [Fact]
    public void A_boost_multiplies_one_win_and_a_losing_spin_keeps_it()
    {
        Player.set_boost_counter(3);
        NextResult(Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        Assert.Equal(3, Player.get_boost_counter());
        var coins = Player.get_monets();
        NextResult(Grid(0, 0, 0, 0, 0));
        Assert.True(PlaySpin());
        Assert.Equal(coins - 10 + 120, Player.get_monets(), 3);
        Assert.Equal(0, Player.get_boost_counter());
        Assert.Equal("win 120", Events.Last());
    }

    [Theory]
    [InlineData(3, false, 600f)]
    [InlineData(3, true, 1200f)]    // counter first, then the running "2× WINS"
    [InlineData(0, true, 400f)]
    [InlineData(0, false, 200f)]
    [InlineData(5, false, 1000f)]
    public void A_win_of_200_is_multiplied_by_the_boost_counter_and_doubled_while_double_earnings_runs(int counter, bool doubleEarnings, float paid)
    {
        Player.set_last_bet(50);
        Player.set_boost_counter(counter);
        if (doubleEarnings) World.priceManager.BuyProccess(PriceManager.DoubleEarnings);
        var coins = Player.get_monets();
        NextResult(Grid(0, 0, 0, 0, 0));
        Assert.True(PlaySpin());
        Assert.Equal(coins - 50 + paid, Player.get_monets(), 3);
        Assert.Equal(0, Player.get_boost_counter());
        Assert.Equal(paid, Controller.lastWin);
        // The double-up offers exactly what was paid.
        Assert.Equal($"win {paid:0.##}", Events.Last());
        var doubleUp = GameObject.FindInScene("double_up")!.GetComponent<WinDoubleManager>()!;
        Assert.True(doubleUp.isShown);
        Assert.Equal(paid, doubleUp.win_sum);
    }

    [Fact]
    public void An_expired_double_earnings_pays_the_plain_win()
    {
        Player.set_last_bet(50);
        var now = DateTime.UtcNow;
        Device.UtcNow = () => now;
        World.priceManager.BuyProccess(PriceManager.DoubleEarnings);
        now = now.AddHours(GameData.DOUBLE_EARNINGS_HOURS).AddSeconds(1);
        var coins = Player.get_monets();
        NextResult(Grid(0, 0, 0, 0, 0));
        Assert.True(PlaySpin());
        Assert.Equal(coins - 50 + 200, Player.get_monets(), 3);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.99f, false)]
    public void A_spin_needs_the_whole_stake(float coins, bool spins)
    {
        Player.set_monets(coins);
        NextResult(Grid(2, 3, 2, 3, 2));
        Controller.Spin();
        Host.RunUntil(() => Events.Contains("stop") || Events.Contains("cancel"), 20);
        Assert.Equal(spins ? 0f : coins, Player.get_monets(), 4);
        Assert.Equal(spins, Events.Contains("stop"));
        Assert.Equal(!spins, WindowManager.contais_window(EGameWindow.wnd_out_of_coins));
        Assert.False(UISlotController.isPlaying);
    }

    [Fact]
    public void A_free_spin_takes_no_coins_and_is_confirmed_by_its_two_writes()
    {
        Player.set_monets(0);
        Player.set_free_spins_count(1, false);
        var experience = Player.get_experience();
        NextResult(Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        Assert.Equal(0f, Player.get_monets());
        Assert.Equal(0, Player.get_free_spins_count());
        Assert.Equal(experience + 10, Player.get_experience());
        Assert.Equal(["spin", "can stop", "stop", "win 0"], Events);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Using_the_last_free_spin_sounds_its_end(int free, bool sound)
    {
        Player.set_free_spins_count(free, false);
        NextResult(Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        Host.Step();
        Assert.Equal(free - 1, Player.get_free_spins_count());
        Assert.Equal(sound ? 1 : 0, Plays("Scatter Out"));
    }

    [Theory]
    [InlineData(2, 0, 1, 1, 0, 0)]
    [InlineData(1, 3, 2, 0, 2, 1)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void A_settled_spin_uses_up_one_of_each_extra_mark_held(int bonus, int wild, int scatter, int bonusAfter, int wildAfter, int scatterAfter)
    {
        Player.update_extra_bonus_count(bonus);
        Player.update_extra_wild_count(wild);
        Player.update_extra_scatter_count(scatter);
        NextResult(Grid(2, 3, 2, 3, 2));
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 20));
        // Held for the whole spin, used when it settles.
        Assert.Equal((bonus, wild, scatter), (Player.get_extra_bonus_count(), Player.get_extra_wild_count(), Player.get_extra_scatter_count()));
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 20));
        Assert.Equal((bonusAfter, wildAfter, scatterAfter), (Player.get_extra_bonus_count(), Player.get_extra_wild_count(), Player.get_extra_scatter_count()));
    }

    /// <summary>Marks 11 are bonus marks, 10 scatters, 1 sevens and 5 bars.</summary>
    [Theory]
    [InlineData("0:0=11,2:2=11,4:0=11", "wnd_bonus_game_card 3", "bonus")]
    [InlineData("0:0=11,2:2=11", "", "")]
    [InlineData("1:0=10,2:0=10,3:2=10", "wnd_free_spin_animation 3", "scatter")]
    [InlineData("1:0=10,2:0=10,3:2=10,4:2=10", "wnd_free_spin_animation 4", "scatter")]
    [InlineData("1:0=10,3:2=10", "", "")]
    [InlineData("0:0=1,3:2=1,1:2=5", "", "found seven 2,found bar 1")]
    [InlineData("0:0=5,1:0=11,2:0=11,3:0=11,4:2=10", "wnd_bonus_game_card 3", "found bar 1,bonus")]
    public void Special_marks_on_the_screen_queue_their_windows_and_raise_their_events(string cells, string windows, string events)
    {
        var raised = new List<string>();
        UISlotController.AnimateBonusEvent += () => raised.Add("bonus");
        UISlotController.AnimateScatterEvent += () => raised.Add("scatter");
        UISlotController.OnGameMarkFound += (kind, count) => raised.Add($"found {kind} {count}");
        var queued = new List<string>();
        UISlotController.OnStopEvent += () =>
        {
            foreach (var w in WindowManager.windowsList.Where(w => w.window_name != EGameWindow.wnd_level_up))
            {
                // The window is handed the pictures of the marks that started it.
                var pictures = Assert.IsAssignableFrom<IEnumerable<object?>>(w.init_vars).Cast<UIBarabanSprite>().ToList();
                var kind = w.window_name == EGameWindow.wnd_free_spin_animation ? EExtraMarkType.scatter : EExtraMarkType.bonus;
                Assert.All(pictures, p => Assert.Equal(kind, p.markInfo!.markType));
                queued.Add($"{w.window_name} {pictures.Count}");
            }
        };
        NextResult(Losing(cells));
        Assert.True(PlaySpin());
        Assert.Equal(windows, string.Join(",", queued));
        Assert.Equal(events, string.Join(",", raised));
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "cut_4_nojny")]
    [InlineData(false, true, "cash")]
    [InlineData(true, true, "cash")]
    public void A_settled_spin_sounds_its_result(bool auto, bool win, string clip)
    {
        UISpinButton.AutoMode = auto;
        NextResult(win ? Grid(0, 0, 0, 0, 0) : Grid(2, 3, 2, 3, 2));
        Assert.True(PlaySpin());
        UISpinButton.AutoMode = false;
        Assert.Equal(clip, string.Join(",", new[] { "cash", "cut_4_nojny" }.Where(c => Plays(c) > 0)));
        Assert.True(new[] { "cash", "cut_4_nojny" }.All(c => Plays(c) <= 1));
    }

    [Fact]
    public void Settling_stops_the_long_anticipation_sound()
    {
        NextResult(Grid(2, 3, 2, 3, 2));
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Contains("can stop"), 20));
        // Started as the anticipation starts it; its clip lasts longer than what is left of the spin.
        SoundManager.PlayFX(UIExtraAnimation.Sound);
        var playing = GameObject.FindInScene("bonus_rotation");
        Assert.NotNull(playing);
        var atSettle = false;
        UISlotController.OnWinEvent += _ => atSettle = !playing.isDestroyed && GameObject.FindInScene("bonus_rotation") is not null;
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 20));
        Host.Step();
        Assert.True(atSettle, "the sound ended before the spin settled, so its stop is not seen");
        Assert.Null(GameObject.FindInScene("bonus_rotation"));
    }

    [Theory]
    [InlineData(5, new[] { EGameWindow.wnd_level_up, EGameWindow.wnd_open_new_game })]
    [InlineData(4, new[] { EGameWindow.wnd_level_up, EGameWindow.wnd_rate_us })]
    [InlineData(8, new[] { EGameWindow.wnd_level_up })]
    public void Reaching_a_level_queues_its_windows_and_starts_the_experience_again(int level, EGameWindow[] windows)
    {
        Player.set_level(level);
        Player.set_experience(GameData.experience_for_levelup(level) - 0.1f);
        Player.set_monets(1000.4f);
        Player.set_last_bet(0.25f);
        Player.set_last_bet_lines(1);
        NextResult(Grid(2, 3, 2, 3, 2));
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 20));
        Assert.Equal(level + 1, Player.get_level());
        Assert.Equal(0f, Player.get_experience());
        Assert.Equal(MathF.Ceiling(1000.4f - 0.25f), Player.get_monets());
        // The bet controls raise the stake to the new level's maximum.
        Assert.Equal((GameData.max_bet(level + 1), GameData.max_lines(level + 1)), (Player.get_last_bet(), Player.get_last_bet_lines()));
        Assert.Equal(windows, _queued);
    }

    [Fact]
    public void Automatic_spins_follow_after_a_pause_or_when_the_windows_have_closed()
    {
        // The level-up below must hold the chain, not end it.
        AutoSpinPanelManager.StopOnLevelUp = false;
        var times = new List<(string, float)>();
        UISlotController.OnSpinEvent += () => times.Add(("spin", Time.time));
        UISlotController.OnStopEvent += () => times.Add(("stop", Time.time));
        UISpinButton.AutoMode = true;
        NextResult(Grid(2, 3, 2, 3, 2));   // nothing won
        NextResult(Grid(0, 0, 0, 0, 0));   // a win below the praise
        Controller.Spin();
        Assert.True(Host.RunUntil(() => times.Count(t => t.Item1 == "spin") == 3, 20));
        Assert.Equal(0.8f, times[2].Item2 - times[1].Item2, 1);
        Assert.Equal(1.0f, times[4].Item2 - times[3].Item2, 1);

        // A level-up window holds the chain until it closes.
        Player.set_experience(GameData.experience_for_levelup(Player.get_level()) - 0.1f);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true }, 20));
        var spins = times.Count(t => t.Item1 == "spin");
        Host.StepSeconds(3);
        Assert.Equal(spins, times.Count(t => t.Item1 == "spin"));
        WindowManager.current_window!.windowBase!.hide();
        Assert.True(Host.RunUntil(() => times.Count(t => t.Item1 == "spin") > spins, 5));

        // Without coins the chain ends and automatic mode is off.
        Player.set_monets(0);
        Assert.True(Host.RunUntil(() => Events.Contains("cancel"), 20));
        Assert.False(UISpinButton.AutoMode);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, new[] { 2, 3, 4 }, 1)]
    [InlineData(new[] { 0, 1, 3 }, new[] { 3, 4 }, 2)]
    [InlineData(new[] { 0, 4 }, new int[0], -1)]
    [InlineData(new[] { 2, 2 }, new[] { 3, 4 }, 2)]
    public void Two_bonus_marks_hold_back_the_later_reels_with_the_long_sound(int[] bonusReels, int[] held, int soundAfter)
    {
        var grid = Grid(2, 3, 2, 3, 2);
        foreach (var (reel, k) in bonusReels.Select((r, k) => (r, k)))
            grid[reel][!bonusReels.Take(k).Any(r => r == reel) ? 1 : 0] = 11;
        NextResult(grid);
        var settled = new Dictionary<int, int>();
        UIBaraban.OnBarababanStop += r => settled[r.id] = Time.frameCount;
        Assert.True(PlaySpin());
        var gaps = Enumerable.Range(1, 4).Select(i => (settled[i] - settled[i - 1]) / 60f).ToArray();
        for (var i = 1; i < 5; i++)
        {
            // Each reel settles 0.2 s after the one before it, or 2.2 s more at the first held one;
            // where its column stands when its time runs out moves that by up to a row's scroll.
            var expected = held.Length > 0 && i == held[0] ? 2.4f : 0.2f;
            Assert.InRange(gaps[i - 1], expected - 0.1f, expected + 0.1f);
        }
        var sound = Host.Audio.played.Where(p => p.clip == "bonus_rotation").Select(p => p.frame).ToList();
        if (soundAfter < 0) Assert.Empty(sound);
        else Assert.Equal([settled[soundAfter]], sound);
    }
}
