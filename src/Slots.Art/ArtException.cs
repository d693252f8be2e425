namespace Slots.Art;

/// <summary>Art that cannot be made from what it was given; the message says what is missing.</summary>
public sealed class ArtException(string message) : Exception(message);
