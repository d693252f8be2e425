using Slots.Platform;
using Slots.Player;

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
        spinner?.SetActive(true);
        World.player = new PlayerMobile();
        World.player.init(OnPlayerInited);
        World.SetUpAuth();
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
    }

    protected override void Update() => World.RetryUploads();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
