using System.Numerics;

namespace Slots.Engine;

public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    protected override void OnUpdate(float f, bool isFinished) => gameObject.localScale = Vector3.Lerp(from, to, f);

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.from = go.localScale;
        t.to = scale;
        return t;
    }
}
