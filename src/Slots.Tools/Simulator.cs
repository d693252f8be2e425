using System.Diagnostics;
using System.Runtime.CompilerServices;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// The machine's figures by Monte Carlo or by enumerating every reel stop. Free spins
/// (3→4, 4→8, 5→16 scatters) take no stake and retrigger; bonus games alternate, card
/// game first, and are valued at their expectation: the card game at its start prize,
/// the chest game at 9 × the total bet.
/// </summary>
public sealed class Simulator
{
    /// <summary>
    /// Lower edges in ascending order, which Bucket relies on; a bucket runs up to the next edge
    /// and the last one is open. The 1e-9 edge parts spins that return nothing from those with a
    /// small win. WinPlot builds its labels from these positions.
    /// </summary>
    public static readonly double[] HistogramEdges = [0, 1e-9, 1, 2, 5, 10, 20, 50, 100, 500];
    /// <summary>
    /// Bounds the free spins played for one paid spin, so that a machine whose free spins keep
    /// retriggering still ends; awards left at the cap are dropped.
    /// </summary>
    public const int MaxFreeSpinChain = 1_000_000;

    private readonly CompiledSlot _slot;
    private readonly float _bet;
    private readonly int _lines;
    private readonly double _stake;

    public Simulator(CompiledSlot slot, float bet, int lines)
    {
        _slot = slot;
        _bet = bet;
        _lines = lines;
        _stake = (double)(bet * lines);
        // The shared read-only tables are made here, before any worker starts: made by a
        // worker, they would share a cache line with the counts that worker writes.
        RuntimeHelpers.RunClassConstructor(typeof(Simulator).TypeHandle);
    }

    public static int FreeSpinsFor(int scatters) => scatters switch { 3 => 4, 4 => 8, 5 => 16, _ => 0 };

    /// <summary>The card game's start prize in multiples of the total bet.</summary>
    public static int CardFactor(int bonuses) => bonuses switch { 3 => 1, 4 => 2, 5 => 4, _ => 0 };

    public const double ChestFactor = 9.0;

    private double CardPrize(int bonuses) => (double)(_bet * _lines * CardFactor(bonuses));
    private double ChestPrize() => (double)(_bet * _lines) * ChestFactor;

    /// <summary>
    /// One worker's counts. It lives on the worker's own stack and its arrays are padded, so
    /// no two workers ever write to one cache line; the coin sums are kept per chunk.
    /// </summary>
    private struct Tally
    {
        public long Spins, Hits, ScatterTriggers, BonusTriggers, FreeSpins;
        public double BaseWin, FreeWin, BonusWin, SumT, SumT2;
        public long[] Histogram;
        public TopWins Top;

        public static Tally Create() => new() { Histogram = Padded.Longs(HistogramEdges.Length), Top = new TopWins(HistogramEdges.Length) };

        public void Add(in Tally o)
        {
            Spins += o.Spins; Hits += o.Hits; ScatterTriggers += o.ScatterTriggers; BonusTriggers += o.BonusTriggers;
            FreeSpins += o.FreeSpins; BaseWin += o.BaseWin; FreeWin += o.FreeWin; BonusWin += o.BonusWin;
            SumT += o.SumT; SumT2 += o.SumT2;
            for (var i = 0; i < HistogramEdges.Length; i++) Histogram[Padded.At + i] += o.Histogram[Padded.At + i];
            Top.Add(o.Top);
        }
    }

    /// <summary>Arrays written on every spin, with a cache line of slack on either side.</summary>
    private static class Padded
    {
        public const int At = 16;
        public static long[] Longs(int count) => new long[count + 2 * At];
    }

    /// <summary>The base game's distribution of line wins and its largest one, with how often it came.</summary>
    private sealed class TopWins(int buckets)
    {
        public readonly long[] Histogram = Padded.Longs(buckets);
        public double Max;
        public long MaxCount;

        /// <summary>The buckets without their padding.</summary>
        public long[] Buckets => Histogram[Padded.At..^Padded.At];

