using System.Diagnostics;
using System.Globalization;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// Changes the mark counts of a machine's strips until its exact figures meet the targets.
/// Each step tries every one-mark change of every strip (a mark for another, one more, one
/// fewer) and, when none helps, every pair of changes on two reels. The returns and trigger
/// rates of a try are exact (<see cref="StripFigures"/>); its hit frequency is predicted,
/// and the change taken is counted exactly through the stops it alters (<see cref="ExactHits"/>).
/// The result is checked by enumerating its whole cycle.
/// </summary>
public sealed class Tuner
{
    public const int MaxSteps = 400;
    // A mark outside its bounds outweighs any distance from the targets.
    private const double Violation = 1e12;
    private const int PairsPerReel = 48;

    private enum Kind { Replace, Insert, Remove }

    private sealed record Move(int Reel, Kind Kind, int From, int To, int At);

    private sealed record Candidate(Move Move, byte[] Strip, StripFigures.Reel Reel, StripFigures.Figures Figures, int Violation, double Cost);

    private readonly Machine _machine;
    private readonly TuneTargets _targets;
    private readonly int _threads;
    private readonly int _lines;
    private readonly bool[] _paying;
    private readonly StripFigures.Table _table;
    private readonly int[] _lengthLo, _lengthHi;
    private readonly int[][] _lo, _hi;          // [reel][mark index]
    private readonly byte[] _ids;               // mark id by dense index
    private readonly HashSet<int> _special;     // mark ids kept apart on a strip: scatters and bonus marks

    private CompiledSlot _slot;
    private byte[][] _strips;
    private StripFigures.Reel[] _reels;
    private StripFigures _figures;
    private long _hits, _cycle;
    private StripFigures.Figures _now;
    private int _violation;
    private int _evaluations;

    private Tuner(Machine machine, TuneTargets targets, TuneBounds bounds, int threads, out List<string> impossible)
    {
        _machine = machine;
        _threads = Math.Max(1, threads);
        var model = machine.Model;
        _lines = GameData.max_lines(1);
        if (!CompiledSlot.TryCompile(model, _lines, 1f, out var slot, out var why))
            throw new ToolException($"{machine.Source}: cannot tune: {why} (run validate)");
        _slot = slot!;
        var n = _slot.ReelCount;
        var m = _slot.MarkCount;
        _ids = model.marks_info.Keys.OrderBy(id => id).Select(id => (byte)id).ToArray();
        _special = model.marks_info.Values.Where(x => x.markType is EExtraMarkType.scatter or EExtraMarkType.bonus).Select(x => (int)x.id).ToHashSet();
        _strips = Enumerable.Range(0, n).Select(k => (byte[])model.barabans_info[(byte)k].marks.Clone()).ToArray();
        _paying = ExactHits.Paying(_slot);
        _table = StripFigures.Table.Of(_slot);

        _lengthLo = new int[n];
        _lengthHi = new int[n];
        _lo = new int[n][];
        _hi = new int[n][];
        for (var k = 0; k < n; k++)
        {
            var len = _strips[k].Length;
            _lengthLo[k] = Math.Max(_slot.RowsOn(k) + 1, len - bounds.Length);
            _lengthHi[k] = len + bounds.Length;
            _lo[k] = new int[m];
            _hi[k] = new int[m];
            for (var i = 0; i < m; i++)
            {
                var c = _strips[k].Count(id => id == _ids[i]);
                _lo[k][i] = Math.Max(0, c - bounds.Change);
                _hi[k][i] = c + bounds.Change;
            }
        }
        // Limits for every reel first, then those of one reel.
        foreach (var limit in (bounds.Counts ?? []).OrderBy(l => l.Reel is null ? 0 : 1))
        {
            var i = _slot.MarkIndex(limit.Mark);
            if (i < 0) throw new ToolException($"{machine.Source}: --count names mark {limit.Mark}, which the machine does not have");
            if (limit.Reel is { } r && (r < 0 || r >= n)) throw new ToolException($"{machine.Source}: --count names reel {r + 1}; the machine has {n}");
            if (limit.Min > limit.Max || limit.Min < 0) throw new ToolException($"--count {NameOf(limit.Mark)}: {limit.Min}:{limit.Max} is not a range of counts");
            for (var k = 0; k < n; k++)
                if (limit.Reel is null || limit.Reel == k) { _lo[k][i] = limit.Min; _hi[k][i] = limit.Max; }
        }
        foreach (var (reel, mark, award) in Required(model, n, out impossible))
        {
            var i = _slot.MarkIndex(mark);
            if (_hi[reel][i] < 1) throw new ToolException($"{machine.Source}: the bounds keep {NameOf(mark)} off reel {reel + 1}, which leaves {award} impossible");
            _lo[reel][i] = Math.Max(_lo[reel][i], 1);
        }

        _cycle = _strips.Aggregate(1L, (c, s) => c * s.Length);
        _hits = ExactHits.Count(_slot, _paying, _threads);
        _reels = Enumerable.Range(0, n).Select(k => StripFigures.Reel.Of(_slot, k, _strips[k].Select(b => (int)b).ToArray())).ToArray();
        _figures = new StripFigures(_table, _reels);
        _now = _figures.Now(_hits / (double)_cycle);
        _violation = Enumerable.Range(0, n).Sum(k => ViolationOf(k, _reels[k]));
        // A figure without a target stays where the machine has it.
        _targets = targets with
        {
            Hit = targets.Hit ?? _now.Hit,
            FreeEvery = targets.FreeEvery ?? (_now.FreeRate > 0 ? 1 / _now.FreeRate : null),
            BonusEvery = targets.BonusEvery ?? (_now.BonusRate > 0 ? 1 / _now.BonusRate : null),
        };
    }

