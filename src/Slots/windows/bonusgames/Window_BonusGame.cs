using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// The start window of a further bonus screen: its start button and the back key close it,
/// and its closing loads the match-three screen instead of the base behaviour.
/// </summary>
public sealed class Window_BonusGame : WindowBase
{
    public override EGameWindow GetWindowType() => EGameWindow.wnd_bonus_game;

    public void on_button_start() => hide();

    public override void OnWindowClose()
    {
        // The screen is loaded only where the game has it; a missing one leaves the current screen in place.
        try { ScreenManager.load_screen(EScreen.match3); }
        catch (InvalidOperationException e) { Log.Error($"The bonus screen could not be opened: {e.Message}"); }
    }
}
