namespace Slots.Cloud;

/// <summary>Marks the routes whose requests other than GET are writes: limited per address and per account.</summary>
internal sealed class WriteRoute
{
    public static readonly WriteRoute Mark = new();
}
