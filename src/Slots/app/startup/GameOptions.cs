using Slots.Engine.Cloud;

namespace Slots.App;

/// <summary>
/// What a host hands the game when it starts it. A hook left null keeps the game's own
/// default; whatever is set lasts until the next static reset, so a test's hook never
/// reaches the next test.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Where the cloud clients connect; null leaves them as they are.</summary>
    public CloudEndpoints? Cloud { get; init; }

    /// <summary>Puts the test panel on the slot screen.</summary>
    public bool Qa { get; init; }

    /// <summary>Ends the program when the player says yes to the exit dialog.</summary>
    public Action? Quit { get; init; }

    /// <summary>Opens this application's page in the store.</summary>
    public Action<string>? OpenStorePage { get; init; }

    /// <summary>The name the sign-in window offers.</summary>
    public Func<string>? SuggestedName { get; init; }
}
