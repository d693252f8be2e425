using Slots.Art;
using Slots.Contracts;

namespace Slots.Cloud;

/// <summary>
/// The apps list of the default advert answer: our publisher's other games, first as promotions,
/// the last ones as the publisher's apps, each with its poster in storage.
/// </summary>
internal static class Promotions
{
    /// <summary>How many of <see cref="PromoArt.Games"/> are promoted; the rest are listed as the publisher's apps.</summary>
    public const int Promoted = 3;

    /// <summary>The "promos" and "dev_apps" arrays, with picture addresses on <paramref name="baseUrl"/>.</summary>
    public static (object[] promos, object[] devApps) Apps(string baseUrl, string storageSeed)
    {
        object Entry(PromoArt.Game g) => new
        {
            img = $"{baseUrl}/o/{Uri.EscapeDataString(g.Picture)}?alt=media&token={StorageTokenFormula.For(g.Picture, storageSeed)}",
            name = g.Title,
            url = "https://play.google.com/store/apps/details?id=" + g.Package,
            package = g.Package,
            @new = g == PromoArt.Games[0],
        };
        var promos = PromoArt.Games.Take(Promoted).Select(g => (object)new { promo = Entry(g) }).ToArray();
        var devApps = PromoArt.Games.Skip(Promoted).Select(g => (object)new { dev_app = Entry(g) }).ToArray();
        return (promos, devApps);
    }
}
