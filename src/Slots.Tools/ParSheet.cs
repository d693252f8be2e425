using System.Globalization;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// The designer's par sheet of one machine: its strips, every paying combination, the
/// spread of wins, the top award, the features and the volatility.
/// </summary>
public sealed class ParSheet
{
    /// <summary>Spins of the seeded run that gives an exact sheet its whole-game distribution.</summary>
    public const long WholeGameSpins = 10_000_000;
    public const ulong WholeGameSeed = 1;
    public const int WholeGameShares = 8;

    public static readonly string[] Bands = ["0", "up to 1×", "1–2×", "2–5×", "5–10×", "10–20×", "20–50×", "50–100×", "100× and more"];

    public required string Machine { get; init; }
    public required SimReport Report { get; init; }
    /// <summary>The run the whole-game distribution comes from: <see cref="Report"/> itself when that was sampled.</summary>
    public required SimReport WholeGame { get; init; }
    public required List<PayRule> Rules { get; init; }
    public required long Cycle { get; init; }
    public required IReadOnlyList<(string mark, int[] counts)> Strips { get; init; }
    public required IReadOnlyList<int> StripLengths { get; init; }

    /// <summary>What extra marks held add to a spin: each kind alone, then one of each.</summary>
    public required IReadOnlyList<ExtraMarkValue> ExtraMarks { get; init; }

    /// <summary>A wheel pack's worth in multiples of the total bet: its spins with one of each kind held.</summary>
    public double PackValue => ExtraMarks.Count > 0 ? ExtraMarkValue.PackSize * ExtraMarks[^1].AddedPerSpin : 0;

    /// <summary>The line rules' returns, which add up to the base line-win return.</summary>
    public double LineReturn => Rules.Where(r => r.Kind is RuleKind.Line or RuleKind.AnyBar or RuleKind.AnySeven).Sum(r => r.Return);

    public static ParSheet Build(Machine machine, CompiledSlot slot, Simulator sim, SimReport report, int lines, float bet)
    {
        var model = machine.Model;
        long cycle = 1;
        foreach (var len in slot.StripLengths) cycle *= len;
        var stake = (double)(bet * lines);
        var rules = PayRules.LineRules(model, slot.LineCount, bet, out _)
            .Select(r => r with { Return = r.Hits * (double)r.Pay / cycle / stake }).ToList();

        // Each free spin awarded is worth a whole spin's return, its own retriggers included.
        var scatters = PayRules.CountDistribution(slot, slot.ScattersAt);
        var scatterName = PayRules.NameOf(model, EExtraMarkType.scatter);
        for (var c = 3; c < scatters.Length; c++)
        {
            if (scatters[c] == 0) continue;
            var spins = Simulator.FreeSpinsFor(c);
            rules.Add(new PayRule(RuleKind.Scatter, scatterName, c, 1, false, 0, scatters[c])
            {
                Award = spins > 0 ? $"{spins} free spins" : "nothing",
                Return = scatters[c] / (double)cycle * spins * report.TotalRtp,
            });
        }
        var bonuses = PayRules.CountDistribution(slot, slot.BonusesAt);
        var bonusName = PayRules.NameOf(model, EExtraMarkType.bonus);
        for (var c = 3; c < bonuses.Length; c++)
        {
            if (bonuses[c] == 0) continue;
            var card = Simulator.CardFactor(c);
            // The two games alternate: each trigger is worth their mean.
            rules.Add(new PayRule(RuleKind.Bonus, bonusName, c, 1, false, 0, bonuses[c])
            {
                Award = $"card game {card}× or chest game {Simulator.ChestFactor:0}×",
                Return = bonuses[c] / (double)cycle * 0.5 * (card + Simulator.ChestFactor),
            });
        }

        var marks = model.marks_info.Values.OrderBy(m => m.id).ToList();
        var strips = marks.Select(m => (m.spriteName, Enumerable.Range(0, slot.ReelCount)
            .Select(k => model.barabans_info[(byte)k].marks.Count(id => id == m.id)).ToArray())).ToList();

        var whole = report.Exact
            ? sim.MonteCarlo(WholeGameSpins, WholeGameShares, WholeGameSeed)
            : report;
        var extras = ExtraMarkValue.Holdings
            .Where(kinds => kinds.All(k => model.marks_info.Values.Any(m => m.markType == k)))
            .Select(kinds => ExtraMarkValue.Measure(model, kinds, lines, bet, report.TotalRtp)).ToList();
        return new ParSheet
        {
            ExtraMarks = extras,
            Machine = machine.Name,
            Report = report,
            WholeGame = whole,
            Rules = rules,
            Cycle = cycle,
            Strips = strips,
            StripLengths = slot.StripLengths,
        };
    }

