namespace Slots.Engine;

/// <summary>
/// The tween family: each animates one property from <c>from</c> to <c>to</c> over
/// <see cref="duration"/> seconds after <see cref="delay"/>, shaped by <see cref="method"/>
/// and repeated by <see cref="style"/>. A <c>Once</c> tween disables itself at the end,
/// then invokes <see cref="callWhenFinished"/> on <see cref="eventReceiver"/> and runs
/// <see cref="onFinished"/>, in that order.
/// </summary>
public abstract class Tweener : Component
{
    public enum Method { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut, Baraban }

    public enum Style { Once, Loop, PingPong }

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale;
    public GameObject? eventReceiver;
    public string callWhenFinished = "";
    public readonly List<Action> onFinished = new();

    /// <summary>Receives the current value at each step, where the tween has one to give.</summary>
    public Action<object>? ActionValue;

    private bool _started;
    private int _runs;
    private float _startTime;
    private float _factor;
    private float _direction = 1f;

    /// <summary>Progress from 0 to 1, before easing.</summary>
    public float tweenFactor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    public bool isForward => _direction > 0;

    private float amountPerDelta => duration > 0f ? 1f / duration : 1000f;

    protected override void Update()
    {
        var delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var now = ignoreTimeScale ? Time.realtimeSinceStartup : Time.time;
        if (!_started)
        {
            // The tween runs from the start of the frame it first sees, plus its delay.
            _started = true;
            _startTime = now - delta + delay;
        }
        if (now <= _startTime) return;

        // The frame in which the delay ends counts only the part after it.
        var elapsed = Math.Min(delta, now - _startTime);
        _factor += amountPerDelta * elapsed * _direction;

        switch (style)
        {
            case Style.Loop when _factor > 1f:
                _factor -= MathF.Floor(_factor);
                break;
            case Style.PingPong when _factor > 1f:
                _factor = 1f - (_factor - MathF.Floor(_factor));
                _direction = -_direction;
                break;
            case Style.PingPong when _factor < 0f:
                _factor = -_factor;
                _factor -= MathF.Floor(_factor);
                _direction = -_direction;
                break;
        }

        if (style == Style.Once && (duration <= 0f || (_direction > 0 ? _factor >= 1f : _factor <= 0f)))
        {
            _factor = duration <= 0f ? (_direction > 0 ? 1f : 0f) : Math.Clamp(_factor, 0f, 1f);
            var run = _runs;
            Sample(_factor, true);
            // Restarted by its own last step: the new run has not ended, and the notifications are now its own.
            if (run != _runs) return;
            enabled = false;
            NotifyFinished();
            return;
        }
        Sample(_factor, false);
    }

    private void NotifyFinished()
    {
        if (eventReceiver is not null && !string.IsNullOrEmpty(callWhenFinished) && !eventReceiver.isDestroyed)
            eventReceiver.SendMessage(callWhenFinished, this);
        if (onFinished.Count == 0) return;
        // A callback may restart the tween and add new callbacks; run only the ones present now.
        var callbacks = onFinished.ToArray();
        foreach (var callback in callbacks) callback();
    }

    /// <summary>Applies progress <paramref name="factor"/>, eased.</summary>
    public void Sample(float factor, bool isFinished) => OnUpdate(Ease(method, Math.Clamp(factor, 0f, 1f)), isFinished);

    protected abstract void OnUpdate(float factor, bool isFinished);

    public static float Ease(Method method, float f) => method switch
    {
        Method.EaseIn => 1f - MathF.Cos(f * MathF.PI / 2f),
        Method.EaseOut => MathF.Sin(f * MathF.PI / 2f),
        Method.EaseInOut => 0.5f - 0.5f * MathF.Cos(f * MathF.PI),
        Method.BounceIn => 1f - BounceOut(1f - f),
        Method.BounceOut => BounceOut(f),
        Method.Baraban => 1f + 2.70158f * MathF.Pow(f - 1f, 3) + 1.70158f * MathF.Pow(f - 1f, 2),
        _ => f,
    };

    private static float BounceOut(float f)
    {
        const float n = 7.5625f, d = 2.75f;
        if (f < 1f / d) return n * f * f;
        if (f < 2f / d) { f -= 1.5f / d; return n * f * f + 0.75f; }
        if (f < 2.5f / d) { f -= 2.25f / d; return n * f * f + 0.9375f; }
        f -= 2.625f / d;
        return n * f * f + 0.984375f;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        enabled = true;
    }

    /// <summary>Back to the start of the current direction, waiting the delay again.</summary>
    public void ResetToBeginning()
    {
        _runs++;
        _started = false;
        _factor = _direction > 0 ? 0f : 1f;
        Sample(_factor, false);
    }

    /// <summary>
    /// Finds the tween of type <typeparamref name="T"/> on the object or adds one, and
    /// restarts it forward with the duration, once, linear and without delay; its finish
    /// notifications are cleared. Nothing of an earlier run carries over: a delay left by the
    /// last caller would hold this run back.
    /// </summary>
    public static T Begin<T>(GameObject go, float duration) where T : Tweener, new()
    {
        var tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween._runs++;
        tween._started = false;
        tween._factor = 0f;
        tween._direction = 1f;
        tween.duration = duration;
        tween.delay = 0f;
        tween.style = Style.Once;
        tween.method = Method.Linear;
        tween.eventReceiver = null;
        tween.callWhenFinished = "";
        tween.onFinished.Clear();
        tween.enabled = true;
        return tween;
    }
}
