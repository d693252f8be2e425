using Slots.Engine;

namespace Slots.Windows;

/// <summary>Animates a whole number and reports each change once, and the end once.</summary>
public sealed class TweenValueInt : Tweener
{
    public int from;
    public int to = 1;
    private int _value;
    public int prewValue;
    public object? target;
    public string functionName = "SetValue";
    public string functionNameFinish = "OnValueFinish";
    public bool callFinish;

    public int Value
    {
        get => _value;
        set => _value = value;
    }

    protected override void OnUpdate(float f, bool isFinished)
    {
        _value = (int)MathF.Floor((1f - f) * from + f * to);
        if (target is not null && _value != prewValue) Messages.Send(target, functionName, (object)_value);
        prewValue = _value;
        if (style == Style.Loop && _value >= to)
        {
            _value = from;
        }
        else if (!callFinish && _value == to)
        {
            if (target is not null) Messages.Send(target, functionNameFinish, (object)_value);
            callFinish = true;
        }
    }

    public static TweenValueInt Begin(GameObject go, float duration, int from, int to)
    {
        var tween = Begin<TweenValueInt>(go, duration);
        tween.eventReceiver = go;
        tween.from = from;
        tween.to = to;
        tween.callFinish = false;
        tween.prewValue = from - 1;
        return tween;
    }
}
