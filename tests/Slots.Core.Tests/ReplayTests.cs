using Slots.Core;
using Xunit;

namespace Slots.Tests;

/// <summary>`replay` on small histories of game 1, with wins worked out by hand from its pay table.</summary>
public sealed class ReplayTests : CoreTest
{
    // Game 1: 0 cherry (pays 12 for three), 1 lemon, 2 orange, 3 bell, 9 wild (×2). Line 1 is the middle row.
    private static int[][] Middle(params int[] marks) => marks.Select((m, i) => new[] { i % 2 == 0 ? 0 : 3, m, i % 2 == 0 ? 2 : 3 }).ToArray();

    private static HistoryRow Row(int n, int[][] result, float win, int lines = 1, float boost = 1f) => new()
    {
        Round = new Guid($"01943c0e-7a11-7c3d-9e2f-{n:D12}"),
        Time = new DateTime(2027, 1, 3, 8, 0, n, DateTimeKind.Utc),
        Game = 1, Lines = lines, Bet = 0.5f, Result = result, Win = win, Boost = boost,
    };

    /// <summary>Nothing on any of the 30 lines; three cherries (6); a leading wild doubles them (12); a ×3 boost (18).</summary>
    private static readonly HistoryRow[] Honest =
    [
        Row(1, [[0, 1, 2], [3, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]], 0f, lines: 30),
        Row(2, Middle(0, 0, 0, 1, 2), 6f),
        Row(3, Middle(9, 0, 0, 1, 2), 12f),
        Row(4, Middle(0, 0, 0, 1, 2), 18f, boost: 3f),
    ];

    private static string Write(IEnumerable<HistoryRow> rows, string name = "history.jsonl") =>
        ToolsTests.Temp(name, string.Concat(rows.Select(r => r.ToJsonLine() + "\n")));

    [Fact]
    public void An_honest_history_replays_clean()
    {
        var (code, stdout, _) = ToolsTests.Run("replay", Write(Honest));
        Assert.True(code == 0, stdout);
        Assert.EndsWith("4 rounds, every win agrees with its result", stdout.Trim());
    }

    public static TheoryData<int, Func<HistoryRow, HistoryRow>, string> Edits => new()
    {
        { 1, r => r with { Win = 7f }, "recorded win 7, its result pays 6" },
        { 3, r => r with { Boost = 2f }, "recorded win 18, its result pays 12" },
        { 1, r => r with { Result = Middle(0, 1, 0, 1, 2) }, "recorded win 6, its result pays 0" },
        { 0, r => r with { Win = 0.5f }, "recorded win 0.5, its result pays 0" },
        { 2, r => r with { Lines = 0 }, "recorded win 12, its result pays 0" },
        { 1, r => r with { Result = Middle(0, 0, 42, 1, 2) }, "its result shows mark 42, which game 1 does not have" },
        { 1, r => r with { Result = Middle(0, 0, 0, 1) }, "its result has 4 reels, game 1 has 5" },
        { 2, r => r with { Game = 77 }, "game 77 has no configuration" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_round_edited_by_hand_is_the_one_named_and_the_exit_is_1(int at, Func<HistoryRow, HistoryRow> edit, string why)
    {
        var rows = Honest.Select((r, i) => i == at ? edit(r) : r).ToList();
        var (code, stdout, _) = ToolsTests.Run("replay", Write(rows));
        Assert.Equal(1, code);
        var named = stdout.Split('\n').Where(l => l.StartsWith("round ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(named);
        Assert.StartsWith($"round {rows[at].Round:D} (line {at + 1}): {why}", line);
        Assert.EndsWith("4 rounds, 1 differ", stdout.Trim());
    }

    [Fact]
    public void A_line_that_is_not_a_round_stops_the_replay_naming_file_and_line()
    {
        var path = ToolsTests.Temp("broken.jsonl", Honest[0].ToJsonLine() + "\n\n{\"round\": 1}\n");
        var (code, _, stderr) = ToolsTests.Run("replay", path);
        Assert.Equal(1, code);
        Assert.Equal($"{path}:3: \"round\" is not a text", stderr.Trim());
        Assert.Equal(1, ToolsTests.Run("replay", path + ".missing").code);
    }
}
