using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// AES-256-CBC with PKCS#7 padding and a Base64 result; the key is derived from a pass phrase by
/// PBKDF1 (SHA-1, 100 rounds, no salt) stretched to 32 bytes, the IV is the 16-byte IV text.
/// Both texts are settings of the build record.
/// </summary>
public static class StringCipher
{
    public const int Iterations = 100, KeyBytes = 32, IvBytes = 16;

    public static string Encrypt(string plainText, string passPhrase) => Encrypt(plainText, passPhrase, GameConfData.Instance.m_PromoIV);

    public static string Encrypt(string plainText, string passPhrase, string ivText)
    {
        using var aes = Create(passPhrase, ivText);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), aes.IV, PaddingMode.PKCS7));
    }

    public static string Decrypt(string cipherText, string passPhrase) => Decrypt(cipherText, passPhrase, GameConfData.Instance.m_PromoIV);

    public static string Decrypt(string cipherText, string passPhrase, string ivText)
    {
        using var aes = Create(passPhrase, ivText);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(cipherText), aes.IV, PaddingMode.PKCS7));
    }

    private static Aes Create(string passPhrase, string ivText)
    {
        var iv = Encoding.UTF8.GetBytes(ivText);
        if (iv.Length != IvBytes) throw new ArgumentException($"the IV text must be {IvBytes} bytes of UTF-8", nameof(ivText));
        var aes = Aes.Create();
        aes.Key = Key(passPhrase);
        aes.IV = iv;
        return aes;
    }

    /// <summary>
    /// The first 20 bytes are the pass phrase hashed 100 times; the other 12 come from hashing
    /// "1" followed by the 99-times hashed value (the well-known PBKDF1 extension past one hash).
    /// </summary>
    private static byte[] Key(string passPhrase)
    {
        var hash = Encoding.UTF8.GetBytes(passPhrase);
        for (var i = 0; i < Iterations - 1; i++) hash = SHA1.HashData(hash);
        var last = SHA1.HashData(hash);
        var extra = SHA1.HashData([(byte)'1', .. hash]);
        return [.. last, .. extra.AsSpan(0, KeyBytes - last.Length)];
    }
}

/// <summary>One cached promotion: its picture file and the preference written beside it.</summary>
public sealed record PromoEntry(string path, string fileName, string name, string url, string package, string kind);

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
        newLabel?.SetActive(Prefs.GetInt(HAS_NEW_APPS, 0) == 1);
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

/// <summary>The list request and the picture loads of one refresh, on a global object that goes when it is done.</summary>
public sealed class PromoCacher : Component
{
    public const string ObjectName = "Temp promo cacher";

    public string baseUrl = PromoController.base_url;
    public int downloadQueue;

    public static event Action? OnPromoReady;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (CloudServices.Adverts is not { } adverts || PromoController.Query() is not { } query)
        {
            Failed();
            yield break;
        }
        var request = adverts.GetAsync(query);
        yield return new WaitUntil(() => request.IsCompleted);
        var answer = request.IsCompletedSuccessfully ? Parse(request.Result) : null;
        if (answer is null)
        {
            Log.Error($"The promotion list could not be had: {request.Exception?.InnerException?.Message ?? "not a list"}");
            Failed();
            yield break;
        }
        try { PromoController.ClearCache(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The promotion cache could not be cleared: {e.Message}");
            GameObject.Destroy(gameObject);
            yield break;
        }
        Cache(answer);
    }

    /// <summary>The old cache stays; what is cached can still be shown.</summary>
    private void Failed()
    {
        GameObject.Destroy(gameObject);
        if (PromoController.CachedFiles().Count > 0) OnPromoReady?.Invoke();
    }

