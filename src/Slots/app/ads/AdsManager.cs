using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Windows;

namespace Slots.App;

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
    public const string FIRST_SESSION_INTERSTITIALS = "first_session_interstitials";

    /// <summary>Preference: how many times the game has started on this device, counted here.</summary>
    public const string STARTS = "advert_starts";

    /// <summary>What a player at the day's limit of rewarded videos is told: hours and minutes until the next day starts.</summary>
    public const string LimitText = "No more free videos today — back in {0} h {1} m";

    /// <summary>How long a load that failed waits before it is asked again.</summary>
    public const float RetrySeconds = 30f;

    public static AdsManager? Instance;
    public static bool interstitialOnOpen;
    public static int lobbyInterstitialChance = 100;
    public static int lobbyInterstitial;
    public static int limitPerDay = 10;

    /// <summary>Interstitials may show in a new player's first session (server preference; absent: no).</summary>
    public static bool firstSessionInterstitials;

    /// <summary>This is the first start of the game on this device.</summary>
    public static bool firstSession;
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
        firstSessionInterstitials = Prefs.GetInt(FIRST_SESSION_INTERSTITIALS, 0) == 1;
        var starts = Prefs.GetInt(STARTS, 0);
        firstSession = starts == 0;
        Prefs.SetInt(STARTS, starts == int.MaxValue ? starts : starts + 1);
        Prefs.Flush();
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

    private static DateTime NextReset(DateTime now) =>
        long.TryParse(Prefs.GetString(AVALIBLE_REWARDED_TIME, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)
            ? DateTime.FromBinary(binary)
            : now;

    /// <summary>Why no rewarded video may be watched now, for the player: the day's limit and when it lifts; null while videos are allowed.</summary>
    public static string? VideoRefusal()
    {
        if (Prefs.GetInt(TIMES_VIEW, 0) < limitPerDay) return null;
        var now = LocalNow();
        // Rounded up: never "0 m" while the player still has to wait.
        var minutes = Math.Max(1, (int)Math.Ceiling((NextReset(now) - now).TotalMinutes));
        return string.Format(CultureInfo.InvariantCulture, LimitText, minutes / 60, minutes % 60);
    }

    private void DailyReset()
    {
        var now = LocalNow();
        nextRewoardAvalibleTime = NextReset(now);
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
        bool Bool(string name) => preferences?[name] is JsonValue b && b.TryGetValue<bool>(out var flag) && flag;
        var onOpen = Bool(INTERSTITIAL_ON_OPEN);
        firstSessionInterstitials = Bool(FIRST_SESSION_INTERSTITIALS);
        lobbyInterstitial = Int(LOBBY_INTERSTITIAL);
        interstitialOnOpen = onOpen;
        lobbyInterstitialChance = Int(LOBBY_INTERSTITIAL_CHANCE);
        limitPerDay = Int(DAILY_REWARDED_LIMIT);
        Prefs.SetInt(Player.Player.AD_EVERY_SPIN, Int("spin_ad"));
        Prefs.SetInt(DAILY_REWARDED_LIMIT, limitPerDay);
        Prefs.SetInt(INTERSTITIAL_ON_OPEN, onOpen ? 1 : 0);
        Prefs.SetInt(FIRST_SESSION_INTERSTITIALS, firstSessionInterstitials ? 1 : 0);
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
        var why = on ? null : VideoRefusal();
        if (ScreenManager.current_screen is ScreenLobby lobby) lobby.ShowVideoState(on, why);
        if (WindowManager.current_window?.windowBase is Window_OutOfCoins coins) coins.ShowVideoState(on, why);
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
        // A new player first meets the game, not its adverts.
        if (firstSession && !firstSessionInterstitials) return;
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
        firstSessionInterstitials = false;
        firstSession = false;
        remainingStaticAdvertisers.Clear();
        remainingVideoAdvertisers.Clear();
        remainingRewardedVideoAdvertisers.Clear();
        interstitialAd = null;
        rewardBasedVideo = null;
        InterstitialTries = 0;
        LocalNow = () => DateTime.Now;
    }
}
