using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Tools;
using Xunit;

namespace Slots.Tests;

public sealed class ToolsTests : CoreTest
{
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Slots.Tools.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    internal static string Temp(string name, string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "slots-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The small machine with one change made to its JSON.</summary>
    private static string Mini(Action<JsonObject> change)
    {
        var json = JsonNode.Parse(File.ReadAllText(Fixture("mini.json")))!.AsObject();
        change(json);
        return json.ToJsonString();
    }

    public static TheoryData<string, string, string> BrokenMachines => new()
    {
        { Mini(j => j["barabans"]![2]!["id"] = 0), "$.barabans[2].id", "defined twice" },
        { Mini(j => j["barabans"]![4]!["id"] = 7), "$.barabans", "4 is missing" },
        { Mini(j => j["barabans"]![1]!["marks"] = new JsonArray()), "$.barabans[1].marks", "empty" },
        { Mini(j => j["barabans"]![1]!["marks"]![3] = 42), "$.barabans[1].marks[3]", "mark 42 is not defined" },
        { Mini(j => j["barabans"]![0]!["rotation_direction"] = "None"), "$.barabans[0].rotation_direction", "\"None\"" },
        { Mini(j => j["barabans"]![0]!["rotation_direction"] = "Diagonal"), "$.barabans[0].rotation_direction", "not a direction" },
        { Mini(j => j["marks"]![3]!["extra"] = "joker"), "$.marks[3].extra", "not a mark kind" },
        { Mini(j => j["lines"]![2]!["id"] = 1), "$.lines", "1 repeated" },
        { Mini(j => j["lines"]![8]!["id"] = 12), "$.lines", "9 is missing" },
        { Mini(j => j["lines"]![0]!["pivots"] = new JsonArray(1, 1, 1)), "$.lines[0].pivots", "3 pivots for 5 reels" },
        { Mini(j => j["lines"]![4]!["pivots"]![2] = 3), "$.lines[4].pivots[2]", "not a row of reel 2" },
        { Mini(j => j["win_ration"]!.AsArray().RemoveAt(1)), "$.win_ration", "mark 1 can begin a line" },
        { Mini(j => j["marks"]![0]!["id"] = "zero"), "$.marks[0].id", "must be an integer" },
        { Mini(j => j["anybar"] = "cheap"), "$.anybar", "must be an array" },
        { "{\"barabans\": [", "line 1", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenMachines))]
    public void Validate_names_the_file_the_location_and_the_fault(string text, string at, string what)
    {
        var path = Temp("broken.json", text);
        var (code, stdout, _) = Run("validate", path);
        Assert.Equal(1, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith($"{path}: {at}", StringComparison.Ordinal) && l.Contains(what));
    }

