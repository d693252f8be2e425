using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>Not enough coins for the spin: buy coins, or watch a video where one is ready.</summary>
public sealed class Window_OutOfCoins : WindowBase
{
    public Button? watchForVideoBtn;

    /// <summary>Whether a rewarded video can be watched now; the advert part sets it.</summary>
    public static Func<bool> CanWatchVideo { get; set; } = () => false;

    /// <summary>Shows a rewarded video; the advert part sets it.</summary>
    public static Action? ShowRewardedVideo;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_out_of_coins;

    protected override void Start()
    {
        if (watchForVideoBtn is not null) watchForVideoBtn.isEnabled = CanWatchVideo();
    }

    public void OpenBuyCoins()
    {
        hide();
        WindowManager.show_window(EGameWindow.wnd_add_found);
    }

    public void WatchForCoins()
    {
        ShowRewardedVideo?.Invoke();
        hide();
    }

    internal static void ResetStatics()
    {
        CanWatchVideo = () => false;
        ShowRewardedVideo = null;
    }
}
