using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Slots.Core;
using Slots.Tools;
using Xunit;

namespace Slots.Tests;

public sealed class TunerTests : CoreTest
{
    private static (int code, string stdout, string stderr) Run(params string[] args) => ToolsTests.Run(args);

    private static JsonElement Exact(string file)
    {
        var (code, stdout, stderr) = Run("sim", "--config", file, "--exact", "--json");
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(stdout).RootElement;
    }

    private static double Figure(JsonElement report, string key) => report.GetProperty(key).GetDouble();

    /// <summary>A configuration without its strips, to compare the rest.</summary>
    private static string WithoutStrips(string file)
    {
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        foreach (var reel in json["barabans"]!.AsArray()) reel!.AsObject().Remove("marks");
        return json.ToJsonString();
    }

    [Fact]
    public void The_tuner_brings_a_machine_to_its_targets_as_the_exact_evaluator_finds_them()
    {
        var output = ToolsTests.Temp("tuned-mini.json", "");
        var before = Exact(Fixture("mini.json"));
        var (code, stdout, stderr) = Run("tune", Fixture("mini.json"), "--rtp", "180", "--free", "1:13", "--bonus", "1:13",
            "--length", "3", "--change", "3", "--threads", "2", "--out", output);
        Assert.True(code == 0, stderr);

        var after = Exact(output);
        Assert.InRange(Figure(after, "total_rtp"), 1.80 - TuneTargets.RtpTolerance, 1.80 + TuneTargets.RtpTolerance);
        // The hit frequency had no target: it is held where the machine had it.
        Assert.InRange(Figure(after, "hit_frequency"), Figure(before, "hit_frequency") - TuneTargets.HitTolerance, Figure(before, "hit_frequency") + TuneTargets.HitTolerance);
        foreach (var key in new[] { "scatter_trigger_rate", "bonus_trigger_rate" })
            Assert.InRange(1 / Figure(after, key), 13 * (1 - TuneTargets.EveryTolerance), 13 * (1 + TuneTargets.EveryTolerance));

        // What it prints beside the targets is the enumerator's figure.
        var c = CultureInfo.InvariantCulture;
        Assert.Matches($@"total return\s+{Regex.Escape((Figure(after, "total_rtp") * 100).ToString("0.000", c))} %\s+180\.000 % ± 0\.01", stdout);
        Assert.Matches($@"free spins trigger\s+1 in {Regex.Escape((1 / Figure(after, "scatter_trigger_rate")).ToString("0.0", c))}\s+1 in 13\.0 ± 5%", stdout);

        // Only the strips changed, each within the bounds; the awards the fixture could not pay now can be.
        Assert.Equal(WithoutStrips(Fixture("mini.json")), WithoutStrips(output));
        var source = MachineLoader.FromText(File.ReadAllText(Fixture("mini.json")), "mini", "mini").Model;
        var tuned = MachineLoader.FromText(File.ReadAllText(output), "tuned", "tuned").Model;
        foreach (var (id, reel) in tuned.barabans_info)
            Assert.InRange(reel.marks.Length, source.barabans_info[id].marks.Length - 3, source.barabans_info[id].marks.Length + 3);
        var (_, _, warnings) = Run("validate", output);
        Assert.DoesNotContain(PayTableWarnings.StripsMakeImpossible, warnings);
        Assert.Contains(PayTableWarnings.StripsMakeImpossible, Run("validate", Fixture("mini.json")).stderr);
    }

    /// <summary>Targets the bounds cannot reach: each names the figure missed and by how much, and the nearest machine is still written.</summary>
    public static TheoryData<string[], string, string, string> OutOfReach => new()
    {
        { ["--rtp", "90"], "total return", "total_rtp", @"misses the target 90\.000 % by (?<by>[\d.]+) points \(over; allowed 0\.010\)" },
        {
            ["--rtp", "180", "--hit", "0.95", "--free", "1:13", "--bonus", "1:13", "--length", "3", "--change", "3"],
            "hit frequency", "hit_frequency", @"misses the target 95\.000 % by (?<by>[\d.]+) points \(short; allowed 0\.500\)"
        },
    };

    [Theory]
    [MemberData(nameof(OutOfReach))]
    public void A_target_out_of_reach_fails_naming_the_shortfall(string[] targets, string figure, string key, string shortfall)
    {
        var output = ToolsTests.Temp("unreachable.json", "");
        var (code, _, stderr) = Run(["tune", Fixture("mini.json"), "--threads", "2", "--out", output, .. targets]);
        Assert.Equal(1, code);
        var miss = Regex.Match(stderr, $@"^{Regex.Escape(Fixture("mini.json"))}: missed: {figure} [\d.]+ % {shortfall}\r?$", RegexOptions.Multiline);
        Assert.True(miss.Success, stderr);
        var target = double.Parse(Regex.Match(shortfall, @"target (\d+)").Groups[1].Value, CultureInfo.InvariantCulture) / 100;
        var by = double.Parse(miss.Groups["by"].Value, CultureInfo.InvariantCulture) / 100;
        Assert.Equal(Math.Abs(Figure(Exact(output), key) - target), by, 5);
    }

    [Fact]
    public void Bounds_that_leave_an_award_impossible_are_refused()
    {
        var (code, _, stderr) = Run("tune", Fixture("mini.json"), "--rtp", "180", "--count", "seven2@1=0:0", "--out", ToolsTests.Temp("refused.json", ""));
        Assert.Equal(1, code);
        Assert.Equal($"{Fixture("mini.json")}: the bounds keep seven2 off reel 1, which leaves seven2 ×5 impossible", stderr.Trim());
    }

