using System.Collections;
using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>Every pop-up window. The value is also its priority: lower values are shown first.</summary>
public enum EGameWindow
{
    wnd_invalid = 0,
    wnd_connection_lost = 1,
    wnd_bonus_error = 2,
    wnd_free_spin_animation = 3,
    wnd_mega_win = 4,
    wnd_big_win = 5,
    wnd_settings = 6,
    wnd_add_found = 7,
    wnd_extra_marks_present = 8,
    wnd_help = 9,
    wnd_level_up = 10,
    wnd_wheel_fortune = 11,
    wnd_win_wheel_fortune = 12,
    wnd_rate_us = 13,
    wnd_open_new_game = 14,
    wnd_shop = 15,
    wnd_bonus = 16,
    wnd_bonus_game_box = 17,
    wnd_bonus_game_card = 18,
    wnd_bonus_game = 19,
    wnd_error = 20,
    wnd_add_gems = 21,
    wnd_promo = 22,
    wnd_out_of_coins = 23,
    wnd_checkout = 24,
    wnd_sign_in = 25,
}

/// <summary>One entry of the window list, and the record of one shown window.</summary>
public sealed class WindowData
{
    public EGameWindow window_name;
    public object? init_vars;
    private WindowBase? _windowBase;
    public Action<WindowData>? m_CloseEvent;
    public bool isModal;
    public GameObject? transform;
    public object? returnParametrs;

    public WindowData(EGameWindow name, object? parameter)
    {
        window_name = name;
        init_vars = parameter;
    }

    /// <summary>The live window; none while waiting, and none again once it is destroyed.</summary>
    public WindowBase? windowBase
    {
        get => _windowBase is { isDestroyed: false } w ? w : null;
        set => _windowBase = value;
    }

    /// <summary>Creates the window from its template under "Anchor" and opens it.</summary>
    public void show()
    {
        var template = Templates.Get(window_name.ToString()) ?? throw new InvalidOperationException($"no template \"{window_name}\"");
        var anchor = WindowManager.Anchor;
        var instance = template.Instantiate(anchor);
        WindowManager.Tag(instance);
        instance.localPosition = new Vector3(0, 0, WindowManager.GetDept());
        instance.localScale = Vector3.One;
        transform = instance;
        var window = instance.GetComponentInChildren<WindowBase>(includeInactive: true);
        if (window is null) return;
        windowBase = window;
        window.OnWindowCloseAction = m_CloseEvent;
        window.windowData = this;
        window.Init(init_vars);
        window.show();
    }

    public void hide() => windowBase?.hide();
}

/// <summary>
/// Shows pop-up windows one at a time in priority order, one modal window above them, and
/// sends the back key to the current listed window.
/// </summary>
public static class WindowManager
{
    public const string WindowTag = "Window";
    public const string AnchorName = "Anchor";

    public static readonly List<WindowData> windowsList = new();
    public static WindowData? current_window;
    public static WindowData? modal_window;
    public static Action? OnCloseWindowList;

    private static readonly HashSet<GameObject> Tagged = new();

    /// <summary>The scene object windows are created under (made on first use).</summary>
    public static GameObject Anchor
    {
        get
        {
            if (GameObject.FindInScene(AnchorName) is { } anchor) return anchor;
            // Windows are a panel of their own that draws above every screen.
            var created = new GameObject(AnchorName) { depth = 1000 };
            created.AddComponent<Panel>();
            return created;
        }
    }

    internal static void Tag(GameObject o)
    {
        // A window lives until the end of its closing; whatever went without its closing goes now.
        Tagged.RemoveWhere(t => t.isDestroyed);
        Tagged.Add(o);
    }

    internal static void Untag(GameObject o) => Tagged.Remove(o);

    /// <summary>How many window objects the manager holds for its depth look-ups.</summary>
    public static int TaggedCount => Tagged.Count;

    public static bool IsWindow(GameObject o) => Tagged.Contains(o) && !o.isDestroyed;

    public static void show_window(EGameWindow name, object? parameter = null, Action<WindowData>? onClose = null)
    {
        windowsList.Add(new WindowData(name, parameter) { m_CloseEvent = onClose });
        if (current_window is null) show_windows_list();
    }

    public static void add_window_to_show_list(EGameWindow name, object? parameter = null, Action<WindowData>? onClose = null)
    {
        windowsList.Add(new WindowData(name, parameter) { m_CloseEvent = onClose });
        Sort();
    }

