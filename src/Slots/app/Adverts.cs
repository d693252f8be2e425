using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

public static class AdsRate
{
    public enum Advertisers { Admob = 0 }
}

/// <summary>An advert the network has handed out, with its pictures loaded.</summary>
public sealed record LoadedAdvert(AdCreative Creative, IReadOnlyList<Texture> Frames);

/// <summary>Fetches a creative from the advertising network and its pictures from storage; the callbacks run on the main thread.</summary>
internal static class AdLoader
{
    // The same few pictures come round again and again.
    private static readonly Dictionary<string, Texture> Pictures = new();
    private static CancellationTokenSource _life = new();

    public static void Load(string kind, Action<LoadedAdvert> loaded, Action<string> failed)
    {
        if (CloudServices.AdNetwork is not { } network || CloudServices.Storage is not { } storage)
        {
            failed("no advertising network");
            return;
        }
        var life = _life;
        Task.Run(async () =>
        {
            var creative = await network.GetCreativeAsync(kind, life.Token);
            var bytes = new List<(string name, byte[]? data)>();
            foreach (var name in creative.Frames)
            {
                lock (Pictures) if (Pictures.ContainsKey(name)) { bytes.Add((name, null)); continue; }
                var meta = JsonNode.Parse(await storage.GetMetadataAsync(name, life.Token))!;
                bytes.Add((name, await storage.GetBytesAsync(name, meta["downloadTokens"]!.GetValue<string>(), null, life.Token)));
            }
            return (creative, bytes);
        }, life.Token).ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            if (!t.IsCompletedSuccessfully)
            {
                failed(t.Exception?.InnerException?.Message ?? "cancelled");
                return;
            }
            var (creative, bytes) = t.Result;
            var frames = new List<Texture>();
            foreach (var (name, data) in bytes)
            {
                if (data is not null && MainLoop.Graphics.LoadTexture(name, data) is { } texture) lock (Pictures) Pictures[name] = texture;
                lock (Pictures) if (Pictures.TryGetValue(name, out var known)) frames.Add(known);
            }
            if (frames.Count == 0) failed($"the pictures of advert {creative.Id} cannot be read");
            else loaded(new LoadedAdvert(creative, frames));
        }), TaskScheduler.Default);
    }

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        lock (Pictures) Pictures.Clear();
    }
}

/// <summary>
/// Interstitials, rewarded videos and their daily limit, and the server's advert preferences,
/// fetched once a day. A global object "AdsManager" that lives for the whole run.
/// </summary>
public sealed class AdsManager : Component
{
    public const string ObjectName = "AdsManager";
    public const string TIMES_VIEW = "timesview";
    public const string AVALIBLE_REWARDED_TIME = "avalible_rewarded_time";
    public const string LOBBY_INTERSTITIAL_CHANCE = "lobby_interstitial_chance";
    public const string LOBBY_INTERSTITIAL = "lobby_interstitial";
    public const string INTERSTITIAL_ON_OPEN = "interstitial_on_open";
    public const string DAILY_REWARDED_LIMIT = "daily_rewarded_limit";

    /// <summary>How long a load that failed waits before it is asked again.</summary>
    public const float RetrySeconds = 30f;

    public static AdsManager? Instance;
    public static bool interstitialOnOpen;
    public static int lobbyInterstitialChance = 100;
    public static int lobbyInterstitial;
    public static int limitPerDay = 10;
    public static readonly List<AdsRate.Advertisers> remainingStaticAdvertisers = new();
    public static readonly List<AdsRate.Advertisers> remainingVideoAdvertisers = new();
    public static readonly List<AdsRate.Advertisers> remainingRewardedVideoAdvertisers = new();
    public static LoadedAdvert? interstitialAd;
    public static LoadedAdvert? rewardBasedVideo;

    /// <summary>The local clock of the daily reset.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    public bool isWatchForVideo;
    public bool rewardBasedEventHandlersSet;
    public DateTime nextRewoardAvalibleTime;

    protected override void Awake()
    {
        Instance = this;
        interstitialOnOpen = Prefs.GetInt(INTERSTITIAL_ON_OPEN, 0) == 1;
        lobbyInterstitialChance = Prefs.GetInt(LOBBY_INTERSTITIAL_CHANCE, 100);
        lobbyInterstitial = Prefs.GetInt(LOBBY_INTERSTITIAL, 0);
        limitPerDay = Prefs.GetInt(DAILY_REWARDED_LIMIT, 10);
    }

