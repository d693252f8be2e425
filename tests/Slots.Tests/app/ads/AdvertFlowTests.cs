using System.Globalization;
using System.Text.Json.Nodes;
using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// Adverts in a game started as the desktop starts it, headless, against the real cloud and its
/// advertising stand-in on loopback; the server's preferences come from an operator's ads2.json.
/// </summary>
public sealed class AdvertFlowTests : LaunchedGameTest, IDisposable
{
    private HeadlessHost? _host;
    private HeadlessHost Host => _host ?? throw new InvalidOperationException("the game is not started");
    private string Player => Path.Combine(Data, "player");

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// The server's advert preferences, as an operator's file in the cloud's data directory; the
    /// tests play a first session, so interstitials are allowed in it unless a test says not.
    /// </summary>
    private void ServerPreferences(int chance = 0, int spinAd = 20, int limit = 10, bool onOpen = true, int kind = 1, bool firstSession = true) =>
        File.WriteAllText(Path.Combine(Data, "cloud", "ads2.json"), new JsonObject
        {
            ["preferences"] = new JsonObject
            {
                ["lobby_interstitial"] = kind, ["interstitial_on_open"] = onOpen, ["lobby_interstitial_chance"] = chance,
                ["daily_rewarded_limit"] = limit, ["spin_ad"] = spinAd, ["first_session_interstitials"] = firstSession,
            },
        }.ToJsonString());

    /// <summary>Starts the game as the desktop does; <paramref name="before"/> writes stored preferences first.</summary>
    private void StartGame(Action? before = null, GameOptions? options = null)
    {
        _host = base.Launch(options);
        Host.Clock = SlotGameTest.PacedFrames;
        // Spins that win nothing, so no free spins or bonus game stand between a spin and the next.
        UISlotController.OnSpinEvent += () => SlotGameTest.ForceResult(SlotGameTest.NoWin);
        // The advert manager reads its preferences once the resources are loaded, frames later.
        before?.Invoke();
        Host.Step(2);
        // A second start signs the kept account in by itself.
        if (World.user is null) Assert.True(Host.Click("btn_later"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 60), $"stuck on {Screen}");
    }

    /// <summary>Until both kinds are loaded and the day's preferences have been stored.</summary>
    private void AdvertsReady()
    {
        Assert.True(Host.RunUntil(() => Prefs.HasKey(AdsManager.DAILY_REWARDED_LIMIT), 30), "the preferences were not fetched");
        // The lobby the login opened may have shown one already.
        if (Host.RunUntil(() => AdvertView.Current is not null, 0.5f)) CloseAdvert();
        Assert.True(Host.RunUntil(() => AdsManager.remainingStaticAdvertisers.Count > 0 && AdsManager.Instance!.isWatchForVideo, 60), "the adverts did not load");
    }

    /// <summary>Frames of the advert on the screen until it closes by itself or <paramref name="frames"/> have passed.</summary>
    private void Watch(int frames)
    {
        for (var i = 0; i < frames && AdvertView.Current is not null; i++) Host.Step();
    }

    private void CloseAdvert()
    {
        Assert.True(Host.RunUntil(() => GameObject.FindInScene(AdvertView.CloseName) is { activeInHierarchy: true }, 30));
        Assert.True(Host.Click(AdvertView.CloseName));
        Host.Step();
        Assert.Null(AdvertView.Current);
    }

    private void NoWindows() => Assert.True(Host.RunUntil(() => WindowManager.current_window is null && WindowManager.count_window_in_list() == 0, 30),
        $"still open: {WindowManager.current_window?.window_name}, {WindowManager.count_window_in_list()} in the list");

    /// <summary>Into a game and back: a new lobby, with its entry advert.</summary>
    private void EnterLobby()
    {
        Assert.True(Host.Click("btn_play"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 20));
        Assert.True(Host.Click("btn_lobby"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 20));
        Host.Step();
    }

