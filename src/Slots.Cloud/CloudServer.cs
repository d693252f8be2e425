/*
 * Runs the HTTP service behind the game: accounts, player records, purchases, storage objects and
 * adverts. StartAsync builds the server, which loads the token key, opens the store and maps the
 * routes, and then starts listening. A client first gets an "id" token from a sign-in route, then
 * passes it as the auth query value to the billing and record routes, where its uid decides what
 * may be touched. Handlers check the token, the body and the limits themselves, and leave
 * ownership of records and receipts to the store, which they share with the token service across
 * all requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Slots.Art;
using Slots.Contracts;

namespace Slots.Cloud;

/// <summary>
/// The game's cloud: realtime database, sign-in with a social-network stand-in, remote
/// configuration, internet time, file storage and the advert server, on one Kestrel host.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IStore _store;
    /// <summary>
    /// Issues and checks two kinds of token: "social" proves a social-network user, "id" a game
    /// account. Each Verify call names the kind it accepts.
    /// </summary>
    private readonly TokenService _tokens;
    private readonly CloudSettings _settings;
    /// <summary>
    /// Folder with the storage subfolder that /o/{name} serves from.
    /// </summary>
    private readonly string _packs;

    /// <summary>
    /// Empty until StartAsync has read the bound address; it has no trailing slash, so a path
    /// starting with a slash can be appended.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Prepares everything but does not listen yet. The token service and the store are set before
    /// Map, because the handlers and rate-limit policies use them on each request. File and
    /// database errors caught here reach the caller as CloudStartException with the cause kept
    /// inside.
    /// </summary>
    private CloudServer(CloudSettings settings)
    {
        _settings = settings;
        try
        {
            Directory.CreateDirectory(settings.DataDirectory);
            _tokens = new TokenService(settings.LoadOrCreateTokenKey(), settings.TokenLifetime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CloudStartException($"the data directory {settings.DataDirectory} cannot be used: {e.Message}", e);
        }
        _store = OpenStore(settings);
        _packs = settings.PacksRoot ?? Slots.Art.AssetBuilder.DefaultRoot;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.AddCloudLog(settings.LogLevel);
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxBodyBytes);
        // Replaces the host's default lifetime, which would react to Ctrl-C and SIGTERM and stop
        // the service under the embedding program.
        if (!settings.HandlesSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRateLimiter(RateLimits);
        _app = builder.Build();
        // Added first, so it surrounds the rate limiter and the handlers that run after it.
        _app.UseFailureLog();
        _app.UseRateLimiter();
        Map(_app);
    }

    /// <summary>SQLite in the data directory, or the shared PostgreSQL database of several nodes.</summary>
    private static IStore OpenStore(CloudSettings settings)
    {
        // Null and an empty text both choose SQLite.
        if (settings.Postgres is { Length: > 0 } postgres)
        {
            // The message never shows the connection string: it may hold a password.
            try { return new PostgresStore(postgres, settings.MaxLeavesPerRecord); }
            catch (Exception e) when (e is Npgsql.NpgsqlException or StoreSchemaException or ArgumentException)
            {
                throw new CloudStartException($"the PostgreSQL database cannot be used: {e.Message}", e);
            }
        }
        try { return new TreeStore(Path.Combine(settings.DataDirectory, "cloud.db"), settings.MaxLeavesPerRecord); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new CloudStartException($"the data directory {settings.DataDirectory} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Starts a server; with the default settings on a free loopback port.</summary>
    public static async Task<CloudServer> StartAsync(CloudSettings settings)
    {
        // The constructor blocks while it opens files and the database; only the listening itself
        // is awaited.
        var server = new CloudServer(settings);
        await server._app.StartAsync();
        // Must come after the start: with port 0 in the settings the system picks the port, and
        // only then does the address list hold the real one. With several addresses the first is
        // used.
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "127.0.0.1").TrimEnd('/');
        return server;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// The order matters: requests still running use the store, so the host is stopped and disposed
    /// before the store is closed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _store.Dispose();
    }

    /// <summary>
    /// These names tie the policies registered in RateLimits to the routes in Map; a route that
    /// names an unregistered policy fails when it is called.
    /// </summary>
    private const string WritesPolicy = "writes", SignInsPolicy = "sign-ins";

    /// <summary>Writes are limited per account, sign-ins (which make accounts) per client address.</summary>
    private void RateLimits(RateLimiterOptions o)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = (c, cancel) => new ValueTask(c.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests" }, cancel));
        // Runs before the handler. GETs are not limited, and neither are requests without a valid
        // id token, which the handlers turn away with 401 before reading a body. Others share one
        // bucket per uid across the billing and record routes.
        o.AddPolicy(WritesPolicy, http =>
            http.Request.Method != "GET" && _tokens.Verify(http.Request.Query["auth"], "id") is { } caller
                ? RateLimitPartition.GetTokenBucketLimiter(caller.Uid, _ => Bucket(_settings.WritesPerAccount))
                : RateLimitPartition.GetNoLimiter(""));
        // Connections without a remote address all share the bucket with the empty name.
        o.AddPolicy(SignInsPolicy, http =>
            RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "", _ => Bucket(_settings.SignInsPerAddress)));
    }

    /// <summary>
    /// With no queue, a request that finds the bucket empty is refused at once instead of waiting.
    /// For example, with a burst of 200 and 100 per second, an account that spends all 200 gets 100
    /// more a second later, and an idle one never holds more than 200.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(RateLimit limit) => new()
    {
        TokenLimit = limit.Burst, TokensPerPeriod = limit.PerWindow, ReplenishmentPeriod = limit.Window, QueueLimit = 0, AutoReplenishment = true,
    };

    /// <summary>
    /// Routing prefers the more specific template, so the catch-all at the end only gets paths that
    /// no other route matches, whatever the order here.
    /// </summary>
    private void Map(WebApplication app)
    {
        app.MapPost("/social/login", SocialLogin);
        app.MapGet("/social/me", (HttpRequest r) => _tokens.Verify(r.Query["access_token"], "social") is { } c
            ? Results.Json(new { id = c.Uid, name = c.Name })
            : Results.Json(new { error = "invalid access token" }, statusCode: 401));
        app.MapPost("/auth/anonymous", async (HttpRequest r) =>
        {
            // A device key (optional) gives the same guest account each time on that device.
            var read = await JsonBody.ReadObjectAsync(r, optional: true);
            if (!read.Ok) return read.Refusal;
            string? device = null;
            // A missing device and a JSON null both skip this block and leave the key null; any
            // other value must be a valid key or the request is refused.
            if (read.Object?["device"] is { } given)
            {
                if (given is not JsonValue v || !v.TryGetValue<string>(out var d) || !TreeStore.ValidKey(d))
                    return Results.Json(new { error = "invalid device: a text of 1 to 128 characters without / . $ # [ ] \\ or control characters" }, statusCode: 400);
                device = d;
            }
            // The new uid is only an offer. The store's answer is the uid that counts, so the
            // token and the reply must use that one.
            var uid = await _store.SignInGuestAsync(device, NewUid());
            return Results.Json(new { idToken = _tokens.Issue(uid, "id"), localId = uid, isAnonymous = true, expiresIn = (int)_settings.TokenLifetime.TotalSeconds });
        }).RequireRateLimiting(SignInsPolicy);
        app.MapPost("/auth/social", SignInWithSocial).RequireRateLimiting(SignInsPolicy);
        app.MapPost("/auth/reload", Reload);
        app.MapGet("/config", () => Results.Json(new Dictionary<string, object> { ["facebook_login_bonus"] = _settings.FacebookLoginBonus }));
        app.MapGet("/actualtime.cgi", () =>
        {
            // A tick is 100 nanoseconds, so dividing by 10 gives microseconds: one second is
            // 10,000,000 ticks and comes out as 1,000,000.
            var micros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
            return Results.Text($"<timestamp time=\"{micros.ToString(CultureInfo.InvariantCulture)}\"/>", "text/xml");
        });
        app.MapGet("/o/{name}", Storage);
        app.MapGet("/ads2.json", Adverts);
        app.MapGet("/adnet/creative", new AdNetwork(_settings).Creative);
        app.MapPost("/billing/checkout", Checkout).RequireRateLimiting(WritesPolicy);
        app.MapPost("/billing/consume", Consume).RequireRateLimiting(WritesPolicy);
        app.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "DELETE"], Database).RequireRateLimiting(WritesPolicy);
    }

    /// <summary>
    /// 14 random bytes written as 28 lowercase hex digits.
    /// </summary>
    private static string NewUid() => Convert.ToHexString(RandomNumberGenerator.GetBytes(14)).ToLowerInvariant();

    /// <summary>
    /// Takes a display name and answers with a "social" token, which /auth/social then exchanges
    /// for a game account. The name is trimmed before its length is checked, so blanks alone are
    /// refused.
    /// </summary>
    private async Task<IResult> SocialLogin(HttpRequest r)
    {
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var name = body?["name"] is JsonValue v && v.TryGetValue<string>(out var s) ? s.Trim() : null;
        if (string.IsNullOrEmpty(name) || name.Length > 40) return Results.Json(new { error = "a display name of 1 to 40 characters is required" }, statusCode: 400);
        // The id depends only on the trimmed, lower-cased name, so " Ann" and "ann" get the same
        // one on every call: "fb" plus the first 8 bytes of the hash as 16 hex digits. Changing
        // this formula would cut existing players off from their accounts.
        var id = "fb" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant())), 0, 8).ToLowerInvariant();
        return Results.Json(new { accessToken = _tokens.Issue(id, "social", name), userId = id, name });
    }

    /// <summary>
    /// Exchanges a "social" token for an "id" token of the game account linked to that user. NewUid
    /// is again only an offer to the store, whose answer is used.
    /// </summary>
    private async Task<IResult> SignInWithSocial(HttpRequest r)
    {
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var access = body?["accessToken"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (_tokens.Verify(access, "social") is not { } social) return Results.Json(new { error = "invalid credential" }, statusCode: 401);
        // Signed in on a device: the device's own record (guest progress, the link) is shared with
        // the account, once the device is proven by the token of its guest.
        (string, string)? proof = null;
        // A missing or invalid device key leaves the proof null, and the sign-in goes on without
        // linking a device. Once a valid key is given, a valid guest token becomes mandatory.
        if (body?["device"] is JsonValue dv && dv.TryGetValue<string>(out var device) && TreeStore.ValidKey(device))
        {
            var guestToken = body["guestToken"] is JsonValue gv && gv.TryGetValue<string>(out var g) ? g : null;
            if (_tokens.Verify(guestToken, "id") is not { } guest) return Results.Json(new { error = "the device's guest token is required" }, statusCode: 403);
            proof = (device, guest.Uid);
        }
        // The store returns null when the proven guest is not the one recorded for the device;
        // nothing is issued then.
        if (await _store.SignInSocialAsync(social.Uid, social.Name, NewUid(), proof) is not { } uid)
            return Results.Json(new { error = "the guest token does not belong to this device" }, statusCode: 403);
        return Results.Json(new { idToken = _tokens.Issue(uid, "id", social.Name), localId = uid, displayName = social.Name, isAnonymous = false, expiresIn = (int)_settings.TokenLifetime.TotalSeconds });
    }

    /// <summary>
    /// Only a token that still verifies can be renewed, so a client has to call before its token
    /// expires. Uid and name are carried over from the old token, and a guest is told by the empty
    /// name in it.
    /// </summary>
    private async Task<IResult> Reload(HttpRequest r)
    {
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var token = body?["idToken"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (_tokens.Verify(token, "id") is not { } c) return Results.Json(new { error = "invalid or expired token" }, statusCode: 401);
        // A fresh token each time, so a session the game keeps refreshing never runs out.
        return Results.Json(new { idToken = _tokens.Issue(c.Uid, "id", c.Name), localId = c.Uid, displayName = c.Name, isAnonymous = c.Name.Length == 0, expiresIn = (int)_settings.TokenLifetime.TotalSeconds });
    }

    private IResult Storage(string name, HttpRequest r)
    {
        // Object names are plain file names of the storage folder.
        if (name.Length == 0 || name.Length > 128 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.StartsWith('.'))
            return Results.Json(new { error = "bad object name" }, statusCode: 400);
        // Has to run before the file check, since the objects may not have been built yet.
        AssetBuilder.EnsureBuilt(_packs);
        var path = Path.Combine(_packs, "storage", name);
        if (!File.Exists(path)) return Results.Json(new { error = "no such object" }, statusCode: 404);
        // A plain request gets the size and the download token; a request with alt=media must
        // bring that token and gets the bytes.
        var token = StorageTokenFormula.For(name, _settings.StorageTokenSeed);
        if (r.Query["alt"] == "media")
        {
            var given = r.Query["token"].ToString();
            // The comparison takes the same time wherever the first differing byte is; texts of
            // different length simply do not match.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token)))
                return Results.Json(new { error = "permission denied" }, statusCode: 403);
            return Results.File(path, "application/octet-stream");
        }
        var size = new FileInfo(path).Length;
        return Results.Json(new { name, size = size.ToString(CultureInfo.InvariantCulture), downloadTokens = token, contentType = "application/octet-stream" });
    }

    /// <summary>
    /// The operator's file is read on each request, so an edit takes effect without a restart. It
    /// is parsed and written out again rather than passed through, so malformed JSON leads to the
    /// defaults instead of reaching the game.
    /// </summary>
    private IResult Adverts(HttpRequest r)
    {
        var file = Path.Combine(_settings.DataDirectory, "ads2.json");
        if (File.Exists(file))
        {
            try { return Results.Text(JsonNode.Parse(File.ReadAllText(file))!.ToJsonString(), "application/json"); }
            catch (JsonException) { /* fall back to the defaults below */ }
        }
        // The promotions are given the scheme and host this client used.
        var (promos, devApps) = Promotions.Apps($"{r.Scheme}://{r.Host}", _settings.StorageTokenSeed);
        return Results.Json(new
        {
            preferences = AdNetwork.DefaultPreferences(_settings),
            promos,
            dev_apps = devApps,
        });
    }

    // The store stand-in: a checkout always succeeds, as no money changes hands, but the game
    // gets a receipt it must consume once, as it would from a real store.
    private async Task<IResult> Checkout(HttpRequest r)
    {
        if (_tokens.Verify(r.Query["auth"], "id") is not { } caller) return SignInFirst();
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        // The match is exact, including case, as the catalogue compares ordinally.
        if (TextOf(read.Object, "sku") is not { } sku || !Catalogue.Skus.Contains(sku))
            return Results.Json(new { error = "unknown sku" }, statusCode: 400);
        // Unguessable: 128 random bits.
        var receipt = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // A client that may not have heard the answer asks again with the same request id, and
        // must not be charged twice: the id names its one receipt.
        if (read.Object!.ContainsKey("request"))
        {
            if (TextOf(read.Object, "request") is not { Length: > 0 and <= 128 } request)
                return Results.Json(new { error = "a request id is a text of 1 to 128 characters" }, statusCode: 400);
            // The new receipt is kept only if this request id has none yet; otherwise the store
            // answers with the earlier receipt and its sku. A retry with the same id and sku
            // therefore gets the first receipt again, while the same id with another sku gets 409.
            var (stored, storedSku) = await _store.AddReceiptOnceAsync(receipt, caller.Uid, sku, request);
            if (storedSku != sku) return Results.Json(new { error = "the request id was used for another sku" }, statusCode: 409);
            return Results.Json(new { receipt = stored, sku });
        }
        // Without a request id each call makes a separate receipt, so a repeated call counts as
        // another purchase.
        await _store.AddReceiptAsync(receipt, caller.Uid, sku);
        return Results.Json(new { receipt, sku });
    }

    /// <summary>
    /// The store decides in one call whether the receipt exists, belongs to the caller and is
    /// unused, and the switch turns its answer into a status code. A second attempt gets 409, which
    /// the client can tell from an unknown receipt's 404.
    /// </summary>
    private async Task<IResult> Consume(HttpRequest r)
    {
        if (_tokens.Verify(r.Query["auth"], "id") is not { } caller) return SignInFirst();
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        if (TextOf(read.Object, "receipt") is not { Length: > 0 and <= 128 } receipt)
            return Results.Json(new { error = "a receipt id is required" }, statusCode: 400);
        return await _store.ConsumeAsync(receipt, caller.Uid) switch
        {
            TreeStore.ConsumeStatus.Ok => Results.Json(new { receipt, consumed = true }),
            TreeStore.ConsumeStatus.Consumed => Results.Json(new { error = "receipt already consumed" }, statusCode: 409),
            TreeStore.ConsumeStatus.Forbidden => Forbidden(),
            _ => Results.Json(new { error = "no such receipt" }, statusCode: 404),
        };
    }

    /// <summary>
    /// Null stands for no body, no such member or a value that is not text, so callers need only
    /// one check.
    /// </summary>
    private static string? TextOf(JsonObject? body, string name) => body?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static IResult SignInFirst() => Results.Json(new { error = "permission denied: sign in first" }, statusCode: 401);

    /// <summary>
    /// Reads or writes one node of a player record. Cheap checks on the path, token and body come
    /// first, and the store is asked last.
    /// </summary>
    private async Task<IResult> Database(HttpContext context, string? path)
    {
        var request = context.Request;
        path ??= "";
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return Results.NotFound();
        // Drops the five characters of ".json": users/k1/coins.json is looked up as users, k1,
        // coins.
        var segments = TreeStore.Segments(path[..^5]);
        if (segments is null) return Results.Json(new { error = "invalid path" }, statusCode: 400);
        if (_tokens.Verify(request.Query["auth"], "id") is not { } caller) return SignInFirst();

        // Only player records, each by the account that owns its key.
        if (segments.Length < 2 || segments[0] != "users") return Forbidden();
        // The second segment is the record's key, on which all access is decided, however deep the
        // path goes below it.
        var key = segments[1];
        if (request.Method == "GET")
        {
            if (!await _store.MayReadAsync(key, caller.Uid)) return Forbidden();
            var value = await _store.GetAsync(segments);
            // The tag is sent only when asked for; a client returns it in If-Match to write only
            // if the value has not changed since.
            if (request.Headers["X-Firebase-ETag"] == "true") context.Response.Headers.ETag = TreeStore.ETag(value);
            return Results.Text(value?.ToJsonString() ?? "null", "application/json");
        }

        // Stays null for DELETE, so a delete reaches the store as a write of null.
        JsonNode? body = null;
        if (request.Method != "DELETE")
        {
            var read = await JsonBody.ReadAsync(request);
            if (!read.Ok) return read.Refusal;
            body = read.Value;
            if (!KeysValid(body)) return Results.Json(new { error = "invalid key in body" }, statusCode: 400);
            if (request.Method == "PATCH" && body is not JsonObject) return Results.Json(new { error = "a patch must be an object" }, statusCode: 400);
            // Counts the path and the body together: {"a":{"b":1}} has depth 2, and written to
            // users/k1 it reaches level 4.
            if (segments.Length + Depth(body) > TreeStore.MaxDepth) return Results.Json(new { error = "too deep" }, statusCode: 400);
            // Limits this write alone. The limit on the whole record depends on what is already
            // stored, so the store checks it and reports TooLarge below.
            if (TreeStore.Leaves(body) > _settings.MaxLeavesPerWrite) return TooLarge();
        }
        // Without the header null is passed and the write is unconditional. The quotes around the
        // tag are stripped before the store compares it.
        var ifMatch = request.Headers.IfMatch.ToString();
        // Whether the caller may write, and its claim of a fresh key, are decided with the write itself.
        var result = await _store.WriteAsync(segments, body, merge: request.Method == "PATCH", ifMatch: ifMatch.Length > 0 ? ifMatch.Trim('"') : null,
            access: (key, caller.Uid));
        // Only refusals are handled here; any other status falls through to the success answers
        // below.
        switch (result.Status)
        {
            case TreeStore.WriteStatus.Forbidden: return Forbidden();
            case TreeStore.WriteStatus.TooLarge: return TooLarge();
            case TreeStore.WriteStatus.Stale:
                // The current value and its tag go back with the 412, so the client can redo its
                // change and try again without another read.
                context.Response.Headers.ETag = TreeStore.ETag(result.Current);
                return Results.Text(result.Current?.ToJsonString() ?? "null", "application/json", statusCode: 412);
        }
        if (request.Query["print"] == "silent") return Results.NoContent();
        // Echoes what was sent, so a PATCH gets its patch back and not the merged record.
        return Results.Text(request.Method == "DELETE" ? "null" : body?.ToJsonString() ?? "null", "application/json");
    }

    private static IResult Forbidden() => Results.Json(new { error = "permission denied" }, statusCode: 403);

    private IResult TooLarge() => Results.Json(new { error = $"too many values: at most {_settings.MaxLeavesPerWrite} in a write and {_settings.MaxLeavesPerRecord} in a record" }, statusCode: 413);

    /// <summary>
    /// Checks names at every level. Array elements have no names of their own, so only their
    /// contents are checked; plain values and null pass.
    /// </summary>
    private static bool KeysValid(JsonNode? node) => node switch
    {
        JsonObject o => o.All(e => TreeStore.ValidKey(e.Key) && KeysValid(e.Value)),
        JsonArray a => a.All(KeysValid),
        _ => true,
    };

    /// <summary>
    /// Counts nested containers: a plain value or null is 0, an empty object or array 1, and [[1]]
    /// is 2. The empty case is separate because Max throws on an empty sequence of numbers.
    /// </summary>
    private static int Depth(JsonNode? node) => node switch
    {
        JsonObject o => 1 + (o.Count == 0 ? 0 : o.Max(e => Depth(e.Value))),
        JsonArray a => 1 + (a.Count == 0 ? 0 : a.Max(Depth)),
        _ => 0,
    };
}

/// <summary>Leaves the process's signals to the program the service is embedded in.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    /// <summary>
    /// Completes at once, so the host starts without waiting and no signal handler is installed;
    /// stopping is left to DisposeAsync.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>The service cannot start with its settings; the message says why, in one line.</summary>
public sealed class CloudStartException(string message, Exception inner) : Exception(message, inner);
