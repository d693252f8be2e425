namespace Slots.Engine;

/// <summary>Fades the object's widget, or its panel when it has no widget.</summary>
public sealed class TweenAlpha : Tweener
{
    public float from = 1f;
    public float to = 1f;

    public float value
    {
        get => gameObject.GetComponent<Widget>()?.alpha ?? gameObject.GetComponent<Panel>()?.alpha ?? 1f;
        set
        {
            if (gameObject.GetComponent<Widget>() is { } w) w.alpha = value;
            else if (gameObject.GetComponent<Panel>() is { } p) p.alpha = value;
        }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = from + (to - from) * f;

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = Begin<TweenAlpha>(go, duration);
        t.from = t.value;
        t.to = alpha;
        return t;
    }
}
