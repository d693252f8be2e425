using System.Globalization;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>Animates one float and delivers each value to a label, a slider, a callback or a named method.</summary>
public sealed class TweenValue : Tweener
{
    public enum UIType { none, label, slider }

    public UIType uiType = UIType.none;
    public string format = "";
    public float from;
    public float to = 1f;
    private float _value;
    public object? target;
    public string customFunction = "";

    public float Value
    {
        get => _value;
        set => _value = value;
    }

    protected override void OnUpdate(float f, bool isFinished)
    {
        _value = (1f - f) * from + f * to;
        switch (uiType)
        {
            case UIType.slider:
                if (SliderOf(target) is { } slider) slider.value = _value;
                return;
            case UIType.label:
                if (LabelOf(target) is { } label)
                    label.text = string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0}" : format, _value);
                return;
            default:
                ActionValue?.Invoke(_value);
                if (target is not null) Messages.Send(target, string.IsNullOrEmpty(customFunction) ? "SetValue" : customFunction, _value);
                return;
        }
    }

    private static Label? LabelOf(object? o) => o as Label ?? (o as GameObject)?.GetComponent<Label>() ?? (o as Component)?.gameObject.GetComponent<Label>();

    private static Slider? SliderOf(object? o) => o as Slider ?? (o as GameObject)?.GetComponent<Slider>() ?? (o as Component)?.gameObject.GetComponent<Slider>();

    private static TweenValue Prepare(GameObject go, float duration)
    {
        var isNew = go.GetComponent<TweenValue>() is null;
        var tween = Begin<TweenValue>(go, duration);
        if (isNew) tween._value = 0f;
        tween.eventReceiver = go;
        tween.customFunction = "";
        return tween;
    }

    /// <summary>Runs from where the previous run left the value to <paramref name="to"/>.</summary>
    public static TweenValue Begin(GameObject go, float duration, float to)
    {
        var tween = Prepare(go, duration);
        tween.from = tween._value;
        tween.to = to;
        return tween;
    }

    public static TweenValue BeginUILabel(GameObject go, object label, float duration, float from, float to, string format)
    {
        var tween = Prepare(go, duration);
        tween.target = label;
        tween.uiType = UIType.label;
        tween.from = from;
        tween.to = to;
        tween.format = format;
        return tween;
    }

    public static TweenValue BeginUISlider(GameObject go, object slider, float duration, float from, float to)
    {
        var tween = Prepare(go, duration);
        tween.target = slider;
        tween.uiType = UIType.slider;
        tween.from = from;
        tween.to = to;
        return tween;
    }

    /// <summary>Enables the tween and rewinds it, with the value back at <see cref="from"/>.</summary>
    public void Restart()
    {
        enabled = true;
        ResetToBeginning();
        _value = from;
    }
}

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

/// <summary>The screen-transition overlay. This game never shows it.</summary>
public sealed class Transition : Component
{
    public static Transition? instance;
    public Sprite? sprite;
    public Collider? collider;
    public SpriteAnimation? spriteLoader;
    public Label? labelLoading;

    public static bool isActive => false;

    public static void Set(bool active) { }

    protected override void Awake() => instance = this;

    internal static void ResetStatics() => instance = null;
}
