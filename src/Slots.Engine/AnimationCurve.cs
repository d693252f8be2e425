namespace Slots.Engine;

/// <summary>
/// A function of time given by key points: linear or smooth (ease in and out) between
/// neighbouring keys, held at the first and last value outside them.
/// </summary>
public sealed class AnimationCurve
{
    public enum Interpolation { Linear, Smooth }

    private readonly Keyframe[] _keys;
    public Interpolation interpolation;

    public AnimationCurve(Interpolation interpolation, params Keyframe[] keys)
    {
        this.interpolation = interpolation;
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static AnimationCurve Linear(params Keyframe[] keys) => new(Interpolation.Linear, keys);

    public static AnimationCurve Smooth(params Keyframe[] keys) => new(Interpolation.Smooth, keys);

    public IReadOnlyList<Keyframe> keys => _keys;

    /// <summary>The last key's time; 0 without keys.</summary>
    public float length => _keys.Length == 0 ? 0f : _keys[^1].time;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0f;
        if (time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[^1].time) return _keys[^1].value;
        var i = 1;
        while (_keys[i].time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var span = b.time - a.time;
        var t = span <= 0f ? 1f : (time - a.time) / span;
        if (interpolation == Interpolation.Smooth) t = t * t * (3f - 2f * t);
        return a.value + (b.value - a.value) * t;
    }
}
