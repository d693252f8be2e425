/*
 * Drags and callers both go through value, which clamps, redraws the fill and thumb, then calls
 * onChange; an unchanged value stops early.
 */
using System.Numerics;

namespace Slots.Engine;

/// <summary>A value from 0 to 1, shown by a filled foreground sprite and a thumb; dragged by the pointer.</summary>
public sealed class Slider : Component, IPointerHandler
{
    private float _value = 1f;
    public Sprite? foreground;
    public GameObject? thumb;
    public float length = 300;
    public readonly List<Action<float>> onChange = new();

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Apply();
            foreach (var action in onChange.ToArray()) action(v);
        }
    }

    protected override void Start() => Apply();

    private void Apply()
    {
        if (foreground is not null) foreground.fillAmount = _value;
        // The track is centred on zero: at length 300, value 0 gives X -150 and value 1 gives 150.
        if (thumb is not null) thumb.localPosition = thumb.localPosition with { X = (-0.5f + _value) * length };
    }

    void IPointerHandler.OnDrag(Vector2 delta)
    {
        // Scale stretches the track: at length 300 and scale 2, a drag of 60 adds 0.1.
        var scale = gameObject.worldScale.X;
        if (length > 0 && scale != 0) value += delta.X / (length * scale);
    }
}
