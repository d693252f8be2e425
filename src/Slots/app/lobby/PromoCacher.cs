using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;

namespace Slots.App;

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
        var fresh = promos.Select(p => p?["promo"] as JsonObject).Where(p => p?["new"] is JsonValue v && v.TryGetValue<bool>(out var b) && b).ToList();
        Prefs.SetInt(PromoController.HAS_NEW_APPS, fresh.Count > 0 ? 1 : 0);
        Prefs.SetString(PromoController.NEW_APPS, string.Join(' ', fresh.Select(p => Text(p, "package") ?? "").Where(p => p.Length > 0 && !p.Contains(' '))));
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
