using Slots.Engine;
using Slots.Windows;

namespace Slots.Player;

/// <summary>Not enough coins for the spin: buy coins, or watch a video where one is ready.</summary>
public sealed class Window_OutOfCoins : WindowBase
{
    public Button? watchForVideoBtn;

    /// <summary>Why the video button is grey, when the day's videos are used up.</summary>
    public Label? videoLimitLabel;

    /// <summary>Whether a rewarded video can be watched now; the advert part sets it.</summary>
    public static Func<bool> CanWatchVideo { get; set; } = () => false;

    /// <summary>Shows a rewarded video; the advert part sets it.</summary>
    public static Action? ShowRewardedVideo;

    /// <summary>Why no video may be watched now (the day's limit), or null; the advert part sets it.</summary>
    public static Func<string?> VideoRefusal { get; set; } = () => null;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_out_of_coins;

    protected override void Start()
    {
        // The limit is found when a video is asked for; a button grey for the day says why.
        ShowVideoState(CanWatchVideo(), VideoRefusal());
    }

    /// <summary>The video button's state, with the reason when it is grey for the day.</summary>
    public void ShowVideoState(bool enabled, string? why)
    {
        if (watchForVideoBtn is not null) watchForVideoBtn.isEnabled = enabled;
        if (videoLimitLabel is not null) videoLimitLabel.text = enabled ? "" : why ?? "";
    }

    public void OpenBuyCoins()
    {
        hide();
        WindowManager.show_window(EGameWindow.wnd_add_found);
    }

    public void WatchForCoins()
    {
        ShowRewardedVideo?.Invoke();
        // Refused for the day: the window stays, and says until when.
        if (VideoRefusal() is not null) return;
        hide();
    }

    internal static void ResetStatics()
    {
        CanWatchVideo = () => false;
        ShowRewardedVideo = null;
        VideoRefusal = () => null;
    }
}
