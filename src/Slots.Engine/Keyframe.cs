namespace Slots.Engine;

/// <summary>One point of an animation curve.</summary>
public readonly record struct Keyframe(float time, float value);
