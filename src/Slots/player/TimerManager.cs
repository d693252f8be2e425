using System.Collections;
using System.Globalization;
using System.Xml.Linq;
using Slots.App;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.Player;

/// <summary>
/// The game's internet clock and its timers: expiry, the remaining-time text, and the cloud
/// account refresh every 1,500 ticks of 0.2 s or after a long pause.
/// </summary>
public sealed class TimerManager : Component
{
    public const string NoTimeText = "00h 00m 00s";
    public const int ReloadTicks = 1500;

    public static TimerManager? instance;

    /// <summary>The internet clock (UTC); the minimum before the first answer.</summary>
    public static DateTime timeNow = DateTime.MinValue;
    public static TimeSpan timeDiff;
    public static bool isPaused, needUpdate;
    public static short reloadUserCount;

    public static event Action<ETimer>? OnTimerStart;
    public static event Action<ETimer>? OnTimerExpire;

    /// <summary>The screen on display ("login", "lobby", …); the screen flow sets it.</summary>
    public static Func<string> CurrentScreen { get; set; } = () => "";

    /// <summary>Login goes on once the time is known; login sets it.</summary>
    public static Action? OnLoginTime;

    /// <summary>Login's cancel-loading action, for the error windows on the login screen.</summary>
    public static Action? LoginCancelLoading;

    /// <summary>Shows or hides the start-up object's busy indicator.</summary>
    public static Action<bool>? ShowBusy;

    public readonly OrderedDictionary<ETimer, TimerInfo> timers = new();

    // The real time of the last tick: the clock runs on by the real time between ticks, on every screen.
    private float _lastTick = -1f;

    protected override void Awake()
    {
        instance = this;
        Listen(() => AppLifecycle.OnApplicationPause += OnPause, () => AppLifecycle.OnApplicationPause -= OnPause);
        StartRoutine(UpdateTimers());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static void OnPause(bool paused)
    {
        isPaused = paused;
        if (paused) needUpdate = true;
    }

    /// <summary>Makes the manager on the start-up object if needed, then asks the time service.</summary>
    public static void StartTime()
    {
        if (instance is null)
        {
            var host = GameObject.FindInScene(Slots.App.Game.WorldName) ?? new GameObject(Slots.App.Game.WorldName);
            StartTimers(host);
        }
        instance!.StartRoutine(instance.GetInternetTime());
    }

    public static void StartTimers(GameObject parent)
    {
        var manager = parent.AddComponent<TimerManager>();
        manager.InitTimers();
        manager.CheckTimers();
    }

    public void InitTimers()
    {
        if (World.player is not { } player) return;
        timers[ETimer.bonus] = new TimerInfo { time = player.get_next_bonus_time() };
        var firstPay = player.get_first_pay_timer();
        if (firstPay > timeNow) timers[ETimer.first_purchase] = new TimerInfo { time = firstPay };
    }

    public static void TimerStart(ETimer timer)
    {
        if (timer == ETimer.bonus && instance?.timers.TryGetValue(ETimer.bonus, out var info) == true && World.player is { } player)
        {
            info.time = player.get_next_bonus_time();
            info.enabled = true;
        }
        OnTimerStart?.Invoke(timer);
    }

    public static void TimerExpire(ETimer timer) => OnTimerExpire?.Invoke(timer);

    public static TimerInfo? GetTimerInfo(ETimer timer) => instance is not null && instance.timers.TryGetValue(timer, out var t) ? t : null;

    public void CheckTimers()
    {
        foreach (var (timer, info) in timers.ToArray())
        {
            if (!info.enabled || timeNow < info.time) continue;
            info.enabled = false;
            TimerExpire(timer);
        }
    }

    /// <summary>The remaining time as "2h 05m 09s "; it only reads the clock, which the ticks move on.</summary>
    public static string GetTimerString(ETimer timer)
    {
        if (timeNow == DateTime.MinValue) return NoTimeText;
        if (GetTimerInfo(timer) is not { } info) return "";
        var remaining = info.time - timeNow;
        if (remaining <= TimeSpan.Zero) return "";
        return string.Create(CultureInfo.InvariantCulture, $"{remaining.Hours}h {remaining.Minutes:00}m {remaining.Seconds:00}s ");
    }

    public static XElement? FindChildNode(XContainer node, string name) => node.Elements().FirstOrDefault(e => e.Name.LocalName == name);

    /// <summary>The time of an answer of the time service: microseconds since 1970 in timestamp/@time.</summary>
    public static DateTime? ParseTimestamp(string xml)
    {
        try
        {
            var doc = XDocument.Parse(xml);
            var stamp = FindChildNode(doc, "timestamp");
            var text = stamp?.Attribute("time")?.Value;
            if (text is null || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var micros)) return null;
            return DateTime.UnixEpoch.AddMilliseconds(micros / 1000.0);
        }
        catch (System.Xml.XmlException)
        {
            return null;
        }
    }

