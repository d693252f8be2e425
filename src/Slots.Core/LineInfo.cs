namespace Slots.Core;

/// <summary>A pay line: for each reel in order, the row it crosses.</summary>
public sealed class LineInfo
{
    public int id;
    public int[] pivots = [];
    public Color32 lineColor = Color32.white;
    public int[] dy = [];

    /// <summary>The line's drawing object, made the first time the line is drawn.</summary>
    public object? lineObject;

    /// <summary>
    /// The run of matching marks from the first reel: its length minus one, or -1 when
    /// the line crosses a reel or row the screen does not have. <paramref name="multiplier"/>
    /// and the flags are the caller's start values (1 and false).
    /// </summary>
    public int CheckWonDeep(IReadOnlyDictionary<int, MarkInfo[]> screen, out MarkInfo? lineMark,
        ref int multiplier, ref bool anyBar, ref bool anySeven)
    {
        lineMark = null;
        for (var k = 0; k < pivots.Length; k++)
        {
            if (!screen.TryGetValue(k, out var column)) return -1;
            var row = pivots[k];
            if (row < 0 || row >= column.Length) return -1;
            var m = column[row];
            if (k == 0) lineMark = m;
            if (m.markType == EExtraMarkType.wild) multiplier = m.multiple;

            if (lineMark!.markType == EExtraMarkType.wild && m.id != lineMark.id)
            {
                // Leading wilds take the identity of the first other mark.
                lineMark = m;
                continue;
            }
            if (m.id == lineMark.id || m.markType == EExtraMarkType.wild) continue;
            if (lineMark.markType == EExtraMarkType.bar && m.markType == EExtraMarkType.bar)
            {
                anyBar = true;
                continue;
            }
            if (lineMark.markType == EExtraMarkType.seven && m.markType == EExtraMarkType.seven)
            {
                anySeven = true;
                continue;
            }
            return k - 1;
        }
        return pivots.Length - 1;
    }
}
