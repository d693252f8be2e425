namespace Slots.Cloud;

/// <summary>Marks a sign-in route for the metrics, with its kind.</summary>
internal sealed record SignInRoute(string Kind);
