namespace Slots.Core;

/// <summary>Pay-table entry of a mark: element k pays a run over k + 1 reels.</summary>
public sealed class RationInfo
{
    public int id;
    public int[] ration = [];

    public float GetRation(int deep) => deep >= 0 && deep < ration.Length ? ration[deep] : 0f;
}
