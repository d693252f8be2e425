namespace Slots.Core;

/// <summary>One mark of the machine.</summary>
public sealed class MarkInfo
{
    public byte id;
    public string spriteName = "";
    public string atlas_name = "";
    /// <summary>The host's atlas the mark is drawn from; the core keeps it without knowing its type.</summary>
    public object? spriteAtlas;
    public AnimationInfo? animationInfo;
    public RationInfo? rationInfo;
    public EExtraMarkType markType = EExtraMarkType.mark;
    public byte multiple = 1;

    public override string ToString() => $"{id}:{spriteName}({markType})";
}
