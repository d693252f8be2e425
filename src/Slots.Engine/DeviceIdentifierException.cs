namespace Slots.Engine;

/// <summary>The device identifier could not be kept in the data directory.</summary>
public sealed class DeviceIdentifierException(Exception inner) : IOException("The device identifier could not be kept: " + inner.Message, inner);
