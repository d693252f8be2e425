using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Slots.Contracts;

namespace Slots.Engine.Cloud;

/// <summary>Where the cloud services are. Every endpoint is a setting; the embedded server sets them all at start-up.</summary>
public sealed record CloudEndpoints(string Database, string Auth, string Storage, string Time, string Adverts, string Config)
{
    public static CloudEndpoints At(string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        return new CloudEndpoints(b, b, b, b + "/actualtime.cgi?jhsd=nhet3x", b, b + "/config") { Billing = b };
    }

    /// <summary>The store's base address; the database's when not set.</summary>
    public string Billing
    {
        get => _billing ?? Database;
        init => _billing = value;
    }

    private readonly string? _billing;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>A signed-in account as the game sees it.</summary>
public sealed record CloudUser(string UserId, bool IsAnonymous, string DisplayName, string IdToken);

/// <summary>A cloud call that did not succeed: the service's answer or the network's reason.</summary>
public sealed class CloudException(string message, int status = 0) : Exception(message)
{
    public int Status { get; } = status;
}

public interface IRealtimeDatabase
{
    /// <summary>The JSON text at a path ("users/abc/money"); "null" when nothing is there.</summary>
    Task<string> GetJsonAsync(string path, CancellationToken cancel = default);

    /// <summary>Replaces the value at a path with a value written as JSON.</summary>
    Task SetValueAsync(string path, object? value, CancellationToken cancel = default);

    /// <summary>Replaces the value at a path with raw JSON text.</summary>
    Task SetRawJsonAsync(string path, string json, CancellationToken cancel = default);

    /// <summary>Merges the children of a JSON object into the value at a path.</summary>
    Task UpdateChildrenAsync(string path, string json, CancellationToken cancel = default);

    Task RemoveAsync(string path, CancellationToken cancel = default);
}

public interface IAuthService
{
    CloudUser? CurrentUser { get; }
    event Action<CloudUser?>? StateChanged;
    Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancel = default);
    Task<CloudUser> SignInWithSocialAsync(string accessToken, CancellationToken cancel = default);
    /// <summary>Refreshes the account; fails when it is no longer valid.</summary>
    Task<CloudUser> ReloadAsync(CancellationToken cancel = default);
    void SignOut();
}

/// <summary>The social network stand-in: a login by display name gives an access token.</summary>
public interface ISocialNetwork
{
    string? AccessToken { get; }
    string? UserId { get; }
    string? UserName { get; }
    Task<string> LogInAsync(string displayName, string password, CancellationToken cancel = default);
    void LogOut();
}

public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);
    /// <summary>The service's value, else the default; fetched once.</summary>
    Task<double> GetDoubleAsync(string key, CancellationToken cancel = default);
}

public interface IFileStorage
{
    Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default);
    Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default);
}

public interface ITimeService
{
    Task<DateTime> GetTimeAsync(CancellationToken cancel = default);
}

public interface IAdvertServer
{
    Task<string> GetAsync(string query, CancellationToken cancel = default);
}

/// <summary>The game's cloud services, set at start-up (and by tests).</summary>
public static class CloudServices
{
    public static IRealtimeDatabase? Database { get; set; }
    public static IAuthService? Auth { get; set; }
    public static ISocialNetwork? Social { get; set; }
    public static IRemoteConfig? RemoteConfig { get; set; }
    public static IFileStorage? Storage { get; set; }
    public static ITimeService? Time { get; set; }
    public static IAdvertServer? Adverts { get; set; }
    public static IAdNetwork? AdNetwork { get; set; }
    public static IPromoPictures? PromoPictures { get; set; }
    public static IBillingService? Billing { get; set; }

    /// <summary>HTTP clients for every service at these endpoints.</summary>
    public static void Connect(CloudEndpoints endpoints)
    {
        var http = new HttpClient { Timeout = endpoints.Timeout };
        var social = new HttpSocialNetwork(http, endpoints);
        var auth = new HttpAuthService(http, endpoints, () => social.AccessToken);
        Auth = auth;
        Database = new HttpRealtimeDatabase(http, endpoints, () => auth.CurrentUser?.IdToken, auth.RenewAsync);
        Social = social;
        RemoteConfig = new HttpRemoteConfig(http, endpoints);
        Storage = new HttpFileStorage(http, endpoints);
        Time = new HttpTimeService(http, endpoints);
        Adverts = new HttpAdvertServer(http, endpoints);
        AdNetwork = new HttpAdNetwork(http, endpoints);
        PromoPictures = new HttpPromoPictures(http, endpoints);
        (Billing as HttpBillingService)?.Close();
        Billing = new HttpBillingService(http, endpoints, () => auth.CurrentUser?.IdToken, auth.RenewAsync);
    }