    [Fact]
    public void Validate_passes_good_files_and_fails_when_any_is_bad()
    {
        var good = Fixture("mini.json");
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "slotconfig");
        Assert.Equal(0, Run(["validate", good, .. Directory.GetFiles(shipped, "*.json")]).code);
        var bad = Temp("bad.json", Mini(j => j["barabans"]![0]!["rotation_direction"] = "None"));
        var (code, stdout, _) = Run("validate", good, bad);
        Assert.Equal(1, code);
        Assert.DoesNotContain(good, stdout);
    }

    [Fact]
    public void Exact_figures_and_a_long_seeded_simulation_agree()
    {
        var (code, exactOut, _) = Run("sim", "--config", Fixture("mini.json"), "--exact", "--json");
        Assert.Equal(0, code);
        var (code2, simOut, _) = Run("sim", "--config", Fixture("mini.json"), "--spins", "3000000", "--seed", "17", "--threads", "4", "--json");
        Assert.Equal(0, code2);
        var exact = JsonDocument.Parse(exactOut).RootElement;
        var sim = JsonDocument.Parse(simOut).RootElement;

        Assert.Equal(12L * 12 * 12 * 12 * 12, exact.GetProperty("cycle").GetInt64());
        var ci = sim.GetProperty("ci99");
        Assert.InRange(exact.GetProperty("total_rtp").GetDouble(), ci[0].GetDouble(), ci[1].GetDouble());
        // The machine is built so free spins and bonus games carry much of the return.
        Assert.True(exact.GetProperty("free_spins_rtp").GetDouble() > 0.3);
        Assert.True(exact.GetProperty("bonus_rtp").GetDouble() > 0.3);
        foreach (var key in new[] { "base_rtp", "free_spins_rtp", "bonus_rtp", "hit_frequency", "scatter_trigger_rate", "bonus_trigger_rate" })
        {
            double e = exact.GetProperty(key).GetDouble(), s = sim.GetProperty(key).GetDouble();
            Assert.True(Math.Abs(e - s) < 0.02 * Math.Max(0.05, e), $"{key}: exact {e}, simulated {s}");
        }
        var parts = exact.GetProperty("base_rtp").GetDouble() + exact.GetProperty("free_spins_rtp").GetDouble() + exact.GetProperty("bonus_rtp").GetDouble();
        Assert.Equal(exact.GetProperty("total_rtp").GetDouble(), parts, 9);
        Assert.True(Math.Abs(exact.GetProperty("std_dev").GetDouble() / sim.GetProperty("std_dev").GetDouble() - 1) < 0.05);
    }

    [Fact]
    public void Sim_json_carries_the_documented_keys_and_plays_every_line_by_default()
    {
        var (code, stdout, _) = Run("sim", "--game", "2", "--spins", "20000", "--seed", "1", "--json");
        Assert.Equal(0, code);
        var report = JsonDocument.Parse(stdout).RootElement;
        foreach (var key in new[] { "spins", "base_rtp", "free_spins_rtp", "bonus_rtp", "total_rtp", "hit_frequency", "std_dev", "scatter_trigger_rate", "bonus_trigger_rate", "spins_per_second" })
            Assert.True(report.TryGetProperty(key, out _), key);
        Assert.False(report.TryGetProperty("cycle", out _));
        Assert.Equal(20000, report.GetProperty("spins").GetInt64());
        Assert.Equal(GameData.max_lines_value, report.GetProperty("lines").GetInt32());
        Assert.InRange(report.GetProperty("total_rtp").GetDouble(), 0.5, 1.5);
    }

    private static string Figures(string json) => string.Join(",", JsonDocument.Parse(json).RootElement.EnumerateObject()
        .Where(p => p.Name is not ("spins_per_second" or "seconds" or "threads")).Select(p => p.Value.GetRawText()));

    [Fact]
    public void The_same_seed_gives_the_same_figures()
    {
        string[] args = ["sim", "--config", Fixture("mini.json"), "--spins", "50000", "--seed", "3", "--threads", "3", "--json"];
        Assert.Equal(Figures(Run(args).stdout), Figures(Run(args).stdout));
    }

    /// <summary>Work is handed out in chunks with a generator each, so the threads only change the speed.</summary>
    [Fact]
    public void The_figures_of_a_seed_do_not_depend_on_the_threads()
    {
        // Several chunks, and a last one cut short.
        string Sim(int threads) => Figures(Run("sim", "--config", Fixture("mini.json"), "--spins", "300001", "--seed", "9",
            "--threads", threads.ToString(CultureInfo.InvariantCulture), "--json").stdout);
        var one = Sim(1);
        Assert.All(new[] { 2, 5, 8 }, t => Assert.Equal(one, Sim(t)));
    }

    /// <summary>
    /// Requests every command must refuse in one line naming the file and the fault. In the
    /// arguments and the line, {file} is a file holding the case's text and {dir} a folder.
    /// </summary>
    public static TheoryData<string[], string?, string> BadRequests => new()
    {
        { ["sim", "--game", "9"], null, "game 9 has no configuration" },
        { ["sim", "--game", "1", "--spins", "0"], null, "--spins must be positive" },
        { ["sim", "--config", "no-such-file.json"], null, "no-such-file.json: no such file" },
        { ["sim", "--config", "{dir}"], null, "{dir}: is a folder" },
        { ["sim", "--config", "{file}", "--spins", "1000"], Mini(j => j["lines"]![4]!["pivots"]![2] = 3), "{file}: cannot simulate: line 5 crosses reel 2 outside its rows" },
        { ["sim", "--config", "{file}", "--spins", "1000"], "{\"barabans\": [", "Slot configuration {file} is unreadable: Expected depth to be zero" },
        { ["sim", "--config", "{file}", "--spins", "1000"], Mini(j => j["barabans"]![0]!["marks"] = "many"), "Slot configuration {file} is unreadable: $.barabans[0].marks must be an array" },
        // Reading stops at the marks, so the machine would play without lines.
        { ["sim", "--config", "{file}", "--spins", "1000"], Mini(j => j["marks"]![3]!["extra"] = "joker"), "Slot configuration {file}: $.marks[3].extra: \"joker\" is not a mark kind" },
        { ["sim", "--config", "{file}", "--spins", "1000", "--lines", "10"], Mini(_ => { }), "{file}: --lines must be 1 … 9" },
        { ["sim", "--config", "{file}", "--spins", "1000", "--lines", "-1"], Mini(_ => { }), "{file}: --lines must be 1 … 9" },
        { ["sim", "--game", "1", "--spins", "1000", "--lines", "999"], null, "slotconfig/vk1: --lines must be 1 … 30" },
        { ["sim", "--game", "1", "--spins", "1000", "--bet", "-1"], null, "--bet must be positive" },
        { ["sim", "--game", "1", "--spins", "1000", "--bet", "0"], null, "--bet must be positive" },
        { ["sim", "--game", "1", "--spins", "1000", "--bet", "1e38"], null, "too large a total bet" },
        { ["sim", "--config", "{file}", "--spins", "1000", "--plot", "{dir}/none/wins.png"], Mini(_ => { }), "{dir}/none/wins.png: cannot be written" },
        { ["tune", "no-such-file.json", "--rtp", "96", "--out", "{dir}/t.json"], null, "no-such-file.json: no such file" },
        { ["tune", "{file}", "--rtp", "96", "--free", "120", "--out", "{dir}/t.json"], Mini(_ => { }), "--free must be 1:N with N above 1, not 120" },
        { ["tune", "{file}", "--rtp", "-5", "--out", "{dir}/t.json"], Mini(_ => { }), "--rtp must be a positive percentage, not -5" },
        { ["tune", "{file}", "--rtp", "96", "--hit", "140", "--out", "{dir}/t.json"], Mini(_ => { }), "--hit must be a share between 0 and 1 or a percentage, not 140" },
        { ["tune", "{file}", "--rtp", "96", "--count", "wild@1=2", "--out", "{dir}/t.json"], Mini(_ => { }), "--count must be MARK=MIN:MAX or MARK@REEL=MIN:MAX, not wild@1=2" },
        { ["tune", "{file}", "--rtp", "96", "--count", "joker=0:1", "--out", "{dir}/t.json"], Mini(_ => { }), "--count joker=0:1: the machine has no mark joker" },
        { ["tune", "{file}", "--rtp", "96", "--count", "wild@9=0:1", "--out", "{dir}/t.json"], Mini(_ => { }), "{file}: --count names reel 9; the machine has 5" },
        { ["validate", "no-such-file.json"], null, "no-such-file.json: no such file" },
        { ["validate", "{dir}"], null, "{dir}: is a folder" },
        { ["config-record", "--in", "no-such-file.json", "--out", "{dir}/record.bytes"], null, "no-such-file.json: no such file" },
        { ["config-record", "--in", "{file}", "--out", "{dir}/record.bytes"], "{\"AppName\": ", "{file}: line 1, byte 13: malformed JSON" },
        { ["config-record", "--in", "{file}", "--out", "{dir}/record.bytes"], "{\"VersionCode\": \"seven\"}", "{file}: \"VersionCode\" must be a whole number" },
        { ["config-record", "--in", "{file}", "--out", "{dir}/none/record.bytes"], "{\"AppName\": \"Reels\"}", "{dir}/none/record.bytes: cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_requests_are_refused_in_one_line_naming_the_file_and_the_fault(string[] args, string? text, string message)
    {
        var file = Temp("request.json", text ?? "");
        var dir = Path.GetDirectoryName(file)!;
        string Fill(string s) => s.Replace("{file}", file).Replace("{dir}", dir);
        var (code, _, stderr) = Run(args.Select(Fill).ToArray());
        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Fill(message), line);
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void Plot_writes_a_png()
    {
        var png = Path.Combine(Path.GetDirectoryName(Temp("x", ""))!, "wins.png");
        File.Delete(png);
        Assert.Equal(0, Run("sim", "--config", Fixture("mini.json"), "--spins", "20000", "--seed", "2", "--plot", png).code);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
    }

    [Fact]
    public void Config_record_writes_what_the_game_reads()
    {
        var input = Temp("record.json", """{"AppName": "Reels", "BundleAndroid": "com.example", "VersionCode": 7}""");
        var output = Path.ChangeExtension(input, ".bytes");
        Assert.Equal(0, Run("config-record", "--in", input, "--out", output).code);
        var record = new GameConfData();
        Assert.True(record.Read(new MemoryResources().Bytes("config", File.ReadAllBytes(output))));
        Assert.Equal(("Reels", "com.example", 7, ""), (record.m_AppName, record.m_BundleAndroid, record.m_VersionCode, record.m_AppLovinKey));

        var bad = Temp("record-bad.json", """{"AppName": "Reels", "Colour": "red"}""");
        var (code, _, stderr) = Run("config-record", "--in", bad, "--out", output);
        Assert.Equal(1, code);
        Assert.Contains("unknown field \"Colour\"", stderr);
    }

    [Theory]
    [InlineData("", "bonus")]
    [InlineData(", \"Wheel\": \"bonus\"", "bonus")]
    [InlineData(", \"Wheel\": \"fortune\"", "fortune")]
    public void Config_record_carries_the_wheel_setting(string setting, string wheel)
    {
        var input = Temp($"record-wheel-{wheel}-{setting.Length}.json", "{\"AppName\": \"Reels\"" + setting + "}");
        var output = Path.ChangeExtension(input, ".bytes");
        Assert.Equal(0, Run("config-record", "--in", input, "--out", output).code);
        var record = new GameConfData();
        Assert.True(record.Read(new MemoryResources().Bytes("config", File.ReadAllBytes(output))));
        Assert.Equal(("Reels", wheel), (record.m_AppName, record.m_Wheel));
    }

    [Fact]
    public void Config_record_refuses_a_wheel_it_does_not_know()
    {
        var input = Temp("record-wheel-bad.json", """{"AppName": "Reels", "Wheel": "roulette"}""");
        var (code, _, stderr) = Run("config-record", "--in", input, "--out", Path.ChangeExtension(input, ".bytes"));
        Assert.Equal(1, code);
        Assert.Contains("\"Wheel\" must be \"bonus\" or \"fortune\"", stderr);
    }

    [Fact]
    public void The_shipped_record_is_the_one_its_json_describes()
    {
        var root = AppContext.BaseDirectory;
        var json = File.ReadAllText(Path.Combine(FindRepo(), "assets", "config.json"));
        Assert.Equal(GameConfData.Encode(BuildRecord.FromJson(json)), File.ReadAllBytes(Path.Combine(root, "assets", "config.bytes")));
    }
}
