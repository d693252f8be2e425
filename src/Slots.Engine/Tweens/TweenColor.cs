namespace Slots.Engine;

public sealed class TweenColor : Tweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    protected override void OnUpdate(float f, bool isFinished)
    {
        if (gameObject.GetComponent<Widget>() is { } w) w.color = Color.Lerp(from, to, f);
    }

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = go.GetComponent<Widget>()?.color ?? Color.white;
        t.to = color;
        return t;
    }
}