    protected override void Start()
    {
        RequestInterstitial();
        RequestRewardedVideo();
    }

    protected override void Update() => DailyReset();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void DailyReset()
    {
        var now = LocalNow();
        nextRewoardAvalibleTime = long.TryParse(Prefs.GetString(AVALIBLE_REWARDED_TIME, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)
            ? DateTime.FromBinary(binary)
            : now;
        if (nextRewoardAvalibleTime > now) return;
        Prefs.SetInt(TIMES_VIEW, 0);
        Prefs.SetString(AVALIBLE_REWARDED_TIME, now.AddDays(1).ToBinary().ToString(CultureInfo.InvariantCulture));
        Prefs.Flush();
        StartRoutine(FetchPreferences());
    }

    private static IEnumerator FetchPreferences()
    {
        if (CloudServices.Adverts is not { } server) yield break;
        var query = "?platform=Android&package=" + Uri.EscapeDataString(GameConfData.Instance.m_BundleAndroid) + "&ad_type=apps_list";
        var request = server.GetAsync(query);
        yield return new WaitUntil(() => request.IsCompleted);
        if (!request.IsCompletedSuccessfully)
        {
            Log.Error(request.Exception?.InnerException?.Message ?? "the advert preferences were not fetched");
            yield break;
        }
        JsonObject? preferences;
        try { preferences = (JsonNode.Parse(request.Result) as JsonObject)?["preferences"] as JsonObject; }
        catch (JsonException e)
        {
            Log.Error("The advert preferences cannot be read: " + e.Message);
            yield break;
        }
        // A member that is missing, or of another type, reads as 0 (false).
        int Int(string name) => preferences?[name] is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;
        var onOpen = preferences?[INTERSTITIAL_ON_OPEN] is JsonValue b && b.TryGetValue<bool>(out var flag) && flag;
        lobbyInterstitial = Int(LOBBY_INTERSTITIAL);
        interstitialOnOpen = onOpen;
        lobbyInterstitialChance = Int(LOBBY_INTERSTITIAL_CHANCE);
        limitPerDay = Int(DAILY_REWARDED_LIMIT);
        Prefs.SetInt(Player.Player.AD_EVERY_SPIN, Int("spin_ad"));
        Prefs.SetInt(DAILY_REWARDED_LIMIT, limitPerDay);
        Prefs.SetInt(INTERSTITIAL_ON_OPEN, onOpen ? 1 : 0);
        Prefs.SetInt(LOBBY_INTERSTITIAL, lobbyInterstitial);
        Prefs.SetInt(LOBBY_INTERSTITIAL_CHANCE, lobbyInterstitialChance);
        Prefs.Flush();
    }

    private void RequestInterstitial() => AdLoader.Load("interstitial", ad =>
    {
        Log.Info("HandleAdLoaded event received.");
        interstitialAd = ad;
        Mark(remainingStaticAdvertisers);
        Mark(remainingVideoAdvertisers);
    }, why => Retry(RequestInterstitial, "The interstitial did not load: " + why));

    private void RequestRewardedVideo()
    {
        rewardBasedEventHandlersSet = true;
        AdLoader.Load("rewarded", ad =>
        {
            rewardBasedVideo = ad;
            Mark(remainingRewardedVideoAdvertisers);
            isWatchForVideo = true;
            SetVideoButtons(true);
        }, why => Retry(RequestRewardedVideo, "HandleRewardFailedToLoad event received: " + why));
    }

    private void Retry(Action request, string why)
    {
        Log.Info(why);
        if (!isDestroyed) StartRoutine(After(RetrySeconds, request));
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForRealSeconds(seconds);
        then();
    }

    private static void Mark(List<AdsRate.Advertisers> list)
    {
        if (!list.Contains(AdsRate.Advertisers.Admob)) list.Add(AdsRate.Advertisers.Admob);
    }

    private static void SetVideoButtons(bool on)
    {
        if (ScreenManager.current_screen is ScreenLobby { VideoButton: { } lobbyButton }) lobbyButton.isEnabled = on;
        if (WindowManager.current_window?.windowBase is Window_OutOfCoins { watchForVideoBtn: { } button }) button.isEnabled = on;
    }

    /// <summary>The lobby's entry interstitial: allowed by the server, drawn below the chance, of the server's kind.</summary>
    public static void LobbyInterstitial()
    {
        if (!interstitialOnOpen) return;
        if (GameRandom.Range(0, 100) >= lobbyInterstitialChance) return;
        if (lobbyInterstitial == 2) ShowVideo();
        else ShowStatic();
    }

    /// <summary>Times an interstitial was asked for while one was ready or not; for the record of what the rules decided.</summary>
    public static int InterstitialTries { get; private set; }

    public static void ShowStatic() => ShowInterstitial(remainingStaticAdvertisers, animated: false);

    public static void ShowVideo() => ShowInterstitial(remainingVideoAdvertisers, animated: true);

    private static void ShowInterstitial(List<AdsRate.Advertisers> ready, bool animated)
    {
        InterstitialTries++;
        if (ready.Count == 0 || interstitialAd is not { } ad || AdvertView.Current is not null) return;
        ready.Remove(AdsRate.Advertisers.Admob);
        AdvertView.Show(ad, animated, earned: null, closed: () =>
        {
            Log.Info("HandleAdClosed event received");
            Instance?.RequestInterstitial();
        });
    }

    public static void ShowRewardedVideo()
    {
        if (Instance is not { } manager) return;
        if (Prefs.GetInt(TIMES_VIEW, 0) >= limitPerDay || remainingRewardedVideoAdvertisers.Count == 0 || rewardBasedVideo is not { } video)
        {
            manager.isWatchForVideo = false;
            SetVideoButtons(false);
            return;
        }
        if (AdvertView.Current is not null) return;
        AdvertView.Show(video, animated: true, earned: RewardJournal.Earn, closed: () => Instance?.RequestRewardedVideo());
        WindowManager.current_window?.windowBase?.hide();
    }

    internal static void ResetStatics()
    {
        Instance = null;
        interstitialOnOpen = false;
        lobbyInterstitialChance = 100;
        lobbyInterstitial = 0;
        limitPerDay = 10;
        remainingStaticAdvertisers.Clear();
        remainingVideoAdvertisers.Clear();
        remainingRewardedVideoAdvertisers.Clear();
        interstitialAd = null;
        rewardBasedVideo = null;
        InterstitialTries = 0;
        LocalNow = () => DateTime.Now;
    }
}

/// <summary>Counts the spins of a run; every "SpinAmount"-th brings an interstitial unless adverts are off.</summary>
public static class SpinCounter
{
    public static int spinNumber;
    private static int? _spinAmount;

