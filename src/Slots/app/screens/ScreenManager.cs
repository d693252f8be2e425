using Slots.Engine;
using Slots.Player;
using Slots.Windows;

namespace Slots.App;

/// <summary>Builds one screen at a time from its template and routes the back key to windows or the screen.</summary>
public sealed class ScreenManager : Component
{
    public static ScreenManager? instance;
    public static bool IsLoaded;
    private static Action<EScreen>? _onScreenIsLoaded;

    public GameObject? anchor;
    public GameObject? current_prefab;
    public ScreenBase? current_screen_component;

    public static ScreenBase? current_screen => instance?.current_screen_component is { isDestroyed: false } s ? s : null;
    public static GameObject? current_screen_object => instance?.current_prefab;

    /// <summary>Raised when a screen has started. Subscribing is safe from any thread.</summary>
    public static event Action<EScreen> OnScreenIsLoaded
    {
        add
        {
            Action<EScreen>? seen, next;
            do { seen = _onScreenIsLoaded; next = (Action<EScreen>?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref _onScreenIsLoaded, next, seen) != seen);
        }
        remove
        {
            Action<EScreen>? seen, next;
            do { seen = _onScreenIsLoaded; next = (Action<EScreen>?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref _onScreenIsLoaded, next, seen) != seen);
        }
    }

    protected override void Awake()
    {
        instance = this;
        anchor ??= gameObject;
        SoundManager.CurrentScreen = () => current_screen;
        TimerManager.CurrentScreen = () => current_screen?.GetScreenType().ToString() ?? "";
        Listen(() => Input.OnBackKey += OnBackKey, () => Input.OnBackKey -= OnBackKey);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void load_screen(EScreen screen) => load_screen(screen, null, false);
    public static void load_screen(EScreen screen, bool with_confirm) => load_screen(screen, null, with_confirm);

    public static void load_screen(EScreen screen, object? parameter, bool with_confirm)
    {
        var self = instance ?? throw new InvalidOperationException("no screen manager");
        if (current_screen is { } shown && shown.GetScreenType() == screen) return;
        // A screen the game does not have leaves the current one in place, still loaded.
        var template = ResourcesManager.instance?.LoadPrefab(screen.ToString()) ?? Templates.Get(screen.ToString())
                       ?? throw new InvalidOperationException($"no template \"{screen}\"");
        IsLoaded = false;
        if (with_confirm && current_screen is { } open && !open.CanCloseScreen()) return;
        GameObject.Destroy(self.current_prefab);
        var root = template.Instantiate(self.anchor);
        root.name = screen.ToString();
        root.localScale = System.Numerics.Vector3.One;
        root.localPosition = System.Numerics.Vector3.Zero;
        self.current_prefab = root;
        self.current_screen_component = root.GetComponentInChildren<ScreenBase>(includeInactive: true);
        self.current_screen_component?.Init(parameter);
    }

    public static void ScreenIsLoaded(EScreen screen)
    {
        IsLoaded = true;
        _onScreenIsLoaded?.Invoke(screen);
    }

    /// <summary>
    /// An advert on the screen takes the back key first: it lies over everything, and the
    /// player must not leave what is under it. Then the key closes the exit dialog when it is
    /// up (it lies above every window); then it is the sign-in window's, which stands above
    /// the others; otherwise it goes to the windows while any is listed, else to the screen.
    /// </summary>
    private static void OnBackKey()
    {
        if (AdvertView.Current is { } advert)
        {
            advert.OnBack();
            return;
        }
        if (ExitDialog.Close()) return;
        if (Window_SignIn.open is { } signIn)
        {
            signIn.OnBack();
            return;
        }
        if (current_screen is not { } screen) return;
        if (WindowManager.count_window_in_list() > 0) WindowManager.press_back();
        else screen.OnBack();
    }

    internal static void ResetStatics()
    {
        instance = null;
        IsLoaded = false;
        _onScreenIsLoaded = null;
    }
}
