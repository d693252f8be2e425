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
