using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>The sign-in routes: the social network's stand-in, guests, social accounts and token renewal.</summary>
internal static class AuthEndpoints
{
    public static IEndpointRouteBuilder MapAuth(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/social/login", SocialLogin).RequireRateLimiting(RoutePolicies.SignIns);
        routes.MapGet("/social/me", SocialMe);
        routes.MapPost("/auth/anonymous", SignInGuest).RequireRateLimiting(RoutePolicies.SignIns).WithMetadata(new SignInRoute("guest"));
        routes.MapPost("/auth/social", SignInWithSocial).RequireRateLimiting(RoutePolicies.SignIns).WithMetadata(new SignInRoute("social"));
        routes.MapPost("/auth/reload", Reload).RequireRateLimiting(RoutePolicies.SignIns);
        return routes;
    }

    private static IResult SocialMe(HttpRequest r, TokenService tokens, CloudSettings settings) =>
        !settings.SocialStandIn ? NoStandIn()
        : tokens.Verify(r.Query["access_token"], "social") is { } c
            ? Results.Json(new { id = c.Uid, name = c.Name })
            : Results.Json(new { error = "invalid access token" }, statusCode: 401);

    /// <summary>A deployment with a real provider has no stand-in: its routes are not there.</summary>
    private static IResult NoStandIn() => Results.Json(new { error = "not found" }, statusCode: 404);

    /// <summary>A guest sign-in; a device key (optional) gives the same guest account each time on that device.</summary>
    private static async Task<IResult> SignInGuest(HttpRequest r, IStore store, TokenService tokens, CloudSettings settings)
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
        var uid = await store.SignInGuestAsync(device, NewUid());
        return Results.Json(new { idToken = tokens.Issue(uid, "id"), localId = uid, isAnonymous = true, expiresIn = (int)settings.TokenLifetime.TotalSeconds });
    }

    /// <summary>
    /// The stand-in checks who signs in, as a real provider would: the first sign-in of a name
    /// sets its password, and every later one must give it. A refusal says the same for a name
    /// that is someone else's as for a wrong password.
    /// </summary>
    private static async Task<IResult> SocialLogin(HttpRequest r, TokenService tokens, CloudSettings settings, SocialPasswords passwords)
    {
        if (!settings.SocialStandIn) return NoStandIn();
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var name = JsonBody.TextOf(body, "name")?.Trim();
        // The name rides in tokens whose fields are lines: a line break in it would break them.
        if (string.IsNullOrEmpty(name) || name.Length > 40 || name.Any(ch => char.IsControl(ch) || ch is '\u2028' or '\u2029'))
            return Results.Json(new { error = "a display name of 1 to 40 characters without line breaks or control characters is required" }, statusCode: 400);
        if (JsonBody.TextOf(body, "password") is not { Length: >= 1 and <= 128 } password)
            return Results.Json(new { error = "a password of 1 to 128 characters is required" }, statusCode: 400);
        var id = "fb" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant())), 0, 8).ToLowerInvariant();
        if (!await passwords.HoldsAsync(id, password, r.HttpContext.RequestAborted))
            return Results.Json(new { error = "wrong name or password" }, statusCode: 401);
        return Results.Json(new { accessToken = tokens.Issue(id, "social", name, settings.SocialTokenLifetime), userId = id, name });
    }

    private static async Task<IResult> SignInWithSocial(HttpRequest r, IStore store, TokenService tokens, CloudSettings settings)
    {
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var access = body?["accessToken"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (tokens.Verify(access, "social") is not { } social) return Results.Json(new { error = "invalid credential" }, statusCode: 401);
        // Signed in on a device: the device's own record (guest progress, the link) is shared with
        // the account, once the device is proven by the token of its guest.
        (string, string)? proof = null;
        // A device that is given but malformed is refused: signing in without the link it asked for would lose the device's progress.
        if (body?["device"] is { } given)
        {
            if (given is not JsonValue dv || !dv.TryGetValue<string>(out var device) || !Tree.ValidKey(device))
                return InvalidDevice();
            var guestToken = body["guestToken"] is JsonValue gv && gv.TryGetValue<string>(out var g) ? g : null;
            if (tokens.Verify(guestToken, "id") is not { } guest) return Results.Json(new { error = "the device's guest token is required" }, statusCode: 403);
            proof = (device, guest.Uid);
        }
        if (await store.SignInSocialAsync(social.Uid, social.Name, NewUid(), proof) is not { } uid)
            return Results.Json(new { error = "the guest token does not belong to this device" }, statusCode: 403);
        return Results.Json(new { idToken = tokens.Issue(uid, "id", social.Name), localId = uid, displayName = social.Name, isAnonymous = false, expiresIn = (int)settings.TokenLifetime.TotalSeconds });
    }

    private static string NewUid() => Convert.ToHexString(RandomNumberGenerator.GetBytes(14)).ToLowerInvariant();

    private static IResult InvalidDevice() =>
        Results.Json(new { error = "invalid device: a text of 1 to 128 characters without / . $ # [ ] \\ or control characters" }, statusCode: 400);

    private static async Task<IResult> Reload(HttpRequest r, TokenService tokens, CloudSettings settings)
    {
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        var body = read.Object;
        var token = body?["idToken"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (tokens.Verify(token, "id") is not { } c) return Results.Json(new { error = "invalid or expired token" }, statusCode: 401);
        // A fresh token each time, so a session the game keeps refreshing never runs out.
        return Results.Json(new { idToken = tokens.Issue(c.Uid, "id", c.Name), localId = c.Uid, displayName = c.Name, isAnonymous = c.Name.Length == 0, expiresIn = (int)settings.TokenLifetime.TotalSeconds });
    }
}
