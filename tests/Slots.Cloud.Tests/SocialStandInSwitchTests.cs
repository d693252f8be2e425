using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>An operator whose players sign in with a real provider turns the social network's stand-in off.</summary>
public sealed class SocialStandInSwitchTests
{
    [SkippableFact]
    public async Task Without_the_stand_in_its_routes_are_not_found_and_the_rest_answers()
    {
        var data = Directory.CreateTempSubdirectory("slots-no-standin-").FullName;
        var port = DurabilityTests.FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var server = DurabilityTests.Start(data, port, "--no-social-standin");
        try
        {
            await DurabilityTests.WaitUp(http, url);
            var login = await http.PostAsync(url + "/social/login", new StringContent("""{"name":"ann","password":"p"}""", Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.NotFound, login.StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url + "/social/me?access_token=x")).StatusCode);

            var guest = await (await http.PostAsync(url + "/auth/anonymous", null)).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
            var path = $"{url}/users/{guest!["localId"]}/money.json?auth={guest["idToken"]}";
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync(path, new StringContent("5", Encoding.UTF8, "application/json"))).StatusCode);
            Assert.Equal("5", await http.GetStringAsync(path));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            server.Dispose();
            Directory.Delete(data, true);
        }
    }
}
