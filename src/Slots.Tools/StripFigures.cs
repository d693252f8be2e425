using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// The exact returns and trigger rates of a machine from the marks on its strips, without
/// enumerating its stops. A line shows strip positions, one per reel, each equally often, so
/// its win is a sum over mark combinations weighted by the marks' shares of each strip; the
/// scatter and bonus counts of a spin are sums of independent reels. The sums are kept
/// split by reel and by pair of reels, so the figures after changing one or two strips cost
/// a few hundred multiplications. Only the hit frequency, where lines share their cells,
/// needs the stops enumerated (<see cref="ExactHits"/>); here it is only predicted.
/// </summary>
public sealed class StripFigures
{
    /// <summary>A machine's figures, as shares of the total bet and rates per paid spin.</summary>
    public readonly record struct Figures(double Rtp, double BaseRtp, double FreeSpinsRtp, double BonusRtp, double Hit, double FreeRate, double BonusRate);

    /// <summary>One reel as the figures see it: its mark counts and its stops by the scatters and bonus marks they show.</summary>
    public sealed record Reel(int[] Counts, int Length, long[] ScatterStops, long[] BonusStops)
    {
        /// <summary>Reel <paramref name="reel"/> of <paramref name="slot"/> with the strip <paramref name="strip"/> (mark ids), read as the compiled machine reads it.</summary>
        public static Reel Of(CompiledSlot slot, int reel, IReadOnlyList<int> strip)
        {
            var counts = new int[slot.MarkCount];
            foreach (var id in strip) counts[slot.MarkIndex(id)]++;
            var rows = slot.RowsOn(reel);
            var len = strip.Count;
            int Shown(int stop, EExtraMarkType kind)
            {
                var c = 0;
                for (var r = 0; r < rows; r++)
                    if (slot.MarkKind(slot.MarkIndex(strip[(((stop + SlotModel.FeedLength - 1 - r) % len) + len) % len])) == kind) c++;
                return c;
            }
            return new Reel(counts, len, Histogram(len, s => Shown(s, EExtraMarkType.scatter)), Histogram(len, s => Shown(s, EExtraMarkType.bonus)));
        }

        private static long[] Histogram(int stops, Func<int, int> at)
        {
            var h = new long[1];
            for (var s = 0; s < stops; s++)
            {
                var c = at(s);
                if (c >= h.Length) Array.Resize(ref h, c + 1);
                h[c]++;
            }
            return h;
        }
    }

    /// <summary>The paying combinations of a machine's pay table, found once.</summary>
    public sealed class Table
    {
        public int Reels { get; }
        public int Marks { get; }
        public int Lines { get; }
        public float Bet { get; }
        internal readonly byte[] Digits;   // [combination * Reels + k]: the mark index on reel k
        internal readonly double[] Pay;    // coins on one line

        private Table(int reels, int marks, int lines, float bet, byte[] digits, double[] pay)
        {
            Reels = reels; Marks = marks; Lines = lines; Bet = bet; Digits = digits; Pay = pay;
        }

        public static Table Of(CompiledSlot slot)
        {
            int n = slot.ReelCount, m = slot.MarkCount;
            if (m > byte.MaxValue) throw new ToolException($"{m} marks are too many to tune");
            long size = 1;
            for (var k = 0; k < n; k++) size *= m;
            var digits = new List<byte>();
            var pay = new List<double>();
            for (var i = 0; i < size; i++)
            {
                var p = slot.PayOf(i);
                if (!(p > 0)) continue;
                pay.Add(p);
                var rest = i;
                var at = digits.Count;
                digits.AddRange(new byte[n]);
                for (var k = n - 1; k >= 0; k--) { digits[at + k] = (byte)(rest % m); rest /= m; }
            }
            return new Table(n, m, slot.LineCount, slot.Bet, digits.ToArray(), pay.ToArray());
        }
    }

    private readonly Table _t;
    private readonly Reel[] _reels;
    private readonly double[][] _p;            // [k][mark]: the mark's share of strip k
    private readonly double[][] _g, _gh;       // [k][mark]: line win and line hits through that mark on reel k
    private readonly double[,][] _g2, _gh2;    // [j, k][a * Marks + b], j < k
    private readonly double[][] _scatterBut, _bonusBut;      // distributions over every reel but k
    private readonly double[,][] _scatterBut2, _bonusBut2;   // … but j and k

    /// <summary>The line win per spin in coins, over every played line.</summary>
    public double LineWin { get; }

    /// <summary>The chance that one line pays.</summary>
    public double LineHit { get; }

