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

/// <summary>Pay-table entry of a mark: element k pays a run over k + 1 reels.</summary>
public sealed class RationInfo
{
    public int id;
    public int[] ration = [];

    public float GetRation(int deep) => deep >= 0 && deep < ration.Length ? ration[deep] : 0f;
}
