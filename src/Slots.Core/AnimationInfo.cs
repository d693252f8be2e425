namespace Slots.Core;

/// <summary>Frame animation of a special mark.</summary>
public sealed class AnimationInfo
{
    public int id;
    public string sprite = "";
    public string atlas_name = "";
    public string prefix = "";
    /// <summary>The host's atlas of the frames, as <see cref="MarkInfo.spriteAtlas"/>.</summary>
    public object? atlas;
}
