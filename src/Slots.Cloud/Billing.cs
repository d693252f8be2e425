using Slots.Core;

namespace Slots.Cloud;

/// <summary>
/// The store stand-in's catalogue: the game's own, so the two never disagree. The game
/// applies a pack itself; the service only issues and consumes receipts for these SKUs.
/// </summary>
public static class Catalogue
{
    public static readonly IReadOnlySet<string> Skus = new HashSet<string>(new PriceManager().price.Keys, StringComparer.Ordinal);
}
