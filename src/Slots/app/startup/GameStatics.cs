using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// The one place that ties the game's statics to the engine's reset and points the slot core at
/// the engine's resources, log and generator.
/// </summary>
internal static class GameStatics
{
    // Runs when the game's code is first touched, before any of its statics can hold a value, so
    // every later reset of the engine also resets the game. A library initializer is meant here:
    // the engine cannot name the game, and no host may be able to forget the registration.
    [SuppressMessage("Usage", "CA2255", Justification = "The game's statics must be registered before any host touches them.")]
    [ModuleInitializer]
    internal static void Register()
    {
        CoreHost.Resources = new EngineResources();
        CoreHost.Info = line => Log.Info(line);
        CoreHost.Error = line => Log.Error(line);
        Price.WheelPurchaseBonus = () => World.player?.get_wheel_purchase_bonus() ?? 0;
        ParticleEmitter.SeedSource = () => GameRandom.Range(1, int.MaxValue);
        StaticState.Register(BeforeScene, beforeScene: true);
        StaticState.Register(AfterScene);
    }

    private static void BeforeScene()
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
        Window_Checkout.ResetStatics();
        Window_SignIn.ResetStatics();
        SignInBonusJournal.ResetStatics();
        Window_BonusError.ResetStatics();
        Window_GameCard.ResetStatics();
        Window_GameBox.ResetStatics();
    }

    private static void AfterScene()
    {
        ResourcesManager.ResetStatics();
        AssetsDownloader.ResetStatics();
        ScreenManager.ResetStatics();
        ScreenLobby.ResetStatics();
        ScreenLogin.ExitDialog = null;
        ExitDialog.OnQuit = null;
        InformationTemplates.MarksAtlas = () => null;
        CardDeckInterface.ResetStatics();
        ScreenSlots.ResetStatics();
        ResourcesDownloader.ResetStatics();
        SoundManager.ResetStatics();
        Transition.ResetStatics();
        WindowManager.ResetStatics();
        Player.Player.ResetStatics();
        TimerManager.ResetStatics();
        BonusByTimerButton.ResetStatics();
        World.ResetStatics();
        Purchases.ResetStatics();
        RoundJournal.ResetStatics();
        Adverts.ResetStatics();
        QAPanel.ResetStatics();
        NotificationUtils.ResetStatics();
        AndroidDialogGooglePlayServices.ResetStatics();
        WheelOfFortuneTemplate.ResetStatics();
        PromoController.ResetStatics();
        UIBaraban.ResetStatics();
        UISlotController.ResetStatics();
        SpinHistory.ResetStatics();
        HistoryTemplate.ResetStatics();
        WinDoubleManager.ResetStatics();
        UISpinButton.ResetStatics();
        UILineBox.ResetStatics();
        TweenMark.masks.Clear();
        CoreState.Reset();
    }

    /// <summary>The core reads from whatever resource store the engine has at the time of each look-up.</summary>
    private sealed class EngineResources : ICoreResources
    {
        public string? LoadText(string path) => GameResources.Current.LoadText(path);
        public byte[]? LoadBytes(string path) => GameResources.Current.LoadBytes(path);
    }
}
