using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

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
        // Switched off between spins, no stop is coming to unlock the control.
        if (!on && !UISlotController.isPlaying) Unlock();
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
