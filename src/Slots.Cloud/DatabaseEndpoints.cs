using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Slots.Cloud;

/// <summary>The realtime database's route: player records by path.</summary>
internal static class DatabaseEndpoints
{
    public static IEndpointRouteBuilder MapDatabase(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "DELETE"], Database).WithMetadata(WriteRoute.Mark);
        return routes;
    }

    private static async Task<IResult> Database(HttpContext context, string? path, IStore store, TokenService tokens, CloudSettings settings)
    {
        var request = context.Request;
        path ??= "";
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return Results.NotFound();
        var segments = Tree.Segments(path[..^5]);
        if (segments is null) return Results.Json(new { error = "invalid path" }, statusCode: 400);
        if (tokens.Caller(context) is not { } caller) return Refusals.SignInFirst();

        // Only player records, each by the account that owns its key.
        if (segments.Length < 2 || segments[0] != "users") return Refusals.Forbidden();
        var key = segments[1];
        if (request.Method == "GET")
        {
            if (!await store.MayReadAsync(key, caller.Uid)) return Refusals.Forbidden();
            var value = await store.GetAsync(segments);
            if (request.Headers["X-Firebase-ETag"] == "true") context.Response.Headers.ETag = Tree.ETag(value);
            return Results.Text(value?.ToJsonString() ?? "null", "application/json");
        }

        JsonNode? body = null;
        if (request.Method != "DELETE")
        {
            var read = await JsonBody.ReadAsync(request);
            if (!read.Ok) return read.Refusal;
            body = read.Value;
            if (!KeysValid(body)) return Results.Json(new { error = "invalid key in body" }, statusCode: 400);
            if (request.Method == "PATCH" && body is not JsonObject) return Results.Json(new { error = "a patch must be an object" }, statusCode: 400);
            if (segments.Length + Depth(body) > Tree.MaxDepth) return Results.Json(new { error = "too deep" }, statusCode: 400);
            if (LongestPath(Encoding.UTF8.GetByteCount(Tree.Join(segments)), body) > Tree.MaxPathBytes)
                return Results.Json(new { error = $"a value's path is longer than {Tree.MaxPathBytes} bytes (in UTF-8)" }, statusCode: 400);
            if (Tree.Leaves(body) > settings.MaxLeavesPerWrite) return TooLarge(settings);
        }
        var ifMatch = request.Headers.IfMatch.ToString();
        // Whether the caller may write, and its claim of a fresh key, are decided with the write itself.
        var result = await store.WriteAsync(segments, body, merge: request.Method == "PATCH", ifMatch: ifMatch.Length > 0 ? ifMatch.Trim('"') : null,
            access: (key, caller.Uid));
        switch (result.Status)
        {
            case WriteStatus.Forbidden: return Refusals.Forbidden();
            case WriteStatus.TooLarge: return TooLarge(settings);
            case WriteStatus.OverKeyQuota:
                return Results.Json(new { error = $"permission denied: key quota reached, an account may own at most {settings.MaxKeysPerAccount} record keys" }, statusCode: 403);
            case WriteStatus.OverByteQuota:
                return Results.Json(new { error = $"record too large: at most {settings.MaxRecordBytes} bytes in a record" }, statusCode: 413);
            case WriteStatus.Stale:
                context.Response.Headers.ETag = Tree.ETag(result.Current);
                return Results.Text(result.Current?.ToJsonString() ?? "null", "application/json", statusCode: 412);
        }
        if (request.Query["print"] == "silent") return Results.NoContent();
        return Results.Text(request.Method == "DELETE" ? "null" : body?.ToJsonString() ?? "null", "application/json");
    }

    private static IResult TooLarge(CloudSettings settings) => Results.Json(new { error = $"too many values: at most {settings.MaxLeavesPerWrite} in a write and {settings.MaxLeavesPerRecord} in a record" }, statusCode: 413);

    private static bool KeysValid(JsonNode? node) => node switch
    {
        JsonObject o => o.All(e => Tree.ValidKey(e.Key) && KeysValid(e.Value)),
        JsonArray a => a.All(KeysValid),
        _ => true,
    };

    /// <summary>The UTF-8 bytes of the longest path a value of the body is stored at, below a path of <paramref name="bytes"/>.</summary>
    private static int LongestPath(int bytes, JsonNode? node) => node switch
    {
        JsonObject o => o.Count == 0 ? 0 : o.Max(e => LongestPath(bytes + 1 + Encoding.UTF8.GetByteCount(e.Key), e.Value)),
        JsonArray a => a.Count == 0 ? 0 : a.Select((e, i) => LongestPath(bytes + 1 + i.ToString(CultureInfo.InvariantCulture).Length, e)).Max(),
        null => 0,
        _ => bytes,
    };

    private static int Depth(JsonNode? node) => node switch
    {
        JsonObject o => 1 + (o.Count == 0 ? 0 : o.Max(e => Depth(e.Value))),
        JsonArray a => 1 + (a.Count == 0 ? 0 : a.Max(Depth)),
        _ => 0,
    };
}
