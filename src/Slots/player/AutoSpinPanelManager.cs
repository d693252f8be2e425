using System.Numerics;
using Slots.Engine;
using Slots.Slot;

namespace Slots.Player;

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
