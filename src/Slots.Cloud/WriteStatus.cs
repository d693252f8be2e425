namespace Slots.Cloud;

/// <summary>How a store answered a write.</summary>
public enum WriteStatus { Ok, Stale, Forbidden, TooLarge, OverKeyQuota, OverByteQuota }
