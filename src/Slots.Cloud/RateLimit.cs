namespace Slots.Cloud;

/// <summary>A token bucket: up to <paramref name="Burst"/> at once, refilled by <paramref name="PerWindow"/> every <paramref name="Window"/>.</summary>
public sealed record RateLimit(int Burst, int PerWindow, TimeSpan Window);
