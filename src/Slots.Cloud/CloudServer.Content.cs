using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Art;
using Slots.Contracts;

namespace Slots.Cloud;

/// <summary>The routes that serve content: file storage and the advert preferences.</summary>
public sealed partial class CloudServer
{
    private IResult Storage(string name, HttpRequest r)
    {
        // Object names are plain file names of the storage folder.
        if (name.Length == 0 || name.Length > 128 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.StartsWith('.'))
            return Results.Json(new { error = "bad object name" }, statusCode: 400);
        AssetBuilder.EnsureBuilt(_packs);
        var path = Path.Combine(_packs, "storage", name);
        if (!File.Exists(path)) return Results.Json(new { error = "no such object" }, statusCode: 404);
        var token = StorageTokenFormula.For(name, _settings.StorageTokenSeed);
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

    private IResult Adverts()
    {
        var file = Path.Combine(_settings.DataDirectory, "ads2.json");
        if (File.Exists(file))
        {
            try { return Results.Text(JsonNode.Parse(File.ReadAllText(file))!.ToJsonString(), "application/json"); }
            catch (JsonException) { /* fall back to the defaults below */ }
        }
        // Never the request's Host: whoever sends the request would choose where the pictures come from.
        var (promos, devApps) = Promotions.Apps(_settings.PublicUrl?.TrimEnd('/') ?? BaseUrl, _settings.StorageTokenSeed);
        return Results.Json(new
        {
            preferences = AdNetwork.DefaultPreferences(_settings),
            promos,
            dev_apps = devApps,
        });
    }
}
