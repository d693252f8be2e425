using System.Collections.Concurrent;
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

    private static async Task<IResult> Storage(string name, HttpRequest r, CloudSettings settings, IHostApplicationLifetime lifetime)
    {
        // Object names are plain file names of the storage folder.
        if (name.Length == 0 || name.Length > 128 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.StartsWith('.'))
            return Results.Json(new { error = "bad object name" }, statusCode: 400);
        var packs = settings.PacksRoot!;
        var path = Path.Combine(packs, "storage", name);
        if (!Whole(packs, name, path)) return Results.Json(new { error = "no such object" }, statusCode: 404);
        var token = StorageTokenFormula.For(name, settings.StorageTokenSeed);
        // A stopping service cuts a slow answer short, as a lost connection would.
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(r.HttpContext.RequestAborted, lifetime.ApplicationStopping);
        if (settings.StorageLatency > TimeSpan.Zero)
        {
            try { await Task.Delay(settings.StorageLatency, cut.Token); }
            catch (OperationCanceledException) { return Results.Empty; }
        }
        if (r.Query["alt"] == "media")
        {
            var given = r.Query["token"].ToString();
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(token)))
                return Results.Json(new { error = "permission denied" }, statusCode: 403);
            if (settings.StorageBytesPerSecond is not { } rate) return Results.File(path, "application/octet-stream");
            await SendPaced(r.HttpContext.Response, path, rate, cut.Token);
            return Results.Empty;
        }
        var size = new FileInfo(path).Length;
        return Results.Json(new { name, size = size.ToString(CultureInfo.InvariantCulture), downloadTokens = token, contentType = "application/octet-stream" });
    }

    /// <summary>The packs' files, by folder, of each packs folder found whole by this process.</summary>
    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> WholePacks = new();

    /// <summary>
    /// Whether the object is one of the packs' files, there to be sent. Checking the packs reads
    /// the manifest and looks for every file under one lock, half a millisecond that queued every
    /// request; it is done once, and again only when a file the packs list has gone.
    /// </summary>
    private static bool Whole(string packs, string name, string path)
    {
        if (WholePacks.TryGetValue(packs, out var files))
        {
            if (File.Exists(path)) return true;
            if (!files.ContainsKey("storage/" + name)) return false;
        }
        WholePacks[packs] = AssetBuilder.EnsureBuilt(packs).Files;
        return File.Exists(path);
    }

    /// <summary>The object's bytes in small pieces, no faster than the rate; its full length is announced first.</summary>
    private static async Task SendPaced(HttpResponse response, string path, long bytesPerSecond, CancellationToken cut)
    {
        const int Piece = 16 * 1024;
        await using var file = File.OpenRead(path);
        response.ContentType = "application/octet-stream";
        response.ContentLength = file.Length;
        var buffer = new byte[Piece];
        var pause = TimeSpan.FromSeconds((double)Piece / Math.Max(1, bytesPerSecond));
        try
        {
            int read;
            while ((read = await file.ReadAsync(buffer, cut)) > 0)
            {
                await Task.Delay(pause, cut);
                await response.Body.WriteAsync(buffer.AsMemory(0, read), cut);
                await response.Body.FlushAsync(cut);
            }
        }
        catch (OperationCanceledException)
        {
            // The client sees the answer end before its announced length.
            response.HttpContext.Abort();
        }
    }
}