    internal static void Reset()
    {
        (Billing as HttpBillingService)?.Close();
        Database = null; Auth = null; Social = null; RemoteConfig = null; Storage = null; Time = null; Adverts = null; AdNetwork = null; PromoPictures = null; Billing = null;
    }
}

/// <summary>Shared plumbing: completions leave on a worker thread, errors become <see cref="CloudException"/>.</summary>
internal static class Http
{
    private static CloudException Unreached(string url, Exception e) =>
        new($"cannot reach {new Uri(url).GetLeftPart(UriPartial.Authority)}: {e.Message}");

    /// <summary>
    /// The body at <paramref name="url"/>, read in chunks. With <paramref name="maxBytes"/> a longer
    /// body fails with <paramref name="tooLarge"/> as it arrives, whatever length it declared.
    /// </summary>
    public static async Task<byte[]> Download(HttpClient http, string url, string service, string name, long? maxBytes, string? tooLarge,
        IProgress<long>? progress, CancellationToken cancel)
    {
        await Task.Yield();
        HttpResponseMessage response;
        try { response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new CloudException($"cannot reach {service}: {e.Message}"); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { throw new CloudException($"no answer from {service} in time"); }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new CloudException($"{(int)response.StatusCode} for {name}", (int)response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes) throw new CloudException(tooLarge!);
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new CloudException(tooLarge!);
                buffer.Write(chunk, 0, read);
                progress?.Report(buffer.Length);
            }
            return buffer.ToArray();
        }
    }

    public static async Task<string> Send(HttpClient http, HttpMethod method, string url, string? body, CancellationToken cancel)
    {
        // Completions must not come back on the caller's context: they run on a worker, as on the real platform.
        await Task.Yield();
        using var request = new HttpRequestMessage(method, url);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        HttpResponseMessage response;
        // A connection refused, reset or cut off on the way is the server not reached, whichever layer reports it.
        try { response = await http.SendAsync(request, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException) { throw Unreached(url, e); }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested) { throw new CloudException($"no answer from {new Uri(url).GetLeftPart(UriPartial.Authority)} in time"); }
        using (response)
        {
            string text;
            try { text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException) { throw Unreached(url, e); }
            if (!response.IsSuccessStatusCode) throw new CloudException($"{(int)response.StatusCode} {Error(text)}", (int)response.StatusCode);
            return text;
        }
    }

    private static string Error(string text)
    {
        try { return JsonNode.Parse(text)?["error"]?.GetValue<string>() ?? text; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return text.Length > 200 ? text[..200] : text; }
    }

    public static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}

/// <param name="renew">Signs in again after the service refused the given token; false when it could not.</param>
internal sealed class HttpRealtimeDatabase(HttpClient http, CloudEndpoints endpoints, Func<string?> token, Func<string, Task<bool>> renew) : IRealtimeDatabase
{
    private string Url(string path, string? auth, bool silent) =>
        $"{endpoints.Database}/{Http.Escape(path.Trim('/'))}.json?auth={Uri.EscapeDataString(auth ?? "")}{(silent ? "&print=silent" : "")}";

    /// <summary>One request; a token the service no longer takes (it lives 12 hours) is renewed once and the request sent again.</summary>
    private async Task<string> Send(HttpMethod method, string path, string? body, bool silent, CancellationToken cancel)
    {
        var used = token();
        try
        {
            return await Http.Send(http, method, Url(path, used, silent), body, cancel).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Status == 401 && used is not null)
        {
            if (!await renew(used).ConfigureAwait(false)) throw;
        }
        return await Http.Send(http, method, Url(path, token(), silent), body, cancel).ConfigureAwait(false);
    }

    public Task<string> GetJsonAsync(string path, CancellationToken cancel = default) => Send(HttpMethod.Get, path, null, false, cancel);

    public Task SetValueAsync(string path, object? value, CancellationToken cancel = default) =>
        Write(HttpMethod.Put, path, JsonSerializer.Serialize(value), cancel);

    public Task SetRawJsonAsync(string path, string json, CancellationToken cancel = default) => Write(HttpMethod.Put, path, json, cancel);

    public Task UpdateChildrenAsync(string path, string json, CancellationToken cancel = default) => Write(HttpMethod.Patch, path, json, cancel);

    public Task RemoveAsync(string path, CancellationToken cancel = default) => Write(HttpMethod.Delete, path, null, cancel);

    /// <summary>
    /// A write waits out a server it cannot reach, as a realtime database client keeps its
    /// writes while offline: it stays pending until the server takes it or it is cancelled.
    /// A write the server refuses fails at once.
    /// </summary>
    private async Task Write(HttpMethod method, string path, string? body, CancellationToken cancel)
    {
        var wait = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                await Send(method, path, body, true, cancel).ConfigureAwait(false);
                return;
            }
            catch (CloudException e) when (e.Status == 0 && !cancel.IsCancellationRequested)
            {
                await Task.Delay(wait, cancel).ConfigureAwait(false);
                wait = TimeSpan.FromMilliseconds(Math.Min(2000, wait.TotalMilliseconds * 2));
            }
        }
    }
}