    public static int spinAmount => _spinAmount ??= Prefs.GetInt(Player.Player.AD_EVERY_SPIN, 20);

    public static void AddSpin()
    {
        spinNumber++;
        if (spinNumber < spinAmount) return;
        spinNumber = 0;
        if (!World.GetBool("disable ads")) AdsManager.ShowStatic();
    }

    internal static void ResetStatics()
    {
        spinNumber = 0;
        _spinAmount = null;
    }
}

/// <summary>The banner at the bottom of the screen, shown while the settings window is open.</summary>
public sealed class GoogleAdsHandler : Component
{
    public const string ObjectName = "GoogleAdsHandler";
    public const string BannerName = "advert_banner";
    public static GoogleAdsHandler? instance;
    public static GameObject? bannerView;
    public static bool isLoadBanner;
    private static bool _wanted;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void ShowBanner()
    {
        if (instance is null) return;
        _wanted = true;
        if (isLoadBanner)
        {
            bannerView?.SetActive(true);
            return;
        }
        isLoadBanner = true;
        AdLoader.Load("banner", ad =>
        {
            bannerView = BuildBanner(ad);
            bannerView.SetActive(_wanted);
        }, why =>
        {
            Log.Info("The banner did not load: " + why);
            isLoadBanner = false;
        });
    }

    public static void HideBanner()
    {
        if (instance is null) return;
        _wanted = false;
        bannerView?.SetActive(false);
    }

    private static GameObject BuildBanner(LoadedAdvert ad)
    {
        // Above the windows' shade, at the bottom edge, clear of the settings window.
        var root = new GameObject(BannerName) { localPosition = new Vector3(0, -478, 0), depth = 1500 };
        root.AddComponent<Panel>();
        var glow = AddSprite(root, "glow", UiAtlas(), "white", Vector3.Zero, new Vector2(1010, 136));
        glow.color = new Color(0, 0, 0, 0.55f);
        glow.gameObject.depth = 0;
        var picture = new GameObject("picture", root) { depth = 1 }.AddComponent<TextureWidget>();
        picture.mainTexture = ad.Frames[0];
        picture.width = 960;
        picture.height = 120;
        AdvertView.AdTag(root, new Vector3(-452, 40, 0));
        return root;
    }

