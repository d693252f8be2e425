namespace Slots.Tools;

/// <summary>
/// What a tune aims at: the total return, and optionally the hit frequency and the spins
/// between free-spin and bonus-game triggers. A figure without a target is held where the
/// machine has it. Each is met within its tolerance.
/// </summary>
public sealed record TuneTargets(double Rtp, double? Hit = null, double? FreeEvery = null, double? BonusEvery = null)
{
    /// <summary>0.01 points of return.</summary>
    public const double RtpTolerance = 0.0001;

    /// <summary>0.5 points of hit frequency.</summary>
    public const double HitTolerance = 0.005;

    /// <summary>A trigger's "1 in N" within 5 % of N.</summary>
    public const double EveryTolerance = 0.05;
}
