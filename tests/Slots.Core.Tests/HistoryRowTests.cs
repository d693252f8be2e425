using Slots.Core;
using Xunit;

namespace Slots.Tests;

/// <summary>The two written forms of a history row: the export's JSON line and the compact text the game keeps.</summary>
public sealed class HistoryRowTests
{
    private static readonly HistoryRow Plain = new()
    {
        Round = Guid.Parse("01943c0e-7a11-7c3d-9e2f-0123456789ab"),
        Time = new DateTime(2027, 1, 3, 7, 44, 57, 123, DateTimeKind.Utc),
        Game = 1,
        Lines = 30,
        Bet = 0.25f,
        Result = [[0, 1, 2], [3, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]],
    };

    public static TheoryData<HistoryRow> Rows => new()
    {
        Plain,
        // Everything a round can bring, with amounts that have no short decimal form in binary.
        Plain with
        {
            Free = true, Win = 0.1f, Boost = 6f, FreeSpins = 16, Bonus = HistoryRow.CardGame, BonusPrize = 123456.79f,
            DoublePresses = 4, DoubleWin = 1.6f,
        },
        Plain with { Bet = 1e-3f, Win = 3.3333333f, Bonus = HistoryRow.ChestGame, BonusPrize = 14f, DoublePresses = 1, DoubleWin = 0f },
        Plain with { Game = 3, Lines = 1, Result = [[11], [11, 11, 11, 11], [9, 10, 4], [5, 6, 7]] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Both_forms_give_back_the_row_they_were_written_from(HistoryRow row)
    {
        Assert.Equal(row, HistoryRow.FromJsonLine(row.ToJsonLine()));
        Assert.Equal(row, HistoryRow.FromCompact(row.ToCompact()));
        Assert.DoesNotContain('\n', row.ToJsonLine());
        // The compact form goes into a record as a JSON text without escapes.
        Assert.DoesNotContain(row.ToCompact(), c => c is '"' or '\\' or '\n' || c > 126);
    }

    [Fact]
    public void The_export_line_has_the_documented_names_and_values()
    {
        var line = (Plain with { Win = 12.5f, Bonus = HistoryRow.ChestGame, BonusPrize = 8f }).ToJsonLine();
        Assert.Equal(
            """{"round":"01943c0e-7a11-7c3d-9e2f-0123456789ab","time":"2027-01-03T07:44:57.123Z","game":1,"lines":30,"bet":0.25,"free":false,"result":[[0,1,2],[3,3,3],[0,1,2],[1,2,3],[1,2,3]],"win":12.5,"boost":1,"free_spins":0,"bonus":"chest","bonus_prize":8,"double_presses":0,"double_win":0}""",
            line);
        // Shortest forms that read back as the same single-precision numbers.
        Assert.Contains("\"win\":0.1,\"boost\":3,", (Plain with { Win = 0.1f, Boost = 3f }).ToJsonLine());
    }

    [Fact]
    public void A_hundred_rows_of_the_longest_kind_stay_small()
    {
        var longest = Plain with
        {
            Lines = 30, Bet = 123.45679f, Free = true, Result = Enumerable.Repeat(new[] { 11, 11, 11 }, 5).ToArray(), Win = 1234567.9f,
            Boost = 10f, FreeSpins = 16, Bonus = HistoryRow.CardGame, BonusPrize = 9876543.2f, DoublePresses = 4, DoubleWin = 19753086f,
        };
        // Each row is a value of its own in the cloud record, whose quota is 64 KiB.
        Assert.True(longest.ToCompact().Length * 100 < 16 * 1024, longest.ToCompact());
    }

    public static TheoryData<string> NotCompactRows => new()
    {
        "",
        "2" + Plain.ToCompact()[1..],
        Plain.ToCompact() + "|0",
        Plain.ToCompact().Replace("01943c0e7a117c3d9e2f0123456789ab", "not-an-id"),
        Plain.ToCompact().Replace("|0.25|", "|a quarter|"),
        Plain.ToCompact().Replace("|0,1,2/", "|0,x,2/"),
        (Plain with { Bonus = HistoryRow.CardGame }).ToCompact().Replace("|c|", "|q|"),
        Plain.ToCompact().Replace("|0.25|", "|NaN|"),
    };

    [Theory]
    [MemberData(nameof(NotCompactRows))]
    public void A_text_that_is_not_a_compact_row_reads_as_none(string text) => Assert.Null(HistoryRow.FromCompact(text));

    public static TheoryData<string, string> BadLines => new()
    {
        { "[1, 2]", "not a JSON object" },
        { "{\"round\": ", "not JSON" },
        { Plain.ToJsonLine().Replace(",\"win\":0", ""), "\"win\" is missing" },
        { Plain.ToJsonLine().Replace("\"free\":false", "\"free\":0"), "\"free\" is not a true or false" },
        { Plain.ToJsonLine().Replace("\"lines\":30", "\"lines\":30.5"), "\"lines\" is not a whole number" },
        { Plain.ToJsonLine().Replace("\"bet\":0.25", "\"bet\":1e300"), "\"bet\" is out of range" },
        { Plain.ToJsonLine().Replace("[3,3,3]", "[3,\"3\",3]"), "\"result\" holds a mark that is not an id" },
        { Plain.ToJsonLine().Replace("01943c0e-", "x1943c0e-"), "\"round\" is not an id" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_that_is_not_a_row_is_refused_with_what_is_wrong(string line, string why) =>
        Assert.StartsWith(why, Assert.Throws<FormatException>(() => HistoryRow.FromJsonLine(line)).Message);
}