    internal static void ResetStatics()
    {
        instance = null;
        bannerView = null;
        isLoadBanner = false;
        _wanted = false;
    }
}

/// <summary>
/// An advert on the whole screen. Game time and music stand still while it shows; its close
/// button appears after a few seconds. A rewarded video counts down, is earned when it has run
/// to its end and only then shows its close, which never pays a second time.
/// </summary>
public sealed class AdvertView : Component
{
    public const string ObjectName = "advert";
    public const string CloseName = "btn_advert_close";

    /// <summary>The advert on the screen, if any.</summary>
    public static AdvertView? Current { get; private set; }

    public LoadedAdvert advert = null!;
    public bool animated;
    public float elapsed;
    public bool earnedReward;
    private Action<AdCreative>? _earned;
    private Action? _closed;
    private TextureWidget _picture = null!;
    private GameObject _close = null!;
    private Label? _countdown;
    private float _timeScale = 1f;
    private bool _done;

    public bool IsRewarded => _earned is not null;

    /// <summary>How long a rewarded video stays up once earned, before it closes by itself.</summary>
    public const float LingerSeconds = 2.5f;

    public static AdvertView Show(LoadedAdvert ad, bool animated, Action<AdCreative>? earned, Action closed)
    {
        var root = new GameObject(ObjectName) { depth = 2000 };
        root.AddComponent<Panel>();
        var view = root.AddComponent<AdvertView>();
        view.advert = ad;
        view.animated = animated;
        view._earned = earned;
        view._closed = closed;
        view.Build(root);
        Current = view;
        view._timeScale = Time.timeScale;
        Time.timeScale = 0f;
        SoundManager.StopBgMusic();
        return view;
    }

    private void Build(GameObject root)
    {
        var shade = AddSprite(root, "shade", UiAtlas(), "white", Vector3.Zero, new Vector2(3840, 2160));
        shade.color = new Color(0.02f, 0.01f, 0.05f, 1f);
        shade.gameObject.depth = 0;
        shade.gameObject.AddComponent<Collider>();
        _picture = new GameObject("advert_picture", root) { depth = 1 }.AddComponent<TextureWidget>();
        _picture.mainTexture = advert.Frames[0];
        _picture.width = 1792;
        _picture.height = 1008;
        AdTag(root, new Vector3(-840, 470, 0));
        if (IsRewarded)
        {
            var badge = new GameObject("countdown", root) { localPosition = new Vector3(0, -455, 0), depth = 3 };
            var back = AddSprite(badge, "back", UiAtlas(), "btn_purple", Vector3.Zero, new Vector2(560, 86));
            back.alpha = 0.92f;
            _countdown = AddLabel(badge, "lbl_countdown", "", 38, Color.white, new Vector3(0, 3, 0), 540);
            _countdown.effect = LabelEffect.Outline;
            _countdown.effectColor = Color.FromHex("2a0a40");
        }
        _close = new GameObject(CloseName, root) { localPosition = new Vector3(850, 460, 0), depth = 4 };
        var closeSprite = _close.AddComponent<Sprite>();
        closeSprite.atlas = UiAtlas();
        closeSprite.spriteName = "btn_close";
        closeSprite.size = new Vector2(96, 96);
        _close.AddComponent<Collider>();
        _close.AddComponent<Button>().onClick.Add(Close);
        _close.SetActive(false);
        Refresh();
    }

    /// <summary>The small "AD" mark every advert carries.</summary>
    internal static void AdTag(GameObject parent, Vector3 at)
    {
        var tag = new GameObject("ad_tag", parent) { localPosition = at, depth = 5 };
        AddSprite(tag, "back", UiAtlas(), "btn_orange", Vector3.Zero, new Vector2(76, 40));
        var label = AddLabel(tag, "lbl_ad", "AD", 26, Color.white, new Vector3(0, 2, 0), 70);
        label.effect = LabelEffect.Shadow;
    }

    protected override void Update()
    {
        if (_done) return;
        elapsed += Time.unscaledDeltaTime;
        if (IsRewarded && !earnedReward && elapsed >= advert.Creative.Duration) Earn();
        if (earnedReward && elapsed >= advert.Creative.Duration + LingerSeconds) Close();
        else Refresh();
    }

