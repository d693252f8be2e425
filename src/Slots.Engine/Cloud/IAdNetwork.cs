namespace Slots.Engine.Cloud;

public interface IAdNetwork
{
    /// <summary>A creative of a kind: "interstitial", "rewarded" or "banner", for the audience when one is given.</summary>
    Task<AdCreative> GetCreativeAsync(string kind, AdAudience? audience = null, CancellationToken cancel = default);
}
