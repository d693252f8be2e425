using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

/// <summary>The spin button: tap to spin, tap again to stop, and the class-wide automatic mode.</summary>
public sealed class UISpinButton : Component
{
    public const string IdleText = "SPIN\n<size=200>Hold For Auto SPIN</size>";
    public const string StopText = "STOP";

    public static UISpinButton? instance;
    private static bool _autoMode;

    /// <summary>Raised with the new mode whenever automatic mode is set.</summary>
    public static event Action<bool>? OnAutoSpinModeEvent;

    /// <summary>Automatic spinning, read by the spin cycle controller at every spin.</summary>
    public static bool AutoMode
    {
        get => _autoMode;
        set
        {
            _autoMode = value;
            if (instance is { isDestroyed: false } button && button.labelSpin is { } label) label.text = value ? StopText : IdleText;
            OnAutoSpinModeEvent?.Invoke(value);
        }
    }

    // Set by the layout.
    public Button? button;
    public Label? labelSpin;
    public TweenPosition? tp;
    public TweenScale? ts;

    /// <summary>The next tap stops the spin instead of starting one.</summary>
    public bool isStopButton;

    /// <summary>The decoration shown while idle: the first child.</summary>
    private GameObject? Decoration => gameObject.children.Count > 0 ? gameObject.children[0] : null;

    protected override void Awake()
    {
        instance = this;
        button ??= gameObject.GetComponent<Button>();
        if (labelSpin is not null) labelSpin.text = AutoMode ? StopText : IdleText;
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnCanStopEvent += OnCanStop, () => UISlotController.OnCanStopEvent -= OnCanStop);
        Listen(() => UISlotController.OnStopEvent += OnStop, () => UISlotController.OnStopEvent -= OnStop);
        Listen(() => UISlotController.OnSpinCancelEvent += OnSpinCancel, () => UISlotController.OnSpinCancelEvent -= OnSpinCancel);
        Listen(() => OnAutoSpinModeEvent += OnAutoSpinMode, () => OnAutoSpinModeEvent -= OnAutoSpinMode);
    }

    /// <summary>
    /// Automatic play switched off between spins (a stop condition, the back key) leaves no spin
    /// whose stop would free the button: it goes back to idle at once.
    /// </summary>
    private void OnAutoSpinMode(bool on)
    {
        if (on || UISlotController.isPlaying) return;
        Decoration?.SetActive(true);
        isStopButton = false;
        Unlock();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A tap: stops the running spin once it can be stopped, otherwise starts one.</summary>
    public void Spin()
    {
        if (isStopButton)
        {
            if (AutoMode) UISlotController.SetAutoSpinMode(false);
            UISlotController.instance?.Stop();
            Lock();
            return;
        }
        isStopButton = true;
        Lock();
        RequestSpin();
    }

    /// <summary>
    /// Asks for a spin. The controller ignores one while a spin runs, but would still forget the
    /// running spin's confirmation, so the request is not passed on then.
    /// </summary>
    internal static void RequestSpin()
    {
        if (!UISlotController.isPlaying) UISlotController.instance?.Spin();
    }

    /// <summary>
    /// The button's click. A press that became a hold, or that switched automatic play off,
    /// has done its work: the click that ends it is not a tap.
    /// </summary>
    public void OnTap()
    {
        if (gameObject.GetComponent<SpinButtonManager>() is { } hold && hold.TakeHandledPress()) return;
        Spin();
    }

    /// <summary>A key that works the button: the press, release and click of a quick tap, the click only while the button takes it.</summary>
    public void TapFromKey()
    {
        var hold = gameObject.GetComponent<SpinButtonManager>();
        hold?.OnPress(true);
        hold?.OnPress(false);
        if (button is { isEnabled: true }) OnTap();
        else hold?.TakeHandledPress();
    }

    /// <summary>Starts automatic play.</summary>
    public static void AutoSpinMode()
    {
        AutoMode = true;
        UISlotController.instance?.Spin();
    }

    private void OnSpin()
    {
        tp?.ResetToBeginning();
        ts?.ResetToBeginning();
        Decoration?.SetActive(false);
        if (AutoMode) Lock();
    }

    private void OnCanStop()
    {
        if (!AutoMode && labelSpin is not null) labelSpin.text = StopText;
        Unlock();
        isStopButton = true;
    }

    private void OnStop()
    {
        if (AutoMode) Lock();
        else Unlock();
        if (!AutoMode)
        {
            Decoration?.SetActive(true);
            if (labelSpin is not null) labelSpin.text = IdleText;
        }
        isStopButton = false;
    }

    private void OnSpinCancel()
    {
        Decoration?.SetActive(true);
        isStopButton = false;
        Unlock();
    }

    public bool isLocked => button is { isEnabled: false };

    public void Lock() => SetLocked(true);

    public void Unlock() => SetLocked(false);

    private void SetLocked(bool locked)
    {
        if (button is not null)
        {
            button.isEnabled = !locked;
            // Taps are refused while locked, but the press-and-hold handler on this object still hears the pointer.
            if (gameObject.GetComponent<Collider>() is { } c) c.enabled = true;
        }
        LabelGradient.SetAll(gameObject, !locked);
    }

    internal static void ResetStatics()
    {
        instance = null;
        _autoMode = false;
        OnAutoSpinModeEvent = null;
        SpinButtonManager.isAuto = false;
    }
}
