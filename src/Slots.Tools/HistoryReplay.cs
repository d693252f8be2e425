using System.Globalization;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// Plays an exported spin history back: each round's line wins are evaluated afresh from its
/// result on its machine, boosted as the round was, and set against the win it recorded.
/// </summary>
public static class HistoryReplay
{
    /// <summary>What a replay found: the rounds read and one line for each that does not agree.</summary>
    public sealed record Report(int Rounds, IReadOnlyList<string> Differences);

    /// <summary>Replays the JSON lines of <paramref name="text"/>; a line that is not a row ends it with the file and line named.</summary>
    public static Report Run(string text, string source)
    {
        var machines = new Dictionary<int, Machine?>();
        var unknown = new Dictionary<int, string>();
        var differences = new List<string>();
        var rounds = 0;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            HistoryRow row;
            try { row = HistoryRow.FromJsonLine(line); }
            catch (FormatException e) { throw new ToolException($"{source}:{number}: {e.Message}"); }
            rounds++;
            if (!machines.TryGetValue(row.Game, out var machine))
            {
                // A round of a machine the tools do not have cannot be vouched for.
                try { machine = MachineLoader.Load(row.Game, null); }
                catch (ToolException e) { unknown[row.Game] = e.Message; }
                machines[row.Game] = machine;
            }
            var name = $"round {row.Round:D} (line {number})";
            if (machine is null) differences.Add($"{name}: {unknown[row.Game]}");
            else if (Pays(machine.Model, row, out var why) is not { } paid) differences.Add($"{name}: {why}");
            else if (paid != row.Win) differences.Add($"{name}: recorded win {Text(row.Win)}, its result pays {Text(paid)}");
        }
        return new Report(rounds, differences);
    }

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The round's win as the game pays it: the line wins of its result, times its boost when
    /// they are above 0. None, with the reason, when the result is not a screen of the machine.
    /// </summary>
    public static float? Pays(SlotModel model, HistoryRow row, out string why)
    {
        why = "";
        if (row.Result.Length != model.barabans_info.Count)
        {
            why = $"its result has {row.Result.Length} reels, game {row.Game} has {model.barabans_info.Count}";
            return null;
        }
        var spin = new SpinResult(model, row.Bet, row.Lines);
        for (var reel = 0; reel < row.Result.Length; reel++)
        {
            var marks = new MarkInfo[row.Result[reel].Length];
            for (var i = 0; i < marks.Length; i++)
            {
                if (!model.marks_info.TryGetValue(row.Result[reel][i], out var mark))
                {
                    why = $"its result shows mark {row.Result[reel][i]}, which game {row.Game} does not have";
                    return null;
                }
                marks[i] = mark;
            }
            spin.result_table[reel] = marks;
        }
        var lines = spin.CalculateWonResult();
        return lines > 0f ? lines * row.Boost : 0f;
    }
}
