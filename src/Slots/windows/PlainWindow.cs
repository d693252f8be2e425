namespace Slots.Windows;

/// <summary>
/// A window whose own behaviour arrives with a later part of the game: a framed panel with
/// its title and a close button. Windows that ignore the back key keep doing so.
/// </summary>
public sealed class PlainWindow : WindowBase
{
    public EGameWindow type;

    public override EGameWindow GetWindowType() => type;

    public override void OnBack()
    {
        if (type is EGameWindow.wnd_free_spin_animation or EGameWindow.wnd_mega_win or EGameWindow.wnd_big_win
            or EGameWindow.wnd_bonus_game_box or EGameWindow.wnd_bonus_game_card) return;
        base.OnBack();
    }
}
