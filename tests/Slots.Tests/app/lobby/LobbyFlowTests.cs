using Slots.Core;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// A guest in the lobby of a game started as the desktop starts it, headless, against the real
/// cloud on loopback: the timed bonus and the download of a newly unlocked game.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LobbyFlowTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("slots-lobby-").FullName;
    private CloudServer _cloud = null!;
    private HeadlessHost? _host;
    private HeadlessHost Host => _host ?? throw new InvalidOperationException("the game is not started");
    private readonly List<EScreen> _loaded = new();

    public async Task InitializeAsync() => _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_data, "cloud") });

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        await _cloud.DisposeAsync();
        Directory.Delete(_data, true);
    }

    /// <summary>Starts the game as the desktop does and taps LATER on the login screen.</summary>
    private void LaunchAsGuest(Func<CloudEndpoints, CloudEndpoints>? endpoints = null)
    {
        _host = new HeadlessHost(Path.Combine(_data, "player")) { Clock = SlotGameTest.PacedFrames };
        var at = CloudEndpoints.At(_cloud.BaseUrl);
        Game.Start(new GameOptions { Cloud = endpoints?.Invoke(at) ?? at });
        ScreenManager.OnScreenIsLoaded += _loaded.Add;
        Host.Step(2);
        Assert.True(Host.Click("btn_later"));
    }

    private void GuestInLobby()
    {
        LaunchAsGuest();
        Assert.True(Host.RunUntil(() => Screen == EScreen.lobby, 60), $"stuck on {Screen}");
    }

    [Fact]
    public void A_time_service_that_fails_on_the_login_screen_shows_the_error_whose_closing_cancels_the_loading()
    {
        // Nothing listens there: the request fails while the device still reports a connection.
        LaunchAsGuest(e => e with { Time = "http://127.0.0.1:9/actualtime.cgi" });
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Error { isOpen: true }, 30));
        Assert.Equal(EScreen.login, Screen);
        Assert.True(Host.Click("btn_ok"));
        Host.StepSeconds(0.5f);

        Assert.Null(WindowManager.current_window);
        Assert.Null(CloudServices.Auth!.CurrentUser);
        Assert.False(GameObject.FindInScene("loadingBar")!.activeSelf);
        Assert.True(GameObject.FindInScene("btn_later")!.GetComponent<Button>()!.isEnabled);
        Assert.Equal(EScreen.login, Screen);
    }

    private static EScreen Screen => ScreenManager.current_screen?.GetScreenType() ?? EScreen.invalid;
    private static PlayerMobile Player => World.player!;
    private static BonusByTimerButton Bonus => BonusByTimerButton.instance!;

    /// <summary>The bonus timer runs out by the internet clock: the button turns ready.</summary>
    private void MakeBonusReady(DateTime due)
    {
        Player.set_bonus_time((int)(due - DateTime.UnixEpoch).TotalSeconds);
        Assert.True(Host.RunUntil(() => Bonus.bonusButton!.isEnabled, 5));
        Assert.Equal("READY", Bonus.timerView!.labelTimer!.text);
    }

    /// <summary>
    /// A minute ago by both the game's clock and the time service's. The headless frames run
    /// faster than the wall clock, and the game's clock runs with them, so it is ahead of the
    /// service's answer by the time the test taps.
    /// </summary>
    private static DateTime AMinuteAgo()
    {
        var wall = DateTime.UtcNow;
        return (TimerManager.timeNow < wall ? TimerManager.timeNow : wall).AddMinutes(-1);
    }

    [Fact]
    public void A_due_bonus_pays_once_however_often_it_is_tapped()
    {
        GuestInLobby();
        var coins = Player.get_monets();
        MakeBonusReady(AMinuteAgo());
        var hits = new List<string>();
        // Tap on, through the check of the time and the whole presentation, until the bonus is over.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!(Player.get_bonus_counter() >= 1 && Bonus.BonusPanel is not { enabled: true }) && wall.Elapsed.TotalSeconds < 30)
        {
            hits.Add(Input.HitTest(Centre("face"))?.name ?? "");
            Host.ClickAt(Centre("face"));
            Host.StepSeconds(0.25f);
        }
        Host.StepSeconds(2f);

        Assert.Equal(coins + Player.get_bonus_coins(), Player.get_monets());
        Assert.Equal(1, Player.get_bonus_counter());
        Assert.Equal("face", hits[0]);
        Assert.Contains("bonus_panel", hits);   // the presentation takes the taps
        Assert.False(GameObject.FindInScene(BusyIndicator.Name)!.activeSelf);
        Assert.False(Bonus.bonusButton!.isEnabled);
    }

    /// <summary>Taps the ready wheel bonus and turns the wheel it opens to rest.</summary>
    private Window_Wheel TurnTheWheel()
    {
        Assert.True(Host.Click("face"));
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Wheel { isOpen: true }, 10));
        var wheel = (Window_Wheel)WindowManager.current_window!.windowBase!;
        Assert.True(Host.Click("btn_spin_wheel"));
        Host.StepSeconds(10.5f);
        Assert.True(wheel.claimButton!.isEnabled);
        return wheel;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wheel_s_prize_is_paid_once_by_the_timed_bonus_and_a_wheel_left_by_the_back_key_comes_again(bool backFirst)
    {
        GuestInLobby();
        var coins = Player.get_monets();
        Player.set_bonus_counter(3);
        MakeBonusReady(AMinuteAgo());
        Assert.True(World.GetBool(BonusByTimerButton.WHEEL));
        if (backFirst)
        {
            TurnTheWheel();
            Host.PressBack();
            Host.StepSeconds(7f);
            Assert.Null(WindowManager.current_window);
            Assert.Equal(coins, Player.get_monets());
            Assert.Equal(3, Player.get_bonus_counter());
            Assert.True(World.GetBool(BonusByTimerButton.WHEEL));
            Assert.True(Bonus.bonusButton!.isEnabled);
        }
        var wheel = TurnTheWheel();
        Assert.True(Host.Click("btn_claim"));
        wheel.Claim();                        // a second press
        Host.PressBack();                     // and the back key while it closes
        Host.StepSeconds(7f);

        Assert.Null(WindowManager.current_window);
        Assert.Equal(coins + wheel.winAmount, Player.get_monets());
        Assert.Equal(0, Player.get_bonus_counter());
        Assert.False(World.GetBool(BonusByTimerButton.WHEEL));
        Assert.Equal("SPECIAL BONUS", Bonus.bonusLabel!.text);
    }

    [Fact]
    public void A_bonus_not_due_by_the_service_s_time_shows_the_error_and_closing_it_returns_the_button_to_waiting()
    {
        GuestInLobby();
        var coins = Player.get_monets();
        var serviceTime = TimerManager.timeNow;
        // The clock ran ahead of the service's: the button turned ready half an hour early.
        TimerManager.timeNow = serviceTime.AddHours(1);
        MakeBonusReady(serviceTime.AddMinutes(30));

        Assert.True(Host.Click("face"));
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is { isOpen: true, } w && w.GetWindowType() == EGameWindow.wnd_bonus_error, 10));
        Assert.True(Host.Click("btn_close"));
        Host.StepSeconds(0.5f);

        Assert.Null(WindowManager.current_window);
        Assert.False(Bonus.bonusButton!.isEnabled);
        Assert.Equal(Bonus.bonusLabelOffColor, Bonus.bonusLabel!.color);
        Assert.True(TimerManager.GetTimerInfo(ETimer.bonus)!.enabled);   // counting down again
        Host.StepSeconds(1f);
        Assert.EndsWith("s ", Bonus.timerView!.labelTimer!.text);
        Assert.Equal(coins, Player.get_monets());
    }

    [Fact]
    public void A_game_downloaded_from_the_new_game_window_opens_through_the_lobby_with_automatic_play_off()
    {
        GuestInLobby();
        // One stake short of level 3: the next spin unlocks game 2.
        Player.set_level(2);
        Player.set_experience(GameData.experience_for_levelup(2) - 1f);
        Assert.True(Host.Click("btn_play"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 10));
        var spins = 0;
        UISlotController.OnSpinEvent += () => spins++;
        Assert.True(Host.Click("btn_spin"));
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Open_New_Game { isOpen: true } || WindowManager.current_window?.windowBase is Window_LevelUp { isOpen: true }, 60),
            $"window {WindowManager.current_window?.window_name}, playing {UISlotController.isPlaying}");
        if (WindowManager.current_window!.windowBase is Window_LevelUp)
        {
            Assert.True(Host.Click("btn_close"));
            Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Open_New_Game { isOpen: true }, 10));
        }
        Assert.Equal(3, Player.get_level());
        // The player switched automatic play on before the windows came.
        UISpinButton.AutoMode = true;
        _loaded.Clear();

        Assert.True(Host.Click("btn_download"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded && _loaded.Count >= 2, 60), $"on {Screen}, loaded {string.Join(",", _loaded)}, window {WindowManager.current_window?.window_name}, downloads {string.Join(",", AssetsDownloader.DownloadTasks.Keys)}");
        Host.StepSeconds(1f);

        Assert.Equal([EScreen.lobby, EScreen.slots], _loaded);
        Assert.Equal(2, ((ScreenSlots)ScreenManager.current_screen!).num);
        Assert.Equal("2", UISlotController.instance!.config);
        Assert.False(UISpinButton.AutoMode);
        Assert.Equal(1, spins);   // closing the window started no automatic spin
        Assert.Null(WindowManager.current_window);
        Assert.Empty(AssetsDownloader.DownloadTasks);
        // The flag is on disk, not only in memory.
        Assert.Equal(1, new FilePreferenceStore(Path.Combine(_data, "player")).GetInt(AssetsDownloader.FinishKey + "2", 0));
        Assert.NotNull(((ScreenSlots)ScreenManager.current_screen!).marksAtlas!.spriteMaterial?.mainTexture);
    }

    private static System.Numerics.Vector2 Centre(string name)
    {
        var o = GameObject.FindInScene(name)!;
        return new(o.worldPosition.X, o.worldPosition.Y);
    }
}
