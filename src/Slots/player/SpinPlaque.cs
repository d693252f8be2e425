using Slots.Engine;

namespace Slots.Player;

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
