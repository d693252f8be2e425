using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// The bulbs round the wheel's rim. <see cref="SetLightAmount"/> sets how bright they glow;
/// every other bulb takes the opposite, so an animation of the amount makes them chase.
/// </summary>
public sealed class LightsOnWheel : Component
{
    public const float IdleSeconds = 0.6f, RunSeconds = 0.12f;

    public Sprite[] lights = [];
    public float amount { get; private set; }

    public void SetLightAmount(float value)
    {
        amount = Math.Clamp(value, 0f, 1f);
        for (var i = 0; i < lights.Length; i++) lights[i].alpha = i % 2 == 0 ? amount : 1f - amount;
    }

    protected override void Start() => Run(false);

    /// <summary>The animation that drives the lights: slow at rest, quick while the wheel turns.</summary>
    public void Run(bool fast)
    {
        if (isDestroyed) return;
        var tween = TweenValue.Begin(gameObject, fast ? RunSeconds : IdleSeconds, 1f);
        tween.from = 0f;
        tween.style = Tweener.Style.PingPong;
        tween.method = Tweener.Method.EaseInOut;
        tween.ActionValue = v => SetLightAmount((float)v);
    }
}
