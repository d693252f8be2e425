using System.Text;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>The spin history of game 1's slot screen: its rows, the cloud mirror, the export and its replay.</summary>
public sealed class SpinHistoryTests : SlotGameTest
{
    private ScriptedDraws _draws = null!;

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        GameRandom.Generator = _draws = new ScriptedDraws(Seed);
    }

    // Game 1: 0 cherry (pays 12 for three), 1 lemon, 2 orange, 3 bell, 10 scatter, 11 bonus. Line 1 is the middle row.
    private static readonly int[][] Cherries = [[0, 0, 2], [3, 0, 3], [0, 0, 2], [1, 1, 3], [1, 2, 3]];

    /// <summary>The columns that win nothing, with <paramref name="mark"/> on top of the first three reels.</summary>
    private static int[][] ThreeOnTop(int mark) => NoWin.Select((c, i) => i < 3 ? new[] { mark, c[1], c[2] } : c).ToArray();

    public static TheoryData<string, int[][], int, float, float, int, string?> Rounds => new()
    {
        // what, result, boost counter, win, boost factor, free spins, bonus game
        { "a loss keeps the boost", NoWin, 3, 0f, 1f, 0, null },
        { "three cherries", Cherries, 0, 6f, 1f, 0, null },
        { "three cherries boosted", Cherries, 3, 18f, 3f, 0, null },
        { "three scatters", ThreeOnTop(10), 0, 0f, 1f, 4, null },
        { "three bonus marks", ThreeOnTop(11), 0, 0f, 1f, 0, HistoryRow.CardGame },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_rounds_row_holds_its_stake_result_win_and_what_it_brought(string what, int[][] result, int boost, float win, float factor, int freeSpins, string? bonus)
    {
        Player.set_last_bet(0.5f);
        Player.set_last_bet_lines(1);
        Player.set_boost_counter(boost);
        var before = DateTime.UtcNow.AddSeconds(-1);
        NextResult(result);
        var row = PlayRound();
        Assert.Equal(1, row.Game);
        Assert.Equal((1, 0.5f, false), (row.Lines, row.Bet, row.Free));
        Assert.Equal(result, row.Result);
        Assert.True(row.Time >= before && row.Time <= DateTime.UtcNow, what);
        Assert.Equal((win, factor, freeSpins, bonus), (row.Win, row.Boost, row.FreeSpins, row.Bonus));
        Assert.Equal(win, Controller.lastWin);
        Assert.Equal(win > 0 ? 0 : boost, Player.get_boost_counter());

        // What the round brought comes into the same row as it is played.
        var coins = Player.get_monets();
        PlayOut();
        row = SpinHistory.Rows().Last();
        Assert.Equal(freeSpins, Player.get_free_spins_count());
        Assert.Equal(Player.get_monets() - coins, row.BonusPrize, 3);
        Assert.Equal(bonus is not null, row.BonusPrize > 0f);
        if (freeSpins > 0)
        {
            NextResult(NoWin);
            var free = PlayRound();
            Assert.True(free.Free);
            Assert.NotEqual(row.Round, free.Round);
        }
    }

    [Fact]
    public void Double_up_presses_and_what_they_left_come_into_the_won_rounds_row()
    {
        Player.set_last_bet(0.5f);
        Player.set_last_bet_lines(1);
        NextResult(Cherries);
        var round = PlayRound().Round;
        Host.StepSeconds(0.3f);
        foreach (var draw in new[] { 0, 0, 99 })
        {
            _draws.Script(0, 100, draw);
            Assert.True(Host.Click("btn_double"));
            Host.StepSeconds(WinDoubleManager.CountSeconds + 0.1f);
            var row = SpinHistory.Rows().Last();
            Assert.Equal(round, row.Round);
        }
        var last = SpinHistory.Rows().Last();
        Assert.Equal((6f, 3, 0f), (last.Win, last.DoublePresses, last.DoubleWin));
        Assert.Single(SpinHistory.Rows());
    }

    private async Task<List<string>> Mirrored()
    {
        Assert.True(Host.RunUntil(() => SpinHistory.Mirrored, 30));
        var json = await CloudServices.Database!.GetJsonAsync($"users/{Slots.App.World.RecordKey}/{SpinHistory.CloudChild}");
        return JsonNode.Parse(json)!.AsArray().Select(n => n!.GetValue<string>()).ToList();
    }

    [Fact]
    public async Task The_history_keeps_the_last_hundred_rounds_and_a_run_mirrors_what_an_earlier_one_left_unsent()
    {
        // Rows an earlier run kept but never got into the cloud record.
        var earlier = Enumerable.Range(0, 3).Select(i => new HistoryRow
        {
            Round = Guid.CreateVersion7(), Time = new DateTime(2027, 1, 2, 10, 0, i, DateTimeKind.Utc), Game = 1, Lines = 30, Bet = 0.25f, Result = NoWin,
        }).ToList();
        Slots.Engine.Prefs.SetString(SpinHistory.KEY_HISTORY, string.Join('\n', earlier.Select(r => r.ToCompact())));
        Slots.Engine.Prefs.SetInt(SpinHistory.KEY_HISTORY_COUNT, earlier.Count);

        var played = new List<Guid> { PlayRound().Round };
        Assert.Equal([.. earlier.Select(r => r.Round), played[0]], SpinHistory.Rows().Select(r => r.Round));
        Assert.Equal(SpinHistory.Rows().Select(r => r.ToCompact()), await Mirrored());

        while (played.Count < SpinHistory.Capacity + 5)
        {
            PlayOut();
            played.Add(PlayRound().Round);
        }
        var kept = SpinHistory.Rows();
        Assert.Equal(played.Skip(played.Count - SpinHistory.Capacity), kept.Select(r => r.Round));
        Assert.Equal(earlier.Count + played.Count, Slots.Engine.Prefs.GetInt(SpinHistory.KEY_HISTORY_COUNT));
        Assert.Equal(kept.Select(r => r.ToCompact()).Order(), (await Mirrored()).Order());
    }

    private static (int code, string stdout) Replay(string file)
    {
        var stdout = new StringWriter();
        var code = Slots.Tools.Program.Run(["replay", file], stdout, new StringWriter());
        return (code, stdout.ToString());
    }

    private static WinDoubleManager Offer => GameObject.FindInScene("double_up")!.GetComponent<WinDoubleManager>()!;

    /// <summary>Plays until the history holds the round just spun, settled with whatever it brought.</summary>
    private HistoryRow PlayRound()
    {
        var before = SpinHistory.Rows().LastOrDefault()?.Round;
        Assert.True(PlaySpin());
        var row = SpinHistory.Rows().Last();
        Assert.NotEqual(before, row.Round);
        return row;
    }

    /// <summary>Plays what a round brought as a player would: free spins run, a card game is collected, a chest picked.</summary>
    private void PlayOut()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (WindowManager.current_window is { } w && DateTime.UtcNow < until)
        {
            switch (w.windowBase)
            {
                case Window_GameCard { isOpen: true } card: card.take_win(); break;
                case Window_GameBox { isOpen: true, picked: null } box: box.Pick(box.boxes[0]); break;
                case Window_FreeSpinAnimation or Window_GameCard or Window_GameBox: break;
                case { isOpen: true } other: other.hide(); break;
            }
            Host.Step();
        }
        Assert.Null(WindowManager.current_window);
    }

    [Fact]
    public async Task Five_hundred_played_rounds_export_and_replay_clean_and_an_edited_win_is_named()
    {
        Player.set_monets(1_000_000f);
        var file = Path.Combine(Dir, "export.jsonl");
        var all = new StringBuilder();
        var presses = 0;
        for (var i = 1; i <= 500; i++)
        {
            // A bought boost now and then, so that boosted wins are replayed too.
            if (i % 7 == 0) Player.set_boost_counter(3);
            // Features at known rounds, whatever the strips' luck: free spins and a bonus game are replayed too.
            if (i == 150) NextResult(ThreeOnTop(10));
            if (i == 350) NextResult(ThreeOnTop(11));
            var row = PlayRound();
            Host.StepSeconds(0.3f);
            if (row.Win > 0f && Offer.game && WindowManager.current_window is null && presses < 40)
            {
                presses++;
                Assert.True(Host.Click("btn_double"));
                Host.StepSeconds(WinDoubleManager.CountSeconds + 0.1f);
            }
            PlayOut();
            if (i % SpinHistory.Capacity == 0)
            {
                Assert.Equal(SpinHistory.Capacity, SpinHistory.Export(file));
                all.Append(File.ReadAllText(file));
            }
        }
        File.WriteAllText(file, all.ToString());
        var lines = File.ReadAllLines(file);
        var rows = lines.Select(HistoryRow.FromJsonLine).ToList();
        Assert.Equal(500, rows.Select(r => r.Round).Distinct().Count());
        Assert.Contains(rows, r => r.Boost == 3f && r.Win > 0f);
        Assert.Contains(rows, r => r.DoublePresses > 0);
        Assert.Contains(rows, r => r.Free);
        Assert.Contains(rows, r => r.BonusPrize > 0f);

        var (code, stdout) = Replay(file);
        Assert.True(code == 0, stdout);
        Assert.Contains("500 rounds, every win agrees", stdout);

        // One win edited by hand: that round, and only that one, is named.
        var at = Enumerable.Range(200, 300).First(i => rows[i].Win > 0f);
        lines[at] = (rows[at] with { Win = rows[at].Win + 1f }).ToJsonLine();
        File.WriteAllLines(file, lines);
        (code, stdout) = Replay(file);
        Assert.Equal(1, code);
        var named = stdout.Split('\n').Where(l => l.StartsWith("round ", StringComparison.Ordinal)).ToList();
        Assert.Single(named);
        Assert.Contains(rows[at].Round.ToString("D"), named[0]);
        Assert.Contains($"(line {at + 1})", named[0]);

        // The cloud record holds the same hundred rows, in a fraction of its quota.
        Assert.True(Host.RunUntil(() => SpinHistory.Mirrored, 30));
        var json = await CloudServices.Database!.GetJsonAsync($"users/{Slots.App.World.RecordKey}/{SpinHistory.CloudChild}");
        var mirrored = JsonNode.Parse(json)!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        Assert.Equal(SpinHistory.Rows().Select(r => r.ToCompact()).Order(), mirrored.Order());
        var bytes = mirrored.Select((text, slot) => Encoding.UTF8.GetByteCount($"{SpinHistory.CloudChild}/{slot}") + Encoding.UTF8.GetByteCount(JsonValue.Create(text).ToJsonString())).Sum();
        Assert.True(bytes < 16 * 1024, $"100 rows take {bytes} bytes of the record");
    }
}
