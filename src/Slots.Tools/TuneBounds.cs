namespace Slots.Tools;

/// <summary>
/// How far a tune may move a machine's strips: each strip's length within ±<paramref name="Length"/>
/// stops of its own, each mark's count on a strip within ±<paramref name="Change"/> of its own,
/// unless <paramref name="Counts"/> sets the limits of a mark. Every award the pay table offers
/// is kept reachable in any case.
/// </summary>
public sealed record TuneBounds(int Length = 2, int Change = 2, IReadOnlyList<CountLimit>? Counts = null);