    private void Refresh()
    {
        if (animated && advert.Frames.Count > 1)
            _picture.mainTexture = advert.Frames[(int)(elapsed * advert.Creative.Fps) % advert.Frames.Count];
        // A rewarded video runs to its end before it can be closed: its close is its reward.
        _close.SetActive(IsRewarded ? earnedReward : elapsed >= advert.Creative.CloseAfter);
        if (_countdown is null) return;
        var left = (int)MathF.Ceiling(advert.Creative.Duration - elapsed);
        _countdown.text = earnedReward
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get("advert_earned"), advert.Creative.RewardAmount, advert.Creative.RewardType.ToUpperInvariant())
            : string.Format(CultureInfo.InvariantCulture, Localization.Get("advert_countdown"), advert.Creative.RewardAmount, advert.Creative.RewardType.ToUpperInvariant(), Math.Max(left, 0));
    }

    private void Earn()
    {
        if (earnedReward) return;
        earnedReward = true;
        _earned?.Invoke(advert.Creative);
    }

    /// <summary>The close button: a rewarded video that has run its full length is earned first.</summary>
    public void Close()
    {
        if (_done) return;
        if (IsRewarded && elapsed >= advert.Creative.Duration) Earn();
        _done = true;
        if (Current == this) Current = null;
        Time.timeScale = _timeScale;
        SoundManager.PlayBackgroundMusic();
        GameObject.Destroy(gameObject);
        _closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    internal static void ResetStatics() => Current = null;
}

/// <summary>
/// A rewarded video's reward, paid exactly once whatever ends the game on the way, as the
/// purchase journal does for a pack. One preference, <see cref="KEY_JOURNAL"/>, maps a showing
/// to {"amount", "type", "state"}:
///   earned  (flushed before anything is paid),
///   applied (written in the same flush as the coins and the day's count of watched videos),
/// and leaves the journal once the coins are in the cloud record. What a killed game left is
/// finished once login has chosen the record.
/// </summary>
public static class RewardJournal
{
    public const string KEY_JOURNAL = "REWARD_JOURNAL";

    /// <summary>For the tests that end the game at a step of a reward: the step named here kills the process.</summary>
    public const string KillAtStepVariable = "SLOTS_KILL_AT_REWARD_STEP";

    /// <summary>The steps: the reward is journalled; the reward window opens with it paid.</summary>
    public static readonly string[] Steps = ["earned", "window"];

    private static readonly string? KillAt = Environment.GetEnvironmentVariable(KillAtStepVariable);
    private static readonly HashSet<string> Busy = new();
    private static CancellationTokenSource _life = new();

    private sealed record Entry(string Id, double Amount, string Type, bool Applied);

    /// <summary>The network's rewarded event: the reward is journalled, then paid with its window.</summary>
    public static void Earn(AdCreative creative)
    {
        // Each showing is its own reward, even of the same loaded video.
        var entry = new Entry(Guid.NewGuid().ToString("N"), creative.RewardAmount, creative.RewardType, false);
        if (!Write(j => j[entry.Id] = Node(entry)))
        {
            Log.Error("The reward journal cannot be read; the reward is not paid");
            return;
        }
        Prefs.Flush();
        Reached("earned");
        Apply(entry);
    }

    /// <summary>True while a reward is in the local balance but maybe not in the cloud record.</summary>
    public static bool HoldsUnsentCredit() => Read().Any(e => e.Applied);

    public static int Unfinished => Read().Count;

    /// <summary>Finishes what a past run left, once login has chosen the record.</summary>
    public static void Resume()
    {
        if (ScreenManager.current_screen?.GetScreenType() is not (EScreen.lobby or EScreen.slots)) return;
        if (World.player is null) return;
        foreach (var entry in Read())
        {
            if (Busy.Contains(entry.Id)) continue;
            if (entry.Applied) Upload(entry);
            else Apply(entry);
        }
    }

