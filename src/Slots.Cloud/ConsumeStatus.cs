namespace Slots.Cloud;

/// <summary>How a store answered the consume of a receipt.</summary>
public enum ConsumeStatus { Ok, Consumed, Forbidden, Missing }