    public static void add_next_window_to_show_list(EGameWindow name, object? parameter = null) =>
        windowsList.Insert(0, new WindowData(name, parameter));

    public static void show_windows_list()
    {
        Sort();
        if (current_window is null) show_next_window();
    }

    public static void show_windows_list(Action callback)
    {
        OnCloseWindowList = callback;
        show_windows_list();
    }

    public static void show_next_window()
    {
        if (windowsList.Count > 0)
        {
            current_window = windowsList[0];
            Create(current_window);
            return;
        }
        var callback = OnCloseWindowList;
        OnCloseWindowList = null;
        current_window = null;
        callback?.Invoke();
    }

    public static void show_modal_window(EGameWindow name, object? parameter = null, Action<WindowData>? onClose = null)
    {
        var entry = new WindowData(name, parameter) { isModal = true, m_CloseEvent = onClose };
        modal_window = entry;
        Create(entry);
        var anchor = Anchor;
        anchor.localPosition = anchor.localPosition with { Z = GetDept() };
        // The modal window comes in front of every other window.
        if (entry.transform is { } root) root.depth = 100;
    }

    private static void Create(WindowData entry)
    {
        try { entry.show(); }
        catch (Exception e)
        {
            Log.Error($"Window {entry.window_name} could not be created: {e.Message}");
            // A listed window that cannot be made, or fails while it opens, is skipped, so the windows
            // after it and the list's callback still come. One that was made closes as any window does.
            if (entry.isModal) return;
            if (entry.windowBase is { } made)
            {
                made.OnEndHide();
                return;
            }
            GameObject.Destroy(entry.transform);
            windowsList.Remove(entry);
            if (current_window == entry)
            {
                current_window = null;
                show_next_window();
            }
        }
    }

    /// <summary>Called by a window at the end of its closing.</summary>
    public static void OnWindowClose(WindowBase window)
    {
        var data = window.windowData;
        if (data is { isModal: true }) return;
        if (data is not null) windowsList.Remove(data);
        current_window = null;
        show_next_window();
    }

    public static void press_back()
    {
        if (current_window?.windowBase is { } w) w.OnBack();
    }

    public static int count_window_in_list() => windowsList.Count;
    public static int WindowsCountInList => windowsList.Count;

    public static bool contais_window(EGameWindow name) => windowsList.Any(w => w.window_name == name);

    public static WindowData? FindWindow(WindowBase window) =>
        windowsList.FirstOrDefault(w => w.windowBase == window || w.window_name == window.GetWindowType());

    public static void clear_window_list()
    {
        windowsList.Clear();
        current_window = null;
    }

    public static int sort_windows_by_priority(WindowData a, WindowData b) => ((int)a.window_name).CompareTo((int)b.window_name);

    // A stable sort, so equal priorities keep their order.
    private static void Sort()
    {
        var sorted = windowsList.OrderBy(w => (int)w.window_name).ToList();
        windowsList.Clear();
        windowsList.AddRange(sorted);
    }

    /// <summary>Ten units in front of the front-most window.</summary>
    public static float GetDept()
    {
        var z = 0f;
        foreach (var o in Tagged)
            if (!o.isDestroyed && o.localPosition.Z < z) z = o.localPosition.Z;
        return z - 10f;
    }

    internal static void ResetStatics()
    {
        windowsList.Clear();
        current_window = modal_window = null;
        OnCloseWindowList = null;
        Tagged.Clear();
    }
}

/// <summary>
/// The base of every window: scale open and closed with sounds, a backdrop at
/// <see cref="shadow_alfa"/>, the close callback with the window's record, and the back key.
/// </summary>
public class WindowBase : Component
{
    public WindowData? windowData;
    public GameObject? window;
    public Sprite? backgound_shadow;
    public bool custom_sound_open;
    public string sound_name_open = "";
    public bool custom_sound_close;
    public string sound_name_close = "";
    public Action<WindowData>? OnWindowCloseAction;

    public const float OpenSeconds = 0.3f, CloseSeconds = 0.2f;

    private bool _closed;
    private bool _closing;
    private Routine? _animation;

    public virtual float shadow_alfa => 0.66f;
    public virtual EGameWindow GetWindowType() => EGameWindow.wnd_invalid;
    public virtual void Init(object? init_params) { }
    /// <summary>Shows (true) or hides the advert banner; the advert part sets it.</summary>
    public static Action<bool>? AdvertBanner;

