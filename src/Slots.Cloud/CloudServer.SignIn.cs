using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>The sign-in routes: the social network's stand-in, guests, social accounts and token renewal.</summary>
public sealed partial class CloudServer
{
    private IResult SocialMe(HttpRequest r) =>
        !_settings.SocialStandIn ? NoStandIn()
        : _tokens.Verify(r.Query["access_token"], "social") is { } c
            ? Results.Json(new { id = c.Uid, name = c.Name })
            : Results.Json(new { error = "invalid access token" }, statusCode: 401);

    /// <summary>A deployment with a real provider has no stand-in: its routes are not there.</summary>
    private static IResult NoStandIn() => Results.Json(new { error = "not found" }, statusCode: 404);

    /// <summary>A guest sign-in; a device key (optional) gives the same guest account each time on that device.</summary>
    private async Task<IResult> SignInGuest(HttpRequest r)
    {
        var read = await JsonBody.ReadObjectAsync(r, optional: true);
        if (!read.Ok) return read.Refusal;
        string? device = null;
        if (read.Object?["device"] is { } given)
        {
            if (given is not JsonValue v || !v.TryGetValue<string>(out var d) || !Tree.ValidKey(d))
                return InvalidDevice();
            device = d;
        }
        var uid = await _store.SignInGuestAsync(device, NewUid());
        return Results.Json(new { idToken = _tokens.Issue(uid, "id"), localId = uid, isAnonymous = true, expiresIn = (int)_settings.TokenLifetime.TotalSeconds });
    }

    /// <summary>
    /// The stand-in checks who signs in, as a real provider would: the first sign-in of a name
    /// sets its password, and every later one must give it. A refusal says the same for a name
    /// that is someone else's as for a wrong password.
    /// </summary>
    private async Task<IResult> SocialLogin(HttpRequest r)
    {
        if (!_settings.SocialStandIn) return NoStandIn();
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var name = TextOf(body, "name")?.Trim();
        // The name rides in tokens whose fields are lines: a line break in it would break them.
        if (string.IsNullOrEmpty(name) || name.Length > 40 || name.Any(ch => char.IsControl(ch) || ch is '\u2028' or '\u2029'))
            return Results.Json(new { error = "a display name of 1 to 40 characters without line breaks or control characters is required" }, statusCode: 400);
        if (TextOf(body, "password") is not { Length: >= 1 and <= 128 } password)
            return Results.Json(new { error = "a password of 1 to 128 characters is required" }, statusCode: 400);
        var id = "fb" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant())), 0, 8).ToLowerInvariant();
        if (!await PasswordHolds(id, password, r.HttpContext.RequestAborted))
            return Results.Json(new { error = "wrong name or password" }, statusCode: 401);
        return Results.Json(new { accessToken = _tokens.Issue(id, "social", name), userId = id, name });
    }

    // Each hash is deliberately slow: a few at a time, so a burst of sign-ins leaves threads for the other routes.
    private readonly SemaphoreSlim _hashing = new(Environment.ProcessorCount);

    /// <summary>Whether the password is the social id's; on its first sign-in it becomes so, unless another first sign-in stored one before.</summary>
    private async Task<bool> PasswordHolds(string social, string password, CancellationToken cancel)
    {
        var stored = await _store.SocialPasswordAsync(social);
        if (stored is null)
        {
            var made = await Hashed(() => PasswordHash.Make(password, _settings.PasswordIterations), cancel);
            stored = await _store.SetSocialPasswordOnceAsync(social, made);
            if (stored == made) return true;
        }
        return await Hashed(() => PasswordHash.Matches(password, stored, _settings.PasswordIterations), cancel);
    }

    private async Task<T> Hashed<T>(Func<T> hash, CancellationToken cancel)
    {
        await _hashing.WaitAsync(cancel);
        try { return hash(); }
        finally { _hashing.Release(); }
    }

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
        // A device that is given but malformed is refused: signing in without the link it asked for would lose the device's progress.
        if (body?["device"] is { } given)
        {
            if (given is not JsonValue dv || !dv.TryGetValue<string>(out var device) || !Tree.ValidKey(device))
                return InvalidDevice();
            var guestToken = body["guestToken"] is JsonValue gv && gv.TryGetValue<string>(out var g) ? g : null;
            if (_tokens.Verify(guestToken, "id") is not { } guest) return Results.Json(new { error = "the device's guest token is required" }, statusCode: 403);
            proof = (device, guest.Uid);
        }
        if (await _store.SignInSocialAsync(social.Uid, social.Name, NewUid(), proof) is not { } uid)
            return Results.Json(new { error = "the guest token does not belong to this device" }, statusCode: 403);
        return Results.Json(new { idToken = _tokens.Issue(uid, "id", social.Name), localId = uid, displayName = social.Name, isAnonymous = false, expiresIn = (int)_settings.TokenLifetime.TotalSeconds });
    }

    private static IResult InvalidDevice() =>
        Results.Json(new { error = "invalid device: a text of 1 to 128 characters without / . $ # [ ] \\ or control characters" }, statusCode: 400);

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
}