    public static TuneResult Run(Machine machine, string text, TuneTargets targets, TuneBounds bounds, int threads, IProgress<double>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var tuner = new Tuner(machine, targets, bounds, threads, out var impossible);
        var moves = tuner.Search(progress);
        var strips = tuner._strips;
        var newText = StripText.Replace(text, Enumerable.Range(0, strips.Length).ToDictionary(k => (int)machine.Model.barabans_info[(byte)k].id, k => strips[k]));
        var tuned = MachineLoader.FromText(newText, machine.Name, machine.Source);
        if (!CompiledSlot.TryCompile(tuned.Model, tuner._lines, 1f, out var compiled, out var why))
            throw new InvalidOperationException($"the tuned machine does not compile: {why}");
        var report = new Simulator(compiled!, 1f, tuner._lines).Exact(tuner._threads) with { Machine = machine.Name };
        // The enumeration of the whole cycle must agree with what the search counted.
        if (Math.Abs(report.TotalRtp - tuner._now.Rtp) > 1e-9 || report.Spins != tuner._cycle || (long)Math.Round(report.HitFrequency * report.Spins) != tuner._hits)
            throw new InvalidOperationException($"the search's figures (return {tuner._now.Rtp}, hits {tuner._hits}) differ from the enumeration's ({report.TotalRtp}, {report.HitFrequency * report.Spins})");
        var misses = tuner.Misses(report);
        foreach (var w in PayTableWarnings.Check(tuned.Model, newText).Where(w => w.What.Contains(PayTableWarnings.StripsMakeImpossible, StringComparison.Ordinal)))
            misses.Add($"award kept reachable: {w}");
        progress?.Report(1);
        return new TuneResult(strips, newText, report, tuner._targets, misses, moves, impossible, tuner._evaluations, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The (reel, mark) pairs every award needs: a mark on each reel of its longest paying run,
    /// scatters and bonus marks on as many reels as their top tier counts. Awards that no strips
    /// can show under the line rules are listed in <paramref name="impossible"/> instead.
    /// </summary>
    private List<(int reel, int mark, string award)> Required(SlotModel model, int n, out List<string> impossible)
    {
        // Every mark on every reel: what is out of reach then, the rules put out of reach.
        var full = new SlotModel { marks_info = model.marks_info, lines_info = model.lines_info, anybar = model.anybar, anyseven = model.anyseven };
        for (var k = 0; k < n; k++)
            full.barabans_info[(byte)k] = new BarabanInfo { id = (byte)k, marks_on_screen = 1, marks = _ids.ToArray() };
        PayRules.LineRules(full, 1, 1f, out var possible);
        impossible = [];
        var required = new List<(int, int, string)>();
        foreach (var mark in model.marks_info.Values.OrderBy(x => x.id))
        {
            if (mark.rationInfo is not { } ration) continue;
            var longest = 0;
            for (var d = 0; d < ration.ration.Length && d < n; d++)
            {
                if (ration.ration[d] <= 0) continue;
                if (possible.Contains((RuleKind.Line, mark.id, d + 1))) longest = d + 1;
                else impossible.Add($"{mark.spriteName} ×{d + 1}");
            }
            for (var k = 0; k < longest; k++) required.Add((k, mark.id, $"{mark.spriteName} ×{longest}"));
        }
        foreach (var (kind, top) in new[] { (EExtraMarkType.scatter, Enumerable.Range(3, n).LastOrDefault(c => Simulator.FreeSpinsFor(c) > 0)), (EExtraMarkType.bonus, Enumerable.Range(3, n).LastOrDefault(c => Simulator.CardFactor(c) > 0)) })
        {
            var first = model.marks_info.Values.OrderBy(x => x.id).FirstOrDefault(x => x.markType == kind);
            if (first is null || top == 0) continue;
            // One mark a reel at most shows at a time: the top tier needs that many reels.
            var holding = Enumerable.Range(0, n).Where(k => model.barabans_info[(byte)k].marks.Any(id => model.marks_info[id].markType == kind)).ToList();
            var reels = holding.Concat(Enumerable.Range(0, n).Except(holding)).Take(Math.Min(top, n));
            foreach (var k in reels)
            {
                // A reel keeps the mark it has; one without gets the first of the kind.
                var own = model.barabans_info[(byte)k].marks.Where(id => model.marks_info[id].markType == kind).Select(id => (int)id).FirstOrDefault(first.id);
                required.Add((k, own, $"{top} × {first.spriteName}"));
            }
        }
        return required;
    }

    private string NameOf(int id) => _machine.Model.marks_info.TryGetValue(id, out var m) ? m.spriteName : id.ToString(CultureInfo.InvariantCulture);

    private int ViolationOf(int k, StripFigures.Reel reel)
    {
        var v = Math.Max(0, _lengthLo[k] - reel.Length) + Math.Max(0, reel.Length - _lengthHi[k]);
        for (var i = 0; i < reel.Counts.Length; i++)
            v += Math.Max(0, _lo[k][i] - reel.Counts[i]) + Math.Max(0, reel.Counts[i] - _hi[k][i]);
        return v;
    }

    /// <summary>
    /// The return's tolerance, in its own tolerances, for the current phase: the search first
    /// meets the other targets with the return held loosely, then tightens it step by step.
    /// </summary>
    private double _rtpScale = 1;

    private static readonly double[] RtpScales = [100, 30, 10, 3, 1];

    /// <summary>Each figure's distance from its target, in tolerances: within 1 it is met.</summary>
    private IEnumerable<(string name, double error)> Errors(StripFigures.Figures f)
    {
        yield return ("total return", (f.Rtp - _targets.Rtp) / (TuneTargets.RtpTolerance * _rtpScale));
        if (_targets.Hit is { } hit) yield return ("hit frequency", (f.Hit - hit) / TuneTargets.HitTolerance);
        if (_targets.FreeEvery is { } free) yield return ("free spins trigger", Every(f.FreeRate, free));
        if (_targets.BonusEvery is { } bonus) yield return ("bonus game trigger", Every(f.BonusRate, bonus));
    }

    private static double Every(double rate, double target) =>
        rate > 0 ? (1 / rate - target) / (TuneTargets.EveryTolerance * target) : 1e9;

    /// <summary>Only what lies outside the tolerances counts, so a met figure leaves the others free to move.</summary>
    private double Cost(StripFigures.Figures f, int violation) =>
        violation * Violation + Errors(f).Sum(e => Math.Max(0, Math.Abs(e.error) - Margin) is var x ? x * x : 0);

    /// <summary>A figure is aimed at within this share of its tolerance.</summary>
    private const double Margin = 0.8;

    private bool Met(StripFigures.Figures f) => _violation == 0 && Errors(f).All(e => Math.Abs(e.error) <= 1);

    private List<string> Search(IProgress<double>? progress)
    {
        var log = new List<string>();
        var steps = 0;
        for (var phase = 0; phase < RtpScales.Length; phase++)
        {
            _rtpScale = RtpScales[phase];
            steps = Descend(log, steps, progress);
        }
        _rtpScale = 1;
        return log;
    }

    private int Descend(List<string> log, int steps, IProgress<double>? progress)
    {
        var tabu = new HashSet<Move>();
        for (; steps < MaxSteps && Cost(_now, _violation) > 0; steps++)
        {
            progress?.Report(steps / (double)MaxSteps);
            var cost = Cost(_now, _violation);
            var singles = Candidates().Where(c => !tabu.Contains(c.Move)).ToList();
            var best = singles.MinBy(c => c.Cost);
            var taken = new List<Candidate>();
            if (best is not null && best.Cost < cost) taken.Add(best);
            else if (BestPair(singles, PairsPerReel) is { } pair && pair.cost < cost) taken.AddRange([pair.a, pair.b]);
            // Stuck with the likeliest pairs: a wider look before giving up.
            else if (BestPair(singles, 4 * PairsPerReel) is { } wide && wide.cost < cost) taken.AddRange([wide.a, wide.b]);
            if (taken.Count == 0) break;

            var saved = (_slot, (byte[][])_strips.Clone(), (StripFigures.Reel[])_reels.Clone(), _figures, _hits, _cycle, _now, _violation);
            foreach (var c in taken) Apply(c);
            if (Cost(_now, _violation) < cost)
            {
                tabu.Clear();
                log.AddRange(taken.Select(c => Describe(c.Move)));
                continue;
            }
            // The hit frequency came out worse than predicted: back, and not that way again.
            (_slot, _strips, _reels, _figures, _hits, _cycle, _now, _violation) = saved;
            tabu.Add(taken[0].Move);
        }
        return steps;
    }

    /// <summary>Every one-mark change of every strip that the bounds allow.</summary>
    private List<Candidate> Candidates()
    {
        var n = _strips.Length;
        var all = new List<Candidate>[n];
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = _threads }, k =>
        {
            var list = new List<Candidate>();
            var strip = _strips[k];
            var present = strip.Distinct().ToArray();
            var rows = _slot.RowsOn(k);
            foreach (var to in _ids)
            {
                foreach (var from in present)
                    if (from != to && Place(strip, Kind.Replace, from, to, rows) is { } at) Try(list, new Move(k, Kind.Replace, from, to, at));
                if (Place(strip, Kind.Insert, -1, to, rows) is { } ins) Try(list, new Move(k, Kind.Insert, -1, to, ins));
            }
            foreach (var from in present)
                if (Place(strip, Kind.Remove, from, -1, rows) is { } at) Try(list, new Move(k, Kind.Remove, from, -1, at));
            all[k] = list;
        });
        return all.SelectMany(l => l).ToList();
    }

