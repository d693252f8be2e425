using Slots.Core;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>Asks for a rating; the button opens the store page.</summary>
public sealed class Window_RateUs : WindowBase
{
    public override EGameWindow GetWindowType() => EGameWindow.wnd_rate_us;

    public void on_rate()
    {
        Device.OpenStorePage(GameConfData.Instance.m_BundleAndroid);
        hide();
    }
}
