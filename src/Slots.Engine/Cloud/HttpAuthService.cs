using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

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
