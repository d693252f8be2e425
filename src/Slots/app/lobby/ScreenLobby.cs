using Slots.Core;
using Slots.Engine;

namespace Slots.App;

/// <summary>The lobby: music from the lobby list, an interstitial on entry where allowed, and play.</summary>
public sealed class ScreenLobby : ScreenBase
{
    public const string VideoButtonName = "btn_lobby_video";

    public Button? VideoButton;

    /// <summary>Above the video button: why it is grey, when the day's videos are used up.</summary>
    public Label? videoLimitLabel;
    public bool showAd = true;
    public string backgroundMusicName = "1";

    /// <summary>Shows an entry interstitial when the advert rules allow; the advert part sets it.</summary>
    public static Action? EntryAdvert;

    /// <summary>Whether a rewarded video is ready; the advert part sets it.</summary>
    public static Func<bool> VideoReady { get; set; } = () => false;

    /// <summary>Shows a rewarded video; the advert part sets it.</summary>
    public static Action? ShowRewardedVideo;

    /// <summary>Why no video may be watched now (the day's limit), or null; the advert part sets it.</summary>
    public static Func<string?> VideoRefusal { get; set; } = () => null;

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
        // The limit is found when a video is asked for; a button grey for the day says why.
        ShowVideoState(VideoReady(), VideoRefusal());
    }

    /// <summary>The video button's state, with the reason when it is grey for the day.</summary>
    public void ShowVideoState(bool enabled, string? why)
    {
        if (VideoButton is not null) VideoButton.isEnabled = enabled;
        if (videoLimitLabel is not null) videoLimitLabel.text = enabled ? "" : why ?? "";
    }

    public void on_button_video() => ShowRewardedVideo?.Invoke();

    public void on_button_play() => ScreenManager.load_screen(EScreen.slots, 1, false);

    public override void OnBack() => ExitDialog?.Invoke();

    internal static void ResetStatics()
    {
        EntryAdvert = null;
        VideoReady = () => false;
        ShowRewardedVideo = null;
        VideoRefusal = () => null;
        ExitDialog = null;
    }
}