    /// <summary>The lobby's fetch is over: the deck listens again unless a window is up.</summary>
    private static void EndBusy()
    {
        ShowBusy?.Invoke(false);
        CardDeckInterface.isListenInput = WindowManager.current_window is null && WindowManager.modal_window is null;
    }

    private IEnumerator GetInternetTime()
    {
        var screen = CurrentScreen();
        if (screen == "lobby")
        {
            ShowBusy?.Invoke(true);
            CardDeckInterface.isListenInput = false;
        }
        var request = CloudServices.Time?.GetTimeAsync() ?? Task.FromException<DateTime>(new CloudException("no time service"));
        yield return new WaitUntil(() => request.IsCompleted);
        if (!request.IsCompletedSuccessfully)
        {
            if (screen == "lobby") EndBusy();
            if (Device.IsConnected())
                WindowManager.show_window(EGameWindow.wnd_error, screen == "login" ? LoginCancelLoading : null);
            else if (screen == "login")
                WindowManager.show_window(EGameWindow.wnd_connection_lost, new object?[] { null, LoginCancelLoading, null, (Action)(() => StartRoutine(GetInternetTime())), null });
            else
                WindowManager.show_window(EGameWindow.wnd_connection_lost, new object?[] { null, null, null, (Action)(() => StartRoutine(GetInternetTime())), null });
            yield break;
        }
        timeNow = DateTime.SpecifyKind(request.Result, DateTimeKind.Utc);
        _lastTick = Time.realtimeSinceStartup;
        timeDiff = timeNow - Device.UtcNow();
        if (screen == "login") OnLoginTime?.Invoke();
        if (screen == "lobby")
        {
            EndBusy();
            if (World.player is { } player && player.get_next_bonus_time() <= timeNow) BonusByTimerButton.instance?.GiveBonus();
            else WindowManager.show_window(EGameWindow.wnd_bonus_error);
        }
    }

    private IEnumerator UpdateTimers()
    {
        while (true)
        {
            yield return new WaitForRealSeconds(0.2f);
            Tick();
        }
    }

    /// <summary>One tick of 0.2 s: the clock, expiry, the clock after a pause, and the account refresh.</summary>
    public void Tick()
    {
        var now = Time.realtimeSinceStartup;
        if (timeNow != DateTime.MinValue && _lastTick >= 0f && now > _lastTick) timeNow = timeNow.AddSeconds(now - _lastTick);
        _lastTick = now;
        CheckTimers();
        reloadUserCount++;
        if (needUpdate)
        {
            needUpdate = false;
            var estimated = Device.UtcNow() + timeDiff;
            if (estimated > timeNow)
            {
                var gap = (estimated - timeNow).TotalSeconds;
                if (gap >= 300) { reloadUserCount = 0; ReloadUser(); }
                else reloadUserCount = (short)(reloadUserCount + (int)(gap * 5));
                timeNow = estimated;
            }
            else
            {
                reloadUserCount = 0;
                ReloadUser();
            }
        }
        if (reloadUserCount >= ReloadTicks)
        {
            reloadUserCount = 0;
            ReloadUser();
        }
    }

    /// <summary>Counts cloud-account refreshes, for tests and diagnostics.</summary>
    public static int reloads;

    private static void ReloadUser()
    {
        reloads++;
        if (CloudServices.Auth is not { CurrentUser: not null } auth) return;
        auth.ReloadAsync().ContinueWith(t => Log.Error($"The account refresh failed: {t.Exception?.InnerException?.Message}"), TaskContinuationOptions.OnlyOnFaulted);
    }

    internal static void ResetStatics()
    {
        instance = null;
        timeNow = DateTime.MinValue;
        timeDiff = TimeSpan.Zero;
        isPaused = needUpdate = false;
        reloadUserCount = 0;
        reloads = 0;
        OnTimerStart = null;
        OnTimerExpire = null;
        CurrentScreen = () => "";
        OnLoginTime = null;
        LoginCancelLoading = null;
        ShowBusy = null;
    }
}
