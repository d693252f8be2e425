using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

/// <summary>
/// A label's colour gradient. The controls switch it off while they are locked; the label
/// keeps the setting whether or not the host draws gradients.
/// </summary>
public sealed class LabelGradient : Component
{
    public Color top = Color.white;
    public Color bottom = new(1f, 0.8f, 0.35f);

    /// <summary>Switches the gradient of every label on or under <paramref name="root"/>.</summary>
    internal static void SetAll(GameObject root, bool on)
    {
        foreach (var label in LabelsUnder(root))
            if (label.gameObject.GetComponent<LabelGradient>() is { } g) g.enabled = on;
    }

    internal static IEnumerable<Label> LabelsUnder(GameObject root)
    {
        foreach (var child in root.children)
        {
            if (child.GetComponent<Label>() is { } label) yield return label;
            foreach (var deeper in LabelsUnder(child)) yield return deeper;
        }
    }
}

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

/// <summary>Press and hold on the spin button: a short tap spins on release, a hold switches automatic play on.</summary>
public sealed class SpinButtonManager : Component, IPointerHandler
{
    public const string SpinText = "SPIN";
    public const string FreeText = "free:";
    public const float AutoLabelY = -14f;

    // Set by the layout.
    public Label? labelSpin;
    public Label? labelAuto;

    /// <summary>Seconds a press must last to become a hold.</summary>
    public float pressedTime = 0.8f;

    /// <summary>Time of the press; 0 when no press is pending.</summary>
    public float pressBegin;

    /// <summary>A press that may still become a hold.</summary>
    public bool isPressed;

    /// <summary>The automatic-mode look is shown.</summary>
    public static bool isAuto;

    private bool _handled;

    /// <summary>Whether the last press was used up by a hold or by switching automatic play off; asks once.</summary>
    public bool TakeHandledPress()
    {
        var handled = _handled;
        _handled = false;
        return handled;
    }

    protected override void Awake()
    {
        // The look follows the mode, also when automatic play outlived an earlier screen.
        isAuto = !UISpinButton.AutoMode;
        OnAutoSpinMode(UISpinButton.AutoMode);
        OnFreeSpinCountChanged(World.player?.get_free_spins_count() ?? 0, false);
        Listen(() => UISpinButton.OnAutoSpinModeEvent += OnAutoSpinMode, () => UISpinButton.OnAutoSpinModeEvent -= OnAutoSpinMode);
        Listen(() => Player.onFreeSpinCountChanged += OnFreeSpinCountChanged, () => Player.onFreeSpinCountChanged -= OnFreeSpinCountChanged);
    }

    public void OnPress(bool pressed)
    {
        if (pressed)
        {
            // Time 0 means "no press"; a press in the very first instant still counts.
            pressBegin = Math.Max(Time.time, float.Epsilon);
            _handled = isAuto;
            if (isAuto)
            {
                UISlotController.SetAutoSpinMode(false);
                isPressed = false;
            }
            else isPressed = true;
            return;
        }
        pressBegin = 0f;
        isPressed = false;
        UISpinButton.RequestSpin();
    }

    protected override void Update()
    {
        if (pressBegin == 0f || !isPressed) return;
        if (Time.time - pressBegin <= pressedTime) return;
        _handled = true;
        UISlotController.SetAutoSpinMode(true);
        UISpinButton.RequestSpin();
        isPressed = false;
        pressBegin = 0f;
    }

    private void OnAutoSpinMode(bool on)
    {
        if (on)
        {
            if (isAuto) return;
            isAuto = true;
            if (labelSpin is not null) labelSpin.gameObject.localPosition = labelSpin.gameObject.localPosition with { Y = AutoLabelY };
            if (labelAuto is not null) labelAuto.alpha = 1f;
        }
        else
        {
            if (!isAuto) return;
            isAuto = false;
            if (labelAuto is not null) labelAuto.alpha = 0f;
            if (labelSpin is not null) labelSpin.gameObject.localPosition = labelSpin.gameObject.localPosition with { Y = 0f };
            isPressed = false;
        }
    }