    private bool BannerWindow => GetWindowType() == EGameWindow.wnd_settings && Prefs.GetInt("disable ads", 0) != 1;

    /// <summary>The opening has ended. The settings window shows the advert banner unless adverts are off.</summary>
    public virtual void OnWindowShow()
    {
        if (BannerWindow) AdvertBanner?.Invoke(true);
    }
    public virtual void hide() => hideS("OnEndHide");
    public virtual void OnWindowClose() { }
    public virtual void OnBack() => hide();

    /// <summary>True from the end of the opening until the closing starts.</summary>
    public bool isOpen { get; private set; }

    protected override void Awake()
    {
        if (backgound_shadow is not null) backgound_shadow.alpha = shadow_alfa;
        if (window is not null) window.localScale = new Vector3(0.01f, 0.01f, 1);
    }

    public void show()
    {
        // A window that closed itself while it was set up (its Init found nothing to show) is not opened.
        if (_closing || _closed) return;
        // The lobby's deck of cards lies under every window; it must not move behind one.
        CardDeckInterface.isListenInput = false;
        if (!custom_sound_open) SoundManager.PlayFX("window-open", false);
        else if (sound_name_open.Length > 0) SoundManager.PlayFX(sound_name_open, false);
        if (window is null)
        {
            Opened();
            return;
        }
        _animation?.Stop();
        _animation = StartRoutine(Scale(window, OpenSeconds, opening: true, Opened));
    }

    private void Opened()
    {
        isOpen = true;
        try { OnWindowShow(); }
        catch (Exception e)
        {
            // A window that fails as it opens would stand in the way of every window after it.
            Log.Error($"Window {GetWindowType()} failed as it opened: {e.Message}");
            OnEndHide();
        }
    }

    public virtual void hideS(string functionName)
    {
        if (_closing || _closed) return;
        _closing = true;
        isOpen = false;
        if (!custom_sound_close) SoundManager.PlayFX("window-close", false);
        else if (sound_name_close.Length > 0) SoundManager.PlayFX(sound_name_close, false);
        if (window is null)
        {
            OnEndHide();
            return;
        }
        _animation?.Stop();
        _animation = StartRoutine(Scale(window, CloseSeconds, opening: false, () =>
        {
            if (functionName == "OnEndHide") OnEndHide();
            else
            {
                _closing = false;
                Messages.Invoke(this, functionName, null);
            }
        }));
    }

    /// <summary>
    /// Opening overshoots a little and settles; closing shrinks away. Both take real time and
    /// follow the scene's window curves where the scene has them.
    /// </summary>
    private static IEnumerator Scale(GameObject target, float seconds, bool opening, Action done)
    {
        var start = Time.realtimeSinceStartup;
        var curve = Slots.Slot.SlotTweenManager.get_curve(opening ? Slots.Slot.ETweenType.window_show : Slots.Slot.ETweenType.window_hide);
        if (curve is { length: > 0f }) seconds = curve.length;
        else curve = null;
        while (true)
        {
            var elapsed = Time.realtimeSinceStartup - start;
            var t = Math.Min(1f, elapsed / seconds);
            var s = curve is not null ? curve.Evaluate(Math.Min(elapsed, seconds))
                : opening ? Tweener.Ease(Tweener.Method.Baraban, t) : 1f - Tweener.Ease(Tweener.Method.EaseIn, t);
            target.localScale = new Vector3(Math.Max(0.01f, s), Math.Max(0.01f, s), 1);
            if (t >= 1f) break;
            yield return null;
        }
        done();
    }

    /// <summary>The end of closing: the manager moves on, the opener hears back, the window goes.</summary>
    public void OnEndHide()
    {
        if (_closed) return;
        _closed = true;
        OnWindowClose();
        WindowManager.OnWindowClose(this);
        // Listening again once no window is left; the next window of the list has already turned it off.
        CardDeckInterface.isListenInput = WindowManager.current_window is not { windowBase: { isDestroyed: false } } && WindowManager.modal_window is not { windowBase: { isDestroyed: false } };
        if (windowData is not null) OnWindowCloseAction?.Invoke(windowData);
        if (BannerWindow) AdvertBanner?.Invoke(false);
        var root = windowData?.transform ?? gameObject;
        if (!isDestroyed) GameObject.Destroy(root);
        WindowManager.Untag(root);
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside (a screen change) before it closed: still close once.
        if (!_closed) OnEndHide();
    }
}
