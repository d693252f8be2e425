using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Slots.Art;
using Slots.Contracts;

namespace Slots.Cloud;

/// <summary>File storage: the asset packs' metadata, and their bytes by download token.</summary>
internal static class StorageEndpoints
{
    public static IEndpointRouteBuilder MapStorage(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/o/{name}", Storage);
        return routes;
    }

    private static IResult Storage(string name, HttpRequest r, CloudSettings settings)
    {
        // Object names are plain file names of the storage folder.
        if (name.Length == 0 || name.Length > 128 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.StartsWith('.'))
            return Results.Json(new { error = "bad object name" }, statusCode: 400);
        var packs = settings.PacksRoot!;
        AssetBuilder.EnsureBuilt(packs);
        var path = Path.Combine(packs, "storage", name);
        if (!File.Exists(path)) return Results.Json(new { error = "no such object" }, statusCode: 404);
        var token = StorageTokenFormula.For(name, settings.StorageTokenSeed);
        if (r.Query["alt"] == "media")
        {
            var given = r.Query["token"].ToString();
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token)))
                return Results.Json(new { error = "permission denied" }, statusCode: 403);
            return Results.File(path, "application/octet-stream");
        }
        var size = new FileInfo(path).Length;
        return Results.Json(new { name, size = size.ToString(CultureInfo.InvariantCulture), downloadTokens = token, contentType = "application/octet-stream" });
    }
}
