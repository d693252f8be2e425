using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// Stops of the cycle at which some played line pays, counted by enumerating them on the
/// compiled machine. One reel can be held to a few of its stops: when only that reel's strip
/// changes, only the combinations through its changed stops need counting again.
/// </summary>
public static class ExactHits
{
    /// <summary>Whether each table index pays: the only thing a hit needs of the pay table.</summary>
    public static bool[] Paying(CompiledSlot slot)
    {
        long size = 1;
        for (var k = 0; k < slot.ReelCount; k++) size *= slot.MarkCount;
        var pays = new bool[size];
        for (var i = 0; i < pays.Length; i++) pays[i] = slot.PayOf(i) > 0;
        return pays;
    }

    /// <summary>Hits over the whole cycle.</summary>
    public static long Count(CompiledSlot slot, bool[] paying, int threads) =>
        Count(slot, paying, 0, Enumerable.Range(0, slot.StripLengths[0]).ToArray(), threads);

    /// <summary>Hits over the combinations in which <paramref name="reel"/> stands at one of <paramref name="stops"/>.</summary>
    public static long Count(CompiledSlot slot, bool[] paying, int reel, IReadOnlyList<int> stops, int threads)
    {
        if (stops.Count == 0) return 0;
        var n = slot.ReelCount;
        var lines = slot.LineCount;
        if (lines == 0) return 0;
        // The held reel first; the index is a sum, so the order of the reels does not change it.
        var order = new[] { reel }.Concat(Enumerable.Range(0, n).Where(k => k != reel)).ToArray();
        var contrib = new int[n][];
        var counts = new int[n];
        for (var i = 0; i < n; i++)
        {
            var k = order[i];
            var at = i == 0 ? stops : Enumerable.Range(0, slot.StripLengths[k]).ToArray();
            counts[i] = at.Count;
            contrib[i] = new int[at.Count * lines];
            for (var s = 0; s < at.Count; s++)
                for (var l = 0; l < lines; l++) contrib[i][s * lines + l] = slot.Contribution(k, at[s], l);
        }
        if (n == 1)
        {
            long hits = 0;
            for (var s = 0; s < counts[0]; s++) hits += AnyPays(paying, contrib[0], s * lines, null, 0, lines) ? 1 : 0;
            return hits;
        }
        long total = 0;
        Parallel.For(0, counts[0] * counts[1], new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            () => 0L,
            (item, _, local) => local + CountFrom(paying, contrib, counts, lines, item / counts[1], item % counts[1]),
            local => Interlocked.Add(ref total, local));
        return total;
    }

    /// <summary>Hits with the first two reels of the order at stops a and b, every later reel turning.</summary>
    private static long CountFrom(bool[] paying, int[][] contrib, int[] counts, int lines, int a, int b)
    {
        var n = contrib.Length;
        // partial[i * lines + l]: line l's index over reels 0 … i of the order.
        var partial = new int[n * lines];
        for (var l = 0; l < lines; l++) partial[lines + l] = contrib[0][a * lines + l] + contrib[1][b * lines + l];
        var last = n - 1;
        if (last == 1) return AnyPays(paying, partial, lines, null, 0, lines) ? 1 : 0;
        var stops = new int[n];
        for (var i = 2; i < last; i++) Extend(partial, contrib, stops, i, lines);
        long hits = 0;
        var lastContrib = contrib[last];
        var prev = (last - 1) * lines;
        while (true)
        {
            for (var s = 0; s < counts[last]; s++)
                if (AnyPays(paying, partial, prev, lastContrib, s * lines, lines)) hits++;
            var i = last - 1;
            while (i >= 2)
            {
                if (++stops[i] < counts[i]) break;
                stops[i] = 0;
                i--;
            }
            if (i < 2) return hits;
            for (var j = i; j < last; j++) Extend(partial, contrib, stops, j, lines);
        }
    }

    private static void Extend(int[] partial, int[][] contrib, int[] stops, int i, int lines)
    {
        var from = (i - 1) * lines;
        var to = i * lines;
        var c = contrib[i];
        var at = stops[i] * lines;
        for (var l = 0; l < lines; l++) partial[to + l] = partial[from + l] + c[at + l];
    }

    private static bool AnyPays(bool[] paying, int[] partial, int at, int[]? last, int lastAt, int lines)
    {
        if (last is null)
        {
            for (var l = 0; l < lines; l++) if (paying[partial[at + l]]) return true;
            return false;
        }
        for (var l = 0; l < lines; l++) if (paying[partial[at + l] + last[lastAt + l]]) return true;
        return false;
    }
}
