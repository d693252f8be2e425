namespace Slots.Engine.Cloud;

/// <summary>The social network stand-in: a login by display name gives an access token.</summary>
public interface ISocialNetwork
{
    string? AccessToken { get; }
    string? UserId { get; }
    string? UserName { get; }
    Task<string> LogInAsync(string displayName, string password, CancellationToken cancel = default);
    void LogOut();
}
