using Slots.Engine;

namespace Slots.Slot;

/// <summary>The slot scene's table of animation curves, reached through <see cref="instance"/>.</summary>
public sealed class SlotTweenManager : Component
{
    public static SlotTweenManager? instance;

    public SlotTweenerType[] tweeners = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The curve of the first record of <paramref name="type"/>, or null.</summary>
    public static AnimationCurve? get_curve(ETweenType type)
    {
        if (instance is not { destroyed: false } manager) return null;
        foreach (var t in manager.tweeners)
            if (t.type == type) return t.curve;
        return null;
    }
}
