namespace Slots.Cloud;

/// <summary>The operator's routes: /healthz (the process answers), /readyz (the store answers too) and /metrics.</summary>
internal static class OperatorEndpoints
{
    public static IEndpointRouteBuilder MapOperator(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", () => Results.Text("ok\n")).WithMetadata(OperatorRoute.Mark);
        routes.MapGet("/readyz", Ready).WithMetadata(OperatorRoute.Mark);
        // With a listener of its own, /metrics is served there instead.
        if (routes.ServiceProvider.GetRequiredService<CloudSettings>().MetricsUrls is null)
            routes.ServiceProvider.GetRequiredService<CloudMetrics>().Map(routes).WithMetadata(OperatorRoute.Mark);
        return routes;
    }

    /// <summary>Ready while the store answers a trivial query in time; a node whose store is gone or stuck is taken out of the rotation.</summary>
    private static async Task<IResult> Ready(IStore store, CloudSettings settings, CancellationToken aborted)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        timeout.CancelAfter(settings.ReadyTimeout);
        try
        {
            await store.PingAsync(timeout.Token).WaitAsync(timeout.Token);
            return Results.Text("ready\n");
        }
        // Whatever the store's fault, the node cannot serve; the caller leaving is not one.
        catch (Exception) when (!aborted.IsCancellationRequested)
        {
            return Results.Json(new { error = "the store does not answer" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
