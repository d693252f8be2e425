namespace Slots.Engine.Cloud;

public interface ITimeService
{
    Task<DateTime> GetTimeAsync(CancellationToken cancel = default);
}
