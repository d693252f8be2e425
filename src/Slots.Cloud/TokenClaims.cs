namespace Slots.Cloud;

/// <summary>What a token says: who, of which kind, until when.</summary>
public sealed record TokenClaims(string Uid, string Kind, long Expires, string Name = "");