    private static JsonObject? Parse(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static string? Text(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private void Cache(JsonObject answer)
    {
        downloadQueue = 0;
        if (answer["preferences"]?["spin_ad"] is JsonValue spin && spin.TryGetValue<int>(out var spins)) Prefs.SetInt(Slots.Player.Player.AD_EVERY_SPIN, spins);
        var promos = answer["promos"] as JsonArray ?? new JsonArray();
        var devApps = answer["dev_apps"] as JsonArray ?? new JsonArray();
        PromoController.promos_array = promos;
        PromoController.dev_apps_array = devApps;
        if (promos.Count == 0 && devApps.Count == 0)
        {
            Prefs.Flush();
            GameObject.Destroy(gameObject);
            return;
        }
        var isNew = promos.Any(p => p?["promo"]?["new"] is JsonValue v && v.TryGetValue<bool>(out var b) && b);
        Prefs.SetInt(PromoController.HAS_NEW_APPS, isNew ? 1 : 0);
        var entries = promos.Count + devApps.Count;
        var expected = entries;
        var own = NotificationUtils.getPackageName();
        var pictures = CloudServices.PromoPictures;
        var number = 0;
        var items = promos.Select(p => (item: p?["promo"] as JsonObject, kind: "promo"))
            .Concat(devApps.Select(d => (item: d?["dev_app"] as JsonObject, kind: "dev_app")));
        foreach (var (item, kind) in items)
        {
            var package = Text(item, "package") ?? "";
            if (kind == "dev_app" && package == own)
            {
                expected--;
                continue;
            }
            var name = Text(item, "name") ?? "";
            var img = Text(item, "img") ?? "";
            var address = img.StartsWith("http", StringComparison.Ordinal) ? img : "http:" + img;
            // An entry that would write outside the cache, or fetch from elsewhere, is no entry.
            if (PromoController.FileName(number + 1, entries, name) is not { } file || pictures is null || !pictures.Serves(address))
            {
                Log.Error($"Promotion entry \"{name}\" left out: its name or picture address is not acceptable");
                expected--;
                continue;
            }
            number++;
            downloadQueue++;
            var record = (Text(item, "url") ?? "") + " " + "False" + " " + package + " " + kind;
            StartRoutine(LoadPicture(pictures, address, file, record));
        }
        Prefs.SetInt(PromoController.REQUEST_SIZE_KEY, expected);
        Prefs.SetString(PromoController.TIMER_KEY, PromoController.LocalNow.AddHours(PromoController.PROMO_HOURS).ToBinary().ToString(CultureInfo.InvariantCulture));
        Prefs.Flush();
        if (downloadQueue == 0) GameObject.Destroy(gameObject);
    }

    /// <summary>A PNG of a sensible size is kept; anything else (or a failed load) is skipped and writes nothing.</summary>
    private IEnumerator LoadPicture(IPromoPictures pictures, string address, string file, string record)
    {
        var fetch = pictures.GetAsync(address, PromoController.MaxPictureBytes);
        yield return new WaitUntil(() => fetch.IsCompleted);
        if (!fetch.IsCompletedSuccessfully)
        {
            Log.Error($"Promotion picture {address} not cached: {fetch.Exception?.InnerException?.Message}");
            yield break;
        }
        var bytes = fetch.Result;
        if (!ImageInfo.TryGetSize(bytes, out var w, out var h, out var format) || format != ImageFormat.Png
            || w <= 0 || h <= 0 || w > PromoController.MaxPictureSide || h > PromoController.MaxPictureSide)
        {
            Log.Error($"Promotion picture {address} not cached: not a PNG of at most {PromoController.MaxPictureSide} pixels a side");
            yield break;
        }
        var path = PromoController.FullPath + file;
        var write = Task.Run(() => Files.WriteWhole(path, bytes));
        yield return new WaitUntil(() => write.IsCompleted);
        if (!write.IsCompletedSuccessfully)
        {
            Log.Error($"Promotion picture {path} could not be written: {write.Exception?.InnerException?.Message}");
            yield break;
        }
        Prefs.SetString(file, record);
        Prefs.Flush();
        if (--downloadQueue == 0)
        {
            OnPromoReady?.Invoke();
            GameObject.Destroy(gameObject);
        }
    }

    internal static void ResetStatics() => OnPromoReady = null;
}
