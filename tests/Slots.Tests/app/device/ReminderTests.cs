using System.Collections.Concurrent;
using System.Diagnostics;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Tmds.DBus.Protocol;
using Xunit;

namespace Slots.Tests;

/// <summary>A session bus of the test's own, with a small notifications service on it that keeps what it was asked to show.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slots-bus-").FullName;
    private readonly Process _daemon;
    private readonly DBusConnection _service;

    public string Address { get; }
    public readonly ConcurrentQueue<(string app, string title, string body)> Shown = new();
    public readonly ConcurrentQueue<uint> Closed = new();

    public static bool Available => Which("dbus-daemon") is not null;

    public static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public PrivateSessionBus()
    {
        _daemon = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", $"--address=unix:path={_dir}/bus", "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        Address = _daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("the bus gave no address: " + _daemon.StandardError.ReadToEnd());
        _service = new DBusConnection(Address);
        _service.ConnectAsync().AsTask().GetAwaiter().GetResult();
        _service.AddMethodHandler(new Service(this));
        _service.RequestNameAsync(DesktopNotifications.ServiceName, RequestNameOptions.Default).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _service.Dispose();
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit();
        _daemon.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class Service(PrivateSessionBus bus) : IPathMethodHandler
    {
        private uint _next;
        public string Path => DesktopNotifications.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.MemberAsString, request.SignatureAsString)
            {
                case ("Notify", "susssasa{sv}i"):
                {
                    var r = request.GetBodyReader();
                    var app = r.ReadString();
                    r.ReadUInt32();
                    r.ReadString();
                    var title = r.ReadString();
                    var body = r.ReadString();
                    bus.Shown.Enqueue((app, title, body));
                    using var reply = context.CreateReplyWriter("u");
                    reply.WriteUInt32(++_next);
                    context.Reply(reply.CreateMessage());
                    break;
                }
                case ("CloseNotification", "u"):
                {
                    bus.Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                    using var reply = context.CreateReplyWriter("");
                    context.Reply(reply.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }
    }
}

/// <summary>
/// The bonus reminder of a game started as the desktop starts it, against the real cloud and a
/// private session bus: what leaving, coming back and quitting schedule.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ReminderTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("slots-reminder-").FullName;
    private readonly string? _busBefore = Environment.GetEnvironmentVariable(DesktopNotifications.SessionBusSetting);
    private readonly string? _pathBefore = Environment.GetEnvironmentVariable("PATH");
    private PrivateSessionBus? _bus;
    private CloudServer _cloud = null!;
    private HeadlessHost? _host;
    private readonly List<string> _info = new();

    private HeadlessHost Host => _host!;
    private PrivateSessionBus Bus => _bus!;
    private static PlayerMobile Player => World.player!;

    public async Task InitializeAsync()
    {
        // Off the test's own context: the bus client's awaits must not wait for a thread the test holds.
        if (PrivateSessionBus.Available) _bus = await Task.Run(() => new PrivateSessionBus());
        _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_data, "cloud") });
    }

    public async Task DisposeAsync()
    {
        try { _host?.Dispose(); }
        finally
        {
            Environment.SetEnvironmentVariable(DesktopNotifications.SessionBusSetting, _busBefore);
            Environment.SetEnvironmentVariable("PATH", _pathBefore);
            _bus?.Dispose();
            await _cloud.DisposeAsync();
            Directory.Delete(_data, true);
        }
    }

    private void NeedsBus()
    {
        if (_bus is null)
        {
            Assert.NotEqual("true", Environment.GetEnvironmentVariable("CI"));
            Skip.If(true, "no dbus-daemon on this machine");
        }
    }

    private void Launch(bool withBus = true, bool toLobby = true)
    {
        Environment.SetEnvironmentVariable(DesktopNotifications.SessionBusSetting, withBus ? Bus.Address : null);
        _host = new HeadlessHost(Path.Combine(_data, "player")) { Clock = SlotGameTest.PacedFrames };
        Log.InfoSink = _info.Add;
        Game.Start(new GameOptions { Cloud = CloudEndpoints.At(_cloud.BaseUrl) });
        Host.Step(2);
        if (!toLobby) return;
        Assert.True(Host.Click("btn_later"));
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby && TimerManager.timeNow != DateTime.MinValue, 60));
    }

    private void BonusDueIn(double seconds) =>
        Player.set_bonus_time((int)(TimerManager.timeNow.AddSeconds(seconds) - DateTime.UnixEpoch).TotalSeconds);

    private static float? Left => NotificationUtils.utils?.SecondsLeft(NotificationUtils.ReminderId);

    /// <summary>Hours in the background, in the longest frames whose game time still keeps pace with the clock.</summary>
    private void Wait(float seconds)
    {
        var frame = Time.maximumDeltaTime;
        Host.Clock = () => frame;
        Host.Step((int)Math.Ceiling(seconds / frame));
        Host.Clock = SlotGameTest.PacedFrames;
    }

    private (string app, string title, string body)? NextShown()
    {
        Host.RunUntil(() => !Bus.Shown.IsEmpty, 5);
        return Bus.Shown.TryDequeue(out var n) ? n : null;
    }

    [SkippableFact]
    public void Leaving_with_the_bonus_due_in_two_hours_shows_one_reminder_then_and_coming_back_cancels_it()
    {
        NeedsBus();
        Launch();
        BonusDueIn(7200);

        AppLifecycle.SetPaused(true);
        Assert.InRange(Left!.Value, 7198f, 7200f);
        Wait(7100);
        Assert.Empty(Bus.Shown);

        // Back in front: nothing comes; gone again: scheduled anew, for what is left.
        AppLifecycle.SetPaused(false);
        Assert.Null(Left);
        var rest = (float)(Player.get_next_bonus_time() - TimerManager.timeNow).TotalSeconds;
        AppLifecycle.SetPaused(true);
        Assert.InRange(Left!.Value, rest - 1, rest);
        Wait(rest + 5);
        var shown = NextShown();
        Assert.NotNull(shown);
        Assert.Equal("Starlight Slots", shown.Value.title);
        Assert.Equal(NotificationUtils.BonusText.Replace("&value", Player.get_bonus_coins().ToString("0")), shown.Value.body);
        Wait(7200);
        Assert.Empty(Bus.Shown);

        // Coming back closes the reminder that is on the desktop.
        AppLifecycle.SetPaused(false);
        Assert.True(Host.RunUntil(() => !Bus.Closed.IsEmpty, 5));
    }

    [SkippableFact]
    public void Time_spent_on_the_slot_screen_counts_towards_the_reminder_s_delay()
    {
        NeedsBus();
        Launch();
        BonusDueIn(600);
        var due = Player.get_next_bonus_time();
        // The game's clock runs while the slot screen loads too, for as long as a busy machine makes that take.
        var start = Time.realtimeSinceStartup;
        Assert.True(Host.Click("btn_play"));
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.slots && ScreenManager.IsLoaded, 20));
        Host.StepSeconds(45);
        var spent = Time.realtimeSinceStartup - start;

        AppLifecycle.SetPaused(true);
        // The bonus time and the reminder's delay are each whole seconds, cut down.
        Assert.InRange(Left!.Value, 600 - spent - 2, 600 - spent + 0.5f);
        Assert.Equal(due, Player.get_next_bonus_time());
    }

    [SkippableTheory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_reminder_announces_the_wheel_when_the_fourth_bonus_is_next(int counter, bool wheel)
    {
        NeedsBus();
        Launch();
        Player.set_bonus_counter(counter);
        BonusDueIn(60);
        AppLifecycle.SetPaused(true);
        Wait(70);
        var shown = NextShown();
        Assert.NotNull(shown);
        Assert.Equal(wheel, shown.Value.body == NotificationUtils.WheelText);
    }

    public static TheoryData<string, Action<ReminderTests>> NothingToRemind => new()
    {
        { "before the internet time is known", t => t.Launch(toLobby: false) },
        { "with the bonus already due", t => { t.Launch(); t.BonusDueIn(-60); } },
    };

    [SkippableTheory]
    [MemberData(nameof(NothingToRemind))]
    public void Leaving_schedules_nothing(string when, Action<ReminderTests> setUp)
    {
        NeedsBus();
        setUp(this);
        AppLifecycle.SetPaused(true);
        Assert.True(Left is null, when);
        Wait(7200);
        Assert.Empty(Bus.Shown);
    }

    [Fact]
    public void Without_a_session_bus_the_game_says_so_once_and_plays_on()
    {
        Environment.SetEnvironmentVariable(DesktopNotifications.SessionBusSetting, null);
        _host = new HeadlessHost(Path.Combine(_data, "player")) { Clock = SlotGameTest.PacedFrames };
        Log.InfoSink = _info.Add;
        Game.Start(new GameOptions { Cloud = CloudEndpoints.At(_cloud.BaseUrl) });
        Host.Step(2);
        Assert.True(Host.Click("btn_later"));
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby && TimerManager.timeNow != DateTime.MinValue, 60));
        BonusDueIn(600);
        AppLifecycle.SetPaused(true);
        AppLifecycle.SetPaused(false);
        AppLifecycle.Quit();
        Assert.Single(_info, l => l.Contains("session bus"));
        Assert.Equal(EScreen.lobby, ScreenManager.current_screen?.GetScreenType());
    }

    [SkippableFact]
    public void Quitting_hands_the_reminder_to_the_sessions_scheduler_and_the_next_start_takes_it_back()
    {
        NeedsBus();
        // The session's scheduler, as far as the game sees it: programs on the path that write down what they were asked.
        var bin = Directory.CreateDirectory(Path.Combine(_data, "bin")).FullName;
        var asks = Directory.CreateDirectory(Path.Combine(_data, "asked")).FullName;
        foreach (var program in new[] { "systemd-run", "systemctl" })
        {
            var script = Path.Combine(bin, program);
            File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"{asks}/{program}.$$\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Environment.SetEnvironmentVariable("PATH", bin + ":" + _pathBefore);
        Launch();
        BonusDueIn(7200);
        Wait(100);
        var rest = (int)(Player.get_next_bonus_time() - TimerManager.timeNow).TotalSeconds;
        AppLifecycle.Quit();
        foreach (var f in Directory.GetFiles(asks, "systemctl.*")) File.Delete(f);   // the first start's own take-back

        var runs = Directory.GetFiles(asks, "systemd-run.*").Select(File.ReadAllLines).ToList();
        Assert.True(runs.Count == 1, string.Join("\n--\n", runs.Select(r => string.Join(" ", r))));
        var asked = runs[0];
        Assert.Contains("--user", asked);
        var delay = asked.Single(a => a.StartsWith("--on-active=", StringComparison.Ordinal));
        Assert.InRange(int.Parse(delay["--on-active=".Length..^1]), rest, rest + 1);
        var unit = asked.Single(a => a.StartsWith("--unit=", StringComparison.Ordinal))["--unit=".Length..];

        // What the scheduler will run shows the reminder on the bus.
        var command = asked.SkipWhile(a => a != "--").Skip(1).ToArray();
        if (PrivateSessionBus.Which(command[0]) is not null)
        {
            var run = new ProcessStartInfo(command[0], command[1..]) { UseShellExecute = false, RedirectStandardOutput = true };
            run.Environment[DesktopNotifications.SessionBusSetting] = Bus.Address;
            using (var p = Process.Start(run)!) p.WaitForExit(10_000);
            Assert.True(SpinWait.SpinUntil(() => !Bus.Shown.IsEmpty, 5000));
            Assert.True(Bus.Shown.TryDequeue(out var shown));
            Assert.Equal(("Starlight Slots", NotificationUtils.BonusText.Replace("&value", Player.get_bonus_coins().ToString("0"))), (shown.title, shown.body));
        }

        // The next start stops that timer.
        _host!.Dispose();
        Launch(toLobby: false);
        var stopped = Directory.GetFiles(asks, "systemctl.*").Select(File.ReadAllLines).Single();
        Assert.Equal(["--user", "--quiet", "stop", unit + ".timer"], stopped);
    }
}
