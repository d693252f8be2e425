using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// The combination table worked out from the strips alone. A line crosses one row of each
/// reel, and every stop shows each strip position on that row exactly once, so the stops at
/// which a line shows marks m₀ … mₙ₋₁ number Π countₖ(mₖ), the same for every line.
/// </summary>
public static class PayRules
{
    /// <summary>Every line rule that pays on the strips, with its hits over the cycle on <paramref name="lines"/> lines.</summary>
    public static List<PayRule> LineRules(SlotModel model, int lines, float bet, out HashSet<(RuleKind kind, int mark, int length)> reached)
    {
        var n = model.barabans_info.Count;
        var perReel = new (MarkInfo mark, long count)[n][];
        for (var k = 0; k < n; k++)
        {
            perReel[k] = model.barabans_info[(byte)k].marks
                .GroupBy(id => id).OrderBy(g => g.Key)
                .Select(g => (model.marks_info[g.Key], (long)g.Count())).ToArray();
        }
        var screen = new Dictionary<int, MarkInfo[]>();
        for (var k = 0; k < n; k++) screen[k] = new MarkInfo[1];
        var line = new LineInfo { id = 1, pivots = new int[n] };
        var rules = new Dictionary<(RuleKind, int, int, int, bool), (float pay, long hits, string mark)>();
        reached = new();
        var pick = new int[n];
        while (true)
        {
            long weight = 1;
            var anyWild = false;
            for (var k = 0; k < n; k++)
            {
                var (mark, count) = perReel[k][pick[k]];
                screen[k][0] = mark;
                weight *= count;
            }
            int multiplier = 1;
            bool anyBar = false, anySeven = false;
            var deep = line.CheckWonDeep(screen, out var lineMark, ref multiplier, ref anyBar, ref anySeven);
            if (deep >= 0)
            {
                for (var k = 0; k <= deep; k++) anyWild |= screen[k][0].markType == EExtraMarkType.wild;
                var pay = SpinResult.LinePay(model, lineMark!, deep, multiplier, anyBar, anySeven, bet);
                var kind = anyBar ? RuleKind.AnyBar : anySeven ? RuleKind.AnySeven : RuleKind.Line;
                var markId = kind == RuleKind.Line ? lineMark!.id : -1;
                reached.Add((kind, markId, deep + 1));
                if (pay > 0)
                {
                    var withWild = anyWild && lineMark!.markType != EExtraMarkType.wild;
                    var key = (kind, markId, deep + 1, withWild ? multiplier : 1, withWild);
                    rules.TryGetValue(key, out var row);
                    rules[key] = (pay, row.hits + weight * lines, kind == RuleKind.Line ? lineMark!.spriteName : "");
                }
            }
            // Odometer over each reel's distinct marks.
            var r = n - 1;
            while (r >= 0 && ++pick[r] == perReel[r].Length) pick[r--] = 0;
            if (r < 0) break;
        }
        return rules.Select(e => new PayRule(e.Key.Item1, e.Value.mark, e.Key.Item3, e.Key.Item4, e.Key.Item5, e.Value.pay, e.Value.hits))
            .OrderBy(p => p.Kind).ThenBy(p => p.Mark).ThenBy(p => p.Length).ThenBy(p => p.Multiplier).ToList();
    }

    /// <summary>How many stops of the cycle show exactly c marks counted by <paramref name="at"/>, for every c.</summary>
    public static long[] CountDistribution(CompiledSlot slot, Func<int, int, int> at)
    {
        var dist = new long[] { 1 };
        for (var k = 0; k < slot.ReelCount; k++)
        {
            var reel = new long[1];
            for (var s = 0; s < slot.StripLengths[k]; s++)
            {
                var c = at(k, s);
                if (c >= reel.Length) Array.Resize(ref reel, c + 1);
                reel[c]++;
            }
            var next = new long[dist.Length + reel.Length - 1];
            for (var i = 0; i < dist.Length; i++)
                for (var j = 0; j < reel.Length; j++) next[i + j] += dist[i] * reel[j];
            dist = next;
        }
        return dist;
    }

    /// <summary>Name of the first mark of <paramref name="kind"/>, for the scatter and bonus rows.</summary>
    public static string NameOf(SlotModel model, EExtraMarkType kind) =>
        model.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == kind)?.spriteName ?? kind.ToString();
}
