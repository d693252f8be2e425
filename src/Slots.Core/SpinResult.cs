namespace Slots.Core;

/// <summary>One spin: what the screen shows and, once evaluated, what it paid.</summary>
public sealed class SpinResult
{
    /// <summary>One paying line.</summary>
    public readonly record struct WonLineInfo(int line_id, float score, int line_deep);

    /// <summary>An extra mark the spin put on the screen, in place of the mark the strip gave there.</summary>
    public readonly record struct PlacedMark(int reel, int row, MarkInfo mark, MarkInfo replaced);

    public float bet;
    public int lines_count;
    public SlotModel slotModel;
    public readonly Dictionary<int, MarkInfo[]> result_table = new();
    public readonly List<WonLineInfo> won_lines = new();

    /// <summary>The extra marks on the screen, in the order they were placed.</summary>
    public readonly List<PlacedMark> extra_marks = new();

    public SpinResult(SlotModel model, float bet, int linesCount)
    {
        slotModel = model;
        this.bet = bet;
        lines_count = linesCount;
    }

    /// <summary>Total win of the played lines; appends each paying line to <see cref="won_lines"/>.</summary>
    public float CalculateWonResult()
    {
        if (lines_count <= 0) return 0f;
        var total = 0f;
        for (var lineId = 1; lineId <= lines_count; lineId++)
        {
            if (!slotModel.lines_info.TryGetValue(lineId, out var line)) continue;
            var multiplier = 1;
            var anyBar = false;
            var anySeven = false;
            var deep = line.CheckWonDeep(result_table, out var mark, ref multiplier, ref anyBar, ref anySeven);
            if (deep < 0) continue;
            var pay = LinePay(slotModel, mark!, deep, multiplier, anyBar, anySeven, bet);
            if (pay > 0f)
            {
                won_lines.Add(new WonLineInfo(lineId, pay, deep));
                total += pay;
            }
        }
        return total;
    }

    /// <summary>
    /// The coins of one line: wild multiplier × bet per line × table multiplier, in that
    /// order and in single precision.
    /// </summary>
    public static float LinePay(SlotModel model, MarkInfo lineMark, int deep, int multiplier,
        bool anyBar, bool anySeven, float bet)
    {
        float table;
        if (anyBar) table = SlotModel.TableValue(model.anybar, deep);
        else if (anySeven) table = SlotModel.TableValue(model.anyseven, deep);
        else table = lineMark.rationInfo?.GetRation(deep) ?? 0f;
        return (float)multiplier * bet * table;
    }

    /// <summary>How many marks of each kind the screen shows, in order of first appearance.</summary>
    public OrderedDictionary<EExtraMarkType, int> CheckExtraMark()
    {
        var counts = new OrderedDictionary<EExtraMarkType, int>();
        foreach (var column in OrderedColumns())
        {
            foreach (var mark in column)
            {
                counts.TryGetValue(mark.markType, out var n);
                counts[mark.markType] = n + 1;
            }
        }
        return counts;
    }

    /// <summary>The pictures, in screen scan order, of the cells showing a mark of <paramref name="type"/>.</summary>
    public List<object?> GetMarksByType(EExtraMarkType type, IReelHost controller)
    {
        var sprites = new List<object?>();
        foreach (var (reelId, column) in result_table.OrderBy(e => e.Key))
        {
            for (var row = 0; row < column.Length; row++)
            {
                if (column[row].markType != type) continue;
                var reel = reelId >= 0 && reelId < controller.barabans.Length ? controller.barabans[reelId] : null;
                sprites.Add(reel?.GetSpriteByRow(row));
            }
        }
        return sprites;
    }

    public List<WonLineInfo> GetWonLines() => won_lines;

    private IEnumerable<MarkInfo[]> OrderedColumns() => result_table.OrderBy(e => e.Key).Select(e => e.Value);
}