        public void Record(double line, double stake)
        {
            Histogram[Padded.At + Bucket(line / stake)]++;
            if (line > Max) { Max = line; MaxCount = 1; }
            else if (line == Max && line > 0) MaxCount++;
        }

        public void Add(TopWins o)
        {
            for (var i = 0; i < Histogram.Length; i++) Histogram[i] += o.Histogram[i];
            if (o.Max > Max) { Max = o.Max; MaxCount = o.MaxCount; }
            else if (o.Max == Max) MaxCount += o.MaxCount;
        }
    }

    /// <summary>
    /// Index of the last edge not above the multiple: 7.5 passes 1e-9, 1, 2 and 5 and lands in
    /// bucket 4 (5 to 10). Anything below 1e-9 stays in bucket 0.
    /// </summary>
    public static int Bucket(double multiple)
    {
        var b = 0;
        for (var i = 1; i < HistogramEdges.Length; i++)
            if (multiple >= HistogramEdges[i]) b = i;
        return b;
    }

    /// <summary>Paid spins per chunk of work: each chunk has its own generator, seeded from the run's seed and its number.</summary>
    public const int ChunkSpins = 1 << 16;

    /// <summary>
    /// A seeded Monte Carlo run of <paramref name="spins"/> paid spins on <paramref name="threads"/>
    /// workers. The workers take chunks of spins as they go, so a slow core holds up the end
    /// by one chunk at most, and the figures do not depend on the number of threads.
    /// </summary>
    public SimReport MonteCarlo(long spins, int threads, ulong seed, IProgress<double>? progress = null)
    {
        threads = Math.Max(1, threads);
        var chunks = (spins + ChunkSpins - 1) / ChunkSpins;
        // The coin sums of each chunk, added up in chunk order at the end so that the
        // figures come out the same whichever worker ran which chunk.
        var sums = new double[chunks * CoinSums];
        var tallies = new Tally[threads];
        long next = -1, done = 0;
        var clock = Stopwatch.StartNew();
        // One dedicated thread per worker: a pool loop may run two workers on one thread.
        RunOnThreads(threads, t =>
        {
            var tally = Tally.Create();
            Span<int> stops = stackalloc int[_slot.ReelCount];
            long chunk;
            while ((chunk = Interlocked.Increment(ref next)) < chunks)
            {
                var rng = new Xoshiro256(seed * 0x9E3779B97F4A7C15UL + (ulong)chunk + 1);
                var card = false;
                var count = Math.Min(ChunkSpins, spins - chunk * ChunkSpins);
                for (long i = 0; i < count; i++)
                {
                    var total = PlayOne(ref rng, stops, ref tally, ref card, paid: true, out var award);
                    var chain = 0;
                    while (award > 0 && chain < MaxFreeSpinChain)
                    {
                        award--;
                        chain++;
                        total += PlayOne(ref rng, stops, ref tally, ref card, paid: false, out var more);
                        award += more;
                    }
                    var multiple = total / _stake;
                    tally.SumT += multiple;
                    tally.SumT2 += multiple * multiple;
                    tally.Histogram[Padded.At + Bucket(multiple)]++;
                }
                var at = chunk * CoinSums;
                sums[at] = tally.BaseWin; sums[at + 1] = tally.FreeWin; sums[at + 2] = tally.BonusWin;
                sums[at + 3] = tally.SumT; sums[at + 4] = tally.SumT2;
                tally.BaseWin = tally.FreeWin = tally.BonusWin = tally.SumT = tally.SumT2 = 0;
                progress?.Report(Interlocked.Add(ref done, count) / (double)spins);
            }
            tallies[t] = tally;
        });
        clock.Stop();
        var sum = Tally.Create();
        foreach (var t in tallies) sum.Add(t);
        for (var at = 0L; at < sums.Length; at += CoinSums)
        {
            sum.BaseWin += sums[at]; sum.FreeWin += sums[at + 1]; sum.BonusWin += sums[at + 2];
            sum.SumT += sums[at + 3]; sum.SumT2 += sums[at + 4];
        }
        var mean = sum.SumT / sum.Spins;
        var variance = Math.Max(0, sum.SumT2 / sum.Spins - mean * mean);
        return new SimReport
        {
            Exact = false,
            Spins = sum.Spins,
            Lines = _lines,
            Bet = _bet,
            BaseRtp = sum.BaseWin / _stake / sum.Spins,
            FreeSpinsRtp = sum.FreeWin / _stake / sum.Spins,
            BonusRtp = sum.BonusWin / _stake / sum.Spins,
            TotalRtp = mean,
            HitFrequency = sum.Hits / (double)sum.Spins,
            StdDev = Math.Sqrt(variance),
            ScatterTriggerRate = sum.ScatterTriggers / (double)sum.Spins,
            BonusTriggerRate = sum.BonusTriggers / (double)sum.Spins,
            FreeSpinsPerSpin = sum.FreeSpins / (double)sum.Spins,
            SpinsPerSecond = sum.Spins / Math.Max(1e-9, clock.Elapsed.TotalSeconds),
            Seconds = clock.Elapsed.TotalSeconds,
            Threads = threads,
            Histogram = sum.Histogram[Padded.At..^Padded.At],
            BaseHistogram = sum.Top.Buckets,
            TopWin = sum.Top.Max,
            TopWinCount = sum.Top.MaxCount,
        };
    }

