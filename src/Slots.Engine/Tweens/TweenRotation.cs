using System.Numerics;

namespace Slots.Engine;

public sealed class TweenRotation : Tweener
{
    public Vector3 from;
    public Vector3 to;

    protected override void OnUpdate(float f, bool isFinished) => gameObject.localEulerAngles = Vector3.Lerp(from, to, f);

    public static TweenRotation Begin(GameObject go, float duration, Vector3 euler)
    {
        var t = Begin<TweenRotation>(go, duration);
        t.from = go.localEulerAngles;
        t.to = euler;
        return t;
    }
}
