using System.Globalization;
using Slots.App;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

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
