using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>A spin whose cloud writes do not land: the reels halt behind a window, and the spin pays once or not at all.</summary>
public sealed class WriteWatchTests : SlotGameTest
{
    private float _coins, _stake;

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        _coins = Player.get_monets();
        _stake = Player.get_last_bet() * Player.get_last_bet_lines();
        Device.WatchConnectivity(Cloud.BaseUrl, TimeSpan.FromMilliseconds(100));
    }

    private PortHold? _hold;

    /// <summary>
    /// The cloud goes away and its port stays taken: on a busy machine another test's server
    /// could otherwise open on it and answer the game's writes, refusing them.
    /// </summary>
    private async Task CloudDown()
    {
        var port = new Uri(Cloud.BaseUrl).Port;
        await Cloud.DisposeAsync();
        _hold = new PortHold(port);
    }

    private async Task CloudBack(string? urls = null)
    {
        _hold?.Dispose();
        _hold = null;
        Cloud = await CloudServer.StartAsync(CloudSettings(urls));
    }

    public override void Dispose()
    {
        _hold?.Dispose();
        base.Dispose();
    }

    /// <summary>A port nobody answers on: every connection is reset at once, as with no server.</summary>
    private sealed class PortHold : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener _listener;

        public PortHold(int port)
        {
            _listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var socket = await _listener.AcceptSocketAsync();
                        socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
                        socket.Close();
                    }
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
            });
        }

        public void Dispose() => _listener.Stop();
    }

    private WindowBase? Shown(EGameWindow type) =>
        WindowManager.current_window is { window_name: var name, windowBase: { isOpen: true } w } && name == type ? w : null;

    /// <summary>Frames in real time, so the game's clock keeps pace with the cloud's retries.</summary>
    private void RealTime()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        Host.Clock = () =>
        {
            Thread.Sleep(10);
            var now = clock.Elapsed.TotalSeconds;
            var frame = (float)(now - last);
            last = now;
            return frame;
        };
    }

    private async Task SpinWithTheCloudDown()
    {
        RealTime();
        await CloudDown();
        Assert.True(Host.RunUntil(() => !Device.IsConnected(), 10));
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Shown(EGameWindow.wnd_connection_lost) is not null, 10),
            $"window {WindowManager.current_window?.window_name}, playing {UISlotController.isPlaying}, writes "
            + string.Join(", ", Player.currentTasks.Select(t => t?.Status.ToString() ?? "-")) + "\n" + string.Join("\n", ErrorLines));
        Assert.All(Controller.reels, r => Assert.False(r!.tween!.enabled));   // halted where they were
        Host.StepSeconds(2);
        Assert.True(UISlotController.isPlaying);
    }

    /// <summary>Presses retry while the cloud is still down; the window comes back after its check.</summary>
    private void RetryInVain()
    {
        Assert.True(Host.Click("btn_retry"));
        Assert.True(Host.RunUntil(() => Shown(EGameWindow.wnd_connection_lost) is not null, 10));
    }

    private float[] Heights() => Controller.reels.SelectMany(r => r!.spriteList.Select(p => p.gameObject.localPosition.Y)).ToArray();

    private void AssertWritesGivenUp() => Assert.All(Player.currentTokenSources, s => Assert.True(s is null || s.IsCancellationRequested));

    private string Record(string child) =>
        CloudServices.Database!.GetJsonAsync($"users/{World.RecordKey}/{child}").GetAwaiter().GetResult();

    [Theory]
    [InlineData(0)]
    [InlineData(24)]    // together they scroll longer than a spin may wait for its writes
    public async Task Retrying_once_the_cloud_is_back_finishes_the_spin_and_pays_it_once(int retriesInVain)
    {
        var url = Cloud.BaseUrl;
        await SpinWithTheCloudDown();
        if (retriesInVain > 0)
        {
            // The cloud is down for certain: the frames need not keep pace with it.
            Host.Clock = () => 1 / 60f;
            var reels = Controller.reels.Select(r => r!).ToArray();
            var start = reels.Select(r => r.tween!.Value).ToArray();
            for (var i = 0; i < retriesInVain; i++)
            {
                var at = reels.Select(r => (value: r.tween!.Value, added: r.distanceAdded, time: r.time_rotation)).ToArray();
                RetryInVain();
                for (var k = 0; k < reels.Length; k++)
                {
                    // What a retry scrolls moves the over-long limit on by as much, and waits as long.
                    var scrolled = reels[k].tween!.Value - at[k].value;
                    Assert.InRange(scrolled, 0.9f * UIBaraban.speed_rotation, 1.2f * UIBaraban.speed_rotation);
                    Assert.Equal(scrolled, reels[k].distanceAdded - at[k].added, 1f);
                    Assert.Equal(scrolled / UIBaraban.speed_rotation, reels[k].time_rotation - at[k].time, 3);
                }
            }
            Assert.All(reels, (r, k) => Assert.True(r.tween!.Value - start[k] > UIBaraban.speed_rotation * UIBaraban.WatchdogSeconds));
            Assert.DoesNotContain(WindowManager.windowsList, w => w.window_name == EGameWindow.wnd_error);
            RealTime();
        }
        await CloudBack(url);
        Assert.True(Host.RunUntil(Device.IsConnected, 10));
        Assert.True(Host.Click("btn_retry"));
        // The reels spin on for as long as they waited while moving; the frames need only keep pace until the writes land.
        Assert.True(Host.RunUntil(() => UIBaraban.countTime, 20), string.Join("\n", ErrorLines));
        Host.Clock = PacedFrames;
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 20), string.Join("\n", ErrorLines));
        var won = Controller.m_slot!.spinResult!.won_lines.Sum(l => l.score);
        Assert.Equal(_coins - _stake + won, Player.get_monets(), 3);
        Assert.Equal(Drawn(), Shown());
        Assert.True(Host.RunUntil(() => Player.currentTasks.All(t => t is null || t.IsCompleted), 10));
        Assert.Equal(Player.get_monets(), float.Parse(Record("money"), System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.Single(Events, "stop");
    }

    [Fact]
    public async Task Giving_up_goes_back_to_the_login_with_the_stake_taken_once()
    {
        await SpinWithTheCloudDown();
        Assert.True(Host.Click("btn_cancel"));
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.login, 30));
        Assert.Equal(_coins - _stake, Player.get_monets());
        Assert.False(UISlotController.isPlaying);
        Assert.All(Player.currentTokenSources, s => Assert.True(s is null || s.IsCancellationRequested));
        Assert.DoesNotContain("stop", Events);
    }

    [Theory]
    [InlineData(EGameWindow.wnd_connection_lost)]
    [InlineData(EGameWindow.wnd_error)]
    public async Task Coming_back_from_a_pause_leaves_the_reels_halted_until_the_window_s_action(EGameWindow window)
    {
        if (window == EGameWindow.wnd_connection_lost) await SpinWithTheCloudDown();
        else
        {
            await CloudDown();
            Device.IsConnected = () => true;
            Controller.Spin();
            Assert.True(Host.RunUntil(() => Shown(EGameWindow.wnd_error) is not null, 20));
        }
        var halted = Heights();
        Host.Pause();
        Host.Step();
        Host.Resume();
        Host.StepSeconds(1);
        Assert.All(Controller.reels, r => Assert.False(r!.tween!.enabled));
        Assert.Equal(halted, Heights());
        Assert.Equal([window], WindowManager.windowsList.Select(w => w.window_name));
        if (window == EGameWindow.wnd_connection_lost)
        {
            Assert.True(Host.Click("btn_retry"));
            Assert.All(Controller.reels, r => Assert.True(r!.tween!.enabled));
            Assert.NotEqual(halted, Heights());
        }
        await CloudBack();
    }

    [Theory]
    [InlineData(0f, 1 / 60f)]      // 60 frames a second throughout
    [InlineData(19.75f, 0.3f)]     // one long frame carries the scroll past its end
    [InlineData(19.8f, 0.2f)]      // one frame lands exactly on the scroll's end
    [InlineData(0f, 1 / 3f)]       // the longest frames throughout
    public async Task Writes_that_never_land_while_the_device_seems_online_end_in_one_error_window_whatever_the_frames(float at, float frame)
    {
        await CloudDown();
        Device.IsConnected = () => true;
        UISlotController.SetAutoSpinMode(true);
        Controller.Spin();
        var started = Time.time;
        var longFrames = at > 0 ? 1 : int.MaxValue;
        Host.Clock = () => Time.time - started >= at - 1e-4f && longFrames-- > 0 ? frame : 1 / 60f;
        Assert.True(Host.RunUntil(() => Shown(EGameWindow.wnd_error) is not null, 20));
        Assert.InRange(Time.time - started, UIBaraban.WatchdogSeconds, UIBaraban.WatchdogSeconds + 0.6f + frame - 1 / 60f);
        AssertWritesGivenUp();
        Host.Step(30);
        Assert.Equal([EGameWindow.wnd_error], WindowManager.windowsList.Select(w => w.window_name));
        Assert.Single(ErrorLines, l => l.Contains("not confirmed in time"));
        Shown(EGameWindow.wnd_error)!.hide();
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.login, 30));
        Assert.False(Slots.Player.UISpinButton.AutoMode);
        Assert.Equal(_coins - _stake, Player.get_monets());
        await CloudBack();
    }

    [Fact]
    public async Task A_write_the_cloud_refuses_ends_in_the_error_window()
    {
        // A record another account has claimed is not ours to write.
        var token = await CloudServices.Social!.LogInAsync("Other", SignInSteps.Password);
        await CloudServices.Auth!.SignInWithSocialAsync(token);
        await CloudServices.Database!.SetValueAsync("users/taken/money", 1);
        await CloudServices.Auth!.SignInAnonymouslyAsync();
        World.AnonymousRealUserId = "taken";
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Shown(EGameWindow.wnd_error) is not null, 10));
        Assert.Contains(ErrorLines, l => l.Contains("A write of the spin failed"));
        AssertWritesGivenUp();
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Coming_back_from_a_pause_does_not_count_down_a_spin_whose_writes_are_out()
    {
        await CloudDown();
        Device.IsConnected = () => true;
        Controller.Spin();
        Host.StepSeconds(0.5f);
        Host.Pause();
        Host.Step();
        Host.Resume();
        var reel = Controller.reels[4]!;
        var left = reel.time_rotation;
        Host.StepSeconds(3);
        Assert.False(UIBaraban.countTime);
        Assert.True(reel.time_rotation > left);
        Assert.Equal(UIBaraban.ERotationMode.start_rotation, reel.rotationMode);
        await CloudBack();
    }
}
