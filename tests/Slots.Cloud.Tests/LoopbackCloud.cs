using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>A fresh service on a free loopback port, with a data directory of its own, for each test.</summary>
public abstract class LoopbackCloud : IAsyncLifetime
{
    protected readonly string _data = Directory.CreateTempSubdirectory("slots-cloud-").FullName;
    protected CloudServer _server = null!;
    // Generous: a burst of a thousand sign-ins shares it.
    protected readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The settings the service starts with.</summary>
    protected virtual CloudSettings Settings(string data) => new() { DataDirectory = data };

    public async Task InitializeAsync() => _server = await CloudServer.StartAsync(Settings(_data));

    public async Task DisposeAsync()
    {
        // A start refused (or skipped) left no server.
        if (_server is not null) await _server.DisposeAsync();
        if (_postgres is not null) PostgresCluster.Get().DropDatabase(_postgres);
        _http.Dispose();
        Directory.Delete(_data, true);
    }

    private string? _postgres;

    /// <summary>The settings on a PostgreSQL database of this test's own, made on first use.</summary>
    protected CloudSettings OnPostgres(CloudSettings settings) => settings with { Postgres = _postgres ??= PostgresCluster.Get().NewDatabase() };

    protected bool StoresInPostgres => _postgres is not null;

    /// <summary>Every row the service's store holds, in a fixed order.</summary>
    protected string StoredRows() =>
        _postgres is not null ? Tests.StoredRows.OfPostgres(_postgres) : Tests.StoredRows.OfSqlite(Path.Combine(_data, "cloud.db"));

    protected string Url(string path) => _server.BaseUrl + path;

    protected async Task<(string token, string uid)> Anonymous()
    {
        var o = await (await _http.PostAsync(Url("/auth/anonymous"), null)).Content.ReadFromJsonAsync<JsonObject>();
        return (o!["idToken"]!.GetValue<string>(), o["localId"]!.GetValue<string>());
    }

    /// <summary>The guest of a device, as the game signs it in.</summary>
    protected async Task<(string token, string uid)> Guest(string device)
    {
        var o = await (await Post("/auth/anonymous", new { device })).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        return (o!["idToken"]!.GetValue<string>(), o["localId"]!.GetValue<string>());
    }

    /// <summary>The password of the tests' social sign-ins: the first sign-in of a name sets it.</summary>
    protected const string Password = "test password";

    protected async Task<string> SocialToken(string name, string password = Password)
    {
        var o = await (await Post("/social/login", new { name, password })).EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
        return o!["accessToken"]!.GetValue<string>();
    }

    /// <summary>A JSON body with its length, as the game sends it.</summary>
    protected Task<HttpResponseMessage> Post(string path, object body) =>
        _http.PostAsync(Url(path), new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));

    protected async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? body = null, string? ifMatch = null, bool etag = false)
    {
        var request = new HttpRequestMessage(method, Url(path));
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (ifMatch is not null) request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        if (etag) request.Headers.Add("X-Firebase-ETag", "true");
        return await _http.SendAsync(request);
    }

    protected async Task<string> Read(string path) => await (await Send(HttpMethod.Get, path)).Content.ReadAsStringAsync();

    /// <summary>Starts all the calls together, each once every call is ready to go.</summary>
    protected static async Task<T[]> AllAtOnce<T>(int count, Func<int, Task<T>> call)
    {
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = Enumerable.Range(0, count).Select(async i => { await go.Task; return await call(i); }).ToArray();
        go.SetResult();
        return await Task.WhenAll(calls);
    }
}
