using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// A clickable object: tints its widget by state, dips in scale while pressed, and calls
/// <see cref="onClick"/>. A disabled button takes no clicks.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    public Widget? tweenTarget;
    public Color defaultColor = Color.white;
    public Color hover = new(1f, 0.95f, 0.8f);
    public Color pressed = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = Color.grey;
    public float pressedScale = 0.95f;
    public readonly List<Action> onClick = new();

    private bool _isEnabled = true;
    private bool _over;
    private bool _down;
    private Vector3? _restScale;

    public ButtonState state { get; private set; } = ButtonState.Normal;

    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            if (gameObject.GetComponent<Collider>() is { } c) c.enabled = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        tweenTarget ??= gameObject.GetComponent<Widget>();
        if (tweenTarget is not null && state == ButtonState.Normal) defaultColor = tweenTarget.color;
        _restScale ??= gameObject.localScale;
    }

    /// <summary>Puts the button into a state at once, without waiting for the pointer.</summary>
    public void SetState(ButtonState s)
    {
        // A state set before the button woke (by a sibling's Awake) must not lose its resting look.
        if (_restScale is null)
        {
            _restScale = gameObject.localScale;
            tweenTarget ??= gameObject.GetComponent<Widget>();
            if (tweenTarget is not null) defaultColor = tweenTarget.color;
        }
        state = s;
        if (tweenTarget is not null)
            tweenTarget.color = s switch
            {
                ButtonState.Hover => defaultColor * hover,
                ButtonState.Pressed => defaultColor * pressed,
                ButtonState.Disabled => defaultColor * disabledColor,
                _ => defaultColor,
            };
        gameObject.localScale = s == ButtonState.Pressed ? _restScale.Value * pressedScale : _restScale.Value;
    }

    private void Refresh() => SetState(!_isEnabled ? ButtonState.Disabled : _down ? ButtonState.Pressed : _over ? ButtonState.Hover : ButtonState.Normal);

    void IPointerHandler.OnHover(bool over) { _over = over; Refresh(); }

    void IPointerHandler.OnPress(bool isDown) { _down = isDown && _isEnabled; Refresh(); }

    void IPointerHandler.OnClick()
    {
        if (!_isEnabled) return;
        foreach (var action in onClick.ToArray())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Button {gameObject.Path} click failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click() => ((IPointerHandler)this).OnClick();
}