    private void Try(List<Candidate> list, Move move)
    {
        var k = move.Reel;
        var strip = Apply(_strips[k], move);
        var reel = StripFigures.Reel.Of(_slot, k, strip.Select(b => (int)b).ToArray());
        var violation = _violation - ViolationOf(k, _reels[k]) + ViolationOf(k, reel);
        if (violation > _violation) return;
        // Scatters and bonus marks stay far enough apart that a reel shows one at a time.
        if (reel.ScatterStops.Length > Math.Max(2, _reels[k].ScatterStops.Length) || reel.BonusStops.Length > Math.Max(2, _reels[k].BonusStops.Length)) return;
        var figures = _figures.With(k, reel, _now.Hit);
        Interlocked.Increment(ref _evaluations);
        list.Add(new Candidate(move, strip, reel, figures, violation, Cost(figures, violation)));
    }

    private (Candidate a, Candidate b, double cost)? BestPair(List<Candidate> singles, int width)
    {
        // Per reel, the changes best for the whole and those best for each figure on its own:
        // a change that mends one figure often needs a second that puts another back.
        var byReel = singles.GroupBy(c => c.Move.Reel).Select(g =>
        {
            var picked = g.OrderBy(c => c.Cost).Take(width).ToList();
            var names = Errors(_now).Select(e => e.name).ToList();
            for (var i = 0; i < names.Count; i++)
            {
                var at = i;
                picked.AddRange(g.OrderBy(c => Math.Abs(Errors(c.Figures).ElementAt(at).error)).Take(width / 2));
            }
            return picked.Distinct().ToArray();
        }).ToArray();
        var jobs = new List<(Candidate[] a, Candidate[] b)>();
        for (var i = 0; i < byReel.Length; i++)
            for (var j = i; j < byReel.Length; j++) jobs.Add((byReel[i], byReel[j]));
        var results = new (Candidate a, Candidate b, double cost)?[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = _threads }, i =>
        {
            (Candidate a, Candidate b, double cost)? best = null;
            foreach (var a in jobs[i].a)
                foreach (var b0 in jobs[i].b)
                {
                    var b = b0;
                    if (a.Move.Reel == b.Move.Reel)
                    {
                        // Two changes of one strip: the second placed on the strip the first left.
                        if (a.Move == b.Move || Second(a, b.Move) is not { } second) continue;
                        var v2 = _violation - ViolationOf(a.Move.Reel, _reels[a.Move.Reel]) + ViolationOf(a.Move.Reel, second.Reel);
                        if (v2 > _violation) continue;
                        var c2 = Cost(_figures.With(a.Move.Reel, second.Reel, _now.Hit), v2);
                        if (best is null || c2 < best.Value.cost) best = (a, second, c2);
                        continue;
                    }
                    var violation = _violation - ViolationOf(a.Move.Reel, _reels[a.Move.Reel]) - ViolationOf(b.Move.Reel, _reels[b.Move.Reel])
                        + ViolationOf(a.Move.Reel, a.Reel) + ViolationOf(b.Move.Reel, b.Reel);
                    if (violation > _violation) continue;
                    var cost = Cost(_figures.With(a.Move.Reel, a.Reel, b.Move.Reel, b.Reel, _now.Hit), violation);
                    if (best is null || cost < best.Value.cost) best = (a, b, cost);
                }
            results[i] = best;
            Interlocked.Add(ref _evaluations, jobs[i].a.Length * jobs[i].b.Length);
        });
        return results.Where(r => r is not null).MinBy(r => r!.Value.cost);
    }

    /// <summary>Change <paramref name="move"/> made after <paramref name="first"/> on the same strip, or null where it no longer fits.</summary>
    private Candidate? Second(Candidate first, Move move)
    {
        if (Place(first.Strip, move.Kind, move.From, move.To, _slot.RowsOn(move.Reel)) is not { } at) return null;
        // Undoing or redoing the first change on its own stop is a single change, tried already.
        if (first.Move.Kind == Kind.Replace && move.Kind != Kind.Insert && at == first.Move.At) return null;
        var next = move with { At = at };
        var strip = Apply(first.Strip, next);
        var reel = StripFigures.Reel.Of(_slot, move.Reel, strip.Select(b => (int)b).ToArray());
        if (reel.ScatterStops.Length > Math.Max(2, _reels[move.Reel].ScatterStops.Length) || reel.BonusStops.Length > Math.Max(2, _reels[move.Reel].BonusStops.Length)) return null;
        return new Candidate(next, strip, reel, first.Figures, 0, 0);
    }

    /// <summary>Takes a change: the new strip, its reel's figures, and the hits counted again through the stops it altered.</summary>
    private void Apply(Candidate c)
    {
        var k = c.Move.Reel;
        var strip = Apply(_strips[k], c.Move);
        var old = _slot;
        var next = old.WithStrip(k, strip.Select(b => (int)b).ToArray());
        var (gone, come) = ChangedStops(old, next, k);
        _hits += ExactHits.Count(next, _paying, k, come, _threads) - ExactHits.Count(old, _paying, k, gone, _threads);
        _cycle = _cycle / _strips[k].Length * strip.Length;
        _slot = next;
        _strips[k] = strip;
        _reels[k] = StripFigures.Reel.Of(next, k, strip.Select(b => (int)b).ToArray());
        _figures = new StripFigures(_table, _reels);
        _now = _figures.Now(_hits / (double)_cycle);
        _violation = Enumerable.Range(0, _strips.Length).Sum(r => ViolationOf(r, _reels[r]));
    }

    /// <summary>The stops of reel k whose window of rows is not found in the other machine, in each machine.</summary>
    private static (List<int> gone, List<int> come) ChangedStops(CompiledSlot old, CompiledSlot next, int k)
    {
        var before = Windows(old, k);
        var after = Windows(next, k);
        var spare = after.GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());
        var gone = new List<int>();
        for (var s = 0; s < before.Length; s++)
        {
            if (spare.TryGetValue(before[s], out var left) && left > 0) spare[before[s]] = left - 1;
            else gone.Add(s);
        }
        var used = before.GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());
        var come = new List<int>();
        for (var s = 0; s < after.Length; s++)
        {
            if (used.TryGetValue(after[s], out var left) && left > 0) used[after[s]] = left - 1;
            else come.Add(s);
        }
        return (gone, come);
    }

    /// <summary>What each stop of reel k shows on the played lines, as one key.</summary>
    private static string[] Windows(CompiledSlot slot, int k) =>
        Enumerable.Range(0, slot.StripLengths[k]).Select(s => string.Join(",", Enumerable.Range(0, slot.LineCount).Select(l => slot.Contribution(k, s, l)))).ToArray();

    private static byte[] Apply(byte[] strip, Move move)
    {
        var list = strip.ToList();
        switch (move.Kind)
        {
            case Kind.Replace: list[move.At] = (byte)move.To; break;
            case Kind.Insert: list.Insert(move.At, (byte)move.To); break;
            case Kind.Remove: list.RemoveAt(move.At); break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Where on the strip a change goes: a new mark as far as it can be from its own kind, a
    /// removed one where its kind crowds most. Scatters and bonus marks keep a window apart.
    /// </summary>
    private int? Place(byte[] strip, Kind kind, int from, int to, int rows)
    {
        var len = strip.Length;
        int? best = null;
        var bestScore = int.MinValue;
        var limit = kind == Kind.Insert ? len + 1 : len;
        for (var i = 0; i < limit; i++)
        {
            if (kind != Kind.Insert && strip[i] != from) continue;
            var trial = Apply(strip, new Move(0, kind, from, to, i));
            int score;
            if (kind == Kind.Remove)
            {
                if (!Apart(trial, rows)) continue;
                score = -Nearest(strip, i, from);
            }
            else
            {
                score = Nearest(trial, i, to);
                if (_special.Contains(to) && score < rows && score != int.MaxValue) continue;
            }
            if (score > bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>How far, round the strip, the nearest other <paramref name="mark"/> is from position <paramref name="at"/>.</summary>
    private static int Nearest(byte[] strip, int at, int mark)
    {
        var best = int.MaxValue;
        for (var i = 0; i < strip.Length; i++)
        {
            if (i == at || strip[i] != mark) continue;
            var d = Math.Abs(i - at);
            best = Math.Min(best, Math.Min(d, strip.Length - d));
        }
        return best;
    }

    /// <summary>Whether scatters and bonus marks are each a window of rows from the next of their own.</summary>
    private bool Apart(byte[] strip, int rows)
    {
        for (var i = 0; i < strip.Length; i++)
            if (_special.Contains(strip[i]) && Nearest(strip, i, strip[i]) < rows) return false;
        return true;
    }

    private string Describe(Move m) => m.Kind switch
    {
        Kind.Replace => $"reel {m.Reel + 1}: {NameOf(m.To)} for {NameOf(m.From)} at stop {m.At}",
        Kind.Insert => $"reel {m.Reel + 1}: {NameOf(m.To)} added at stop {m.At}",
        _ => $"reel {m.Reel + 1}: {NameOf(m.From)} taken out at stop {m.At}",
    };

    private List<string> Misses(SimReport r)
    {
        var c = CultureInfo.InvariantCulture;
        string P(double v) => (v * 100).ToString("0.000", c) + " %";
        var misses = new List<string>();
        var f = new StripFigures.Figures(r.TotalRtp, r.BaseRtp, r.FreeSpinsRtp, r.BonusRtp, r.HitFrequency, r.ScatterTriggerRate, r.BonusTriggerRate);
        foreach (var (name, error) in Errors(f))
        {
            if (Math.Abs(error) <= 1) continue;
            misses.Add(name switch
            {
                "total return" => $"total return {P(f.Rtp)} misses the target {P(_targets.Rtp)} by {(Math.Abs(f.Rtp - _targets.Rtp) * 100).ToString("0.000", c)} points ({(f.Rtp < _targets.Rtp ? "short" : "over")}; allowed 0.010)",
                "hit frequency" => $"hit frequency {P(f.Hit)} misses the target {P(_targets.Hit!.Value)} by {(Math.Abs(f.Hit - _targets.Hit.Value) * 100).ToString("0.000", c)} points ({(f.Hit < _targets.Hit.Value ? "short" : "over")}; allowed 0.500)",
                "free spins trigger" => EveryMiss(name, f.FreeRate, _targets.FreeEvery!.Value),
                _ => EveryMiss(name, f.BonusRate, _targets.BonusEvery!.Value),
            });
        }
        if (_violation > 0) misses.Add($"the strips are still {_violation} mark{(_violation > 1 ? "s" : "")} outside their bounds");
        return misses;
    }

    private static string EveryMiss(string name, double rate, double target)
    {
        var c = CultureInfo.InvariantCulture;
        if (rate <= 0) return $"{name} never comes; the target is 1 in {target.ToString("0.0", c)}";
        var every = 1 / rate;
        return $"{name} 1 in {every.ToString("0.0", c)} misses the target 1 in {target.ToString("0.0", c)} by {Math.Abs(every - target).ToString("0.0", c)} spins ({(every > target ? "too rare" : "too often")}; allowed {(TuneTargets.EveryTolerance * target).ToString("0.0", c)})";
    }
}
