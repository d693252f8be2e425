namespace Slots.Cloud;

/// <summary>The service cannot start with its settings; the message says why, in one line.</summary>
public sealed class CloudStartException(string message, Exception inner) : Exception(message, inner);