    private void OnFreeSpinCountChanged(int count, bool start)
    {
        if (labelSpin is not null) labelSpin.text = count <= 0 ? SpinText : FreeText + count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Greys a control and makes it ignore touches while the reels turn, and through free or automatic spins.</summary>
public sealed class UISpinButtonLocker : Component
{
    public static readonly Color LockedTextColor = new(0.13725491f, 0.13725491f, 0.13725491f, 1f);

    // Set by the layout.
    public bool lock_on_free_spins;
    public bool lock_on_auto_spins;
    public Sprite? buttonSprite;

    public Color normalColor = Color.white;
    public bool is_locked;
    public bool is_locked_free_spins;
    public bool is_locked_auto_spins;

    private Button? Button => buttonSprite?.gameObject.GetComponent<Button>() ?? gameObject.GetComponent<Button>();

    protected override void Awake()
    {
        buttonSprite ??= gameObject.GetComponent<Sprite>();
        if (buttonSprite is not null) normalColor = buttonSprite.color;
        Listen(() => UISlotController.OnSpinEvent += Lock, () => UISlotController.OnSpinEvent -= Lock);
        Listen(() => UISlotController.OnStopEvent += Unlock, () => UISlotController.OnStopEvent -= Unlock);
        Listen(() => UISlotController.OnSpinCancelEvent += Unlock, () => UISlotController.OnSpinCancelEvent -= Unlock);
        Listen(() => UISpinButton.OnAutoSpinModeEvent += OnAutoSpinMode, () => UISpinButton.OnAutoSpinModeEvent -= OnAutoSpinMode);
        Listen(() => Player.onFreeSpinCountChanged += OnFreeSpinCountChanged, () => Player.onFreeSpinCountChanged -= OnFreeSpinCountChanged);
    }

    private void OnAutoSpinMode(bool on)
    {
        if (lock_on_auto_spins) is_locked_auto_spins = on;
    }

    private void OnFreeSpinCountChanged(int count, bool start)
    {
        if (lock_on_free_spins) is_locked_free_spins = count > 0;
        if (count > 0) Lock();
        else Unlock();
    }

    public void Lock()
    {
        if (is_locked) return;
        is_locked = true;
        if (buttonSprite?.gameObject.GetComponent<TweenColor>() is { } tween) tween.enabled = false;
        var button = Button;
        // The button's own disabled state keeps the grey when the pointer moves over it.
        if (button is not null) button.isEnabled = false;
        else if (gameObject.GetComponent<Collider>() is { } c) c.enabled = false;
        if (buttonSprite is not null) buttonSprite.color = normalColor * (button?.disabledColor ?? Color.grey);
        foreach (var label in LabelGradient.LabelsUnder(gameObject))
        {
            if (label.gameObject.GetComponent<LabelGradient>() is { } g) g.enabled = false;
            if (!label.richText) label.color = LockedTextColor;
        }
    }

    public void Unlock()
    {
        if ((lock_on_auto_spins && is_locked_auto_spins) || (lock_on_free_spins && is_locked_free_spins)) return;
        if (!is_locked) return;
        is_locked = false;
        if (Button is { } button) button.isEnabled = true;
        else if (gameObject.GetComponent<Collider>() is { } c) c.enabled = true;
        if (buttonSprite is not null) buttonSprite.color = normalColor;
        foreach (var label in LabelGradient.LabelsUnder(gameObject))
        {
            if (label.gameObject.GetComponent<LabelGradient>() is { } g) g.enabled = true;
            if (!label.richText) label.color = Color.white;
        }
    }
}

/// <summary>The panel of automatic-spin choices that slides up from the bottom bar.</summary>
public sealed class AutoSpinPanelManager : Component
{
    public const float Travel = 302f, Seconds = 0.2f;
    public const int OpenDepth = 5, MovingDepth = 3;

    // Set by the layout.
    public GameObject? panel;

    /// <summary>The manager's own touch area, live while the panel is open.</summary>
    public Collider? boxCollider;

    public bool canShowPanel = true;

    private bool _open;

    public bool isOpen => _open;

    protected override void Awake()
    {
        Listen(() => UISlotController.OnSpinEvent += OnSpin, () => UISlotController.OnSpinEvent -= OnSpin);
        Listen(() => UISlotController.OnStopEvent += AllowPanel, () => UISlotController.OnStopEvent -= AllowPanel);
        Listen(() => UISlotController.OnSpinCancelEvent += AllowPanel, () => UISlotController.OnSpinCancelEvent -= AllowPanel);
    }

    private void OnSpin() => canShowPanel = false;
    private void AllowPanel() => canShowPanel = true;

    public void OpenPanel()
    {
        // A second press while it is out would push it further up.
        if (!canShowPanel || _open || panel is null) return;
        _open = true;
        panel.SetActive(true);
        var move = TweenPosition.Begin(panel, Seconds, panel.localPosition + new Vector3(0, Travel, 0));
        move.onFinished.Add(() =>
        {
            SetDepth(OpenDepth);
            if (boxCollider is not null) boxCollider.enabled = true;
        });
    }

    public void ClosePanel()
    {
        if (!_open || panel is null) return;
        _open = false;
        SetDepth(MovingDepth);
        var move = TweenPosition.Begin(panel, Seconds, panel.localPosition - new Vector3(0, Travel, 0));
        move.onFinished.Add(() =>
        {
            panel.SetActive(false);
            if (boxCollider is not null) boxCollider.enabled = false;
        });
    }

    private void SetDepth(int depth)
    {
        if (panel is null) return;
        if (panel.GetComponent<Panel>() is { } p) p.depth = depth;
        else panel.depth = depth;
    }

    // Each choice plays until automatic mode is switched off; the number is not counted.
    public void on_button_25_spins() => Choose();
    public void on_button_50_spins() => Choose();
    public void on_button_100_spins() => Choose();
    public void on_button_200_spins() => Choose();
    public void on_button_until_you_stop() => Choose();

    private void Choose()
    {
        ClosePanel();
        UISpinButton.AutoSpinMode();
    }
}

/// <summary>The bet per line and the total bet, and the buttons that step the bet along the level's ladder.</summary>
public sealed class BetCountManager : Component
{
    public Label? labelBet;
    public Label? labelBetTotal;

    protected override void Awake()
    {
        Listen(() => Player.onLinesCountUpdated += OnLinesCountUpdated, () => Player.onLinesCountUpdated -= OnLinesCountUpdated);
        Listen(() => Player.onLevelUpdated += OnLevelUpdated, () => Player.onLevelUpdated -= OnLevelUpdated);
    }

    protected override void Start() => Refresh();

    private static PlayerMobile? P => World.player;

    public void on_button_bet() => SetBet(p => GameData.next_bet(p.get_last_bet(), p.get_level()));
    public void on_button_bet_minus() => SetBet(p => GameData.previous_bet(p.get_last_bet(), p.get_level()));
    public void on_button_bet_max() => SetBet(p => GameData.max_bet(p.get_level()));
    public void on_button_bet_min() => SetBet(p => GameData.min_bet(p.get_level()));

    private void SetBet(Func<PlayerMobile, float> bet)
    {
        if (P is not { } p) return;
        p.set_last_bet(bet(p));
        Refresh();
    }

    private void OnLinesCountUpdated(int lines) => Refresh();

    /// <summary>A level-up raises the stake to the new level's maximum.</summary>
    private void OnLevelUpdated(int level)
    {
        if (P is not { } p) return;
        p.set_last_bet(GameData.max_bet(level));
        p.set_last_bet_lines(GameData.max_lines(level));
        Refresh();
    }

    public void Refresh()
    {
        if (P is not { } p) return;
        var bet = p.get_last_bet();
        if (labelBet is not null) labelBet.text = Formats.UpToTwoDecimals(bet);
        if (labelBetTotal is not null) labelBetTotal.text = Formats.UpToTwoDecimals(bet * p.get_last_bet_lines());
    }
}

/// <summary>The number of pay lines played, and the buttons that step it, wrapping at both ends.</summary>
public sealed class LinesCountManager : Component
{
    public Label? labelLinesCount;

    /// <summary>The level last shown.</summary>
    public int player_level = 1;

    protected override void Awake()
    {
        Listen(() => Player.onLevelUpdated += OnLevelUpdated, () => Player.onLevelUpdated -= OnLevelUpdated);
        Listen(() => SlotConfig.OnSlotConfig += Refresh, () => SlotConfig.OnSlotConfig -= Refresh);
        // The bet display's level-up handler may raise the lines after this label was refreshed.
        Listen(() => Player.onLinesCountUpdated += OnLinesCountUpdated, () => Player.onLinesCountUpdated -= OnLinesCountUpdated);
    }

    protected override void Start() => Refresh();

    private static PlayerMobile? P => World.player;

    private static int Max => GameData.max_lines(P?.get_level() ?? 1);

    public void on_button_lines() => SetLines(lines => lines + 1 > Max ? 1 : lines + 1);
    public void on_button_lines_minus() => SetLines(lines => lines >= 2 ? lines - 1 : Max);
    public void on_button_lines_max() => SetLines(_ => Max);
    public void on_button_lines_min() => SetLines(_ => 1);

    private void SetLines(Func<int, int> next)
    {
        if (P is not { } p) return;
        p.set_last_bet_lines(next(p.get_last_bet_lines()));
        Refresh();
    }

    private void OnLevelUpdated(int level) => Refresh();
    private void OnLinesCountUpdated(int lines) => Refresh();

    public void Refresh()
    {
        if (P is not { } p) return;
        var level = p.get_level();
        if (labelLinesCount is not null)
            labelLinesCount.text = p.get_last_bet_lines().ToString(CultureInfo.InvariantCulture) + "/" + GameData.max_lines(level).ToString(CultureInfo.InvariantCulture);
        player_level = level;
    }
}

/// <summary>The fast-reels switch, kept under "Speed".</summary>
public sealed class UISlotSpeedButton : Component
{
    public const string KEY_SPEED = "Speed";
    public const string OnSprite = "speed on", OffSprite = "speed off";

    public Sprite? sprite;
    public Button? button;

    /// <summary>The switch as shown.</summary>
    public bool press;

    protected override void Awake()
    {
        sprite ??= gameObject.GetComponent<Sprite>();
        button ??= gameObject.GetComponent<Button>();
    }

    protected override void Start()
    {
        press = World.GetBool(KEY_SPEED, true);
        Show();
    }

    public void OnClick()
    {
        press = !press;
        World.SetBool(KEY_SPEED, press);
        Show();
        UIBaraban.SetSpeed(press ? 1f : 0f);
    }

    private void Show()
    {
        if (sprite is not null) sprite.spriteName = press ? OnSprite : OffSprite;
    }
}

/// <summary>
/// Shows the plaque over the spin button only while it says more than the button itself:
/// the free spins left, or that automatic play is on.
/// </summary>
public sealed class SpinPlaque : Component
{
    public GameObject? plaque;
    public Label? labelSpin, labelAuto;

    protected override void Start() => Update();

    protected override void Update()
    {
        if (plaque is null) return;
        var show = labelSpin?.text is { } text && text != SpinButtonManager.SpinText || labelAuto is { alpha: > 0f };
        if (plaque.activeSelf != show) plaque.SetActive(show);
    }
}
