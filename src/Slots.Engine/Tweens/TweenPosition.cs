using System.Numerics;

namespace Slots.Engine;

public sealed class TweenPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;

    protected override void OnUpdate(float f, bool isFinished) => gameObject.localPosition = Vector3.Lerp(from, to, f);

    public static TweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        var t = Begin<TweenPosition>(go, duration);
        t.from = go.localPosition;
        t.to = position;
        return t;
    }
}
