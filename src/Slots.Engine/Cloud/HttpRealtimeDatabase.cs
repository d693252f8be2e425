using System.Text.Json;

namespace Slots.Engine.Cloud;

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
