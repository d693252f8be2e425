namespace Slots.Engine.Cloud;

public interface IAdvertServer
{
    Task<string> GetAsync(string query, CancellationToken cancel = default);
}
