namespace Slots.Core;

/// <summary>
/// The word each special mark's picture carries. Texts that name a mark use it, so the player
/// reads the same name on the page as on the reels.
/// </summary>
public static class MarkLettering
{
    public const string Wild = "WILD", Scatter = "FREE", Bonus = "BONUS";

    public static string For(EExtraMarkType kind) => kind switch
    {
        EExtraMarkType.wild => Wild,
        EExtraMarkType.scatter => Scatter,
        EExtraMarkType.bonus => Bonus,
        _ => kind.ToString().ToUpperInvariant(),
    };
}
