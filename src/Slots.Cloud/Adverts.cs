using System.Security.Cryptography;
using Slots.Art;

namespace Slots.Cloud;

/// <summary>
/// The advertising network's stand-in: it hands out house adverts, in turn, for the machines of
/// this game the player can open at their level and for our publisher's other games, from the
/// pictures built into storage, and pays a rewarded video what the settings say.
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

    /// <summary>The level a machine opens at: game n from level 3n − 3.</summary>
    public static int OpensAt(int game) => Math.Max(1, 3 * game - 3);

    /// <summary>
    /// GET /adnet/creative?kind=interstitial|rewarded|banner[&amp;level=N][&amp;package=P]: an advert
    /// for a machine open at level N (1 when not given), or for another of our games than P.
    /// </summary>
    public IResult Creative(HttpRequest r)
    {
        var kind = r.Query["kind"].ToString();
        if (!Kinds.Contains(kind)) return Results.Json(new { error = "kind must be interstitial, rewarded or banner" }, statusCode: 400);
        var level = 1;
        if (r.Query.ContainsKey("level") && (!int.TryParse(r.Query["level"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out level) || level < 1))
            return Results.Json(new { error = "level must be a whole number from 1" }, statusCode: 400);
        var own = r.Query["package"].ToString();
        var machines = Enumerable.Range(1, AssetBuilder.Games).Where(g => OpensAt(g) <= level).Select(g => (game: g, other: (PromoArt.Game?)null));
        // The banner is drawn for our machines only.
        IEnumerable<(int game, PromoArt.Game? other)> others = kind == "banner" ? [] : PromoArt.Games.Where(g => g.Package != own).Select(g => (0, (PromoArt.Game?)g));
        var choices = machines.Concat(others).ToArray();
        var (game, promoted) = choices[(int)((uint)Interlocked.Increment(ref _turn) % (uint)choices.Length)];
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var title = promoted?.Title ?? Titles[game - 1];
        var package = promoted?.Package ?? "";
        // Another game's advert is a still; its animated kind shows that one picture.
        string[] animated = promoted is { } p ? [AdvertArt.Promoted(p)] : Enumerable.Range(0, AdvertArt.Frames).Select(f => AdvertArt.Frame(game, f)).ToArray();
        return kind switch
        {
            "banner" => Results.Json(new { id, kind, game, package, title, frames = new[] { AdvertArt.Banner(game) }, fps = 1 }),
            "rewarded" => Results.Json(new
            {
                id, kind, game, package, title, frames = animated, fps = settings.AdFramesPerSecond,
                close_after = settings.AdCloseAfterSeconds, duration = settings.RewardedSeconds,
                reward = new { amount = settings.RewardAmount, type = settings.RewardType },
            }),
            // The interstitial serves both kinds: its first frame is the still, all of them the animated one.
            _ => Results.Json(new { id, kind, game, package, title, frames = animated, fps = settings.AdFramesPerSecond, close_after = settings.AdCloseAfterSeconds }),
        };
    }
}
