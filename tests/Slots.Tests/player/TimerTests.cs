using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

public sealed class TimerTests : CloudGameTest
{
    private PlayerMobile _player = null!;

    protected override async Task OnCloudStarted()
    {
        await CloudServices.Auth!.SignInAnonymouslyAsync();
        World.player = _player = new PlayerMobile();
        _player.init(null);
        WindowTemplates.RegisterAll();
    }


    private static TimerManager Manager()
    {
        TimerManager.StartTimers(new GameObject(Slots.App.Game.WorldName));
        return TimerManager.instance!;
    }

    [Fact]
    public void The_time_service_answer_is_microseconds_since_1970()
    {
        Assert.Equal(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimerManager.ParseTimestamp("<timestamp time=\"1704067200000000\"/>"));
        Assert.Null(TimerManager.ParseTimestamp("<timestamp/>"));
        Assert.Null(TimerManager.ParseTimestamp("not xml"));
    }

    [Fact]
    public void Asking_the_service_sets_the_clock_and_the_difference_to_the_device()
    {
        TimerManager.CurrentScreen = () => "login";
        var continued = 0;
        TimerManager.OnLoginTime = () => continued++;
        TimerManager.StartTime();
        Assert.True(Host.RunUntil(() => continued == 1, 10));
        Assert.True(Math.Abs((TimerManager.timeNow - DateTime.UtcNow).TotalSeconds) < 5);
        Assert.True(Math.Abs(TimerManager.timeDiff.TotalSeconds) < 5);
    }