/// <param name="socialToken">The social network's access token, for signing a social account in again.</param>
internal sealed class HttpAuthService(HttpClient http, CloudEndpoints endpoints, Func<string?> socialToken) : IAuthService
{
    private CloudUser? _user = Session.Load();
    private readonly object _renewing = new();
    private Task<bool>? _renewal;

    public CloudUser? CurrentUser => _user;
    public event Action<CloudUser?>? StateChanged;

    private CloudUser Set(string json)
    {
        var o = JsonNode.Parse(json)!;
        var user = new CloudUser(o["localId"]!.GetValue<string>(), o["isAnonymous"]?.GetValue<bool>() ?? false,
            o["displayName"]?.GetValue<string>() ?? "", o["idToken"]?.GetValue<string>() ?? _user?.IdToken ?? "");
        _user = user;
        Session.Save(user);
        StateChanged?.Invoke(user);
        return user;
    }

    // The device key names the guest, so signing in as a guest again on this device finds the same account.
    private Task<string> SignInGuest(string device, CancellationToken cancel) =>
        Http.Send(http, HttpMethod.Post, endpoints.Auth + "/auth/anonymous", JsonSerializer.Serialize(new { device }), cancel);

    public async Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancel = default) =>
        Set(await SignInGuest(Device.UniqueIdentifier, cancel).ConfigureAwait(false));

    /// <summary>
    /// The social account shares this device's record (its guest progress and the link); the
    /// service asks for proof of the device, which is the token of the device's guest.
    /// </summary>
    public async Task<CloudUser> SignInWithSocialAsync(string accessToken, CancellationToken cancel = default)
    {
        var device = Device.UniqueIdentifier;
        var guest = JsonNode.Parse(await SignInGuest(device, cancel).ConfigureAwait(false))!["idToken"]!.GetValue<string>();
        return Set(await Http.Send(http, HttpMethod.Post, endpoints.Auth + "/auth/social", JsonSerializer.Serialize(new { accessToken, device, guestToken = guest }), cancel).ConfigureAwait(false));
    }

    /// <summary>Refreshes the account and takes the fresh token it answers; a refused token signs in again once.</summary>
    public async Task<CloudUser> ReloadAsync(CancellationToken cancel = default)
    {
        var token = _user?.IdToken ?? throw new CloudException("not signed in", 401);
        string json;
        try
        {
            json = await Http.Send(http, HttpMethod.Post, endpoints.Auth + "/auth/reload", JsonSerializer.Serialize(new { idToken = token }), cancel).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Status == 401)
        {
            if (!await RenewAsync(token).ConfigureAwait(false) || _user is not { } renewed) throw;
            return renewed;
        }
        var o = JsonNode.Parse(json)!;
        if (_user is not { } user || user.IdToken != token) return _user ?? throw new CloudException("signed out", 401);
        var fresh = user with
        {
            DisplayName = o["displayName"]?.GetValue<string>() ?? user.DisplayName,
            IdToken = o["idToken"]?.GetValue<string>() ?? user.IdToken,
        };
        _user = fresh;
        Session.Save(fresh);
        StateChanged?.Invoke(fresh);
        return fresh;
    }

    /// <summary>
    /// Signs the same account in again after <paramref name="refused"/> was refused: a guest by
    /// this device's key, a social account by the social network's token. Callers that hit
    /// the refusal together share one sign-in. False when it could not be done.
    /// </summary>
    internal Task<bool> RenewAsync(string refused)
    {
        lock (_renewing)
        {
            if (_user is not { } user) return Task.FromResult(false);
            if (user.IdToken != refused) return Task.FromResult(true);   // renewed meanwhile
            if (_renewal is { IsCompleted: false } running) return running;
            return _renewal = SignInAgain(user);
        }
    }

    private async Task<bool> SignInAgain(CloudUser user)
    {
        try
        {
            if (user.IsAnonymous) await SignInAnonymouslyAsync().ConfigureAwait(false);
            else if (socialToken() is { } access) await SignInWithSocialAsync(access).ConfigureAwait(false);
            else return false;
            return _user?.UserId == user.UserId;
        }
        catch (CloudException e)
        {
            Log.Error("Signing in again failed: " + e.Message);
            return false;
        }
    }

    public void SignOut()
    {
        _user = null;
        Session.Save(null);
        StateChanged?.Invoke(null);
    }
}

/// <summary>
/// The last sign-in, kept so the next start can restore it as the cloud SDKs do. The token
/// is a credential: it lives in its own file that only the user can read, never in the log.
/// </summary>
internal static class Session
{
    private static string FilePath => Path.Combine(DataPaths.DataDirectory, "session.json");