    /// <summary>Shares of paid spins in each of <see cref="Bands"/>; the histogram's top two buckets fold into the last.</summary>
    public static double[] BandShares(long[] histogram)
    {
        var total = (double)Math.Max(1, histogram.Sum());
        var shares = new double[Bands.Length];
        for (var i = 0; i < histogram.Length; i++) shares[Math.Min(i, Bands.Length - 1)] += histogram[i] / total;
        return shares;
    }

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;
    private static string Pct(double v) => (v * 100).ToString("0.000", C) + " %";
    private static string Prob(double p) => p.ToString(p >= 1e-3 ? "0.000000" : "0.000E+0", C);
    private static string OneIn(double rate) => rate > 0 ? "1 in " + (1 / rate).ToString("N1", C) : "never";
    private static string Num(long v) => v.ToString("N0", C);

    /// <summary>The combination table, best-returning rows first when <paramref name="top"/> cuts it.</summary>
    public IEnumerable<PayRule> Combinations(int? top = null) =>
        top is { } t ? Rules.OrderByDescending(r => r.Return).Take(t) : Rules;

    public string ToMarkdown(int? topCombinations = null, bool heading = true)
    {
        var r = Report;
        var w = new StringWriter(C);
        if (heading)
        {
            w.WriteLine($"### {Machine}");
            w.WriteLine();
        }
        w.WriteLine($"{r.Lines} lines at {r.Bet.ToString("0.##", C)} per line; total bet {(r.Bet * r.Lines).ToString("0.##", C)}. " +
            (r.Exact ? $"Exact over the cycle of {Num(Cycle)} reel stops." : $"Monte Carlo over {Num(r.Spins)} paid spins; the combination table is exact from the strips."));
        w.WriteLine();
        w.WriteLine("**Reel strips** (count of each mark)");
        w.WriteLine();
        w.WriteLine("| mark | " + string.Join(" | ", StripLengths.Select((_, k) => $"reel {k + 1}")) + " |");
        w.WriteLine("|---|" + string.Concat(StripLengths.Select(_ => "---:|")));
        foreach (var (mark, counts) in Strips) w.WriteLine($"| {mark} | " + string.Join(" | ", counts) + " |");
        w.WriteLine("| **length** | " + string.Join(" | ", StripLengths) + " |");
        w.WriteLine();
        w.WriteLine("**Combinations** (hits per cycle: paying lines, or spins for marks anywhere)");
        w.WriteLine();
        w.WriteLine("| combination | pays | hits per cycle | probability per spin | 1 in N | share of return |");
        w.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var rule in Combinations(topCombinations))
        {
            var p = rule.Hits / (double)Cycle;
            var pays = rule.Kind is RuleKind.Scatter or RuleKind.Bonus ? rule.Award : rule.Pay.ToString("0.##", C);
            w.WriteLine($"| {rule.Name} | {pays} | {Num(rule.Hits)} | {Prob(p)} | {OneIn(p)} | {Pct(rule.Return)} |");
        }
        if (topCombinations is { } t && Rules.Count > t) w.WriteLine($"| … {Rules.Count - t} more rows | | | | | |");
        w.WriteLine($"| **line wins** | | | | | **{Pct(LineReturn)}** |");
        w.WriteLine();
        w.WriteLine("**Win distribution** (share of paid spins by win, in multiples of the total bet)");
        w.WriteLine();
        var wholeHow = WholeGame.Exact ? "exact" : $"Monte Carlo, {Num(WholeGame.Spins)} paid spins";
        w.WriteLine($"| win | base game ({(r.Exact ? "exact" : "Monte Carlo")}) | whole game ({wholeHow}) |");
        w.WriteLine("|---|---:|---:|");
        var baseShares = BandShares(r.BaseHistogram);
        var wholeShares = BandShares(WholeGame.Histogram);
        for (var i = 0; i < Bands.Length; i++) w.WriteLine($"| {Bands[i]} | {Pct(baseShares[i])} | {Pct(wholeShares[i])} |");
        w.WriteLine();
        var topRate = r.Spins > 0 ? r.TopWinCount / (double)r.Spins : 0;
        w.WriteLine($"**Top award**: {r.TopWin.ToString("0.##", C)} coins ({(r.TopWin / (r.Bet * r.Lines)).ToString("0.##", C)}× the total bet) in one spin's line wins, {OneIn(topRate)} spins.");
        w.WriteLine();
        if (ExtraMarks.Count > 0)
        {
            w.WriteLine($"**Extra marks** (won on the wheel of fortune: each held mark lands on a random cell of a random reel in every spin, and one of each kind held is used per spin; " +
                $"{Num(ExtraMarks[0].Spins)} seeded spins each, paid with and without the marks on the same draws)");
            w.WriteLine();
            w.WriteLine("| extra marks held | return added per spin | 95 % interval |");
            w.WriteLine("|---|---:|---:|");
            foreach (var e in ExtraMarks)
                w.WriteLine($"| {e.Name} | {Pct(e.AddedPerSpin)} | ± {Pct(1.959964 * e.StdError)} |");
            w.WriteLine();
        }
        w.WriteLine("**Figures**");
        w.WriteLine();
        w.WriteLine("| figure | value |");
        w.WriteLine("|---|---:|");
        foreach (var (name, value) in Figures()) w.WriteLine($"| {name} | {value} |");
        return w.ToString();
    }

