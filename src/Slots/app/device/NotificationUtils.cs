using System.Globalization;
using Slots.Core;
using Slots.Engine;
using Slots.Player;

namespace Slots.App;

/// <summary>
/// The bonus reminder: leaving the game (or quitting it) with a bonus still to come schedules one
/// desktop notification for the moment it is due; coming back or starting again cancels it.
/// </summary>
public sealed class NotificationUtils : Component
{
    public const string ObjectName = "NotificationUtils";
    public const int ReminderId = 1;
    public static string BonusText => Localization.Get("text_notification_bonus");
    public static string WheelText => Localization.Get("text_notification_wheel");

    public static bool notificationAdded;
    public static DesktopNotifications? utils;
    public static NotificationUtils? instance;

    protected override void Awake()
    {
        instance = this;
        var record = GameConfData.Instance;
        utils ??= DesktopNotifications.Connect(record.m_AppName, UnitPrefix(record.m_BundleAndroid));
        AppLifecycle.OnApplicationPause += OnPause;
        AppLifecycle.OnApplicationQuit += OnQuit;
    }

    // A unit name may hold letters, digits and ":-_.\"; anything else in the package name becomes "_".
    private static string UnitPrefix(string package) =>
        new string((package.Length > 0 ? package : "slots").Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray()) + "-reminder-";

    protected override void Start()
    {
        utils?.TakeBack(ReminderId);
        RemoveNotification();
    }

    protected override void Update() => utils?.Poll();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        AppLifecycle.OnApplicationPause -= OnPause;
        AppLifecycle.OnApplicationQuit -= OnQuit;
    }

    private static void OnPause(bool paused)
    {
        if (paused) StartNotification();
        else RemoveNotification();
    }

    private static void OnQuit()
    {
        StartNotification();
        utils?.HandOver();
    }

    public static string getPackageName() => GameConfData.Instance.m_BundleAndroid;

    /// <summary>This game's page in the store, opened in the desktop's browser.</summary>
    public static void OpenInMarket() => Device.OpenStorePage(getPackageName());

    public static void RemoveNotification()
    {
        notificationAdded = false;
        utils?.CancelNotification(ReminderId);
    }

    public static void StartNotification()
    {
        if (notificationAdded) return;
        if (TimerManager.timeNow == DateTime.MinValue) return;
        if (World.player is not { } p) return;
        var due = p.get_next_bonus_time();
        if (due < TimerManager.timeNow) return;
        notificationAdded = true;
        var message = p.get_bonus_counter() != 3
            ? BonusText.Replace("&value", p.get_bonus_coins().ToString("0", CultureInfo.InvariantCulture))
            : WheelText;
        var delay = (long)(due - TimerManager.timeNow).TotalSeconds;
        AddNotification(delay, GameConfData.Instance.m_AppName, message, new Color32(255, 152, 0, 255), true, true, true, "app_icon");
    }

    public static void AddNotification(long delaySeconds, string title, string message, Color32 colour, bool sound, bool vibrate, bool lights, string bigIcon) =>
        utils?.SetNotification(ReminderId, delaySeconds * 1000, title, message, message, sound ? 1 : 0, vibrate ? 1 : 0, lights ? 1 : 0,
            bigIcon, "notify_icon_small", colour.r << 16 | colour.g << 8 | colour.b);

    internal static void ResetStatics()
    {
        notificationAdded = false;
        instance = null;
        utils?.Dispose();
        utils = null;
    }
}
