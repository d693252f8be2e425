using Slots.Engine;

namespace Slots.Windows;

public sealed class Window_WinMegaWin : Window_WinCelebration
{
    public List<GameObject> megaWinText => titles;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_mega_win;
}
