namespace Slots.Cloud;

/// <summary>Marks the routes of the operator (health, readiness, metrics), whose bucket is their own.</summary>
internal sealed class OperatorRoute
{
    public static readonly OperatorRoute Mark = new();
}
