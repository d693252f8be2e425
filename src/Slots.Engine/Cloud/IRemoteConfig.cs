namespace Slots.Engine.Cloud;

public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);
    /// <summary>The service's value, else the default; fetched once.</summary>
    Task<double> GetDoubleAsync(string key, CancellationToken cancel = default);
}