    /// <summary>The reward window, closed with its OK.</summary>
    private void CloseRewardWindow()
    {
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Bonus { isOpen: true }, 10));
        Assert.True(Host.Click("btn_ok"));
        NoWindows();
    }

    /// <summary>The out-of-coins window's video button, pressed once the window is open.</summary>
    private Button OutOfCoinsVideo()
    {
        WindowManager.show_window(EGameWindow.wnd_out_of_coins);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_OutOfCoins { isOpen: true }, 10));
        return ((Window_OutOfCoins)WindowManager.current_window!.windowBase!).watchForVideoBtn!;
    }

    // The stored moment of the next reset against now, and the videos watched so far: whether the day starts again.
    public static TheoryData<int?, int, bool> Resets => new()
    {
        { null, 0, true },    // first run: nothing stored
        { -60, 7, true },     // the stored moment has passed
        { 60, 7, false },     // still the same day
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void The_day_starts_again_on_the_first_run_and_after_the_stored_moment_with_the_preferences_fetched(int? minutesAhead, int watched, bool resets)
    {
        ServerPreferences(chance: 0, spinAd: 7, limit: 4);
        var before = DateTime.Now;
        StartGame(() =>
        {
            Prefs.SetInt(AdsManager.TIMES_VIEW, watched);
            if (minutesAhead is { } m) Prefs.SetString(AdsManager.AVALIBLE_REWARDED_TIME, before.AddMinutes(m).ToBinary().ToString(CultureInfo.InvariantCulture));
        });
        Host.RunUntil(() => Prefs.HasKey(Slots.Player.Player.AD_EVERY_SPIN), 10);

        var stored = DateTime.FromBinary(long.Parse(Prefs.GetString(AdsManager.AVALIBLE_REWARDED_TIME, ""), CultureInfo.InvariantCulture));
        if (resets)
        {
            Assert.Equal(0, Prefs.GetInt(AdsManager.TIMES_VIEW, -1));
            Assert.InRange(stored, before.AddDays(1), DateTime.Now.AddDays(1));
            Assert.Equal(7, Prefs.GetInt(Slots.Player.Player.AD_EVERY_SPIN, 0));
            Assert.Equal(4, AdsManager.limitPerDay);
            Assert.Equal(4, Prefs.GetInt(AdsManager.DAILY_REWARDED_LIMIT, 0));
        }
        else
        {
            Assert.Equal(watched, Prefs.GetInt(AdsManager.TIMES_VIEW, -1));
            Assert.Equal(before.AddMinutes(60), stored);
            // Not "SpinAmount": the promotion list stores it from the same answer.
            Assert.False(Prefs.HasKey(AdsManager.DAILY_REWARDED_LIMIT));
            Assert.Equal(10, AdsManager.limitPerDay);
        }
        // The stored moment is on disk for the next start.
        Assert.Equal(Prefs.GetString(AdsManager.AVALIBLE_REWARDED_TIME, ""), new FilePreferenceStore(Player).GetString(AdsManager.AVALIBLE_REWARDED_TIME, "x"));
    }

    [Fact]
    public void Ten_rewarded_videos_pay_and_the_eleventh_of_the_day_only_disables_the_buttons_and_says_when_videos_come_back()
    {
        ServerPreferences(limit: 10);
        StartGame();
        AdvertsReady();
        var coins = World.player!.get_monets();
        LoadedAdvert? shown = null;
        // The next video, loaded after the one shown closed.
        void NextLoaded() => Assert.True(Host.RunUntil(() => AdsManager.Instance!.isWatchForVideo && AdsManager.rewardBasedVideo is { } v && v != shown, 30));
        for (var i = 1; i <= 10; i++)
        {
            NextLoaded();
            var button = OutOfCoinsVideo();
            Assert.True(button.isEnabled);
            Assert.True(Host.Click("btn_video"));
            Assert.NotNull(AdvertView.Current);
            shown = AdvertView.Current.advert;
            Watch(60 * 30);
            Assert.Null(AdvertView.Current);
            Assert.Equal(coins + 500 * i, World.player.get_monets());
            Assert.Equal(i, Prefs.GetInt(AdsManager.TIMES_VIEW, 0));
            CloseRewardWindow();
        }

        NextLoaded();
        var eleventh = OutOfCoinsVideo();
        Assert.True(eleventh.isEnabled);   // a video is loaded; the limit is found only when asked
        Assert.True(Host.Click("btn_video"));
        Assert.Null(AdvertView.Current);
        Assert.False(AdsManager.Instance!.isWatchForVideo);
        Assert.Equal(coins + 5000, World.player.get_monets());
        Assert.Equal(10, Prefs.GetInt(AdsManager.TIMES_VIEW, 0));
        // The window stays open, its button grey, and says when the next day's videos come.
        var window = (Window_OutOfCoins)WindowManager.current_window!.windowBase!;
        Assert.True(window.isOpen);
        Assert.False(eleventh.isEnabled);
        Assert.StartsWith("No more free videos today — back in ", window.videoLimitLabel!.text);
        window.hide();
        NoWindows();
        // Opened again, it says why from the start; the hours and minutes are those left to the stored reset.
        Prefs.SetString(AdsManager.AVALIBLE_REWARDED_TIME, DateTime.Now.Add(new TimeSpan(5, 11, 30)).ToBinary().ToString(CultureInfo.InvariantCulture));
        Assert.False(OutOfCoinsVideo().isEnabled);
        Assert.Equal("No more free videos today — back in 5 h 12 m", ((Window_OutOfCoins)WindowManager.current_window!.windowBase!).videoLimitLabel!.text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 6)]
    public void The_lobby_chance_decides_every_entry_interstitial(int chance, int shown)
    {
        ServerPreferences(chance: chance);
        StartGame();
        AdvertsReady();
        var tries = AdsManager.InterstitialTries;
        var seen = 0;
        for (var i = 0; i < 6; i++)
        {
            // Back from a game: the lobby with its entry advert.
            EnterLobby();
            if (AdvertView.Current is null) continue;
            seen++;
            CloseAdvert();
            Assert.True(Host.RunUntil(() => AdsManager.remainingStaticAdvertisers.Count > 0, 30));
        }
        Assert.Equal(shown, seen);
        Assert.Equal(shown, AdsManager.InterstitialTries - tries);
    }

    [Fact]
    public void Spin_ad_5_brings_an_interstitial_on_every_fifth_spin()
    {
        ServerPreferences(spinAd: 5);
        StartGame();
        AdvertsReady();
        Assert.True(Host.Click("btn_play"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 20));
        var withAdvert = new List<int>();
        for (var spin = 1; spin <= 15; spin++)
        {
            Assert.True(Host.RunUntil(() => AdsManager.remainingStaticAdvertisers.Count > 0 && !UISlotController.isPlaying && WindowManager.current_window is null, 30),
                $"before spin {spin}: {AdsManager.remainingStaticAdvertisers.Count} adverts ready, playing {UISlotController.isPlaying}, window {WindowManager.current_window?.window_name}");
            UISlotController.instance!.Spin();
            Assert.True(Host.RunUntil(() => !UISlotController.isPlaying || AdvertView.Current is not null, 30));
            if (AdvertView.Current is null) continue;
            withAdvert.Add(spin);
            CloseAdvert();
        }
        Assert.Equal([5, 10, 15], withAdvert);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Disable_ads_stops_interstitials_and_the_banner_but_not_rewarded_videos(int disableAds)
    {
        ServerPreferences(chance: 100, spinAd: 1);
        StartGame(() => Prefs.SetInt("disable ads", disableAds));
        AdvertsReady();
        var on = disableAds == 0;

        EnterLobby();
        Assert.Equal(on, AdvertView.Current is not null);
        if (on) CloseAdvert();

        WindowManager.show_window(EGameWindow.wnd_settings);
        Host.RunUntil(() => GoogleAdsHandler.bannerView is { activeInHierarchy: true }, 5);
        Assert.Equal(on, GoogleAdsHandler.bannerView is { activeInHierarchy: true });
        WindowManager.current_window!.hide();
        NoWindows();
        Assert.False(GoogleAdsHandler.bannerView is { activeInHierarchy: true });

        Assert.True(Host.RunUntil(() => AdsManager.remainingStaticAdvertisers.Count > 0, 30));
        Assert.True(Host.Click("btn_play"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 20));
        UISlotController.instance!.Spin();
        Assert.True(Host.RunUntil(() => !UISlotController.isPlaying || AdvertView.Current is not null, 30));
        Assert.Equal(on, AdvertView.Current is not null);
        if (on) CloseAdvert();

        var coins = World.player!.get_monets();
        Assert.True(Host.RunUntil(() => AdsManager.Instance!.isWatchForVideo && !UISlotController.isPlaying, 30));
        Assert.True(OutOfCoinsVideo().isEnabled);
        Assert.True(Host.Click("btn_video"));
        Assert.NotNull(AdvertView.Current);
        Watch(60 * 30);
        Assert.Equal(coins + 500, World.player.get_monets());
    }

    // How the rewarded video ends: closed in the very frame its close appears, or left to close by itself.
    public static TheoryData<bool> Endings => new() { true, false };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_rewarded_video_pays_once_with_its_window_and_stops_game_time_and_music_while_it_shows(bool closeAtTheEnd)
    {
        ServerPreferences();
        StartGame();
        AdvertsReady();
        Assert.True(SoundManager.instance.audioSourceMusic.isPlaying);
        var coins = World.player!.get_monets();
        Assert.True(Host.Click(OutOfCoinsVideo().gameObject.name));
        var view = AdvertView.Current!;
        Assert.True(view.IsRewarded);
        var gameTime = Time.time;
        var countdown = GameObject.FindInScene("lbl_countdown")!.GetComponent<Label>()!;
        Assert.Contains("IN 15 s", countdown.text);
        Host.Step(60 * 5);
        Assert.Contains("IN 10 s", countdown.text);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(gameTime, Time.time);
        Assert.False(SoundManager.instance.audioSourceMusic.isPlaying);
        Assert.False(GameObject.FindInScene(AdvertView.CloseName)!.activeInHierarchy);   // no skipping a rewarded video

        // To the frame its close appears: the reward is paid with it, and its window waits underneath.
        while (!GameObject.FindInScene(AdvertView.CloseName)!.activeInHierarchy) Host.Step();
        Assert.Equal(coins + 500, World.player.get_monets());
        if (closeAtTheEnd) Assert.True(Host.Click(AdvertView.CloseName));
        Watch(60 * 5);
        Assert.Null(AdvertView.Current);
        view.Close();   // a late close of the same advert changes nothing

        Assert.Equal(1f, Time.timeScale);
        Assert.True(SoundManager.instance.audioSourceMusic.isPlaying);
        Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Bonus { isOpen: true }, 10));
        Assert.Equal("CONGRATULATIONS!\nYOU WON [00afc6][b]500[/b][-] coins!", ((Window_Bonus)WindowManager.current_window!.windowBase!).text);
        Assert.Equal(coins + 500, World.player.get_monets());
        Assert.Equal(1, Prefs.GetInt(AdsManager.TIMES_VIEW, 0));
        // Once in the cloud record, the journal is empty.
        Assert.True(Host.RunUntil(() => RewardJournal.Unfinished == 0, 10));
        Assert.Equal(coins + 500, new FilePreferenceStore(Player).GetFloat(Slots.Player.Player.KEY_MONETS, 0));
    }
    // Where the advert shows and which kind: the back key must never reach what lies under it.
    public static TheoryData<EScreen, bool> BackKeyCases => new()
    {
        { EScreen.lobby, false },
        { EScreen.lobby, true },
        { EScreen.slots, false },
        { EScreen.slots, true },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_under_an_advert_does_nothing_until_its_close_shows_and_then_closes_only_the_advert(EScreen screen, bool rewarded)
    {
        ServerPreferences(chance: 100, spinAd: 1);
        StartGame();
        AdvertsReady();
        if (screen == EScreen.slots)
        {
            Assert.True(Host.Click("btn_play"));
            Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 20));
        }
        if (rewarded)
        {
            Assert.True(Host.RunUntil(() => AdsManager.Instance!.isWatchForVideo, 30));
            Assert.True(Host.Click(OutOfCoinsVideo().gameObject.name));
        }
        else if (screen == EScreen.slots)
        {
            UISlotController.instance!.Spin();
            Assert.True(Host.RunUntil(() => AdvertView.Current is not null, 30));
        }
        else EnterLobby();
        var view = AdvertView.Current;
        Assert.NotNull(view);
        Assert.Equal(rewarded, view.IsRewarded);
        var coins = World.player!.get_monets();

        // Before its close shows, the key changes nothing: no exit question, no other screen.
        for (var i = 0; i < 3; i++)
        {
            Host.PressBack();
            Host.Step(30);
        }
        Assert.Same(view, AdvertView.Current);
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        Assert.Equal(screen, Screen);

        Assert.True(Host.RunUntil(() => GameObject.FindInScene(AdvertView.CloseName) is { activeInHierarchy: true }, 30));
        Host.PressBack();
        Host.Step(2);
        Assert.Null(AdvertView.Current);
        Assert.Null(GameObject.FindInScene(ExitDialog.Name));
        Assert.Equal(screen, Screen);
        Assert.Equal(coins + (rewarded ? 500 : 0), World.player.get_monets());
        // The reward's window waits under the advert and is still there for the player to read.
        if (rewarded) Assert.True(Host.RunUntil(() => WindowManager.current_window?.windowBase is Window_Bonus { isOpen: true }, 10));
    }
    [Fact]
    public void The_lobby_s_video_button_is_enabled_exactly_when_a_video_is_ready_and_plays_it()
    {
        ServerPreferences(limit: 1);
        StartGame();
        Button Video() => GameObject.FindInScene(ScreenLobby.VideoButtonName)!.GetComponent<Button>()!;
        // From the lobby's first frame until the video has loaded, the button follows the readiness.
        Assert.True(Host.RunUntil(() =>
        {
            Assert.Equal(AdsManager.Instance!.isWatchForVideo, Video().isEnabled);
            return AdsManager.Instance.isWatchForVideo;
        }, 60));
        AdvertsReady();
        Assert.True(Video().isEnabled);

        var coins = World.player!.get_monets();
        Assert.True(Host.Click(ScreenLobby.VideoButtonName));
        Assert.True(AdvertView.Current is { IsRewarded: true });
        Watch(60 * 30);
        Assert.Null(AdvertView.Current);
        Assert.Equal(coins + 500, World.player.get_monets());
        CloseRewardWindow();

        // A new lobby starts with the button as ready as the video is.
        Assert.True(Host.RunUntil(() => AdsManager.Instance!.isWatchForVideo, 30));
        EnterLobby();
        if (AdvertView.Current is not null) CloseAdvert();
        Assert.True(Video().isEnabled);
        // The day's one video is watched: asking again shows none and greys the button.
        Assert.True(Host.Click(ScreenLobby.VideoButtonName));
        Assert.Null(AdvertView.Current);
        Assert.False(Video().isEnabled);
        Assert.StartsWith("No more free videos today — back in ", GameObject.FindInScene("lbl_lobby_video_limit")!.GetComponent<Label>()!.text);
        Assert.Equal(coins + 500, World.player.get_monets());
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_s_first_session_has_interstitials_only_where_the_server_allows_and_the_second_start_has_them_by_the_chance(bool allowed)
    {
        ServerPreferences(chance: 100, spinAd: 1, firstSession: allowed);
        StartGame();
        AdvertsReady();
        EnterLobby();
        Assert.Equal(allowed, AdvertView.Current is not null);
        if (allowed) CloseAdvert();
        Assert.True(Host.RunUntil(() => AdsManager.remainingStaticAdvertisers.Count > 0, 30));
        Assert.True(Host.Click("btn_play"));
        Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 20));
        UISlotController.instance!.Spin();
        Assert.True(Host.RunUntil(() => !UISlotController.isPlaying || AdvertView.Current is not null, 30));
        Assert.Equal(allowed, AdvertView.Current is not null);
        if (allowed) CloseAdvert();
        // Rewarded videos are the player's own choice, in the first session too.
        Assert.True(Host.RunUntil(() => AdsManager.Instance!.isWatchForVideo && !UISlotController.isPlaying, 30));
        Assert.True(Host.Click(OutOfCoinsVideo().gameObject.name));
        Assert.True(AdvertView.Current is { IsRewarded: true });
        Watch(60 * 30);
        Assert.Null(AdvertView.Current);

        // The second start: the lobby's chance decides again.
        _host!.Dispose();
        StartGame();
        AdvertsReady();
        Assert.False(AdsManager.firstSession);
        EnterLobby();
        Assert.NotNull(AdvertView.Current);
        Assert.False(AdvertView.Current.IsRewarded);
    }
    [Fact]
    public void An_advert_s_play_opens_what_it_advertises_once_it_has_closed_and_never_a_locked_machine()
    {
        ServerPreferences(chance: 100);
        var opened = new List<string>();
        StartGame(options: new GameOptions { OpenStorePage = opened.Add });
        AdvertsReady();
        var machine = false;
        var store = false;
        for (var i = 0; i < 8 && !(machine && store); i++)
        {
            // Into the lobby, where its entry advert shows.
            if (Screen == EScreen.slots)
            {
                Assert.True(Host.Click("btn_lobby"));
                Assert.True(Host.RunUntil(() => Screen == EScreen.lobby && ScreenManager.IsLoaded, 20));
                Host.Step();
            }
            else EnterLobby();
            var ad = AdvertView.Current!.advert.Creative;
            // A first-level player is shown the first machine or another of our games, never this one.
            Assert.True(ad.Package.Length > 0 ? ad.Game == 0 : ad.Game == 1, $"{ad.Title}: game {ad.Game}, package \"{ad.Package}\"");
            Assert.NotEqual(Slots.Core.GameConfData.Instance.m_BundleAndroid, ad.Package);
            var asked = opened.Count;
            Assert.True(Host.Click(AdvertView.PlayName));
            Assert.Null(AdvertView.Current);
            if (ad.Package.Length > 0)
            {
                Assert.True(Host.RunUntil(() => opened.Count > asked, 10));
                Assert.Equal([ad.Package], opened.Skip(asked));
                Assert.Equal(EScreen.lobby, Screen);
                store = true;
            }
            else
            {
                Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded, 20));
                Assert.Equal("1", UISlotController.CurrentConfig);
                Assert.Equal(asked, opened.Count);
                machine = true;
            }
            Assert.True(Host.RunUntil(() => AdsManager.remainingStaticAdvertisers.Count > 0, 30));
        }
        Assert.True(machine && store, $"machine {machine}, store {store}");
    }
    [Fact]
    public void A_rewarded_video_s_play_waits_for_its_reward_and_its_window_then_opens_what_it_advertises()
    {
        ServerPreferences();
        var opened = new List<string>();
        StartGame(options: new GameOptions { OpenStorePage = opened.Add });
        AdvertsReady();
        var coins = World.player!.get_monets();
        Assert.True(Host.Click(OutOfCoinsVideo().gameObject.name));
        var view = AdvertView.Current!;
        var ad = view.advert.Creative;
        Host.Step(60);
        // Tapped while it counts down: the video runs on to its reward.
        Assert.True(Host.Click(AdvertView.PlayName));
        Assert.Same(view, AdvertView.Current);
        Watch(60 * 30);
        Assert.Null(AdvertView.Current);
        Assert.Equal(coins + 500, World.player.get_monets());
        Assert.Empty(opened);
        Assert.Equal(EScreen.lobby, Screen);
        // The reward's window is read first.
        CloseRewardWindow();
        if (ad.Package.Length > 0) Assert.True(Host.RunUntil(() => opened.Count > 0, 10) && opened.SequenceEqual([ad.Package]));
        else Assert.True(Host.RunUntil(() => Screen == EScreen.slots && ScreenManager.IsLoaded && UISlotController.CurrentConfig == "1", 20));
        Assert.Equal(coins + 500, World.player.get_monets());
    }
}
