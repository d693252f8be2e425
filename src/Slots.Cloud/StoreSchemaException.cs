namespace Slots.Cloud;

/// <summary>The database's schema is not one this service can use.</summary>
public sealed class StoreSchemaException(string message) : Exception(message);
