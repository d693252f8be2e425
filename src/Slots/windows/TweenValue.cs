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
