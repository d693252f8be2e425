namespace Slots.Engine.Cloud;

public interface IAuthService
{
    CloudUser? CurrentUser { get; }
    event Action<CloudUser?>? StateChanged;
    Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancel = default);
    Task<CloudUser> SignInWithSocialAsync(string accessToken, CancellationToken cancel = default);
    /// <summary>Refreshes the account; fails when it is no longer valid.</summary>
    Task<CloudUser> ReloadAsync(CancellationToken cancel = default);
    void SignOut();
}
