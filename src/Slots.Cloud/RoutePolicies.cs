namespace Slots.Cloud;

/// <summary>The names of the rate-limit policies a route asks for; the host sets what each allows.</summary>
internal static class RoutePolicies
{
    public const string SignIns = "sign-ins";
}
