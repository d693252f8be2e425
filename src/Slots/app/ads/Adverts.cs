using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;

namespace Slots.App;

/// <summary>Ties the adverts to the game's hooks and makes their global objects.</summary>
public static class Adverts
{
    public static void Connect()
    {
        ScreenLobby.EntryAdvert = AdsManager.LobbyInterstitial;
        ScreenLobby.VideoReady = () => AdsManager.Instance?.isWatchForVideo ?? false;
        ScreenLobby.ShowRewardedVideo = AdsManager.ShowRewardedVideo;
        Window_OutOfCoins.CanWatchVideo = () => AdsManager.Instance?.isWatchForVideo ?? false;
        Window_OutOfCoins.VideoRefusal = AdsManager.VideoRefusal;
        ScreenLobby.VideoRefusal = AdsManager.VideoRefusal;
        Window_OutOfCoins.ShowRewardedVideo = AdsManager.ShowRewardedVideo;
        UISlotController.CountSpinForAdverts = SpinCounter.AddSpin;
        WindowBase.AdvertBanner = show =>
        {
            if (show) GoogleAdsHandler.ShowBanner();
            else GoogleAdsHandler.HideBanner();
        };
        // Rewards a past run left unfinished are paid once login has chosen the record.
        ScreenManager.OnScreenIsLoaded += _ => RewardJournal.Resume();
    }

    public static void CreateObjects()
    {
        if (GameObject.FindInScene(AdsManager.ObjectName) is null) new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
        if (GoogleAdsHandler.instance is null) new GameObject(GoogleAdsHandler.ObjectName).AddComponent<GoogleAdsHandler>();
    }

    internal static void ResetStatics()
    {
        AdLoader.ResetStatics();
        AdsManager.ResetStatics();
        SpinCounter.ResetStatics();
        GoogleAdsHandler.ResetStatics();
        AdvertView.ResetStatics();
        RewardJournal.ResetStatics();
    }
}
