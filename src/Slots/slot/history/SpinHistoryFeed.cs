using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// Follows the rounds of the slot screen through the events the game raises and hands each
/// round's row to <see cref="SpinHistory.Record"/>: when the spin has settled, and again when
/// its bonus game pays or a double-up press is judged.
/// </summary>
public sealed class SpinHistoryFeed : Component
{
    private HistoryRow? _row;
    private bool _bonusOpen;

    protected override void Awake()
    {
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnWinEvent += OnWin, () => UISlotController.OnWinEvent -= OnWin);
        Listen(() => Window_GameCard.OnPrizePaid += OnPrize, () => Window_GameCard.OnPrizePaid -= OnPrize);
        Listen(() => Window_GameBox.OnPrizePaid += OnPrize, () => Window_GameBox.OnPrizePaid -= OnPrize);
        Listen(() => WinDoubleManager.OnDoubleJudgedEvent += OnDouble, () => WinDoubleManager.OnDoubleJudgedEvent -= OnDouble);
    }

    private static DateTime Now()
    {
        var now = DateTime.UtcNow;
        // The kept forms hold milliseconds.
        return new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
    }

    /// <summary>A round starts: its id and what it stakes, read before the spin's settling changes them.</summary>
    private void OnSpin()
    {
        _bonusOpen = false;
        if (UISlotController.instance is not { m_slot.spinResult: { } spin } controller)
        {
            _row = null;
            return;
        }
        _row = new HistoryRow
        {
            // The journal's id, so the history, the recall window and the cloud name a round alike.
            Round = RoundJournal.CurrentSpin ?? Guid.CreateVersion7(),
            Time = Now(),
            Game = int.TryParse(controller.config, System.Globalization.CultureInfo.InvariantCulture, out var game) ? game : 0,
            Lines = spin.lines_count,
            Bet = spin.bet,
            Free = World.player?.get_free_spins_count() > 0,
        };
    }

    private void OnWin(WinInfo info)
    {
        if (_row is null || UISlotController.instance is not { m_slot.spinResult: { } spin } controller) return;
        var result = spin.result_table.OrderBy(e => e.Key).Select(e => e.Value.Select(m => (int)m.id).ToArray()).ToArray();
        var kinds = spin.CheckExtraMark();
        var bonus = WindowManager.contais_window(EGameWindow.wnd_bonus_game_card) ? HistoryRow.CardGame
            : WindowManager.contais_window(EGameWindow.wnd_bonus_game_box) ? HistoryRow.ChestGame : null;
        _bonusOpen = bonus is not null;
        _row = _row with
        {
            Result = result,
            Win = info.coins,
            Boost = controller.lastBoost,
            FreeSpins = Window_FreeSpinAnimation.Award(kinds.GetValueOrDefault(EExtraMarkType.scatter)),
            Bonus = bonus,
            DoubleWin = info.coins,
        };
        SpinHistory.Record(_row);
    }

    private void OnPrize(float prize)
    {
        // A bonus game opened from the test panel belongs to no round.
        if (_row is null || !_bonusOpen) return;
        _bonusOpen = false;
        _row = _row with { BonusPrize = prize };
        SpinHistory.Record(_row);
    }

    private void OnDouble(bool won, float atStake)
    {
        if (_row is null) return;
        _row = _row with { DoublePresses = _row.DoublePresses + 1, DoubleWin = atStake };
        SpinHistory.Record(_row);
    }
}