    private const int CoinSums = 5;

    private static void RunOnThreads(int count, Action<int> body)
    {
        var errors = new Exception?[count];
        var workers = Enumerable.Range(0, count).Select(t => new Thread(() =>
        {
            // An exception escaping a thread would end the process, so it is kept in the thread's
            // own slot; after the joins the one with the lowest index is thrown, wrapped.
            try { body(t); }
            catch (Exception e) { errors[t] = e; }
        }) { IsBackground = true, Name = $"sim {t}" }).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        if (errors.FirstOrDefault(e => e is not null) is { } error) throw new AggregateException(error);
    }

    /// <summary>One spin's coins: its line win and bonus game. Paid spins feed the base figures.</summary>
    private double PlayOne(ref Xoshiro256 rng, Span<int> stops, ref Tally tally, ref bool card, bool paid, out int award)
    {
        var lengths = _slot.StripLengths;
        for (var k = 0; k < stops.Length; k++) stops[k] = rng.Below(lengths[k]);
        double line = _slot.LineWin(stops);
        var scatters = _slot.Scatters(stops);
        var bonuses = _slot.Bonuses(stops);
        double bonus = 0;
        if (bonuses >= 3)
        {
            card = !card;
            bonus = card ? CardPrize(bonuses) : ChestPrize();
        }
        award = FreeSpinsFor(scatters);
        if (paid)
        {
            tally.Spins++;
            tally.BaseWin += line;
            tally.BonusWin += bonus;
            tally.Top.Record(line, _stake);
            if (line > 0) tally.Hits++;
            if (scatters >= 3) tally.ScatterTriggers++;
            if (bonuses >= 3) tally.BonusTriggers++;
        }
        else
        {
            tally.FreeSpins++;
            tally.FreeWin += line + bonus;
        }
        return line + bonus;
    }

    /// <summary>
    /// Sums collected by one worker and divided by Count at the end. X2, XN and N2 serve only the
    /// variance of the chain.
    /// </summary>
    private sealed class Moments
    {
        // Over every stop of the cycle, in coins: line win L, bonus value B (the two games
        // averaged, since they alternate), X = L + B, and free spins awarded N.
        public long Count, Hits, ScatterTriggers, BonusTriggers;
        public double L, B, X2, XN, N, N2;
        public readonly long[] Histogram = new long[HistogramEdges.Length];
        public readonly TopWins Top = new(HistogramEdges.Length);