    public static CloudUser? Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return null;
            var o = JsonNode.Parse(File.ReadAllText(FilePath))!;
            return new CloudUser(o["uid"]!.GetValue<string>(), o["anonymous"]!.GetValue<bool>(), o["name"]?.GetValue<string>() ?? "", o["token"]!.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or IOException or NullReferenceException or InvalidOperationException)
        {
            return null;
        }
    }

    public static void Save(CloudUser? user)
    {
        try
        {
            if (user is null) { File.Delete(FilePath); return; }
            DataPaths.WritePrivate(FilePath, JsonSerializer.Serialize(new { uid = user.UserId, anonymous = user.IsAnonymous, name = user.DisplayName, token = user.IdToken }));
        }
        catch (IOException e)
        {
            Log.Error($"The sign-in could not be kept: {e.Message}");
        }
    }
}

internal sealed class HttpSocialNetwork(HttpClient http, CloudEndpoints endpoints) : ISocialNetwork
{
    public string? AccessToken { get; private set; }
    public string? UserId { get; private set; }
    public string? UserName { get; private set; }

    public async Task<string> LogInAsync(string displayName, string password, CancellationToken cancel = default)
    {
        var json = await Http.Send(http, HttpMethod.Post, endpoints.Auth + "/social/login", JsonSerializer.Serialize(new { name = displayName, password }), cancel).ConfigureAwait(false);
        var o = JsonNode.Parse(json)!;
        UserId = o["userId"]!.GetValue<string>();
        UserName = o["name"]!.GetValue<string>();
        return AccessToken = o["accessToken"]!.GetValue<string>();
    }

    public void LogOut() => AccessToken = UserId = UserName = null;
}

internal sealed class HttpRemoteConfig(HttpClient http, CloudEndpoints endpoints) : IRemoteConfig
{
    private readonly Dictionary<string, object> _defaults = new();
    private JsonObject? _values;

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        foreach (var (k, v) in defaults) _defaults[k] = v;
    }

    public async Task<double> GetDoubleAsync(string key, CancellationToken cancel = default)
    {
        try { _values ??= JsonNode.Parse(await Http.Send(http, HttpMethod.Get, endpoints.Config, null, cancel).ConfigureAwait(false)) as JsonObject; }
        catch (CloudException) { /* the default stands */ }
        if (_values?[key] is JsonValue v && v.TryGetValue<double>(out var d)) return d;
        return _defaults.TryGetValue(key, out var fallback) ? Convert.ToDouble(fallback, CultureInfo.InvariantCulture) : 0;
    }
}

internal sealed class HttpFileStorage(HttpClient http, CloudEndpoints endpoints) : IFileStorage
{
    public Task<string> GetMetadataAsync(string objectName, CancellationToken cancel = default) =>
        Http.Send(http, HttpMethod.Get, $"{endpoints.Storage}/o/{Uri.EscapeDataString(objectName)}", null, cancel);

    public Task<byte[]> GetBytesAsync(string objectName, string token, IProgress<long>? progress = null, CancellationToken cancel = default) =>
        Http.Download(http, $"{endpoints.Storage}/o/{Uri.EscapeDataString(objectName)}?alt=media&token={Uri.EscapeDataString(token)}",
            "the file storage", objectName, null, null, progress, cancel);
}

internal sealed class HttpTimeService(HttpClient http, CloudEndpoints endpoints) : ITimeService
{
    public async Task<DateTime> GetTimeAsync(CancellationToken cancel = default)
    {
        var xml = await Http.Send(http, HttpMethod.Get, endpoints.Time, null, cancel).ConfigureAwait(false);
        try
        {
            var micros = long.Parse(XElement.Parse(xml).Attribute("time")!.Value, CultureInfo.InvariantCulture);
            return DateTime.UnixEpoch.AddTicks(micros * 10);
        }
        catch (Exception e) when (e is FormatException or NullReferenceException or System.Xml.XmlException or OverflowException or ArgumentOutOfRangeException)
        {
            throw new CloudException($"the time service answered something else: {xml[..Math.Min(80, xml.Length)]}");
        }
    }
}

internal sealed class HttpAdvertServer(HttpClient http, CloudEndpoints endpoints) : IAdvertServer
{
    public Task<string> GetAsync(string query, CancellationToken cancel = default) =>
        Http.Send(http, HttpMethod.Get, endpoints.Adverts + "/ads2.json" + (query.StartsWith('?') ? query : "?" + query), null, cancel);
}

/// <summary>Download tokens of storage objects: a UUID text derived from the object's name and a seed setting.</summary>
public static class StorageTokens
{
    public const string DefaultSeed = StorageTokenFormula.DefaultSeed;

    public static string For(string objectName, string seed = DefaultSeed) => StorageTokenFormula.For(objectName, seed);
}
