using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

internal sealed class HttpSocialNetwork : ISocialNetwork
{
    private readonly HttpClient _http;
    private readonly CloudEndpoints _endpoints;

    public HttpSocialNetwork(HttpClient http, CloudEndpoints endpoints)
    {
        _http = http;
        _endpoints = endpoints;
        // The network's SDK remembers its login across starts; so does this.
        if (SocialSession.Load() is { } kept) (UserId, UserName, AccessToken) = kept;
    }

    public string? AccessToken { get; private set; }
    public string? UserId { get; private set; }
    public string? UserName { get; private set; }

    public async Task<string> LogInAsync(string displayName, string password, CancellationToken cancel = default)
    {
        var json = await Http.Send(_http, HttpMethod.Post, _endpoints.Auth + "/social/login", JsonSerializer.Serialize(new { name = displayName, password }), cancel).ConfigureAwait(false);
        var o = JsonNode.Parse(json)!;
        var id = o["userId"]!.GetValue<string>();
        var name = o["name"]!.GetValue<string>();
        var token = o["accessToken"]!.GetValue<string>();
        SocialSession.Save(id, name, token);
        (UserId, UserName) = (id, name);
        return AccessToken = token;
    }

    public void LogOut()
    {
        AccessToken = UserId = UserName = null;
        SocialSession.Forget();
    }
}
