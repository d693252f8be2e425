using Slots.Core;
using Slots.Engine;

namespace Slots.App;

/// <summary>The lobby: music from the lobby list, an interstitial on entry where allowed, and play.</summary>
public sealed class ScreenLobby : ScreenBase
{
    public const string VideoButtonName = "btn_lobby_video";

    public Button? VideoButton;
    public bool showAd = true;
    public string backgroundMusicName = "1";

    /// <summary>Shows an entry interstitial when the advert rules allow; the advert part sets it.</summary>
    public static Action? EntryAdvert;

    /// <summary>Whether a rewarded video is ready; the advert part sets it.</summary>
    public static Func<bool> VideoReady { get; set; } = () => false;

    /// <summary>Shows a rewarded video; the advert part sets it.</summary>
    public static Action? ShowRewardedVideo;

    /// <summary>Shows the exit dialog; the device part sets it.</summary>
    public static Action? ExitDialog;

    public override EScreen GetScreenType() => EScreen.lobby;
    public override string GetBackGroungClipName() => backgroundMusicName;

    public override void Init(object? init_params)
    {
        var sounds = AssetsDownloader.LobbySounds;
        backgroundMusicName = sounds[GameRandom.Range(0, sounds.Count)];
        if (init_params is bool ad) showAd = ad;
    }

    protected override void OnScreenStart()
    {
        base.OnScreenStart();
        if (showAd && !World.GetBool("disable ads")) EntryAdvert?.Invoke();
        if (VideoButton is not null) VideoButton.isEnabled = VideoReady();
    }

    public void on_button_video() => ShowRewardedVideo?.Invoke();

    public void on_button_play() => ScreenManager.load_screen(EScreen.slots, 1, false);

    public override void OnBack() => ExitDialog?.Invoke();

    internal static void ResetStatics()
    {
        EntryAdvert = null;
        VideoReady = () => false;
        ShowRewardedVideo = null;
        ExitDialog = null;
    }
}
