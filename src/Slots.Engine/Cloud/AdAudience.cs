namespace Slots.Engine.Cloud;

/// <summary>Who an advert is for: the player's level (which machines they can open) and this game's package (not advertised to itself).</summary>
public sealed record AdAudience(int Level, string Package);
