
namespace Slots.Cloud;

/// <summary>The load balancer's checks: /healthz (the process answers) and /readyz (the store answers too).</summary>
public sealed partial class CloudServer
{
    /// <summary>Ready while the store answers a trivial query in time; a node whose store is gone or stuck is taken out of the rotation.</summary>
    private async Task<IResult> Ready(CancellationToken aborted)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        timeout.CancelAfter(_settings.ReadyTimeout);
        try
        {
            await _store.PingAsync(timeout.Token).WaitAsync(timeout.Token);
            return Results.Text("ready\n");
        }
        // Whatever the store's fault, the node cannot serve; the caller leaving is not one.
        catch (Exception) when (!aborted.IsCancellationRequested)
        {
            return Results.Json(new { error = "the store does not answer" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
