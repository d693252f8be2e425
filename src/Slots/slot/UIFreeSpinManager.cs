using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>The free-spin counter: a plate that slides out above the reels while free spins are left.</summary>
public sealed class UIFreeSpinManager : Component
{
    public const string Text = "FREE SPINS x";
    public const string EndSound = "Scatter Out";
    public const float SlideSeconds = 0.5f;
    public static readonly Vector3 Shown = new(0, 60, 0), Hidden = Vector3.Zero;

    public Label? labelFreeSpins;
    public bool is_visible;

    protected override void Awake() =>
        Listen(() => Player.Player.onFreeSpinCountChanged += OnFreeSpinCountChanged, () => Player.Player.onFreeSpinCountChanged -= OnFreeSpinCountChanged);

    /// <param name="start">The count is re-announced when the screen opens, not changed by play.</param>
    public void OnFreeSpinCountChanged(int count, bool start)
    {
        if (count == 0 && !start) SoundManager.PlayFX(EndSound);
        is_visible = count > 0;
        TweenPosition.Begin(gameObject, SlideSeconds, is_visible ? Shown : Hidden);
        if (labelFreeSpins is not null) labelFreeSpins.text = Text + count;
    }
}
