using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;

namespace Slots.App;

/// <summary>
/// The scene's root object "World": the start-up sequence, then, every frame, the retry of
/// the bonus-time and bonus-counter uploads.
/// </summary>
public sealed class StartUp : Component
{
    public static StartUp? instance;
    public bool debug;
    public GameObject? spinner;
    public bool isAwake;

    protected override void Awake()
    {
        isAwake = true;
        Init();
    }

    /// <summary>The start-up order. The desktop has its services always, and no orientation to fix.</summary>
    private void Init()
    {
        _ = GameConfData.Instance;
        instance = this;
        spinner ??= BusyIndicator.Build();
        spinner.SetActive(true);
        Connect();
        DeviceObjects();
        World.player = new PlayerMobile();
        World.player.init(OnPlayerInited);
        World.SetUpAuth();
    }

    /// <summary>The hooks through which the game's parts reach the ones that live for the whole run.</summary>
    private void Connect()
    {
        TimerManager.ShowBusy = show => { if (spinner is { isDestroyed: false } s) s.SetActive(show); };
        Window_BonusError.ResetBonusButton = () => BonusByTimerButton.instance?.SetBtnEnable(false, false);
        AssetsDownloader.OnGameDownloaded = AssetsDownloader.OpenDownloadedGame;
        // Purchases a past run left unfinished go on as soon as login has chosen the record.
        ScreenManager.OnScreenIsLoaded += _ => Purchases.Resume();
        // So do rounds of play: a recalled spin is paid, a bonus game opens again.
        ScreenManager.OnScreenIsLoaded += _ => RoundJournal.Resume();
        Adverts.Connect();
    }

    /// <summary>The device's global objects; the desktop's store-services check passes and takes the update dialog away.</summary>
    private static void DeviceObjects()
    {
        if (NotificationUtils.instance is null) new GameObject(NotificationUtils.ObjectName).AddComponent<NotificationUtils>();
        if (AndroidDialogGooglePlayServices.instance is null) new GameObject(AndroidDialogGooglePlayServices.ObjectName).AddComponent<AndroidDialogGooglePlayServices>();
        new AndroidConfig().isGooglePlayServicesAvailable();
    }

    private void OnPlayerInited()
    {
        ResourcesManager.OnResourcesLoaded += OnResLodaded;
        (ResourcesManager.instance ?? new GameObject("ResourcesManager").AddComponent<ResourcesManager>()).StartLoad();
    }

    private void OnResLodaded()
    {
        ResourcesManager.OnResourcesLoaded -= OnResLodaded;
        spinner?.SetActive(false);
        ScreenManager.load_screen(EScreen.login);
        InitComponents();
    }

    private static void InitComponents()
    {
        if (GameObject.FindInScene(AssetsDownloader.ObjectName) is null) _ = AssetsDownloader.Instance;
        Adverts.CreateObjects();
    }

    protected override void Update()
    {
        World.RetryUploads();
        Purchases.Update();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
