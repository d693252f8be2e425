using Slots.Windows;

namespace Slots.Player;

/// <summary>The timed bonus is not due yet by the internet clock.</summary>
public sealed class Window_BonusError : WindowBase
{
    /// <summary>Puts the timed-bonus button back into its waiting look; the timer part sets it.</summary>
    public static Action? ResetBonusButton;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_error;

    public override void hide()
    {
        ResetBonusButton?.Invoke();
        TimerManager.TimerStart(ETimer.bonus);
        base.hide();
    }

    internal static void ResetStatics() => ResetBonusButton = null;
}
