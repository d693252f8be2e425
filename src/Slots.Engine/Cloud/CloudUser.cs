namespace Slots.Engine.Cloud;

/// <summary>A signed-in account as the game sees it.</summary>
public sealed record CloudUser(string UserId, bool IsAnonymous, string DisplayName, string IdToken);