    private IEnumerable<(string name, string value)> Figures()
    {
        var r = Report;
        yield return ("base line-win return", Pct(r.BaseRtp));
        yield return ("free-spins return", Pct(r.FreeSpinsRtp));
        yield return ("bonus-game return", Pct(r.BonusRtp));
        yield return ("total return", Pct(r.TotalRtp));
        yield return ("hit frequency", Pct(r.HitFrequency));
        yield return ("standard deviation per spin", r.StdDev.ToString("0.000", C) + " × total bet");
        yield return ("volatility index (90 %)", r.VolatilityIndex.ToString("0.000", C));
        yield return ("free spins trigger", $"{Pct(r.ScatterTriggerRate)} ({OneIn(r.ScatterTriggerRate)})");
        yield return ("free spins per trigger, retriggers included", FreeSpinsPerTrigger(r).ToString("0.00", C));
        yield return ("free-spins award per trigger", FreeAwardPerTrigger(r).ToString("0.00", C) + " × total bet");
        yield return ("bonus game trigger", $"{Pct(r.BonusTriggerRate)} ({OneIn(r.BonusTriggerRate)})");
        yield return ("bonus game value per trigger", (r.BonusTriggerRate > 0 ? r.BonusRtp / r.BonusTriggerRate : 0).ToString("0.00", C) + " × total bet");
        if (ExtraMarks.Count > 0)
            yield return ($"pack of extra marks ({ExtraMarkValue.PackSize} of each kind), value", PackValue.ToString("0.00", C) + " × total bet");
        foreach (var spins in new[] { 1_000, 10_000, 100_000 })
            foreach (var (z, level) in new[] { (1.644854, "90 %"), (1.959964, "95 %") })
            {
                var half = z * r.StdDev / Math.Sqrt(spins);
                yield return ($"return after {Num(spins)} spins, {level}", $"{Pct(r.TotalRtp - half)} … {Pct(r.TotalRtp + half)}");
            }
    }

    /// <summary>Free spins a trigger gives, retriggers included: its own award, each of which may award more.</summary>
    public static double FreeSpinsPerTrigger(SimReport r)
    {
        // Every free spin, retriggered or not, descends from a paid spin's trigger.
        return r.ScatterTriggerRate > 0 ? r.FreeSpinsPerSpin / r.ScatterTriggerRate : 0;
    }

    public static double FreeAwardPerTrigger(SimReport r) => r.ScatterTriggerRate > 0 ? r.FreeSpinsRtp / r.ScatterTriggerRate : 0;

    /// <summary>The sheet's tables as CSV, one block per table with a blank line between.</summary>
    public string ToCsv()
    {
        var w = new StringWriter(C);
        string Q(string s) => s.Contains(',') || s.Contains('"') ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
        string D(double v) => v.ToString("R", C);
        w.WriteLine("table,mark," + string.Join(",", StripLengths.Select((_, k) => $"reel {k + 1}")));
        foreach (var (mark, counts) in Strips) w.WriteLine($"strips,{Q(mark)}," + string.Join(",", counts));
        w.WriteLine("strips,length," + string.Join(",", StripLengths));
        w.WriteLine();
        w.WriteLine("table,combination,kind,length,multiplier,pays,hits_per_cycle,probability,one_in,return");
        foreach (var rule in Rules)
        {
            var p = rule.Hits / (double)Cycle;
            var pays = rule.Kind is RuleKind.Scatter or RuleKind.Bonus ? rule.Award : rule.Pay.ToString("R", C);
            w.WriteLine($"combinations,{Q(rule.Name)},{rule.Kind},{rule.Length},{rule.Multiplier},{Q(pays)},{rule.Hits},{D(p)},{(p > 0 ? D(1 / p) : "")},{D(rule.Return)}");
        }
        w.WriteLine();
        w.WriteLine("table,band,base_game,whole_game");
        var b = BandShares(Report.BaseHistogram);
        var g = BandShares(WholeGame.Histogram);
        for (var i = 0; i < Bands.Length; i++) w.WriteLine($"distribution,{Q(Bands[i])},{D(b[i])},{D(g[i])}");
        w.WriteLine();
        w.WriteLine("table,holding,spins,added_per_spin,std_error");
        foreach (var e in ExtraMarks) w.WriteLine($"extra_marks,{Q(e.Name)},{e.Spins},{D(e.AddedPerSpin)},{D(e.StdError)}");
        w.WriteLine();
        w.WriteLine("table,figure,value");
        foreach (var (name, value) in Figures()) w.WriteLine($"figures,{Q(name)},{Q(value)}");
        return w.ToString();
    }
}
