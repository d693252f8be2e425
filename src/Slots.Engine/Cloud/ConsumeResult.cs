namespace Slots.Engine.Cloud;

/// <summary>How the store answered a consume.</summary>
public enum ConsumeResult
{
    /// <summary>This call used the receipt up.</summary>
    Consumed,
    /// <summary>It was used up before (409).</summary>
    AlreadyConsumed,
    /// <summary>The store will never take it (another account's, unknown, malformed).</summary>
    Refused,
}
