using System.Collections;
using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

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
