using System.Globalization;
using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>
/// A round that a past run left unpaid, finished at this start as a slot machine's game recall
/// shows it: the round's id and time, its machine and bet, the reels' result as mark pictures,
/// and what it paid now.
/// </summary>
public sealed class Window_RoundRecall : WindowBase
{
    /// <summary>What the window is opened with: the round, and the line saying what became of it.</summary>
    public sealed record Recall(RoundRecord Round, string Verdict, float Paid);

    public Label? roundLabel, betLabel, verdictLabel, winLabel;

    /// <summary>The result's cells, reel by reel, top row first.</summary>
    public Sprite[] cells = [];

    public override EGameWindow GetWindowType() => EGameWindow.wnd_round_recall;

    public override void Init(object? init_params)
    {
        if (init_params is not Recall recall) return;
        var round = recall.Round;
        if (roundLabel is not null)
            roundLabel.text = "ROUND " + round.RoundId.ToString("N")[..12].ToUpperInvariant() + "   " + round.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        if (betLabel is not null)
            betLabel.text = "GAME " + round.Machine + "   " + round.Lines.ToString(CultureInfo.InvariantCulture) + " LINES × " + Formats.UpToTwoDecimals(round.Bet)
                + (round.FreeSpin ? "   FREE SPIN" : "");
        if (verdictLabel is not null) verdictLabel.text = recall.Verdict;
        if (winLabel is not null) winLabel.text = "WIN [f6c026]" + Formats.UpToTwoDecimals(recall.Paid) + "[-]";
        var atlas = int.TryParse(round.Machine, NumberStyles.Integer, CultureInfo.InvariantCulture, out var game) ? ScreenSlots.LoadMarksAtlas(game) : null;
        var machine = new Slots.Core.SlotModel(round.Machine);
        for (var i = 0; i < cells.Length; i++)
        {
            var (reel, row) = (i / Rows, i % Rows);
            var mark = reel < round.Result.Length && row < round.Result[reel].Length ? machine.marks_info.GetValueOrDefault(round.Result[reel][row]) : null;
            // A round never drawn shows an empty plate.
            cells[i].gameObject.SetActive(mark is not null && atlas is not null);
            if (mark is null || atlas is null) continue;
            cells[i].atlas = atlas;
            cells[i].spriteName = mark.spriteName;
        }
    }

    public const int Rows = 3;
}
