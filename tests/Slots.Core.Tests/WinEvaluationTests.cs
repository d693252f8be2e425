using Slots.Core;
using Xunit;

namespace Slots.Tests;

public sealed class WinEvaluationTests : CoreTest
{
    // Pay tables whose elements are powers of ten, so the element paid shows in the amount.
    private const string Machine = """
        {
          "marks": [
            {"id": 1, "name": "A"}, {"id": 2, "name": "B"}, {"id": 3, "name": "X"},
            {"id": 4, "name": "W", "extra": "wild", "multiple": 2},
            {"id": 5, "name": "W3", "extra": "wild", "multiple": 3},
            {"id": 6, "name": "Bar1", "extra": "bar"}, {"id": 7, "name": "Bar2", "extra": "bar"},
            {"id": 8, "name": "Seven1", "extra": "seven"}, {"id": 9, "name": "Seven2", "extra": "seven"},
            {"id": 10, "name": "S", "extra": "scatter"}, {"id": 11, "name": "Bo", "extra": "bonus"}
          ],
          "win_ration": [
            {"id": 1, "ration": [0, 10, 100, 1000, 10000]},
            {"id": 2, "ration": [0, 0, 200]},
            {"id": 4, "ration": [0, 0, 300, 3000, 30000]},
            {"id": 6, "ration": [0, 40, 400, 4000]},
            {"id": 7, "ration": [0, 50, 500]},
            {"id": 8, "ration": [6, 60, 600]}
          ],
          "anybar": [0, 7, 70, 700],
          "anyseven": [0, 9, 90]
        }
        """;

    private static readonly Dictionary<string, int> Ids = new()
    {
        ["A"] = 1, ["B"] = 2, ["X"] = 3, ["W"] = 4, ["W3"] = 5, ["Bar1"] = 6, ["Bar2"] = 7,
        ["Seven1"] = 8, ["Seven2"] = 9, ["S"] = 10, ["Bo"] = 11,
    };

    private readonly SlotModel _model = new("1", 1024f, new MemoryResources().Text("slotconfig/vk1", Machine));

    /// <summary>A screen of five reels whose middle row reads <paramref name="middle"/>; other rows show X.</summary>
    private SpinResult Screen(string middle, float bet = 1f, int lines = 1)
    {
        var result = new SpinResult(_model, bet, lines);
        var names = middle.Split(' ');
        for (var k = 0; k < names.Length; k++)
            result.result_table[k] = [_model.marks_info[3], _model.marks_info[Ids[names[k]]], _model.marks_info[3]];
        return result;
    }

    private void Line(int id, params int[] pivots) => _model.lines_info[id] = new LineInfo { id = id, pivots = pivots };

    [Theory]
    [InlineData("A A A B A", 2, 100f)]                    // a run of three
    [InlineData("W A A B A", 2, 200f)]                    // leading wild takes A's identity and doubles
    [InlineData("A W3 A W A", 4, 20000f)]                 // the last wild's multiplier, not the product
    [InlineData("W W W W W", 4, 60000f)]                  // all wilds: the wild's own table, doubled
    [InlineData("Bar1 Bar2 Bar1 X X", 2, 70f)]            // mixed bars: any-bar table
    [InlineData("Bar1 Bar1 X X X", 1, 40f)]               // pure bars: the bar's own table
    [InlineData("Bar1 W Bar2 X X", 2, 140f)]              // a wild keeps a mixed bar run going
    [InlineData("Seven1 Seven2 X X X", 1, 9f)]            // mixed sevens: any-seven table
    [InlineData("Seven1 Bar1 X X X", 0, 6f)]              // a seven then a bar: only the first reel
    [InlineData("W W Bar1 Bar2 X", 3, 1400f)]             // leading wilds, then a mixed bar run
    [InlineData("W S A A A", 1, 0f)]                      // a wild before a scatter runs as scatter, which pays nothing
    [InlineData("B B X X X", 1, 0f)]                      // a run whose table value is 0
    [InlineData("X X X X X", 4, 0f)]                      // a mark without a pay-table entry
    public void A_line_pays_its_run_from_the_right_table(string middle, int deep, float pay)
    {
        Line(1, 1, 1, 1, 1, 1);
        var result = Screen(middle);
        var multiplier = 1;
        bool anyBar = false, anySeven = false;
        Assert.Equal(deep, _model.lines_info[1].CheckWonDeep(result.result_table, out _, ref multiplier, ref anyBar, ref anySeven));
        Assert.Equal(pay, result.CalculateWonResult());
        if (pay > 0) Assert.Equal(new SpinResult.WonLineInfo(1, pay, deep), Assert.Single(result.won_lines));
        else Assert.Empty(result.won_lines);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 3, 1, 1 })]   // a row the reel does not have
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 })] // a sixth reel the screen does not have
    public void A_line_off_the_screen_pays_nothing(int[] pivots)
    {
        Line(1, pivots);
        var result = Screen("A A A A A");
        var multiplier = 1;
        bool anyBar = false, anySeven = false;
        Assert.Equal(-1, _model.lines_info[1].CheckWonDeep(result.result_table, out _, ref multiplier, ref anyBar, ref anySeven));
        Assert.Equal(0f, result.CalculateWonResult());
    }

    [Fact]
    public void A_run_that_ends_before_a_bad_pivot_still_pays()
    {
        // The bad pivot is on reel 3; the run ends at reel 2, before it is looked at.
        Line(1, 1, 1, 1, 7, 1);
        Assert.Equal(10f, Screen("A A B A A").CalculateWonResult());
    }

    [Fact]
    public void Only_the_played_lines_are_paid_in_id_order_and_missing_ids_are_skipped()
    {
        for (var id = 1; id <= 30; id++)
            if (id != 2) Line(id, 1, 1, 1, 1, 1);
        var result = Screen("A A A X X", bet: 0.5f, lines: 20);
        Assert.Equal(19 * 50f, result.CalculateWonResult());
        Assert.Equal(Enumerable.Range(1, 20).Where(i => i != 2), result.won_lines.Select(w => w.line_id));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_lines_played_pays_nothing(int lines)
    {
        Line(1, 1, 1, 1, 1, 1);
        Assert.Equal(0f, Screen("A A A A A", lines: lines).CalculateWonResult());
    }

    [Fact]
    public void Special_marks_are_counted_anywhere_in_order_of_first_appearance()
    {
        var result = Screen("S Bo W S Bar1");
        var counts = result.CheckExtraMark();
        Assert.Equal(
            [(EExtraMarkType.mark, 10), (EExtraMarkType.scatter, 2), (EExtraMarkType.bonus, 1), (EExtraMarkType.wild, 1), (EExtraMarkType.bar, 1)],
            counts.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void Sprites_of_a_kind_come_in_screen_scan_order()
    {
        var result = Screen("S X S X X");
        result.result_table[3][2] = _model.marks_info[10];
        var host = new ReelHost(5);
        Assert.Equal(["0/1", "2/1", "3/2"], result.GetMarksByType(EExtraMarkType.scatter, host));
    }

    private sealed class ReelHost(int reels) : IReelHost
    {
        public IReel?[] barabans { get; set; } = Enumerable.Range(0, reels).Select(k => (IReel?)new Reel(k)).ToArray();
        public IReel CreateBaraban(BarabanInfo info, List<MarkInfo> firstMarks) => throw new NotSupportedException();
    }

    private sealed class Reel(int id) : IReel
    {
        public void InitMarkList(List<MarkInfo> feed) { }
        public void Spin(float rotationTime, float delay) { }
        public void Stop(float delay) { }
        public object? GetSpriteByRow(int row) => $"{id}/{row}";
    }
}
