using System.Numerics;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>
/// Scales its object by one of the scene's curves on game time. With a receiver and a
/// message it reports the end and removes itself; without them it holds the last value.
/// </summary>
public sealed class SlotTweenScale : Component
{
    public AnimationCurve? curve;
    public Vector3 startScale = Vector3.One;
    public float elapsed;
    public float length;
    public GameObject? eventReciever;
    public string functionName = "";

    public static SlotTweenScale Begin(GameObject go, ETweenType type, Vector3 startScale)
    {
        var t = go.GetComponent<SlotTweenScale>() ?? go.AddComponent<SlotTweenScale>();
        t.curve = SlotTweenManager.get_curve(type);
        t.startScale = startScale;
        t.elapsed = 0f;
        t.length = t.curve?.length ?? 0f;
        t.eventReciever = null;
        t.functionName = "";
        t.enabled = true;
        return t;
    }

    protected override void Start() => length = curve?.length ?? 0f;

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        var value = curve?.Evaluate(elapsed) ?? 1f;
        gameObject.localScale = startScale * value;
        if (elapsed < length || eventReciever is null || string.IsNullOrEmpty(functionName)) return;
        var receiver = eventReciever;
        var message = functionName;
        Destroy(this);
        if (!receiver.isDestroyed) receiver.SendMessage(message, this);
    }
}
