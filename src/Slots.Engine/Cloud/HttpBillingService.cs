using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slots.Engine.Cloud;

/// <summary>
/// The store stand-in's routes, with the signed-in account's token. A token the store no longer
/// takes is renewed once; a store that cannot be reached is tried a few times, then the call
/// fails, and the caller's journal tries again later. Every call ends when the services are
/// reset, so none outlives the game that made it.
/// </summary>
internal sealed class HttpBillingService(HttpClient http, CloudEndpoints endpoints, Func<string?> token, Func<string, Task<bool>> renew) : IBillingService
{
    public const int Attempts = 3;
    private readonly CancellationTokenSource _life = new();

    public async Task<string> CheckoutAsync(string sku, string? request = null, CancellationToken cancel = default)
    {
        var body = new JsonObject { ["sku"] = sku };
        if (request is not null) body["request"] = request;
        // Without a request id a repeat could charge twice, so such a checkout is sent once.
        var text = await Send("checkout", body.ToJsonString(), request is null ? 1 : Attempts, cancel).ConfigureAwait(false);
        try
        {
            return JsonNode.Parse(text)?["receipt"]?.GetValue<string>() is { Length: > 0 } receipt
                ? receipt
                : throw new CloudException("the store answered no receipt", 502);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new CloudException("the store answered something else than a receipt", 502);
        }
    }

    public async Task<ConsumeResult> ConsumeAsync(string receipt, CancellationToken cancel = default)
    {
        try
        {
            await Send("consume", JsonSerializer.Serialize(new { receipt }), Attempts, cancel).ConfigureAwait(false);
            return ConsumeResult.Consumed;
        }
        catch (CloudException e) when (e.Status == 409) { return ConsumeResult.AlreadyConsumed; }
        catch (CloudException e) when (e.Status is >= 400 and < 500 and not 401 and not 408 and not 429) { return ConsumeResult.Refused; }
    }

    private async Task<string> Send(string call, string body, int attempts, CancellationToken cancel)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _life.Token);
        var wait = TimeSpan.FromMilliseconds(250);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await Authorised(call, body, linked.Token).ConfigureAwait(false);
            }
            catch (CloudException e) when (e.Status == 0 && attempt < attempts && !linked.IsCancellationRequested)
            {
                await Task.Delay(wait, linked.Token).ConfigureAwait(false);
                wait *= 2;
            }
        }
    }

    private async Task<string> Authorised(string call, string body, CancellationToken cancel)
    {
        var used = token();
        try
        {
            return await Http.Send(http, HttpMethod.Post, Url(call, used), body, cancel).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Status == 401 && used is not null)
        {
            if (!await renew(used).ConfigureAwait(false)) throw;
        }
        return await Http.Send(http, HttpMethod.Post, Url(call, token()), body, cancel).ConfigureAwait(false);
    }

    private string Url(string call, string? auth) => $"{endpoints.Billing}/billing/{call}?auth={Uri.EscapeDataString(auth ?? "")}";

    /// <summary>Ends every call still running.</summary>
    public void Close() => _life.Cancel();
}