        public void Add(Moments o)
        {
            Count += o.Count; Hits += o.Hits; ScatterTriggers += o.ScatterTriggers; BonusTriggers += o.BonusTriggers;
            L += o.L; B += o.B; X2 += o.X2; XN += o.XN; N += o.N; N2 += o.N2;
            for (var i = 0; i < Histogram.Length; i++) Histogram[i] += o.Histogram[i];
            Top.Add(o.Top);
        }
    }

    /// <summary>Exact figures over the whole cycle of reel stops.</summary>
    public SimReport Exact(int threads, IProgress<double>? progress = null)
    {
        threads = Math.Max(1, threads);
        var n = _slot.ReelCount;
        var lengths = _slot.StripLengths;
        // Work items: the stops of the first two reels; each enumerates the rest.
        var outer = n >= 2 ? lengths[0] * lengths[1] : lengths[0];
        long cycle = 1;
        foreach (var len in lengths) cycle *= len;
        var total = new Moments();
        long items = 0;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, outer, new ParallelOptions { MaxDegreeOfParallelism = threads },
            () => new Moments(),
            (item, _, local) =>
            {
                EnumerateFrom(item, local);
                progress?.Report(Interlocked.Increment(ref items) / (double)outer);
                return local;
            },
            local => { lock (total) total.Add(local); });
        clock.Stop();

