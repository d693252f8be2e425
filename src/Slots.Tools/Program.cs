using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Slots.Art;
using Slots.Core;

namespace Slots.Tools;

public static class Program
{
    private static readonly JsonSerializerOptions NamedFloats = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command with its output on the given writers; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Slot designer's tools: simulate, validate and build the game's data.");
        root.Subcommands.Add(SimCommand(stdout, stderr));
        root.Subcommands.Add(ValidateCommand(stdout, stderr));
        root.Subcommands.Add(SheetsCommand(stdout, stderr));
        root.Subcommands.Add(TuneCommand(stdout, stderr));
        root.Subcommands.Add(ConfigRecordCommand(stdout, stderr));
        root.Subcommands.Add(AssetsCommand(stdout, stderr));
        root.Subcommands.Add(ContactSheetCommand(stdout, stderr));
        root.Subcommands.Add(ReplayCommand(stdout, stderr));
        var result = root.Parse(args);
        try
        {
            // Without the library's handler a fault reaches the user as one line, not a stack trace.
            return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is ToolException or ArtException)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (FileFault(e) is { } fault)
        {
            // A file the command could not use; the message names it.
            stderr.WriteLine(fault.Message);
            return 1;
        }
        catch (Exception e)
        {
            // A fault of the tool itself: where it happened is worth the lines.
            stderr.WriteLine($"Unhandled exception: {e}");
            return 1;
        }
    }

    /// <summary>The file error behind <paramref name="e"/>, also when parallel work failed with nothing else.</summary>
    private static Exception? FileFault(Exception e) => e switch
    {
        IOException or UnauthorizedAccessException => e,
        AggregateException a when a.Flatten().InnerExceptions is { Count: > 0 } inner && inner.All(i => FileFault(i) is not null) => inner[0],
        _ => null,
    };

    private static Command SimCommand(TextWriter stdout, TextWriter stderr)
    {
        var game = new Option<int?>("--game") { Description = "game number: the packaged configuration vkN" };
        var config = new Option<string?>("--config") { Description = "a configuration file" };
        var lines = new Option<int?>("--lines") { Description = "lines played (default: every line of the machine)" };
        var bet = new Option<float>("--bet") { Description = "bet per line", DefaultValueFactory = _ => 1f };
        var spins = new Option<long>("--spins") { Description = "paid spins to simulate", DefaultValueFactory = _ => 10_000_000L };
        var threads = new Option<int>("--threads") { Description = "worker threads", DefaultValueFactory = _ => Environment.ProcessorCount };
        var seed = new Option<ulong?>("--seed") { Description = "seed of the simulation (default: random)" };
        var exact = new Option<bool>("--exact") { Description = "enumerate every reel stop instead of sampling" };
        var json = new Option<bool>("--json") { Description = "print one JSON object" };
        var plot = new Option<string?>("--plot") { Description = "write the distribution of win multiples to this PNG" };
        var par = new Option<string?>("--par") { Description = "write the par sheet as Markdown to this file" };
        var parCsv = new Option<string?>("--par-csv") { Description = "write the par sheet's tables as CSV to this file" };
        var cmd = new Command("sim", "Figures of a machine: RTP, hit frequency, volatility and trigger rates.")
        {
            game, config, lines, bet, spins, threads, seed, exact, json, plot, par, parCsv,
        };
        cmd.Validators.Add(r =>
        {
            if (r.GetValue(game) is not null && r.GetValue(config) is not null) r.AddError("give --game or --config, not both");
        });
        cmd.SetAction(r =>
        {
            if (r.GetValue(spins) <= 0) throw new ToolException("--spins must be positive");
            if (r.GetValue(threads) <= 0) throw new ToolException("--threads must be positive");
            var betValue = r.GetValue(bet);
            if (!(betValue > 0)) throw new ToolException($"--bet must be positive, not {betValue.ToString(CultureInfo.InvariantCulture)}");
            var machine = MachineLoader.Load(r.GetValue(game), r.GetValue(config));
            var (model, name, source) = machine;
            var machineLines = GameData.max_lines(1);
            if (machineLines <= 0) throw new ToolException($"{source}: the machine has no lines to play");
            var lineCount = r.GetValue(lines) ?? machineLines;
            if (lineCount < 1 || lineCount > machineLines)
                throw new ToolException($"{source}: --lines must be 1 … {machineLines}, the machine's lines, not {lineCount}");
            if (!float.IsFinite(betValue * lineCount))
                throw new ToolException($"--bet {betValue.ToString(CultureInfo.InvariantCulture)} on {lineCount} lines is too large a total bet");
            if (!CompiledSlot.TryCompile(model, lineCount, betValue, out var compiled, out var why))
                throw new ToolException($"{source}: cannot simulate: {why} (run validate)");
            var sim = new Simulator(compiled!, betValue, lineCount);
            var seedValue = r.GetValue(seed) ?? (ulong)Random.Shared.NextInt64();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var report = ProgressBar.Run(stderr, showBar: !r.GetValue(json), progress => r.GetValue(exact)
                ? sim.Exact(r.GetValue(threads), progress)
                : sim.MonteCarlo(r.GetValue(spins), r.GetValue(threads), seedValue, progress));
            report = report with { Machine = name };
            if (r.GetValue(json)) stdout.WriteLine(ToJson(report));
            else stdout.Write(Summary(report));
            if (r.GetValue(plot) is { } png) ToolFiles.Write(png, path => WinPlot.Save(report, path));
            if (r.GetValue(par) is not null || r.GetValue(parCsv) is not null)
            {
                var sheet = Slots.Tools.ParSheet.Build(machine, compiled!, sim, report, lineCount, betValue);
                if (r.GetValue(par) is { } md) ToolFiles.Write(md, path => File.WriteAllText(path, sheet.ToMarkdown()));
                if (r.GetValue(parCsv) is { } csv) ToolFiles.Write(csv, path => File.WriteAllText(path, sheet.ToCsv()));
                stderr.WriteLine($"par sheet of {name} in {clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s");
            }
            return 0;
        });
        return cmd;
    }

    private static Command ValidateCommand(TextWriter stdout, TextWriter stderr)
    {
        var files = new Argument<string[]>("files") { Description = "configuration files", Arity = ArgumentArity.OneOrMore };
        var cmd = new Command("validate", "Checks configuration files for what the game requires of them.") { files };
        cmd.SetAction(r =>
        {
            var bad = false;
            foreach (var file in r.GetValue(files)!)
            {
                string text;
                try { text = ToolFiles.ReadText(file); }
                catch (ToolException e)
                {
                    // A file that cannot be checked is the request's fault, not a finding: the rest are still checked.
                    stderr.WriteLine(e.Message);
                    bad = true;
                    continue;
                }
                var problems = ConfigValidator.ValidateText(text);
                foreach (var p in problems) stdout.WriteLine($"{file}: {p}");
                bad |= problems.Count > 0;
                if (problems.Count > 0) continue;
                // Only a machine that reads whole can be played through its pay table.
                List<ConfigValidator.Problem> warnings;
                try { warnings = PayTableWarnings.Check(MachineLoader.FromText(text, Path.GetFileName(file), file).Model, text); }
                catch (ToolException e)
                {
                    stdout.WriteLine($"{file}: {e.Message}");
                    bad = true;
                    continue;
                }
                foreach (var w in warnings) stderr.WriteLine($"{file}: warning: {w}");
                stderr.WriteLine(warnings.Count == 0 ? $"{file}: ok" : $"{file}: ok, {warnings.Count} warning{(warnings.Count > 1 ? "s" : "")}");
            }
            return bad ? 1 : 0;
        });
        return cmd;
    }

    private static Command SheetsCommand(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string>("--out") { Description = "Markdown file to write", Required = true };
        var threads = new Option<int>("--threads") { Description = "worker threads", DefaultValueFactory = _ => Environment.ProcessorCount };
        var cmd = new Command("sheets", "Writes the exact par sheet of every shipped machine into one Markdown file.") { output, threads };
        cmd.SetAction(r =>
        {
            if (r.GetValue(threads) <= 0) throw new ToolException("--threads must be positive");
            var text = ProgressBar.Run(stderr, showBar: true, progress => ShippedSheets.Write(r.GetValue(threads), progress));
            ToolFiles.Write(r.GetValue(output)!, path => File.WriteAllText(path, text));
            stderr.WriteLine($"wrote {r.GetValue(output)}");
            return 0;
        });
        return cmd;
    }

    private static Command TuneCommand(TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string>("file") { Description = "the machine's configuration file" };
        var rtp = new Option<double>("--rtp") { Description = "target total return in percent, met within 0.01 points", Required = true };
        var hit = new Option<double?>("--hit") { Description = "target hit frequency, as a share (0.32) or in percent (32), met within 0.5 points" };
        var free = new Option<string?>("--free") { Description = "target free-spins trigger as 1:N, met within 5 % of N" };
        var bonus = new Option<string?>("--bonus") { Description = "target bonus-game trigger as 1:N, met within 5 % of N" };
        var length = new Option<int>("--length") { Description = "each strip's length within ±N stops of today's", DefaultValueFactory = _ => 2 };
        var change = new Option<int>("--change") { Description = "each mark's count on a strip within ±N of today's", DefaultValueFactory = _ => 2 };
        var count = new Option<string[]>("--count") { Description = "limits of a mark's count, on every reel or on one: MARK=MIN:MAX or MARK@REEL=MIN:MAX (name or id, reels from 1)", AllowMultipleArgumentsPerToken = false };
        var threads = new Option<int>("--threads") { Description = "worker threads", DefaultValueFactory = _ => Environment.ProcessorCount };
        var output = new Option<string>("--out") { Description = "configuration file to write the tuned machine to", Required = true };
        var cmd = new Command("tune", "Changes a machine's strips until its exact figures meet the targets.")
        {
            file, rtp, hit, free, bonus, length, change, count, threads, output,
        };
        cmd.SetAction(r =>
        {
            var c = CultureInfo.InvariantCulture;
            if (r.GetValue(threads) <= 0) throw new ToolException("--threads must be positive");
            if (r.GetValue(length) < 0 || r.GetValue(change) < 0) throw new ToolException("--length and --change must be 0 or more");
            var rtpValue = r.GetValue(rtp);
            if (!(rtpValue > 0) || !double.IsFinite(rtpValue)) throw new ToolException($"--rtp must be a positive percentage, not {rtpValue.ToString(c)}");
            double? hitValue = r.GetValue(hit) is { } h ? (h > 1 ? h / 100 : h) : null;
            if (hitValue is { } hv && !(hv > 0 && hv < 1)) throw new ToolException($"--hit must be a share between 0 and 1 or a percentage, not {r.GetValue(hit)!.Value.ToString(c)}");
            var path = r.GetValue(file)!;
            var text = ToolFiles.ReadText(path);
            var machine = MachineLoader.FromText(text, Path.GetFileNameWithoutExtension(path), path);
            var limits = (r.GetValue(count) ?? []).Select(a => ParseCount(a, machine.Model)).ToList();
            var targets = new TuneTargets(rtpValue / 100, hitValue, ParseEvery("--free", r.GetValue(free)), ParseEvery("--bonus", r.GetValue(bonus)));
            var bounds = new TuneBounds(r.GetValue(length), r.GetValue(change), limits);
            var result = ProgressBar.Run(stderr, showBar: true, progress => Tuner.Run(machine, text, targets, bounds, r.GetValue(threads), progress));
            ToolFiles.Write(r.GetValue(output)!, p => File.WriteAllText(p, result.Text));
            stdout.Write(TuneSummary(machine, result));
            foreach (var miss in result.Misses) stderr.WriteLine($"{path}: missed: {miss}");
            stderr.WriteLine(result.Met ? $"wrote {r.GetValue(output)}" : $"wrote the nearest machine found to {r.GetValue(output)}");
            return result.Met ? 0 : 1;
        });
        return cmd;
    }

    /// <summary>"1:120" as 120 spins.</summary>
    private static double? ParseEvery(string option, string? value)
    {
        if (value is null) return null;
        var parts = value.Split(':');
        if (parts.Length == 2 && parts[0].Trim() == "1" && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 1 && double.IsFinite(n))
            return n;
        throw new ToolException($"{option} must be 1:N with N above 1, not {value}");
    }

    /// <summary>"wild=1:2" or "bonus@5=1:1": a mark by name or id, an optional reel from 1, and a range.</summary>
    private static CountLimit ParseCount(string value, SlotModel model)
    {
        var eq = value.Split('=');
        var range = eq.Length == 2 ? eq[1].Split(':') : [];
        var what = eq[0].Split('@');
        int min = 0, max = 0, reel = 0;
        var ok = eq.Length == 2 && range.Length == 2 && what.Length is 1 or 2
            && int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out min)
            && int.TryParse(range[1], NumberStyles.None, CultureInfo.InvariantCulture, out max)
            && (what.Length == 1 || int.TryParse(what[1], NumberStyles.None, CultureInfo.InvariantCulture, out reel) && reel >= 1);
        if (!ok) throw new ToolException($"--count must be MARK=MIN:MAX or MARK@REEL=MIN:MAX, not {value}");
        var mark = model.marks_info.Values.FirstOrDefault(m => m.spriteName == what[0])
            ?? (int.TryParse(what[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) && model.marks_info.TryGetValue(id, out var byId) ? byId : null)
            ?? throw new ToolException($"--count {value}: the machine has no mark {what[0]}");
        return new CountLimit(mark.id, what.Length == 2 ? reel - 1 : null, min, max);
    }

    public static string TuneSummary(Machine machine, TuneResult t)
    {
        var c = CultureInfo.InvariantCulture;
        var r = t.Report;
        string P(double v) => (v * 100).ToString("0.000", c) + " %";
        string Every(double rate) => rate > 0 ? "1 in " + (1 / rate).ToString("0.0", c) : "never";
        var w = new StringWriter(c);
        w.WriteLine($"machine               {machine.Name}, {r.Lines} lines; exact over the cycle of {r.Cycle!.Value.ToString("N0", c)} reel stops");
        w.WriteLine($"{"figure",-22}{"tuned",-14}target");
        w.WriteLine($"{"total return",-22}{P(r.TotalRtp),-14}{P(t.Targets.Rtp)} ± 0.01");
        w.WriteLine($"{"hit frequency",-22}{P(r.HitFrequency),-14}{(t.Targets.Hit is { } h ? P(h) + " ± 0.5" : "")}");
        w.WriteLine($"{"free spins trigger",-22}{Every(r.ScatterTriggerRate),-14}{(t.Targets.FreeEvery is { } f ? "1 in " + f.ToString("0.0", c) + " ± 5%" : "")}");
        w.WriteLine($"{"bonus game trigger",-22}{Every(r.BonusTriggerRate),-14}{(t.Targets.BonusEvery is { } b ? "1 in " + b.ToString("0.0", c) + " ± 5%" : "")}");
        w.WriteLine($"{"base line-win return",-22}{P(r.BaseRtp)}");
        w.WriteLine($"{"free-spins return",-22}{P(r.FreeSpinsRtp)}");
        w.WriteLine($"{"bonus-game return",-22}{P(r.BonusRtp)}");
        w.WriteLine($"strips                {string.Join(", ", t.Strips.Select(s => s.Length))} stops");
        w.WriteLine($"changes               {t.Moves.Count}");
        foreach (var m in t.Moves) w.WriteLine($"  {m}");
        if (t.Impossible.Count > 0)
            w.WriteLine($"never paid            {string.Join(", ", t.Impossible)}: leading wilds take the next mark's identity, so no strips can show these");
        w.WriteLine($"search                {t.Evaluations.ToString("N0", c)} strips tried in {t.Seconds.ToString("0.00", c)} s");
        return w.ToString();
    }

    private static Command ConfigRecordCommand(TextWriter stdout, TextWriter stderr)
    {
        var input = new Option<string>("--in") { Description = "JSON file of the record's fields", Required = true };
        var output = new Option<string>("--out") { Description = "record file to write", Required = true };
        var cmd = new Command("config-record", "Writes the game's build record from a JSON file.") { input, output };
        cmd.SetAction(r =>
        {
            var file = r.GetValue(input)!;
            var text = ToolFiles.ReadText(file);
            string[] fields;
            try { fields = BuildRecord.FromJson(text); }
            catch (ToolException e) { throw new ToolException($"{file}: {e.Message}"); }
            catch (JsonException e) { throw new ToolException($"{file}: {ConfigValidator.Malformed(e)}"); }
            ToolFiles.Write(r.GetValue(output)!, path => File.WriteAllBytes(path, GameConfData.Encode(fields)));
            stderr.WriteLine($"wrote {r.GetValue(output)}");
            return 0;
        });
        return cmd;
    }

    private static Command AssetsCommand(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string?>("--out") { Description = "folder to build into (default: the game's packs folder)" };
        var force = new Option<bool>("--force") { Description = "build even when the packs are complete" };
        var cmd = new Command("assets", "Builds every picture and sound of the game, always to the same bytes.") { output, force };
        cmd.SetAction(r =>
        {
            var root = r.GetValue(output) ?? Art.AssetBuilder.DefaultRoot;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var result = r.GetValue(force) ? Art.AssetBuilder.Build(root) : Art.AssetBuilder.EnsureBuilt(root);
            stderr.WriteLine(result.Built
                ? $"built {result.Files.Count} files in {root} ({clock.Elapsed.TotalSeconds:0.0} s)"
                : $"{root} is complete ({result.Files.Count} files)");
            return 0;
        });
        return cmd;
    }

    private static Command ContactSheetCommand(TextWriter stdout, TextWriter stderr)
    {
        var output = new Option<string>("--out") { Description = "PNG to write", Required = true };
        var packs = new Option<string?>("--packs") { Description = "packs folder (default: the game's, built when missing)" };
        var cmd = new Command("contact-sheet", "Draws every generated mark and interface sprite on one sheet.") { output, packs };
        cmd.SetAction(r =>
        {
            var root = r.GetValue(packs) ?? Art.AssetBuilder.EnsureBuilt(Art.AssetBuilder.DefaultRoot).Root;
            Art.ContactSheet.Render(root, r.GetValue(output)!);
            stderr.WriteLine($"wrote {r.GetValue(output)}");
            return 0;
        });
        return cmd;
    }

    private static Command ReplayCommand(TextWriter stdout, TextWriter stderr)
    {
        var file = new Argument<string>("file") { Description = "a spin history exported by the game (JSON lines)" };
        var cmd = new Command("replay", "Evaluates each round of an exported history again and lists those whose recorded win differs.") { file };
        cmd.SetAction(r =>
        {
            var path = r.GetValue(file)!;
            var report = HistoryReplay.Run(ToolFiles.ReadText(path), path);
            foreach (var line in report.Differences) stdout.WriteLine(line);
            stdout.WriteLine(report.Differences.Count == 0
                ? $"{path}: {report.Rounds} rounds, every win agrees with its result"
                : $"{path}: {report.Rounds} rounds, {report.Differences.Count} differ");
            return report.Differences.Count == 0 ? 0 : 1;
        });
        return cmd;
    }

    public static string ToJson(SimReport r)
    {
        var o = new Dictionary<string, object?>
        {
            ["machine"] = r.Machine,
            ["exact"] = r.Exact,
            ["cycle"] = r.Cycle,
            ["spins"] = r.Spins,
            ["lines"] = r.Lines,
            ["bet"] = r.Bet,
            ["base_rtp"] = r.BaseRtp,
            ["free_spins_rtp"] = r.FreeSpinsRtp,
            ["bonus_rtp"] = r.BonusRtp,
            ["total_rtp"] = r.TotalRtp,
            ["hit_frequency"] = r.HitFrequency,
            ["std_dev"] = r.StdDev,
            ["volatility_index"] = r.VolatilityIndex,
            ["ci95"] = new[] { r.Ci95Low, r.Ci95High },
            ["ci99"] = new[] { r.Ci99Low, r.Ci99High },
            ["scatter_trigger_rate"] = r.ScatterTriggerRate,
            ["bonus_trigger_rate"] = r.BonusTriggerRate,
            ["free_spins_per_spin"] = r.FreeSpinsPerSpin,
            ["spins_per_second"] = r.SpinsPerSecond,
            ["seconds"] = r.Seconds,
            ["threads"] = r.Threads,
        };
        if (!r.Exact) o.Remove("cycle");
        return JsonSerializer.Serialize(o, NamedFloats);
    }

    public static string Summary(SimReport r)
    {
        var c = CultureInfo.InvariantCulture;
        string P(double v) => (v * 100).ToString("0.000", c) + " %";
        string Every(double rate) => rate > 0 ? "1 in " + (1 / rate).ToString("0.0", c) : "never";
        var w = new StringWriter(c);
        w.WriteLine($"machine               {r.Machine}, {r.Lines} lines at {r.Bet.ToString("0.##", c)} per line");
        w.WriteLine(r.Exact
            ? $"method                exact, cycle of {r.Cycle!.Value.ToString("N0", c)} reel stops"
            : $"method                Monte Carlo, {r.Spins.ToString("N0", c)} paid spins");
        w.WriteLine($"base line-win RTP     {P(r.BaseRtp)}");
        w.WriteLine($"free-spins RTP        {P(r.FreeSpinsRtp)}");
        w.WriteLine($"bonus-game RTP        {P(r.BonusRtp)}");
        w.WriteLine($"total RTP             {P(r.TotalRtp)}");
        if (!r.Exact)
        {
            w.WriteLine($"  95% interval        {P(r.Ci95Low)} … {P(r.Ci95High)}");
            w.WriteLine($"  99% interval        {P(r.Ci99Low)} … {P(r.Ci99High)}");
        }
        w.WriteLine($"hit frequency         {P(r.HitFrequency)}");
        w.WriteLine($"std dev per spin      {r.StdDev.ToString("0.000", c)} × total bet");
        w.WriteLine($"volatility index      {r.VolatilityIndex.ToString("0.000", c)} (90%)");
        w.WriteLine($"free spins trigger    {P(r.ScatterTriggerRate)} ({Every(r.ScatterTriggerRate)})");
        w.WriteLine($"bonus game trigger    {P(r.BonusTriggerRate)} ({Every(r.BonusTriggerRate)})");
        w.WriteLine($"free spins per spin   {r.FreeSpinsPerSpin.ToString("0.0000", c)}");
        w.WriteLine($"speed                 {r.SpinsPerSecond.ToString("N0", c)} spins/s on {r.Threads} threads ({r.Seconds.ToString("0.00", c)} s)");
        return w.ToString();
    }
}
