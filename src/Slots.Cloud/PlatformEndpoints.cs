/*
 * Maps two GET routes, neither touching the store: one answers a setting as JSON, the other the
 * server's UTC clock as XML.
 */
using System.Globalization;

namespace Slots.Cloud;

/// <summary>The small platform services: remote configuration and internet time.</summary>
internal static class PlatformEndpoints
{
    public static IEndpointRouteBuilder MapPlatform(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/config", (CloudSettings settings) => Results.Json(new Dictionary<string, object> { ["facebook_login_bonus"] = settings.FacebookLoginBonus }));
        routes.MapGet("/actualtime.cgi", () =>
        {
            // A tick is 100 ns, so ten make a microsecond: one second after the epoch is
            // 10,000,000 ticks and gives 1000000.
            var micros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
            return Results.Text($"<timestamp time=\"{micros.ToString(CultureInfo.InvariantCulture)}\"/>", "text/xml");
        });
        return routes;
    }
}
