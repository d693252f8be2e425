namespace Slots.Tools;

/// <summary>
/// One row of the combination table. <see cref="Hits"/> counts over the whole cycle of reel
/// stops: paying lines for line rules (a spin paying on two lines counts twice), spins for
/// scatters and bonus marks. <see cref="Pay"/> is in coins for line rules; <see cref="Award"/>
/// says in words what a scatter or bonus row gives.
/// </summary>
public sealed record PayRule(RuleKind Kind, string Mark, int Length, int Multiplier, bool WithWild, float Pay, long Hits)
{
    public string Award { get; init; } = "";

    /// <summary>Its share of the total bet over the cycle; set for every row.</summary>
    public double Return { get; init; }

    public string Name => Kind switch
    {
        RuleKind.AnyBar => $"any bar ×{Length}",
        RuleKind.AnySeven => $"any seven ×{Length}",
        RuleKind.Scatter => $"{Mark} ×{Length} anywhere",
        RuleKind.Bonus => $"{Mark} ×{Length} anywhere",
        _ => $"{Mark} ×{Length}",
    } + (WithWild ? $" with wild (×{Multiplier})" : "");
}
