using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>A fresh service on a free loopback port, with a data directory of its own, for each test.</summary>
public abstract class LoopbackCloud : IAsyncLifetime
{
    protected readonly string _data = Directory.CreateTempSubdirectory("slots-cloud-").FullName;
    protected CloudServer _server = null!;
    protected readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync() => _server = await CloudServer.StartAsync(new CloudSettings { DataDirectory = _data });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_data, true);
    }

    protected string Url(string path) => _server.BaseUrl + path;

    protected async Task<(string token, string uid)> Anonymous()
    {
        var o = await (await _http.PostAsync(Url("/auth/anonymous"), null)).Content.ReadFromJsonAsync<JsonObject>();
        return (o!["idToken"]!.GetValue<string>(), o["localId"]!.GetValue<string>());
    }
}
