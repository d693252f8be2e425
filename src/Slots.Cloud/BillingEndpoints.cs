using System.Security.Cryptography;

namespace Slots.Cloud;

/// <summary>The store stand-in's routes.</summary>
internal static class BillingEndpoints
{
    public static IEndpointRouteBuilder MapBilling(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/billing/checkout", Checkout).WithMetadata(WriteRoute.Mark);
        routes.MapPost("/billing/consume", Consume).WithMetadata(WriteRoute.Mark);
        return routes;
    }

    // The store stand-in: a checkout always succeeds, as no money changes hands, but the game
    // gets a receipt it must consume once, as it would from a real store.
    private static async Task<IResult> Checkout(HttpRequest r, IStore store, TokenService tokens)
    {
        if (tokens.Caller(r.HttpContext) is not { } caller) return Refusals.SignInFirst();
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        if (JsonBody.TextOf(read.Object, "sku") is not { } sku || !Catalogue.Skus.Contains(sku))
            return Results.Json(new { error = "unknown sku" }, statusCode: 400);
        // Unguessable: 128 random bits.
        var receipt = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // A client that may not have heard the answer asks again with the same request id, and
        // must not be charged twice: the id names its one receipt.
        if (read.Object!.ContainsKey("request"))
        {
            if (JsonBody.TextOf(read.Object, "request") is not { Length: > 0 and <= 128 } request)
                return Results.Json(new { error = "a request id is a text of 1 to 128 characters" }, statusCode: 400);
            var (stored, storedSku) = await store.AddReceiptOnceAsync(receipt, caller.Uid, sku, request);
            if (storedSku != sku) return Results.Json(new { error = "the request id was used for another sku" }, statusCode: 409);
            return Results.Json(new { receipt = stored, sku });
        }
        await store.AddReceiptAsync(receipt, caller.Uid, sku);
        return Results.Json(new { receipt, sku });
    }

    private static async Task<IResult> Consume(HttpRequest r, IStore store, TokenService tokens)
    {
        if (tokens.Caller(r.HttpContext) is not { } caller) return Refusals.SignInFirst();
        var read = await JsonBody.ReadObjectAsync(r);
        if (!read.Ok) return read.Refusal;
        if (JsonBody.TextOf(read.Object, "receipt") is not { Length: > 0 and <= 128 } receipt)
            return Results.Json(new { error = "a receipt id is required" }, statusCode: 400);
        return await store.ConsumeAsync(receipt, caller.Uid) switch
        {
            ConsumeStatus.Ok => Results.Json(new { receipt, consumed = true }),
            ConsumeStatus.Consumed => Results.Json(new { error = "receipt already consumed" }, statusCode: 409),
            ConsumeStatus.Forbidden => Refusals.Forbidden(),
            _ => Results.Json(new { error = "no such receipt" }, statusCode: 404),
        };
    }
}
