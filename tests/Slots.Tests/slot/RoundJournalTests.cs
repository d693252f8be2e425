using Slots.Engine;
using Slots.Slot;
using Xunit;

namespace Slots.Tests;

/// <summary>The rounds of game 1's slot screen as the journal closes them and hands them on.</summary>
public sealed class RoundJournalTests : SlotGameTest
{
    // Columns list mark ids from the top row down: 0 cherry, 1 lemon, 2 orange, 3 bell.
    private static readonly int[][] TopRowWins = [[0, 1, 2], [0, 3, 3], [0, 1, 2], [1, 2, 3], [1, 2, 3]];

    private readonly List<RoundRecord> _finished = new();

    protected override void BeforeScreen() => RoundJournal.RoundFinished += _finished.Add;

    private static string? State() =>
        System.Text.Json.Nodes.JsonNode.Parse(Prefs.GetString(RoundJournal.KEY_JOURNAL, "{}"))!.AsObject()
            .Select(e => e.Value!["state"]!.GetValue<string>()).LastOrDefault();

    [Fact]
    public void A_won_round_stays_open_while_its_double_up_is_offered_and_is_handed_on_once_with_what_it_drew_and_paid()
    {
        var before = Player.get_monets();
        NextResult(TopRowWins);
        Assert.True(PlaySpin());
        var won = Controller.lastWin;
        Assert.True(won > 0f);
        Assert.True(Host.RunUntil(() => Player.currentTasks[3] is { IsCompleted: true }, 30));
        Host.Step(5);
        // The offer still holds the win: the round is paid, not finished.
        Assert.Empty(_finished);
        Assert.Equal("doubling", State());

        NextResult(NoWin);
        Assert.True(PlaySpin());
        Assert.True(Host.RunUntil(() => _finished.Count == 2, 30), $"{_finished.Count} rounds finished");
        Host.Step(5);
        Assert.Equal(2, _finished.Count);
        Assert.Null(State());

        var (first, second) = (_finished[0], _finished[1]);
        var stake = Player.get_last_bet() * Player.get_last_bet_lines();
        Assert.Equal(("1", Player.get_last_bet_lines(), Player.get_last_bet(), false), (first.Machine, first.Lines, first.Bet, first.FreeSpin));
        Assert.Equal(TopRowWins, first.Result.Select(c => c.ToArray()).ToArray());
        Assert.Equal((won, 1f, won), (first.LineWin, first.BoostFactor, first.TotalPaid));
        Assert.Equal((0, (string?)null, (string?)null, 0, 0f), (first.DoublePresses, first.DoubleOutcome, first.BonusGame, first.FreeSpins, first.BonusPrize));
        Assert.Equal((0f, 0f), (second.LineWin, second.TotalPaid));
        Assert.Equal(before - 2 * stake + won, Player.get_monets());
        // Time-ordered ids: the later round sorts after the earlier.
        Assert.Equal(7, first.RoundId.Version);
        Assert.True(string.CompareOrdinal(first.RoundId.ToString(), second.RoundId.ToString()) < 0);
        Assert.True(first.Time <= second.Time && first.Time.Kind == DateTimeKind.Utc);
    }

    [Fact]
    public void The_history_names_a_round_by_the_journal_s_id()
    {
        NextResult(NoWin);
        Assert.True(PlaySpin());
        Assert.True(Host.RunUntil(() => _finished.Count == 1, 30), $"{_finished.Count} rounds finished");
        Assert.Equal(_finished[0].RoundId, SpinHistory.Rows().Last().Round);
    }
}
