using System.Numerics;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>A button that opens the wheel of fortune; while it may be pressed it swells and shrinks gently.</summary>
public sealed class WheelOfFortuneButton : Component
{
    public const float PulseScale = 1.05f, PulseSeconds = 0.8f;

    public Button? button;
    public Collider? _collider;

    private Vector3? _rest;
    private bool _enabled = true;

    public bool ColiderEnable
    {
        get => _enabled;
        set
        {
            _enabled = value;
            _rest ??= gameObject.localScale;
            if (_collider is not null) _collider.enabled = value;
            if (button is not null)
            {
                button.isEnabled = value;
                button.SetState(value ? ButtonState.Normal : ButtonState.Disabled);
            }
            if (value)
            {
                gameObject.localScale = _rest.Value;
                var pulse = TweenScale.Begin(gameObject, PulseSeconds, _rest.Value * new Vector3(PulseScale, PulseScale, 1));
                pulse.style = Tweener.Style.PingPong;
            }
            else
            {
                if (gameObject.GetComponent<TweenScale>() is { } pulse) pulse.enabled = false;
                gameObject.localScale = Vector3.One;
            }
        }
    }

    public void OnClick()
    {
        if (_enabled) WindowManager.show_window(EGameWindow.wnd_wheel_fortune);
    }
}