    [Fact]
    public async Task No_answer_on_the_lobby_offers_a_retry_of_the_request()
    {
        TimerManager.CurrentScreen = () => "lobby";
        Device.IsConnected = () => false;
        var url = Cloud.BaseUrl;
        await Cloud.DisposeAsync();
        Slots.App.Game.Connect(CloudEndpoints.At(url) with { Timeout = TimeSpan.FromSeconds(2) });
        TimerManager.StartTime();
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_connection_lost, 10));
        Assert.NotNull(Window_ConnectionLost.retryCall);
        Assert.Null(Window_ConnectionLost.cancelCall);
        Cloud = await CloudServer.StartAsync(CloudSettings(url));
    }

    [Theory]
    [InlineData(2 * 3600 + 5 * 60 + 9.5, "2h 05m 09s ")]
    [InlineData(36 * 3600 + 0.5, "12h 00m 00s ")]
    [InlineData(0, "")]
    [InlineData(-60, "")]
    public void The_remaining_time_reads_in_hours_minutes_and_seconds(double secondsAhead, string text)
    {
        var now = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        TimerManager.timeNow = now;
        var manager = Manager();
        manager.timers[ETimer.bonus] = new TimerInfo { time = now.AddSeconds(secondsAhead) };
        Assert.Equal(text, TimerManager.GetTimerString(ETimer.bonus));
        Assert.Equal(now, TimerManager.timeNow);   // reading the clock never moves it
    }

    [Fact]
    public void Before_any_answer_every_timer_reads_zero_and_none_expires()
    {
        var manager = Manager();
        var expired = new List<ETimer>();
        TimerManager.OnTimerExpire += expired.Add;
        manager.CheckTimers();
        Assert.Equal(TimerManager.NoTimeText, TimerManager.GetTimerString(ETimer.bonus));
        Assert.Empty(expired);
    }

    [Fact]
    public void Timers_expire_once_in_order()
    {
        TimerManager.timeNow = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var manager = Manager();
        manager.timers.Clear();
        manager.timers[ETimer.bonus] = new TimerInfo { time = TimerManager.timeNow.AddSeconds(-1) };
        manager.timers[ETimer.first_purchase] = new TimerInfo { time = TimerManager.timeNow };
        var expired = new List<ETimer>();
        TimerManager.OnTimerExpire += expired.Add;
        manager.CheckTimers();
        manager.CheckTimers();
        Assert.Equal([ETimer.bonus, ETimer.first_purchase], expired);
    }

    [Theory]
    [InlineData(600, true, 0)]      // ten minutes away: the account is refreshed at once
    [InlineData(300, true, 0)]      // exactly five minutes is enough
    [InlineData(299, false, 1496)]  // just under: 1495 ticks are added, plus this one
    [InlineData(60, false, 301)]    // a minute: 300 ticks are added, plus this one
    public void A_pause_moves_the_clock_on_and_counts_towards_the_refresh(int pausedSeconds, bool refreshed, int count)
    {
        var manager = Manager();
        var device = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Device.UtcNow = () => device;
        TimerManager.timeNow = device.AddSeconds(-pausedSeconds);
        TimerManager.timeDiff = TimeSpan.Zero;
        Host.Pause();
        Host.Resume();
        TimerManager.reloads = 0;
        TimerManager.reloadUserCount = 0;
        manager.Tick();
        Assert.Equal(refreshed ? 1 : 0, TimerManager.reloads);
        Assert.Equal(count, TimerManager.reloadUserCount);
        Assert.Equal(device, TimerManager.timeNow);
    }

    [Fact]
    public void The_account_is_refreshed_every_1500_ticks()
    {
        var manager = Manager();
        TimerManager.reloads = 0;
        for (var i = 0; i < 1500; i++) manager.Tick();
        Assert.Equal(1, TimerManager.reloads);
        Assert.Equal(0, TimerManager.reloadUserCount);
    }

    private BonusByTimerButton Button(out Label caption, out Label timerLabel, out Sprite[] lights)
    {
        var root = new GameObject("bonus");
        caption = new GameObject("caption", root).AddComponent<Label>();
        timerLabel = new GameObject("timer", root).AddComponent<Label>();
        var view = timerLabel.gameObject.AddComponent(new TimerView { timerType = ETimer.bonus }) as TimerView;
        lights = Enumerable.Range(0, 3).Select(i => new GameObject("light" + i, root).AddComponent<Sprite>()).ToArray();
        var wheel = new GameObject("wheel", root).AddComponent<Sprite>();
        var button = new GameObject("button", root).AddComponent<Button>();
        return (BonusByTimerButton)root.AddComponent(new BonusByTimerButton { timerView = view, bonusLabel = caption, lights = lights, lightWheelReady = wheel, bonusButton = button });
    }

    /// <summary>Makes the bonus due, lets it expire, taps, and waits for the presentation to end.</summary>
    private void CollectOne(BonusByTimerButton button)
    {
        _player.set_bonus_time(0);
        TimerManager.instance!.CheckTimers();
        button.OnClick();
    }

    [Fact]
    public void Three_coin_bonuses_then_the_wheel_then_back_to_the_start()
    {
        TimerManager.CurrentScreen = () => "lobby";
        _player.set_bonus_time((int)(DateTime.UtcNow.AddHours(1) - DateTime.UnixEpoch).TotalSeconds);
        TimerManager.StartTime();
        // Not due yet by the internet clock: the bonus-error window.
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_bonus_error, 10));
        WindowManager.current_window!.hide();
        Host.StepSeconds(0.5f);

        var button = Button(out var caption, out var timerLabel, out var lights);
        _player.set_monets(0);
        for (var i = 0; i < 3; i++)
        {
            CollectOne(button);
            Assert.True(Host.RunUntil(() => _player.get_bonus_counter() == i + 1, 20));
            // The counter moves with the credit; the button shows the move when the presentation ends.
            Host.StepSeconds(4f);
        }
        Assert.Equal(1500f, _player.get_monets());
        Assert.All(lights, l => Assert.Equal("Ellipse light on", l.spriteName));
        Assert.Equal("WHEEL", caption.text);

        _player.set_bonus_time(0);
        TimerManager.TimerStart(ETimer.bonus);
        TimerManager.instance!.CheckTimers();
        Assert.True(World.GetBool(BonusByTimerButton.WHEEL));
        Assert.Equal("READY", timerLabel.text);
        button.OnClick();
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.window_name == EGameWindow.wnd_wheel_fortune, 10));
        WindowManager.current_window!.hide();
        Host.StepSeconds(0.5f);
        button.showBonus(true, 2000);
        Assert.True(Host.RunUntil(() => _player.get_bonus_counter() == 0, 20));
        Host.StepSeconds(4f);
        Assert.Equal(3500f, _player.get_monets());
        Assert.All(lights, l => Assert.Equal("Ellipse light off", l.spriteName));
        Assert.Equal("SPECIAL BONUS", caption.text);
        Assert.False(World.GetBool(BonusByTimerButton.WHEEL));
        Assert.True(_player.get_next_bonus_time() > TimerManager.timeNow.AddHours(2.9));
    }

    /// <summary>The real time service, its answer moved to a chosen instant.</summary>
    private sealed class AnswerAt(ITimeService real, DateTime at) : ITimeService
    {
        public async Task<DateTime> GetTimeAsync(CancellationToken cancel = default)
        {
            await real.GetTimeAsync(cancel);
            return at;
        }
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, true)]     // due at the very instant the service answers: paid
    [InlineData(1, false)]    // a second early: refused
    public void The_lobby_pays_a_bonus_due_at_or_before_the_service_s_time(int dueAfterSeconds, bool paid)
    {
        var answer = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        CloudServices.Time = new AnswerAt(CloudServices.Time!, answer);
        TimerManager.CurrentScreen = () => "lobby";
        var button = Button(out _, out _, out _);
        _player.set_bonus_time((int)(answer - DateTime.UnixEpoch).TotalSeconds + dueAfterSeconds);
        TimerManager.StartTime();
        Assert.True(Host.RunUntil(() => TimerManager.timeNow == answer, 10));
        Assert.Equal(paid ? 500f : 0f, button.winAmount);
        Assert.Equal(paid ? null : EGameWindow.wnd_bonus_error, WindowManager.current_window?.window_name);
    }

    [Fact]
    public void Each_bonus_pays_after_1_7_s_then_fades_the_timer_out_and_back_in()
    {
        TimerManager.timeNow = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Manager();
        var button = Button(out _, out var timerLabel, out _);
        _player.set_monets(0);
        for (var bonus = 1; bonus <= 2; bonus++)
        {
            var before = _player.get_monets();
            button.showBonus(false, 500);
            Host.StepSeconds(1.65f);
            Assert.Equal(before, _player.get_monets());
            Host.StepSeconds(0.1f);
            Assert.Equal(before + 500f, _player.get_monets());
            // 4.7 s in, the timer fades out over half a second.
            Host.StepSeconds(3.4f);
            Assert.True(timerLabel.alpha < 0.25f, $"bonus {bonus}: the timer shows at alpha {timerLabel.alpha} at the end of the fade-out");
            Host.StepSeconds(1.2f);
            Assert.Equal(1f, timerLabel.alpha, 3);
        }
        Assert.Equal(2, _player.get_bonus_counter());
    }

    [Fact]
    public void A_self_clicking_button_counts_down_and_clicks_once()
    {
        Host.FrameTime = 0.25f;
        var o = new GameObject("auto");
        var label = new GameObject("lbl", o).AddComponent<Label>();
        var clicks = 0;
        o.AddComponent<Button>().onClick.Add(() => clicks++);
        o.AddComponent(new UIButtonTimer { timer = 5, timerLabel = label });
        var shown = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            if (shown.Count == 0 || shown[^1] != label.text) shown.Add(label.text);
        }
        Assert.Equal(["4", "3", "2", "1", "0"], shown.Where(s => s.Length > 0));
        Assert.Equal(1, clicks);
    }
}