    public StripFigures(Table table, IReadOnlyList<Reel> reels)
    {
        _t = table;
        _reels = reels.ToArray();
        int n = table.Reels, m = table.Marks;
        _p = _reels.Select(r => r.Counts.Select(c => c / (double)r.Length).ToArray()).ToArray();
        _g = new double[n][];
        _gh = new double[n][];
        for (var k = 0; k < n; k++) { _g[k] = new double[m]; _gh[k] = new double[m]; }
        _g2 = new double[n, n][];
        _gh2 = new double[n, n][];
        for (var j = 0; j < n; j++)
            for (var k = j + 1; k < n; k++) { _g2[j, k] = new double[m * m]; _gh2[j, k] = new double[m * m]; }

        Span<double> q = stackalloc double[n];
        var digits = table.Digits;
        for (var c = 0; c < table.Pay.Length; c++)
        {
            var at = c * n;
            for (var k = 0; k < n; k++) q[k] = _p[k][digits[at + k]];
            var pay = table.Pay[c];
            for (var j = 0; j < n; j++)
            {
                // The product over every reel but j, then but j and k.
                var butJ = 1.0;
                for (var i = 0; i < n; i++) if (i != j) butJ *= q[i];
                _g[j][digits[at + j]] += pay * butJ;
                _gh[j][digits[at + j]] += butJ;
                for (var k = j + 1; k < n; k++)
                {
                    var butJK = 1.0;
                    for (var i = 0; i < n; i++) if (i != j && i != k) butJK *= q[i];
                    var cell = digits[at + j] * m + digits[at + k];
                    _g2[j, k][cell] += pay * butJK;
                    _gh2[j, k][cell] += butJK;
                }
            }
        }
        LineWin = table.Lines * Dot(_p[0], _g[0]);
        LineHit = Dot(_p[0], _gh[0]);

        _scatterBut = new double[n][];
        _bonusBut = new double[n][];
        _scatterBut2 = new double[n, n][];
        _bonusBut2 = new double[n, n][];
        for (var j = 0; j < n; j++)
        {
            _scatterBut[j] = Convolve(Enumerable.Range(0, n).Where(i => i != j).Select(i => Shares(_reels[i].ScatterStops, _reels[i].Length)));
            _bonusBut[j] = Convolve(Enumerable.Range(0, n).Where(i => i != j).Select(i => Shares(_reels[i].BonusStops, _reels[i].Length)));
            for (var k = j + 1; k < n; k++)
            {
                _scatterBut2[j, k] = Convolve(Enumerable.Range(0, n).Where(i => i != j && i != k).Select(i => Shares(_reels[i].ScatterStops, _reels[i].Length)));
                _bonusBut2[j, k] = Convolve(Enumerable.Range(0, n).Where(i => i != j && i != k).Select(i => Shares(_reels[i].BonusStops, _reels[i].Length)));
            }
        }
    }

    /// <summary>The figures of the strips as they are, given their hit frequency.</summary>
    public Figures Now(double hit) => Combine(LineWin, LineHit, hit,
        Convolve([_scatterBut[0], Shares(_reels[0].ScatterStops, _reels[0].Length)]),
        Convolve([_bonusBut[0], Shares(_reels[0].BonusStops, _reels[0].Length)]));

    /// <summary>The figures with reel <paramref name="k"/> changed to <paramref name="reel"/>; the hit frequency is predicted from <paramref name="hit"/>.</summary>
    public Figures With(int k, Reel reel, double hit)
    {
        var p = Shares(reel.Counts, reel.Length);
        return Combine(_t.Lines * Dot(p, _g[k]), Dot(p, _gh[k]), hit,
            Convolve([_scatterBut[k], Shares(reel.ScatterStops, reel.Length)]),
            Convolve([_bonusBut[k], Shares(reel.BonusStops, reel.Length)]));
    }

    /// <summary>The figures with two different reels changed.</summary>
    public Figures With(int j, Reel a, int k, Reel b, double hit)
    {
        if (j == k) throw new ArgumentException("two different reels", nameof(k));
        if (j > k) { (j, k) = (k, j); (a, b) = (b, a); }
        var pa = Shares(a.Counts, a.Length);
        var pb = Shares(b.Counts, b.Length);
        var m = _t.Marks;
        double win = 0, lineHit = 0;
        var g = _g2[j, k];
        var gh = _gh2[j, k];
        for (var x = 0; x < m; x++)
        {
            if (pa[x] == 0) continue;
            double w = 0, h = 0;
            for (var y = 0; y < m; y++) { w += pb[y] * g[x * m + y]; h += pb[y] * gh[x * m + y]; }
            win += pa[x] * w;
            lineHit += pa[x] * h;
        }
        return Combine(_t.Lines * win, lineHit, hit,
            Convolve([_scatterBut2[j, k], Shares(a.ScatterStops, a.Length), Shares(b.ScatterStops, b.Length)]),
            Convolve([_bonusBut2[j, k], Shares(a.BonusStops, a.Length), Shares(b.BonusStops, b.Length)]));
    }

    /// <summary>
    /// The hit frequency as if the lines were independent: the change of this, not its value,
    /// predicts the change of the true figure.
    /// </summary>
    private double Independent(double lineHit) => 1 - Math.Pow(1 - lineHit, _t.Lines);

    private Figures Combine(double lineWin, double lineHit, double hit, double[] scatters, double[] bonuses)
    {
        var stake = (double)_t.Bet * _t.Lines;
        var eL = lineWin / stake;
        double eB = 0, a = 0, free = 0, bonus = 0;
        for (var c = 3; c < bonuses.Length; c++)
        {
            eB += bonuses[c] * 0.5 * (Simulator.CardFactor(c) + Simulator.ChestFactor);
            bonus += bonuses[c];
        }
        for (var c = 3; c < scatters.Length; c++)
        {
            a += scatters[c] * Simulator.FreeSpinsFor(c);
            free += scatters[c];
        }
        var rtp = a < 1 ? (eL + eB) / (1 - a) : double.PositiveInfinity;
        var predicted = hit + Independent(lineHit) - Independent(LineHit);
        return new Figures(rtp, eL, rtp - eL - eB, eB, predicted, free, bonus);
    }

    private static double Dot(double[] a, double[] b)
    {
        var s = 0.0;
        for (var i = 0; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }

    private static double[] Shares(long[] stops, int length) => stops.Select(s => s / (double)length).ToArray();
    private static double[] Shares(int[] counts, int length) => counts.Select(s => s / (double)length).ToArray();

    private static double[] Convolve(IEnumerable<double[]> parts)
    {
        var d = new double[] { 1 };
        foreach (var part in parts)
        {
            var next = new double[d.Length + part.Length - 1];
            for (var i = 0; i < d.Length; i++)
                for (var j = 0; j < part.Length; j++) next[i + j] += d[i] * part[j];
            d = next;
        }
        return d;
    }
}
