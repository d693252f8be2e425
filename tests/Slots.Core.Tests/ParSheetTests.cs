using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Tools;
using Xunit;

namespace Slots.Tests;

public sealed class ParSheetTests : CoreTest
{
    private static (int code, string stdout, string stderr) Run(params string[] args) => ToolsTests.Run(args);

    private static string TempPath(string name) => ToolsTests.Temp(name, "");

    /// <summary>The rows of one CSV table of a sheet: its first column names the table.</summary>
    private static List<string[]> CsvRows(string csv, string table) => csv.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.TrimEnd('\r').Split(',')).Where(c => c[0] == table).ToList();

    /// <summary>
    /// The tiny machine worked by hand. Reels (one row, one line): 1 = a a b bar1 scatter,
    /// 2 = a b wild bar2 scatter, 3 = a b b bar2 scatter; 125 stops. Pays: a 10, b 20, bar1 30,
    /// bar2 40, wild 100, any bar 5, all for three in a row; the wild doubles.
    /// </summary>
    public static TheoryData<string, string, long> TinyCombinations => new()
    {
        { "a ×3", "10", 2 * 1 * 1 },                        // a on 1 (2) · a on 2 (1) · a on 3 (1)
        { "a ×3 with wild (×2)", "20", 2 * 1 * 1 },         // a · wild · a
        { "b ×3", "20", 1 * 1 * 2 },                        // b · b · b (2)
        { "b ×3 with wild (×2)", "40", 1 * 1 * 2 },         // b · wild · b (2)
        { "any bar ×3", "5", 1 },                           // bar1 · bar2 · bar2
        { "any bar ×3 with wild (×2)", "10", 1 },           // bar1 · wild · bar2
        { "scatter ×3 anywhere", "4 free spins", 1 },       // a scatter on each reel
        // bar1 ×3 (no bar1 on reel 3), bar2 ×3 (none on reel 1) and wild ×3 never come.
    };

    [Fact]
    public void The_tiny_machine_has_the_combinations_worked_out_by_hand_and_its_shares_add_up()
    {
        var md = TempPath("tiny.md");
        var csv = TempPath("tiny.csv");
        var (code, stdout, _) = Run("sim", "--config", Fixture("par-tiny.json"), "--exact", "--par", md, "--par-csv", csv);
        Assert.Equal(0, code);
        var rows = CsvRows(File.ReadAllText(csv), "combinations");
        var expected = TinyCombinations.Select(r => ((string)r[0], (string)r[1], (long)r[2])).ToList();
        Assert.Equal(expected.OrderBy(e => e.Item1), rows.Select(r => (r[1], r[5], long.Parse(r[6], CultureInfo.InvariantCulture))).OrderBy(e => e.Item1));

        // Line wins over the cycle: 2·10 + 2·20 + 2·20 + 2·40 + 5 + 10 = 195 coins in 125 spins at 1 coin.
        var lineShares = rows.Where(r => r[2] != "Scatter").Sum(r => double.Parse(r[9], CultureInfo.InvariantCulture));
        Assert.Equal(195.0 / 125, lineShares, 12);
        Assert.Contains("base line-win RTP     156.000 %", stdout);

        var bands = CsvRows(File.ReadAllText(csv), "distribution").ToDictionary(r => r[1], r => double.Parse(r[2], CultureInfo.InvariantCulture));
        // The 10 winning stops: one pays 5, three pay 10, six pay 20 or 40.
        Assert.Equal((115 / 125.0, 1 / 125.0, 3 / 125.0, 6 / 125.0), (bands["0"], bands["5–10×"], bands["10–20×"], bands["20–50×"]));
        var sheet = File.ReadAllText(md);
        Assert.Contains("**Top award**: 40 coins (40× the total bet) in one spin's line wins, 1 in 62.5 spins.", sheet);
        // a = 4/125 free spins per spin, p = 1/125 triggers: a / (1 − a) / p = 500/121.
        Assert.Contains("| free spins per trigger, retriggers included | 4.13 |", sheet);
    }

    /// <summary>
    /// The line rows must add up to the base line-win return the enumerator finds over every
    /// stop, the scatter rows to the free-spins return, the bonus rows to the bonus return.
    /// </summary>
    [Theory]
    [InlineData("par-tiny.json")]
    [InlineData("mini.json")]
    public void The_rows_add_up_to_the_returns_the_enumerator_finds(string fixture)
    {
        var csv = TempPath("sum-" + fixture + ".csv");
        var (code, stdout, _) = Run("sim", "--config", Fixture(fixture), "--exact", "--json", "--par-csv", csv);
        Assert.Equal(0, code);
        var report = JsonDocument.Parse(stdout).RootElement;
        var rows = CsvRows(File.ReadAllText(csv), "combinations");
        double Sum(params string[] kinds) => rows.Where(r => kinds.Contains(r[2])).Sum(r => double.Parse(r[9], CultureInfo.InvariantCulture));
        Assert.Equal(report.GetProperty("base_rtp").GetDouble(), Sum("Line", "AnyBar", "AnySeven"), 9);
        Assert.Equal(report.GetProperty("free_spins_rtp").GetDouble(), Sum("Scatter"), 9);
        Assert.Equal(report.GetProperty("bonus_rtp").GetDouble(), Sum("Bonus"), 9);
    }

    [Fact]
    public void A_sampled_sheet_keeps_the_exact_combinations_and_the_plot()
    {
        var md = TempPath("mini-mc.md");
        var png = TempPath("mini-mc.png");
        var (code, _, _) = Run("sim", "--config", Fixture("mini.json"), "--spins", "20000", "--seed", "5", "--par", md, "--plot", png);
        Assert.Equal(0, code);
        var sheet = File.ReadAllText(md);
        Assert.Contains("Monte Carlo over 20,000 paid spins; the combination table is exact from the strips.", sheet);
        Assert.Contains("| win | base game (Monte Carlo) | whole game (Monte Carlo, 20,000 paid spins) |", sheet);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
    }

    /// <summary>The tiny machine with one change made to its JSON.</summary>
    private static string Tiny(Action<JsonObject> change)
    {
        var json = JsonNode.Parse(File.ReadAllText(Fixture("par-tiny.json")))!.AsObject();
        change(json);
        return json.ToJsonString();
    }

    /// <summary>Three one-row reels of 600 stops, the top award on one stop of each.</summary>
    private static string RareTopAward() => Tiny(json =>
    {
        json["marks"]!.AsArray().Add(new JsonObject { ["id"] = 6, ["name"] = "gem" });
        json["win_ration"]!.AsArray().Add(new JsonObject { ["id"] = 6, ["ration"] = new JsonArray(0, 0, 100000) });
        foreach (var reel in json["barabans"]!.AsArray())
        {
            var strip = reel!["marks"]!.AsArray();
            strip.Add(6);
            while (strip.Count < 600) strip.Add(0);
        }
    });

    public static TheoryData<string, string[]> Warnings => new()
    {
        {
            File.ReadAllText(Fixture("par-tiny.json")),
            [
                "$.win_ration[2].ration[2]: mark 2 (bar1) pays 30 for 3 in a row, which the strips make impossible: it is not on reel 3",
                "$.win_ration[3].ration[2]: mark 3 (bar2) pays 40 for 3 in a row, which the strips make impossible: it is not on reel 1",
                "$.win_ration[4].ration[2]: mark 4 (wild) pays 100 for 3 in a row, which the strips make impossible: it is not on reels 1, 3",
            ]
        },
        {
            Tiny(j => j["anyseven"] = new JsonArray(0, 0, 9)),
            [
                "$.win_ration[2].ration[2]: mark 2 (bar1) pays 30 for 3 in a row, which the strips make impossible: it is not on reel 3",
                "$.win_ration[3].ration[2]: mark 3 (bar2) pays 40 for 3 in a row, which the strips make impossible: it is not on reel 1",
                "$.win_ration[4].ration[2]: mark 4 (wild) pays 100 for 3 in a row, which the strips make impossible: it is not on reels 1, 3",
                // The machine has no sevens to mix.
                "$.anyseven[2]: mixed seven marks pay 9 for 3 in a row, which the strips make impossible",
            ]
        },
        {
            RareTopAward(),
            [
                "$.win_ration[2].ration[2]: mark 2 (bar1) pays 30 for 3 in a row, which the strips make impossible: it is not on reel 3",
                "$.win_ration[3].ration[2]: mark 3 (bar2) pays 40 for 3 in a row, which the strips make impossible: it is not on reel 1",
                "$.win_ration[4].ration[2]: mark 4 (wild) pays 100 for 3 in a row, which the strips make impossible: it is not on reels 1, 3",
                // gem · wild · gem pays double on one stop of 600³.
                "$.win_ration: the top award, gem ×3 with wild (×2) paying 200000 per coin, comes 1 in 216,000,000 spins, rarer than 1 in 100,000,000",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void Validate_warns_of_awards_the_strips_make_impossible_or_too_rare_and_still_passes(string text, string[] warnings)
    {
        var path = TempPath("warn.json");
        File.WriteAllText(path, text);
        var (code, stdout, stderr) = Run("validate", path);
        Assert.Equal(0, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(warnings.Select(w => $"{path}: warning: {w}"), lines.Where(l => l.Contains(": warning: ")));
        Assert.Contains($"{path}: ok, {warnings.Length} warnings", lines);
    }

    [Fact]
    public void A_run_whose_stderr_is_not_a_terminal_writes_no_progress()
    {
        var (code, stdout, stderr) = Run("sim", "--config", Fixture("mini.json"), "--exact", "--threads", "2");
        Assert.Equal(0, code);
        Assert.Contains("method                exact", stdout);
        Assert.Equal("", stderr);
        (code, _, stderr) = Run("sim", "--config", Fixture("mini.json"), "--spins", "300000", "--seed", "4", "--json");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// A machine that always shows a a a on its one line, paying 10. An extra wild anywhere makes it
    /// pay 20 (the wild doubles); an extra scatter or bonus mark breaks the line, and one is no feature.
    /// With one of each held, on three one-row reels, only the wild lands when the other two draw its
    /// reel (1 in 9): the line then pays 20, else nothing.
    /// </summary>
    public static TheoryData<string, double, double> FlatExtras => new()
    {
        { "an extra wild mark held", 10, 0 },
        { "an extra scatter mark held", -10, 0 },
        { "an extra bonus mark held", -10, 0 },
        { "one extra mark of each kind held", 1 / 9.0 * 10 - 8 / 9.0 * 10, 4 },
    };

    [Fact]
    public void The_sheet_measures_what_extra_marks_add_on_the_game_s_own_spins()
    {
        var md = TempPath("flat.md");
        var csv = TempPath("flat.csv");
        Assert.Equal(0, Run("sim", "--config", Fixture("par-flat.json"), "--exact", "--par", md, "--par-csv", csv).code);
        var rows = CsvRows(File.ReadAllText(csv), "extra_marks").ToDictionary(r => r[1], r => (added: double.Parse(r[3], CultureInfo.InvariantCulture), error: double.Parse(r[4], CultureInfo.InvariantCulture)));
        Assert.Equal(FlatExtras.Select(r => (string)r[0]), rows.Keys);
        foreach (var row in FlatExtras)
        {
            var (name, expected, errors) = ((string)row[0], (double)row[1], (double)row[2]);
            Assert.InRange(rows[name].added, expected - errors * rows[name].error - 1e-9, expected + errors * rows[name].error + 1e-9);
        }
        // The pack holds ten of each kind: ten spins with one of each.
        var pack = (10 * rows["one extra mark of each kind held"].added).ToString("0.00", CultureInfo.InvariantCulture);
        Assert.Contains($"| pack of extra marks (10 of each kind), value | {pack} × total bet |", File.ReadAllText(md));
    }

    /// <summary>Every shipped machine has its sheet in the folder's README, made from the machine as it is now.</summary>
    [Fact]
    public void Every_shipped_machine_has_a_sheet_made_from_its_current_configuration()
    {
        var folder = Path.Combine(FindRepo(), "assets", "slotconfig");
        var readme = File.ReadAllText(Path.Combine(folder, "README.md"));
        var machines = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.NotEmpty(machines);
        foreach (var file in machines)
        {
            var name = Path.GetFileName(file);
            Assert.True(readme.Contains(ShippedSheets.DigestLine(name, File.ReadAllText(file)), StringComparison.Ordinal),
                $"the sheet of {name} is stale: run Slots.Tools sheets --out assets/slotconfig/README.md");
        }
        Assert.Equal(machines.Count, readme.Split('\n').Count(l => l.StartsWith(ShippedSheets.DigestMark, StringComparison.Ordinal)));
    }
}
