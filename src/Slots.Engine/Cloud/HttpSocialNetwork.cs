using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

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