    private static void Apply(Entry entry)
    {
        if (World.player is not { } player) return;
        Busy.Add(entry.Id);
        var applied = entry with { Applied = true };
        // Not flushed here: the balance's setter flushes these with the coins, in one write.
        Write(j => j[entry.Id] = Node(applied));
        Prefs.SetInt(AdsManager.TIMES_VIEW, Prefs.GetInt(AdsManager.TIMES_VIEW, 0) + 1);
        player.update_monets((float)entry.Amount);
        WindowManager.show_window(EGameWindow.wnd_bonus,
            "CONGRATULATIONS!\nYOU WON [00afc6][b]" + entry.Amount.ToString("0.##", CultureInfo.InvariantCulture) + "[/b][-] " + entry.Type + "!");
        Reached("window");
        Upload(applied);
    }

    private static void Upload(Entry entry)
    {
        var key = World.RecordKey;
        if (CloudServices.Database is not { } db || key.Length == 0 || World.player is not { } player)
        {
            Busy.Remove(entry.Id);
            return;
        }
        Busy.Add(entry.Id);
        var life = _life;
        db.SetValueAsync($"users/{key}/money", (double)player.get_monets(), life.Token).ContinueWith(t => MainThread.Post(() =>
        {
            if (life.IsCancellationRequested) return;
            Busy.Remove(entry.Id);
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("The coins of a reward could not be uploaded; they are sent again later");
                return;
            }
            Write(j => j.Remove(entry.Id));
            Prefs.Flush();
        }), TaskScheduler.Default);
    }

    private static JsonObject Node(Entry e) => new() { ["amount"] = e.Amount, ["type"] = e.Type, ["state"] = e.Applied ? "applied" : "earned" };

    private static List<Entry> Read()
    {
        var list = new List<Entry>();
        if (Journal() is not { } journal) return list;
        foreach (var (id, node) in journal)
            if (node is JsonObject o && o["amount"] is JsonValue a && a.TryGetValue<double>(out var amount) && o["type"] is JsonValue t && t.TryGetValue<string>(out var type))
                list.Add(new Entry(id, amount, type, o["state"]?.GetValue<string>() == "applied"));
        return list;
    }

    private static JsonObject? Journal()
    {
        try { return JsonNode.Parse(Prefs.GetString(KEY_JOURNAL, "{}")) as JsonObject ?? new JsonObject(); }
        catch (JsonException e)
        {
            Log.Error($"The reward journal is unreadable ({e.Message}); kept as it is");
            return null;
        }
    }

    private static bool Write(Action<JsonObject> change)
    {
        // Never overwrite what cannot be read: it may hold a reward not paid yet.
        if (Journal() is not { } journal) return false;
        change(journal);
        if (journal.Count == 0) Prefs.DeleteKey(KEY_JOURNAL);
        else Prefs.SetString(KEY_JOURNAL, journal.ToJsonString());
        return true;
    }

    private static void Reached(string step)
    {
        if (KillAt != step) return;
        Log.Info($"Killed at the reward step \"{step}\"");
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    internal static void ResetStatics()
    {
        _life.Cancel();
        _life = new CancellationTokenSource();
        Busy.Clear();
    }
}

/// <summary>Ties the adverts to the game's hooks and makes their global objects.</summary>
public static class Adverts
{
    public static void Connect()
    {
        ScreenLobby.EntryAdvert = AdsManager.LobbyInterstitial;
        ScreenLobby.VideoReady = () => AdsManager.Instance?.isWatchForVideo ?? false;
        Window_OutOfCoins.CanWatchVideo = () => AdsManager.Instance?.isWatchForVideo ?? false;
        Window_OutOfCoins.ShowRewardedVideo = AdsManager.ShowRewardedVideo;
        UISlotController.CountSpinForAdverts = SpinCounter.AddSpin;
        WindowBase.AdvertBanner = show =>
        {
            if (show) GoogleAdsHandler.ShowBanner();
            else GoogleAdsHandler.HideBanner();
        };
        // Rewards a past run left unfinished are paid once login has chosen the record.
        ScreenManager.OnScreenIsLoaded += _ => RewardJournal.Resume();
    }

    public static void CreateObjects()
    {
        if (GameObject.FindInScene(AdsManager.ObjectName) is null) new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
        if (GoogleAdsHandler.instance is null) new GameObject(GoogleAdsHandler.ObjectName).AddComponent<GoogleAdsHandler>();
    }

    internal static void ResetStatics()
    {
        AdLoader.ResetStatics();
        AdsManager.ResetStatics();
        SpinCounter.ResetStatics();
        GoogleAdsHandler.ResetStatics();
        AdvertView.ResetStatics();
        RewardJournal.ResetStatics();
    }
}
