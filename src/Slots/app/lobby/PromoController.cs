using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// The cross-promotion: once a day the list of our publisher's other games, their pictures cached
/// under "promo" in the data directory, and the lobby's button that opens them.
/// </summary>
public sealed class PromoController : Component
{
    public const string Extension = ".data";
    public const string TIMER_KEY = "PromoTimer";
    public const string REQUEST_SIZE_KEY = "PromoRequestSize";
    public const string HAS_NEW_APPS = "ShowNewLabel";

    /// <summary>Preference: the packages the last list marked new, separated by spaces.</summary>
    public const string NEW_APPS = "PromoNewApps";

    /// <summary>Preference: the packages whose posters the player has had in front of them in MORE GAMES.</summary>
    public const string SEEN_APPS = "PromoSeenApps";
    public const int PROMO_HOURS = 24;

    /// <summary>The list's path on the promotion endpoint (the advert endpoint setting).</summary>
    public const string base_url = "/ads2.json";

    /// <summary>A picture larger than this, in bytes or pixels a side, is not cached.</summary>
    public const long MaxPictureBytes = 1 << 20;
    public const int MaxPictureSide = 2048;

    public static string FullPath => Path.Combine(DataPaths.DataDirectory, "promo") + Path.DirectorySeparatorChar;

    public static JsonArray? promos_array, dev_apps_array;
    public static PromoController? instance;

    /// <summary>Raised when cached pictures can be shown.</summary>
    public static event Action? OnPromoReady;

    public GameObject? button_promo;
    public GameObject? newLabel;
    public List<string> files = new();

    protected override void Awake()
    {
        instance = this;
        OnPromoReady += ShowButton;
        PromoCacher.OnPromoReady += RaisePromoReady;
    }

    protected override void Start()
    {
        button_promo?.SetActive(false);
        try
        {
            Directory.CreateDirectory(FullPath);
            files = CachedFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The promotion cache {FullPath} cannot be used: {e.Message}");
            return;
        }
        if (files.Count >= Prefs.GetInt(REQUEST_SIZE_KEY, 0) && button_promo is not null && !TimerPassed())
        {
            RaisePromoReady();
            return;
        }
        if (GameObject.FindInScene(PromoCacher.ObjectName) is not null) return;
        new GameObject(PromoCacher.ObjectName).AddComponent(new PromoCacher { baseUrl = base_url });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        OnPromoReady -= ShowButton;
        PromoCacher.OnPromoReady -= RaisePromoReady;
    }

    private static void RaisePromoReady() => OnPromoReady?.Invoke();

    /// <summary>The button shows once there is something to show, with "NEW" when the list marked a game so.</summary>
    private void ShowButton()
    {
        if (button_promo is null || button_promo.isDestroyed) return;
        files = CachedFiles();
        button_promo.SetActive(files.Count > 0);
        ShowNew();
    }

    /// <summary>"NEW" while a game the list marked new has not been seen in the window.</summary>
    public void ShowNew() => newLabel?.SetActive(HasUnseenNew());

    private static HashSet<string> Packages(string key) => Prefs.GetString(key, "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

    public static bool HasUnseenNew()
    {
        if (Prefs.GetInt(HAS_NEW_APPS, 0) != 1) return false;
        var seen = Packages(SEEN_APPS);
        // A cache kept before the new ones were named: any promoted game might be the new one.
        var fresh = Prefs.HasKey(NEW_APPS) ? Packages(NEW_APPS) : Cached().Where(e => e.kind == "promo").Select(e => e.package).ToHashSet();
        return fresh.Any(p => !seen.Contains(p));
    }

    /// <summary>The window showed these games' posters: they are new no longer.</summary>
    public static void Seen(IEnumerable<string> packages)
    {
        var seen = Packages(SEEN_APPS);
        var before = seen.Count;
        foreach (var p in packages) if (p.Length > 0) seen.Add(p);
        if (seen.Count == before) return;
        Prefs.SetString(SEEN_APPS, string.Join(' ', seen.Order(StringComparer.Ordinal)));
        Prefs.Flush();
        instance?.ShowNew();
    }

    public void OpenPromo() => WindowManager.show_window(EGameWindow.wnd_promo);

    /// <summary>The local time that the refresh moment is kept in.</summary>
    public static DateTime LocalNow => Device.UtcNow().ToLocalTime();

    /// <summary>True when no refresh moment is kept, or it has come.</summary>
    public static bool TimerPassed()
    {
        var stored = Prefs.GetString(TIMER_KEY, "");
        if (stored.Length == 0) return true;
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var moment)) return true;
        return moment <= LocalNow.ToBinary();
    }

    /// <summary>The list request's query, or null when the device has no identifier to send.</summary>
    public static string? Query()
    {
        var device = new AndroidConfig();
        string id;
        try { id = device.getEncryptedUserId(GameConfData.Instance.m_PromoPassPhrase); }
        catch (Exception e) when (e is DeviceIdentifierException or ArgumentException or CryptographicException)
        {
            Log.Error($"The promotion list is not asked for: {e.Message}");
            return null;
        }
        var connection = device.isConnected() ? device.getNetworkTypeName() : AndroidConfig.NoConnection;
        return "?platform=" + "Android" + "&package=" + NotificationUtils.getPackageName() + "&tablet=" + (device.isTablet() ? "True" : "False")
            + "&connection=" + connection + "&deviceid=" + id + "&show_dev_apps=true";
    }

    public static List<string> CachedFiles() =>
        Directory.Exists(FullPath)
            ? Directory.GetFiles(FullPath).Where(f => f.EndsWith(Extension, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList()
            : new List<string>();

    /// <summary>The cached promotions in list order, each with what its preference says.</summary>
    public static List<PromoEntry> Cached()
    {
        var list = new List<PromoEntry>();
        foreach (var path in CachedFiles())
        {
            var file = Path.GetFileName(path);
            // "store link False package kind": the link is the one part that could hold a space.
            var parts = Prefs.GetString(file, "").Split(' ');
            if (parts.Length < 4) continue;
            var at = file.IndexOf("__", StringComparison.Ordinal);
            var name = file[(at + 2)..^Extension.Length];
            list.Add(new PromoEntry(path, file, name, string.Join(' ', parts[..^3]), parts[^2], parts[^1]));
        }
        return list;
    }

    /// <summary>Deletes every cached file and the preference named after it.</summary>
    public static void ClearCache()
    {
        if (!Directory.Exists(FullPath)) return;
        foreach (var path in Directory.GetFiles(FullPath))
        {
            Prefs.DeleteKey(Path.GetFileName(path));
            File.Delete(path);
        }
    }

    /// <summary>
    /// The cache file of the <paramref name="number"/>-th entry of a list of <paramref name="entries"/>,
    /// or null when the name would not make a plain file name inside the cache.
    /// </summary>
    public static string? FileName(int number, int entries, string name)
    {
        var file = (number.ToString(CultureInfo.InvariantCulture).PadLeft(entries / 10 + 1, '0') + "__" + name + Extension).Replace(":", "-");
        if (name.Length == 0 || name.Length > 120 || name.Any(char.IsControl) || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || file.Contains('\\') || name.Trim('.', ' ').Length == 0)
            return null;
        var full = Path.GetFullPath(Path.Combine(FullPath, file));
        return Path.GetDirectoryName(full) + Path.DirectorySeparatorChar == Path.GetFullPath(FullPath) && Path.GetFileName(full) == file ? file : null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        promos_array = dev_apps_array = null;
        OnPromoReady = null;
        PromoCacher.ResetStatics();
    }
}
