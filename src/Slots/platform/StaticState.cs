using Slots.App;
using Slots.Core;
using Slots.Player;
using Slots.Windows;

namespace Slots.Platform;

/// <summary>
/// The game keeps its singletons and class-wide events in real statics. This puts
/// every one of them back to its start value, so hosts and tests start clean.
/// </summary>
public static class StaticState
{
    public static void Reset()
    {
        // The player's cloud writes still out belong to the run that ends: cancelled, so
        // their completions never reach the reels of the next one.
        if (World.player is { } player)
            foreach (var source in player.currentTokenSources) source?.Cancel();
        // No window may open while the scene is torn down, nor survive it.
        WindowManager.ResetStatics();
        WindowBase.AdvertBanner = null;
        Window_ConnectionLost.ResetStatics();
        Window_OutOfCoins.ResetStatics();
        Window_BonusError.ResetStatics();
        // The scene first: destroying it runs OnDestroy against the statics as they were.
        Engine.Reset();
        Time.Reset();
        MainThread.Reset();
        AppLifecycle.Reset();
        Input.Reset();
        Templates.Reset();
        Prefs.Reset();
        DataPaths.Reset();
        PackPaths.Reset();
        Device.Reset();
        Cloud.CloudServices.Reset();
        ResourcesManager.ResetStatics();
        AssetsDownloader.ResetStatics();
        ScreenManager.ResetStatics();
        ScreenLobby.ResetStatics();
        ScreenSlots.ResetStatics();
        ResourcesDownloader.ResetStatics();
        SoundManager.ResetStatics();
        Transition.ResetStatics();
        WindowManager.ResetStatics();
        GameData.ResetStatics();
        Player.Player.ResetStatics();
        TimerManager.ResetStatics();
        BonusByTimerButton.ResetStatics();
        World.ResetStatics();
        Slots.Slot.UIBaraban.ResetStatics();
        Slots.Slot.UISlotController.ResetStatics();
        Slots.Player.UISpinButton.ResetStatics();
        Slots.Slot.UILineBox.ResetStatics();
        Slots.Slot.TweenMark.masks.Clear();
        GameConfData.ResetStatics();
        SlotConfig.ResetStatics();
        GameResources.Reset();
        GameRandom.Reset();
    }
}
