using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Locks a card game button while a card turns or the prize is collected, so nothing is
/// started twice: no clicks, the disabled state, and its children tinted grey.
/// </summary>
public sealed class UICardsButtonLocker : Component
{
    public Button? button;
    public Collider? _collider;
    public bool is_locked;

    protected override void Awake()
    {
        button ??= gameObject.GetComponent<Button>();
        _collider ??= gameObject.GetComponent<Collider>();
        Listen(() => Window_GameCard.OnStartRevealEvent += Lock, () => Window_GameCard.OnStartRevealEvent -= Lock);
        Listen(() => Window_GameCard.OnFinishRevealEvent += Unlock, () => Window_GameCard.OnFinishRevealEvent -= Unlock);
    }

    private void Lock() => SetLocked(true);
    private void Unlock() => SetLocked(false);

    public void SetLocked(bool locked)
    {
        if (locked == is_locked) return;
        is_locked = locked;
        if (_collider is not null) _collider.enabled = !locked;
        if (button is not null)
        {
            button.isEnabled = !locked;
            button.SetState(locked ? ButtonState.Disabled : ButtonState.Normal);
        }
        var tint = locked ? Color.grey : Color.white;
        foreach (var child in gameObject.children)
            foreach (var w in child.GetComponentsInChildren<Widget>(includeInactive: true))
                w.color = tint with { a = w.color.a };
    }
}
