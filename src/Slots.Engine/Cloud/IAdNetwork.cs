namespace Slots.Engine.Cloud;

public interface IAdNetwork
{
    /// <summary>A creative of a kind: "interstitial", "rewarded" or "banner".</summary>
    Task<AdCreative> GetCreativeAsync(string kind, CancellationToken cancel = default);
}
