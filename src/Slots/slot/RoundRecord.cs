using System.Collections.Immutable;

namespace Slots.Slot;

/// <summary>
/// One finished round, as the round journal closed it: a spin and all it brought, and what it
/// paid in the end. Amounts are coins.
/// </summary>
/// <param name="RoundId">Time-ordered (version 7), so ids sort by when the rounds began.</param>
/// <param name="Time">When the stake was taken, UTC.</param>
/// <param name="Machine">The game's number as text ("1", "2", ...).</param>
/// <param name="Result">The marks the reels showed: reel by reel, top row first, as mark ids.</param>
/// <param name="LineWin">What the lines won, before the boost.</param>
/// <param name="FreeSpins">Free spins the round awarded.</param>
/// <param name="FreeSpin">The round was a free spin and took no stake.</param>
/// <param name="BonusGame">"card", "chest", or null for none.</param>
/// <param name="BonusPrize">What the bonus game paid.</param>
/// <param name="DoublePresses">Presses of the double-up.</param>
/// <param name="DoubleOutcome">"won" (every press doubled), "lost", or null when it was not pressed.</param>
/// <param name="BoostFactor">The line win's multiplier: a bought boost times a running "2× WINS".</param>
/// <param name="TotalPaid">Every coin the round paid back: the boosted line win, the double-up's gain or loss, the bonus prize.</param>
public sealed record RoundRecord(
    Guid RoundId,
    DateTime Time,
    string Machine,
    int Lines,
    float Bet,
    bool FreeSpin,
    ImmutableArray<ImmutableArray<int>> Result,
    float LineWin,
    int FreeSpins,
    string? BonusGame,
    float BonusPrize,
    int DoublePresses,
    string? DoubleOutcome,
    float BoostFactor,
    float TotalPaid);
