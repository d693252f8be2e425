using Slots.App;
using Slots.Cloud;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>The player through the real preference file and the real cloud on loopback.</summary>
public sealed class PlayerTests : CloudGameTest
{
    private PlayerMobile _player = null!;
    private readonly List<string> _events = new();

    protected override async Task OnCloudStarted()
    {
        await CloudServices.Auth!.SignInAnonymouslyAsync();
        Prefs.Store = new FilePreferenceStore(Path.Combine(Dir, "data"));
        World.player = _player = new PlayerMobile();
        Player.Player.onLevelUpdated += l => _events.Add($"level {l}");
        Player.Player.onPlayerMoneyChanged += (a, b) => _events.Add($"money {a}->{b}");
        Player.Player.onLinesCountUpdated += n => _events.Add($"lines {n}");
        Player.Player.onPlayerBetChanged += (a, b) => _events.Add($"bet {a}->{b}");
        Player.Player.onFreeSpinCountChanged += (n, start) => _events.Add($"free {n} {start}");
        Player.Player.onExtraMarksCountChanged += (k, n) => _events.Add($"{k} {n}");
    }


    private string Record(string child) =>
        CloudServices.Database!.GetJsonAsync($"users/{CloudServices.Auth!.CurrentUser!.UserId}/{child}").GetAwaiter().GetResult();

    [Fact]
    public void A_first_start_writes_the_defaults_flushes_then_calls_back_and_a_second_start_changes_nothing()
    {
        var flushedBeforeCallback = false;
        var calls = 0;
        _player.init(() =>
        {
            calls++;
            flushedBeforeCallback = new FilePreferenceStore(Path.Combine(Dir, "data")).HasKey(Player.Player.KEY_PLAY_TIMES);
        });
        Assert.Equal(1, calls);
        Assert.True(flushedBeforeCallback);
        Assert.Equal((5000f, 0f, 1, 0.25f, 0), (_player.get_monets(), _player.get_experience(), _player.get_level(), _player.get_last_bet(), _player.play_times()));
        Assert.True(Prefs.HasKey(Player.Player.KEY_NEXT_BONUS_TIME));
        Assert.Equal(["level 1"], _events);

        _player.set_monets(1234);
        _events.Clear();
        new PlayerMobile().init(null);
        Assert.Equal(1234f, _player.get_monets());
        Assert.Empty(_events);
    }

    [Fact]
    public void A_stored_level_of_zero_is_repaired()
    {
        Prefs.SetInt(Player.Player.KEY_LEVEL, 0);
        _player.init(null);
        Assert.Equal(1, _player.get_level());
        Assert.Contains("level 1", _events);
    }

