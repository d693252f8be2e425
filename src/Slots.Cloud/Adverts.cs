using System.Security.Cryptography;
using Slots.Art;

namespace Slots.Cloud;

/// <summary>
/// The advertising network's stand-in: it hands out house adverts for our own machines, in
/// turn, from the pictures built into storage, and pays a rewarded video what the settings say.
/// </summary>
internal sealed class AdNetwork(CloudSettings settings)
{
    public static readonly string[] Kinds = ["interstitial", "rewarded", "banner"];

    private static readonly string[] Titles = ["Golden Sevens", "Diamond Nights", "Lucky Clover"];

    private int _turn;

    /// <summary>The advert preferences of /ads2.json when the operator has no file of their own.</summary>
    public static object DefaultPreferences(CloudSettings settings) => settings.Interstitials
        // A new player's first session has no interstitials.
        ? new { lobby_interstitial = 1, interstitial_on_open = true, lobby_interstitial_chance = 30, daily_rewarded_limit = 10, spin_ad = 20, first_session_interstitials = false }
        // No lobby interstitial, and a spin count no run reaches.
        : new { lobby_interstitial = 1, interstitial_on_open = false, lobby_interstitial_chance = 0, daily_rewarded_limit = 10, spin_ad = int.MaxValue, first_session_interstitials = false };

    /// <summary>GET /adnet/creative?kind=interstitial|rewarded|banner</summary>
    public IResult Creative(HttpRequest r)
    {
        var kind = r.Query["kind"].ToString();
        if (!Kinds.Contains(kind)) return Results.Json(new { error = "kind must be interstitial, rewarded or banner" }, statusCode: 400);
        var game = Interlocked.Increment(ref _turn) % AssetBuilder.Games + 1;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var animated = Enumerable.Range(0, AdvertArt.Frames).Select(f => AdvertArt.Frame(game, f)).ToArray();
        return kind switch
        {
            "banner" => Results.Json(new { id, kind, game, title = Titles[game - 1], frames = new[] { AdvertArt.Banner(game) }, fps = 1 }),
            "rewarded" => Results.Json(new
            {
                id, kind, game, title = Titles[game - 1], frames = animated, fps = settings.AdFramesPerSecond,
                close_after = settings.AdCloseAfterSeconds, duration = settings.RewardedSeconds,
                reward = new { amount = settings.RewardAmount, type = settings.RewardType },
            }),
            // The interstitial serves both kinds: its first frame is the still, all of them the animated one.
            _ => Results.Json(new { id, kind, game, title = Titles[game - 1], frames = animated, fps = settings.AdFramesPerSecond, close_after = settings.AdCloseAfterSeconds }),
        };
    }
}
