using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;

namespace Slots.Cloud;

/// <summary>The advert preferences with the promotion list, and the advertising network's stand-in.</summary>
internal static class AdvertEndpoints
{
    public static IEndpointRouteBuilder MapAdverts(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/ads2.json", Adverts);
        routes.MapGet("/adnet/creative", (HttpRequest r, AdNetwork network) => network.Creative(r));
        return routes;
    }

    private static IResult Adverts(CloudSettings settings, IServer server)
    {
        var file = Path.Combine(settings.DataDirectory, "ads2.json");
        if (File.Exists(file))
        {
            try { return Results.Text(JsonNode.Parse(File.ReadAllText(file))!.ToJsonString(), "application/json"); }
            catch (JsonException) { /* fall back to the defaults below */ }
        }
        // Never the request's Host: whoever sends the request would choose where the pictures come from.
        var (promos, devApps) = Promotions.Apps(settings.PublicUrl?.TrimEnd('/') ?? ServerAddress.BaseUrl(server), settings.StorageTokenSeed);
        return Results.Json(new
        {
            preferences = AdNetwork.DefaultPreferences(settings),
            promos,
            dev_apps = devApps,
        });
    }
}
