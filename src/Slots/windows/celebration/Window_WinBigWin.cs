using Slots.Engine;

namespace Slots.Windows;

public sealed class Window_WinBigWin : Window_WinCelebration
{
    public List<GameObject> bigWinText => titles;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_big_win;
}