    /// <summary>The shipped machines: every award the line rules allow can come, and the figures stay in their bounds.</summary>
    public static TheoryData<int, double> ShippedMachines => new() { { 1, 0.9555 }, { 2, 0.9620 }, { 3, 0.9520 } };

    [Theory]
    [MemberData(nameof(ShippedMachines))]
    public void A_shipped_machine_pays_every_award_its_table_offers_within_its_bounds(int game, double formerRtp)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "slotconfig", $"vk{game}.json");
        var (code, _, stderr) = Run("validate", file);
        Assert.Equal(0, code);
        Assert.DoesNotContain(PayTableWarnings.StripsMakeImpossible, stderr);

        // Every tier of the bonus game and of the free spins: five of the marks can show at once.
        var model = MachineLoader.FromText(File.ReadAllText(file), $"vk{game}", file).Model;
        Assert.True(CompiledSlot.TryCompile(model, GameData.max_lines(1), 1f, out var slot, out _));
        foreach (var shown in new[] { PayRules.CountDistribution(slot!, slot!.BonusesAt), PayRules.CountDistribution(slot, slot.ScattersAt) })
            Assert.True(shown.Length > 5 && shown[5] > 0);

        var sheet = Exact(file);
        var rtp = Figure(sheet, "total_rtp");
        Assert.InRange(rtp, 0.94, 0.97);
        Assert.InRange(rtp, formerRtp - 0.003, formerRtp + 0.003);
        Assert.InRange(Figure(sheet, "hit_frequency"), 0.25, 0.40);
        Assert.InRange(1 / Figure(sheet, "scatter_trigger_rate"), 100, 200);
        Assert.InRange(1 / Figure(sheet, "bonus_trigger_rate"), 150, 300);
    }

    /// <summary>
    /// The tuner's shortcuts against the full enumeration: the figures from the strips alone,
    /// the hits counted through some stops of one reel, and a machine with one strip swapped.
    /// </summary>
    [Theory]
    [InlineData("mini.json")]
    [InlineData("par-tiny.json")]
    public void The_figures_from_the_strips_and_the_partial_counts_agree_with_the_enumeration(string fixture)
    {
        var machine = MachineLoader.FromText(File.ReadAllText(Fixture(fixture)), fixture, fixture);
        var lines = GameData.max_lines(1);
        Assert.True(CompiledSlot.TryCompile(machine.Model, lines, 1f, out var slot, out _));
        // Reel 2 gets reel 1's strip turned round: other marks on other stops.
        var swapped = machine.Model.barabans_info[0].marks.Reverse().Select(b => (int)b).ToArray();
        var changed = slot!.WithStrip(1, swapped);
        machine.Model.barabans_info[1].marks = swapped.Select(i => (byte)i).ToArray();
        Assert.True(CompiledSlot.TryCompile(machine.Model, lines, 1f, out var recompiled, out _));

        foreach (var s in new[] { changed, recompiled! })
        {
            var exact = new Simulator(s, 1f, lines).Exact(2);
            var paying = ExactHits.Paying(s);
            var hits = ExactHits.Count(s, paying, 2);
            Assert.Equal(exact.Spins * exact.HitFrequency, hits, 6);
            // Reel 2's stops in two parts count the same hits as all of them.
            var stops = Enumerable.Range(0, s.StripLengths[1]).ToArray();
            Assert.Equal(hits, ExactHits.Count(s, paying, 1, stops.Where(x => x % 3 == 0).ToArray(), 2) + ExactHits.Count(s, paying, 1, stops.Where(x => x % 3 != 0).ToArray(), 1));

            var reels = Enumerable.Range(0, s.ReelCount).Select(k => StripFigures.Reel.Of(s, k, machine.Model.barabans_info[(byte)k].marks.Select(b => (int)b).ToArray())).ToList();
            var f = new StripFigures(StripFigures.Table.Of(s), reels).Now(exact.HitFrequency);
            Assert.Equal((exact.TotalRtp, exact.BaseRtp, exact.BonusRtp, exact.ScatterTriggerRate, exact.BonusTriggerRate),
                (Math.Round(f.Rtp, 12), Math.Round(f.BaseRtp, 12), Math.Round(f.BonusRtp, 12), Math.Round(f.FreeRate, 12), Math.Round(f.BonusRate, 12)),
                new RoundedTuple());
        }
        // The swapped strip compiles to the same machine either way.
        var rng = new Random(3);
        Span<int> at = stackalloc int[slot.ReelCount];
        for (var i = 0; i < 2000; i++)
        {
            for (var k = 0; k < at.Length; k++) at[k] = rng.Next(changed.StripLengths[k]);
            Assert.Equal(recompiled!.LineWin(at), changed.LineWin(at));
            Assert.Equal(recompiled.Scatters(at), changed.Scatters(at));
            Assert.Equal(recompiled.Bonuses(at), changed.Bonuses(at));
        }
    }

    /// <summary>Figures equal to 12 places.</summary>
    private sealed class RoundedTuple : IEqualityComparer<(double, double, double, double, double)>
    {
        public bool Equals((double, double, double, double, double) a, (double, double, double, double, double) b) =>
            new[] { (a.Item1, b.Item1), (a.Item2, b.Item2), (a.Item3, b.Item3), (a.Item4, b.Item4), (a.Item5, b.Item5) }.All(p => Math.Abs(p.Item1 - p.Item2) < 1e-12);

        public int GetHashCode((double, double, double, double, double) obj) => 0;
    }
}