        var c = (double)total.Count;
        var eL = total.L / c / _stake;
        var eB = total.B / c / _stake;
        var eX = eL + eB;
        var a = total.N / c;
        var eX2 = total.X2 / c / (_stake * _stake);
        var eXN = total.XN / c / _stake;
        var eN2 = total.N2 / c;
        double mu, variance, free;
        if (a < 1)
        {
            mu = eX / (1 - a);
            free = mu - eX;
            var eT2 = (eX2 + 2 * mu * eXN + (eN2 - a) * mu * mu) / (1 - a);
            variance = Math.Max(0, eT2 - mu * mu);
        }
        else
        {
            mu = free = variance = double.PositiveInfinity;
        }
        return new SimReport
        {
            Exact = true,
            Cycle = cycle,
            Spins = total.Count,
            Lines = _lines,
            Bet = _bet,
            BaseRtp = eL,
            BonusRtp = eB,
            FreeSpinsRtp = free,
            TotalRtp = mu,
            HitFrequency = total.Hits / c,
            StdDev = Math.Sqrt(variance),
            ScatterTriggerRate = total.ScatterTriggers / c,
            BonusTriggerRate = total.BonusTriggers / c,
            FreeSpinsPerSpin = a < 1 ? a / (1 - a) : double.PositiveInfinity,
            SpinsPerSecond = total.Count / Math.Max(1e-9, clock.Elapsed.TotalSeconds),
            Seconds = clock.Elapsed.TotalSeconds,
            Threads = threads,
            Histogram = total.Histogram,
            BaseHistogram = total.Top.Buckets,
            TopWin = total.Top.Max,
            TopWinCount = total.Top.MaxCount,
        };
    }

    private void EnumerateFrom(int item, Moments acc)
    {
        var n = _slot.ReelCount;
        var lines = _slot.LineCount;
        var lengths = _slot.StripLengths;
        var stops = new int[n];
        // partial[k * lines + l]: line l's table index over reels 0 … k.
        var partial = new int[n * lines];
        // Running counts over reels 0 to k, kept in step with the rows of partial.
        var scat = new int[n];
        var bon = new int[n];
        var fixedReels = n >= 2 ? 2 : 1;
        // Undoes the numbering of the work items: with 30 stops on the second reel, item 65 means
        // stops 2 and 5.
        if (n >= 2) { stops[0] = item / lengths[1]; stops[1] = item % lengths[1]; }
        else stops[0] = item;
        for (var k = 0; k < fixedReels; k++) Extend(k, stops, partial, scat, bon, lines);

        // With one or two reels the item already fixes all stops and stands for a single spin.
        if (n == fixedReels)
        {
            TallyLast(partial, (n - 1) * lines, lines, scat[n - 1], bon[n - 1], acc);
            return;
        }
        // Odometer over reels fixedReels … n−1, the last turning fastest.
        for (var k = fixedReels; k < n; k++) { stops[k] = 0; Extend(k, stops, partial, scat, bon, lines); }
        var last = n - 1;
        var lastLen = lengths[last];
        var prevBase = (last - 1) * lines;
        while (true)
        {
            // The last reel turns without touching stops or the stored rows, so a spin costs one
            // addition and one table look-up per line.
            for (var s = 0; s < lastLen; s++)
            {
                var line = 0f;
                for (var l = 0; l < lines; l++)
                    line += _slot.PayOf(partial[prevBase + l] + _slot.Contribution(last, s, l));
                Record(line, scat[last - 1] + _slot.ScattersAt(last, s), bon[last - 1] + _slot.BonusesAt(last, s), acc);
            }
            // Advance the reels before the last.
            var k2 = last - 1;
            // Carries like a counter: with 30 stops per reel, stops 4 and 29 on reels 2 and 3
            // become 5 and 0, and k2 ends at 2, the leftmost reel that moved.
            while (k2 >= fixedReels)
            {
                if (++stops[k2] < lengths[k2]) break;
                stops[k2] = 0;
                k2--;
            }
            // A carry past the first free reel means this item's combinations are done; other
            // stops of the first two reels belong to other items.
            if (k2 < fixedReels) return;
            // Rows left of k2 are still valid; from k2 on they are rebuilt left to right, as each
            // builds on the one before.
            for (var k = k2; k < last; k++) Extend(k, stops, partial, scat, bon, lines);
        }
    }

    /// <summary>
    /// Derives row k from row k − 1 and the current stop of reel k, so row k − 1 must be up to
    /// date; reel 0 starts from 0.
    /// </summary>
    private void Extend(int k, int[] stops, int[] partial, int[] scat, int[] bon, int lines)
    {
        var prev = k == 0 ? -1 : (k - 1) * lines;
        for (var l = 0; l < lines; l++)
            partial[k * lines + l] = (prev < 0 ? 0 : partial[prev + l]) + _slot.Contribution(k, stops[k], l);
        scat[k] = (k == 0 ? 0 : scat[k - 1]) + _slot.ScattersAt(k, stops[k]);
        bon[k] = (k == 0 ? 0 : bon[k - 1]) + _slot.BonusesAt(k, stops[k]);
    }

    /// <summary>
    /// Scores one fully fixed spin; the row starting at the given offset must already include the
    /// last reel.
    /// </summary>
    private void TallyLast(int[] partial, int at, int lines, int scatters, int bonuses, Moments acc)
    {
        var line = 0f;
        for (var l = 0; l < lines; l++) line += _slot.PayOf(partial[at + l]);
        Record(line, scatters, bonuses, acc);
    }

    private void Record(float lineWin, int scatters, int bonuses, Moments acc)
    {
        double line = lineWin;
        acc.Count++;
        if (line > 0) acc.Hits++;
        if (scatters >= 3) acc.ScatterTriggers++;
        double award = FreeSpinsFor(scatters);
        // Both stay 0 without a bonus game, so the sums below reduce to the line win alone.
        double card = 0, chest = 0;
        if (bonuses >= 3)
        {
            acc.BonusTriggers++;
            card = CardPrize(bonuses);
            chest = ChestPrize();
        }
        var bonus = 0.5 * (card + chest);
        var x = line + bonus;
        acc.L += line;
        acc.B += bonus;
        acc.X2 += 0.5 * ((line + card) * (line + card) + (line + chest) * (line + chest));
        // The averaged x is enough here, as the award does not depend on which bonus game comes.
        acc.XN += x * award;
        acc.N += award;
        acc.N2 += award * award;
        // The spin's own return, without its free spins, which a closed form cannot split out.
        acc.Histogram[Bucket(x / _stake)]++;
        acc.Top.Record(line, _stake);
    }
}