    [Theory]
    [InlineData(-1f, 0, 3999f, false)]   // a stake: slot 0, reports an upload
    [InlineData(0f, 3, 4000f, true)]     // a payment: slot 3, lets the reels count down
    [InlineData(250f, 3, 4250f, true)]
    public void A_coin_change_writes_the_cloud_copy_in_its_slot(float change, int slot, float balance, bool countsDown)
    {
        _player.set_monets(4000);
        UIBaraban.taskCount = 0;
        Assert.Equal(balance, _player.update_monets(change));
        Assert.False(UIBaraban.countTime);
        var task = _player.currentTasks[slot];
        Assert.NotNull(task);
        Assert.True(Host.RunUntil(() => task!.IsCompleted, 10));
        Host.Step();   // the completion reaches the reels through the main loop
        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Equal(countsDown, UIBaraban.countTime);
        Assert.Equal(countsDown ? 0 : 1, UIBaraban.taskCount);
        Assert.Equal(balance, float.Parse(Record("money"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal($"money 4000->{balance}", _events[^1]);
    }

    [Theory]
    [InlineData("experience", 1, "15", false, false, 1)]   // reports an upload to the reels
    [InlineData("level", 2, "3", false, true, 0)]           // lets the reels count down instead
    [InlineData("bet", 4, "2.5", true, true, 1)]            // leaves the count-down alone, reports an upload
    public void Each_write_goes_in_its_own_slot_to_its_own_child(string child, int slot, string stored, bool countingWhileOut, bool countingAfter, int reported)
    {
        _player.set_experience(5);
        _player.set_level(2);
        _player.set_last_bet(2.5f);
        UIBaraban.countTime = true;
        UIBaraban.taskCount = 0;
        switch (child)
        {
            case "experience": _player.update_experience(10); break;
            case "level": _player.update_level(); break;
            default: _player.upload_last_bet(); break;
        }
        Assert.Equal(countingWhileOut, UIBaraban.countTime);
        Assert.Equal([slot], Enumerable.Range(0, Player.Player.UploadSlots).Where(i => _player.currentTasks[i] is not null));
        var task = _player.currentTasks[slot]!;
        Assert.True(Host.RunUntil(() => task.IsCompleted, 10));
        Host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(stored, Record(child));
        Assert.Equal(reported, UIBaraban.taskCount);
        Assert.Equal(countingAfter, UIBaraban.countTime);
    }

    [Fact]
    public void Three_confirmed_uploads_finish_the_spin_s_writes_and_two_do_with_free_spins()
    {
        var controller = new GameObject("controller").AddComponent<UISlotController>();
        _player.set_monets(100);
        _player.update_monets(-5);
        _player.update_experience(5);
        _player.upload_last_bet();
        Assert.True(Host.RunUntil(() => controller.isUploadSucceed, 10));
        Assert.True(UIBaraban.countTime);
        Assert.Equal(0, UIBaraban.taskCount);

        controller.isUploadSucceed = false;
        UIBaraban.countTime = false;
        _player.set_free_spins_count(2, false);
        _player.update_experience(5);
        _player.upload_last_bet();
        Assert.True(Host.RunUntil(() => controller.isUploadSucceed, 10));
        Assert.Equal("10", Record("experience"));
    }

    [Fact]
    public void A_cancelled_slot_never_runs_its_completion()
    {
        UIBaraban.taskCount = 0;
        _player.update_experience(10);
        _player.currentTokenSources[1]!.Cancel();
        Host.RunUntil(() => _player.currentTasks[1]!.IsCompleted, 10);
        Host.Step(3);
        Assert.True(_player.currentTasks[1]!.IsCanceled);
        Assert.Equal(0, UIBaraban.taskCount);
    }

    [Fact]
    public void A_write_still_out_when_the_game_is_reset_never_reports_to_the_next_run()
    {
        _player.update_experience(10);
        var write = _player.currentTasks[1]!;
        using var next = new HeadlessHost();   // what the next test, or the next start, does first
        Assert.True(SpinWait.SpinUntil(() => write.IsCompleted, 10_000));
        next.Step(3);
        Assert.Equal(0, UIBaraban.taskCount);
    }

    [Fact]
    public void A_write_without_the_cloud_fails_its_task_but_not_its_caller()
    {
        CloudServices.Database = null;
        _player.set_monets(10);
        Assert.Equal(9f, _player.update_monets(-1));
        Assert.True(Host.RunUntil(() => _player.currentTasks[0]!.IsCompleted, 5));
        Assert.True(_player.currentTasks[0]!.IsFaulted);
        Assert.Equal(9f, new FilePreferenceStore(Path.Combine(Dir, "data")).GetFloat(Player.Player.KEY_MONETS));
    }

    [Fact]
    public void Level_up_writes_the_level_and_raises_it()
    {
        _player.set_level(2);
        Assert.Equal(3, _player.update_level());
        Assert.True(Host.RunUntil(() => _player.currentTasks[2]!.IsCompleted, 10));
        Assert.Equal("3", Record("level"));
        Assert.Equal(["level 2", "level 3"], _events);
    }

    [Fact]
    public void Lines_and_free_spins_are_kept_per_machine_and_lines_raise_only_on_change()
    {
        GameData.max_lines_value = 30;
        Assert.Equal(30, _player.get_last_bet_lines());
        _player.set_last_bet_lines(30);
        _player.set_last_bet_lines(20);
        _player.set_free_spins_count(8, false);
        var controller = new GameObject("controller").AddComponent<UISlotController>();
        controller.config = "2";
        Assert.Equal(30, _player.get_last_bet_lines());
        Assert.Equal(0, _player.get_free_spins_count());
        controller.config = "1";
        Assert.Equal((20, 8), (_player.get_last_bet_lines(), _player.get_free_spins_count()));
        Assert.Equal(["lines 20", "free 8 False"], _events);
    }

    [Fact]
    public void Setting_the_same_bet_still_raises_the_bet_event()
    {
        _player.set_last_bet(1f);
        _player.set_last_bet(1f);
        Assert.Equal(["bet 0->1", "bet 1->1"], _events);
    }

    [Fact]
    public void The_bonus_counter_cycles_and_uploads_when_asked()
    {
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            _player.update_bonus_counter(i == 4);
            seen.Add(_player.get_bonus_counter());
        }
        Assert.Equal([1, 2, 3, 0, 1], seen);
        Prefs.SetInt(Player.Player.KEY_BONUS_COUNTER, 7);
        _player.update_bonus_counter(false);
        Assert.Equal(8, _player.get_bonus_counter());
        World.bonusCounterUpload!.Wait(30000);
        Assert.Equal("1", Record("bonus_counter"));
    }

    [Fact]
    public void Totals_start_from_one()
    {
        _player.update_total_bets(25);
        _player.update_total_wins(0);
        Assert.Equal((26f, 1f), (_player.get_total_bets(), _player.get_total_wins()));
    }

    [Fact]
    public void The_bonus_time_is_stored_in_binary_text_and_uploaded_in_unix_seconds()
    {
        var restarts = new List<ETimer>();
        TimerManager.OnTimerStart += restarts.Add;
        TimerManager.timeNow = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        _player.reset_next_bonus_time(true);
        Assert.Equal("5250082766427387904", Prefs.GetString(Player.Player.KEY_NEXT_BONUS_TIME));
        World.nextBonusTimeUpload!.Wait(30000);
        Assert.Equal("1704078000", Record("next_bonus_time"));
        Assert.Equal(new DateTime(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc), _player.get_next_bonus_time());

        Prefs.DeleteKey(Player.Player.KEY_NEXT_BONUS_TIME);
        _player.set_bonus_time(1704078000);
        Assert.Equal("5250082766427387904", Prefs.GetString(Player.Player.KEY_NEXT_BONUS_TIME));
        Assert.Equal([ETimer.bonus, ETimer.bonus], restarts);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Date_times_round_trip_through_their_text_form(DateTimeKind kind)
    {
        var moment = new DateTime(2025, 6, 30, 12, 34, 56, kind);
        Assert.Equal(moment, PlayerMobile.TextToDate(PlayerMobile.DateToText(moment)));
        Assert.Equal(kind, PlayerMobile.TextToDate(PlayerMobile.DateToText(moment))!.Value.Kind);
    }

    [Fact]
    public void The_first_pay_timer_is_made_once_36_hours_ahead()
    {
        var first = _player.get_first_pay_timer();
        Assert.Equal(DateTimeKind.Utc, first.Kind);
        Assert.InRange((first - DateTime.UtcNow).TotalMinutes, 2159, 2161);
        Assert.Equal(first, _player.get_first_pay_timer());
    }

    [Fact]
    public void Extra_marks_are_counted_with_their_kind_and_kept_in_the_store()
    {
        Assert.Equal(2, _player.update_extra_wild_count(2));
        Assert.Equal(1, _player.update_extra_wild_count(-1));
        Assert.Equal(3, _player.update_extra_scatter_count(3));
        Assert.Equal(["wild 2", "wild 1", "scatter 3"], _events);
        // A prize must outlive the player object: a new one reads the same counts.
        Assert.Equal((1, 3), (new PlayerMobile().get_extra_wild_count(), new PlayerMobile().get_extra_scatter_count()));
    }
}
