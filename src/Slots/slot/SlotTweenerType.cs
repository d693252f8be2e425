using Slots.Engine;

namespace Slots.Slot;

/// <summary>One curve of the slot scene and its use.</summary>
public sealed record SlotTweenerType(ETweenType type, AnimationCurve curve);
