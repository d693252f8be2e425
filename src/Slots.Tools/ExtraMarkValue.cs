using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// What extra marks held add to a spin's return, measured on the game's own spin: each spin is
/// drawn with the extra marks placed as the game places them, and paid once with them and once
/// with the cells they covered, so the two share their draws and only the marks' effect differs.
/// A free spin awarded is worth the machine's whole return (without extras), a bonus game the
/// mean of the card and the chest game, as elsewhere in the sheet.
/// </summary>
public sealed record ExtraMarkValue(EExtraMarkType[] Kinds, long Spins, double AddedPerSpin, double StdError)
{
    public const long DefaultSpins = 400_000;
    public const int DefaultSeed = 1;

    /// <summary>The extra marks of one wheel pack: this many of each kind.</summary>
    public const int PackSize = 10;

    /// <summary>Each kind alone, then all three together, as a pack holds them.</summary>
    public static IReadOnlyList<EExtraMarkType[]> Holdings =>
        [.. SlotModel.ExtraKinds.Select(k => new[] { k }), SlotModel.ExtraKinds];

    public static ExtraMarkValue Measure(SlotModel model, EExtraMarkType[] kinds, int lines, float bet, double totalRtp, long spins = DefaultSpins, int seed = DefaultSeed)
    {
        var stake = (double)(bet * lines);
        var saved = GameRandom.Generator;
        GameRandom.Generator = new Random(seed);
        model.AddExtraMarkRules();
        foreach (var kind in kinds) model.checkExtra(kind, 1);
        double sum = 0, sum2 = 0;
        try
        {
            for (long i = 0; i < spins; i++)
            {
                model.Spin(bet, lines, [], 1f);
                var with = model.spinResult!;
                var without = new SpinResult(model, bet, lines);
                foreach (var (reel, column) in with.result_table) without.result_table[reel] = (MarkInfo[])column.Clone();
                foreach (var p in with.extra_marks) without.result_table[p.reel][p.row] = p.replaced;
                var added = (Value(with, stake, totalRtp) - Value(without, stake, totalRtp)) / stake;
                sum += added;
                sum2 += added * added;
            }
        }
        finally
        {
            foreach (var kind in kinds) model.checkExtra(kind, 0);
            GameRandom.Generator = saved;
        }
        var mean = sum / spins;
        var variance = Math.Max(0, sum2 / spins - mean * mean);
        return new ExtraMarkValue(kinds, spins, mean, Math.Sqrt(variance / spins));
    }

    /// <summary>A spin's coins: its line wins, the free spins its scatters award and the bonus game its bonus marks start.</summary>
    private static double Value(SpinResult spin, double stake, double totalRtp)
    {
        double value = spin.CalculateWonResult();
        var counts = spin.CheckExtraMark();
        value += Simulator.FreeSpinsFor(counts.GetValueOrDefault(EExtraMarkType.scatter)) * totalRtp * stake;
        var bonuses = counts.GetValueOrDefault(EExtraMarkType.bonus);
        if (bonuses >= 3) value += 0.5 * (Simulator.CardFactor(bonuses) + Simulator.ChestFactor) * stake;
        return value;
    }

    /// <summary>The holding's name in the sheet.</summary>
    public string Name => Kinds.Length == 1 ? $"an extra {Kinds[0]} mark held" : "one extra mark of each kind held";
}
